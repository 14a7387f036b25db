using System.Numerics;
using FossilFury.Engine;

namespace FossilFury.Game.Effects;

/// <summary>
/// One spark or flare of a hit: flies along <see cref="velocity"/> (slowing by <see cref="drag"/> and pulled down
/// by <see cref="gravity"/>), turns to point where it flies, scales from <see cref="startScale"/> to
/// <see cref="endScale"/> and fades, then removes its own object after <see cref="lifetime"/> seconds (a reusable
/// one goes back to the world's pool).
/// </summary>
public sealed class Spark : Behaviour, IReusable
{
    public Vector2 velocity;
    public float drag = 6f;
    public float gravity = 4f;
    public float lifetime = 0.3f;
    public float startScale = 1f;
    public float endScale = 0.2f;
    /// <summary>Whether the picture turns to point along its flight (streaks do, round flares do not).</summary>
    public bool alignToVelocity = true;
    public Color color = Color.white;

    [NotCopied] private SpriteRenderer? picture;
    [NotCopied] private float age;

    public float Age => age;

    public override void Awake()
    {
        picture = GetComponent<SpriteRenderer>();
        Pose(0);
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        age += dt;
        velocity *= MathF.Max(0f, 1f - drag * dt);
        velocity.Y -= gravity * dt;
        var p = transform.position;
        transform.position = p + new Vector3(velocity * dt, 0);
        float t = lifetime > 0 ? age / lifetime : 1f;
        Pose(MathF.Min(t, 1f));
        if (t >= 1f) World.Pool.Recycle(gameObject);
    }

    void IReusable.OnReuse(Component template)
    {
        var t = (Spark)template;
        velocity = t.velocity;
        drag = t.drag;
        gravity = t.gravity;
        lifetime = t.lifetime;
        startScale = t.startScale;
        endScale = t.endScale;
        alignToVelocity = t.alignToVelocity;
        color = t.color;
        age = 0;
        Pose(0);
    }

    private void Pose(float t)
    {
        float s = startScale + (endScale - startScale) * t;
        float stretch = alignToVelocity ? 0.6f + MathF.Min(velocity.Length() * 0.08f, 1.2f) : 1f;
        transform.localScale = new Vector3(s * stretch, s, 1f);
        if (alignToVelocity && velocity.LengthSquared() > 1e-6f)
            transform.localRotation = MathUtil.RotationZ(MathF.Atan2(velocity.Y, velocity.X) * 180f / MathF.PI);
        if (picture != null) picture.color = color.WithAlpha(color.a * (1f - t * t));
    }
}
