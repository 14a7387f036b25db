using System.Numerics;
using FossilFury.Engine;

namespace FossilFury.Game.Content.Scenes.Sandbox;

/// <summary>An impact ring: grows from small to wide while it fades, then removes its own object.</summary>
public sealed class ImpactRing : Behaviour
{
    /// <summary>Seconds from the hit to the ring's end.</summary>
    public float lifetime = 0.42f;

    public float startScale = 0.25f;
    public float endScale = 1.7f;

    /// <summary>Colour at the start; the alpha falls to 0 over the lifetime.</summary>
    public Color color = Color.white;

    [NotCopied] private SpriteRenderer? picture;
    [NotCopied] private float age;

    /// <summary>Seconds since the ring appeared.</summary>
    public float Age => age;

    public override void Awake()
    {
        picture = GetComponent<SpriteRenderer>();
        Pose(0f);
    }

    public override void Update()
    {
        age += Time.deltaTime;
        float t = lifetime > 0 ? age / lifetime : 1f;
        Pose(MathF.Min(t, 1f));
        if (t >= 1f) Destroy(gameObject);
    }

    private void Pose(float t)
    {
        // Fast out, slow finish: the ring bursts, then drifts wide while it fades.
        float grow = 1f - (1f - t) * (1f - t);
        float s = startScale + (endScale - startScale) * grow;
        transform.localScale = new Vector3(s, s, 1f);
        if (picture != null) picture.color = color.WithAlpha(color.a * (1f - t * t));
    }
}
