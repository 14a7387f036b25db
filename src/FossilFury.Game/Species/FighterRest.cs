using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Species;

/// <summary>
/// What a fallen fighter's body does once its controller has switched its areas off: it drops to the ground it
/// stood on (found by a ray, as nothing solid holds it any more) and lies still there instead of falling through;
/// a fighter that will despawn fades out over its last <see cref="fadeTime"/> seconds.
/// </summary>
public sealed class FighterRest : Behaviour, IReusable
{
    public DinoControl? control;
    public Rigidbody2D? body;

    /// <summary>How far the soles are below the root.</summary>
    public float soleDepth = 1.2f;

    /// <summary>Layers a body can come to rest on.</summary>
    public LayerMask groundMask = new(1);

    /// <summary>Seconds the despawn takes; the fade fills its last <see cref="fadeTime"/>.</summary>
    public float despawnTime = 3f;
    public float fadeTime = 1f;

    [NotCopied] private float deadFor = -1;
    [NotCopied] private readonly List<SpriteRenderer> pictures = new(64);
    [NotCopied] private readonly List<float> alphas = new(64);

    public bool IsResting => deadFor >= 0;

    public override void Update()
    {
        if (control == null) return;
        if (!control.isDead)
        {
            if (deadFor >= 0) Revived();
            return;
        }
        if (deadFor < 0)
        {
            deadFor = 0;
            pictures.Clear();
            gameObject.CollectInChildren(pictures);
            alphas.Clear();
            for (int i = 0; i < pictures.Count; i++) alphas.Add(pictures[i].color.a);
        }
        deadFor += Time.deltaTime;
        if (!control.isDespawn) return;
        float left = despawnTime - deadFor;
        float k = fadeTime > 0 ? Math.Clamp(left / fadeTime, 0f, 1f) : 1f;
        for (int i = 0; i < pictures.Count; i++)
        {
            var p = pictures[i];
            if (p.IsDestroyed) continue;
            p.color = p.color.WithAlpha(alphas[i] * k);
        }
    }

    public override void FixedUpdate()
    {
        if (control == null || body == null || !control.isDead) return;
        if (body.GetComponent<Collider2D>() is { enabled: true }) return; // still standing on its own capsule
        var p = transform.position;
        var hit = World.Physics.Raycast(new Vector2(p.X, p.Y), new Vector2(0, -1), soleDepth + 0.5f, groundMask);
        if (!hit) return;
        float floor = hit.point.Y + soleDepth;
        if (p.Y > floor + 0.02f && body.velocity.Y > -0.01f) return;
        if (p.Y <= floor + 0.02f)
        {
            body.gravityScale = 0;
            body.velocity = new Vector2(body.velocity.X * 0.85f, 0);
            if (p.Y < floor) body.position = new Vector2(body.position.X, floor);
        }
    }

    // The pool has given the pictures back their colours already.
    void IReusable.OnReuse(Component template)
    {
        var t = (FighterRest)template;
        soleDepth = t.soleDepth;
        groundMask = t.groundMask;
        despawnTime = t.despawnTime;
        fadeTime = t.fadeTime;
        deadFor = -1;
        pictures.Clear();
        alphas.Clear();
    }

    private void Revived()
    {
        deadFor = -1;
        for (int i = 0; i < pictures.Count; i++)
            if (!pictures[i].IsDestroyed) pictures[i].color = pictures[i].color.WithAlpha(alphas[i]);
    }
}
