using FossilFury.Engine;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Effects;

/// <summary>
/// Lights a fighter up when it takes a hit: every picture of the fighter is brightened by
/// <see cref="flashColor"/> (a blow on the shield by the dimmer <see cref="shieldFlashColor"/>), fading out over
/// <see cref="flashTime"/> of game time, so it holds through a hit-stop. It listens to the fighter's statistics
/// rather than the hitboxes, so blows and thrown objects flash alike.
/// </summary>
public sealed class HitFlash : Behaviour, IReusable
{
    public DinoStats? stats;

    /// <summary>The light added at the start of a flash; its alpha is the strength.</summary>
    public Color flashColor = new(1f, 0.96f, 0.86f, 0.72f);

    public Color shieldFlashColor = new(0.75f, 0.85f, 1f, 0.35f);

    public float flashTime = 0.16f;

    /// <summary>The share of a flash's light left with the reduced-flash setting, fading evenly instead of at once.</summary>
    public const float ReducedStrength = 0.25f;

    [NotCopied] private HitFeel? feel;

    [NotCopied] private SpriteRenderer[] pictures = [];
    [NotCopied] private DinoStats? listening;
    [NotCopied] private float flashLeft;
    [NotCopied] private Color current;
    [NotCopied] private int flashes;
    [NotCopied] private bool reduced;

    /// <summary>Hits that flashed so far.</summary>
    public int Flashes => flashes;

    public bool IsFlashing => flashLeft > 0;

    public override void Start()
    {
        // A reused fighter keeps its parts: the list and the subscription it had still hold.
        if (pictures.Length == 0) pictures = GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
        if (listening != null) listening.Damaged -= OnDamaged;
        listening = stats;
        if (listening != null) listening.Damaged += OnDamaged;
    }

    void IReusable.OnReuse(Component template)
    {
        var t = (HitFlash)template;
        flashColor = t.flashColor;
        shieldFlashColor = t.shieldFlashColor;
        flashTime = t.flashTime;
        flashLeft = 0;
        flashes = 0;
    }

    public override void OnDestroy()
    {
        if (listening != null) listening.Damaged -= OnDamaged;
        listening = null;
    }

    private void OnDamaged(DinoStats who, float lost, bool shielded)
    {
        Flash(shielded ? shieldFlashColor : flashColor);
    }

    public override void Update()
    {
        if (flashLeft <= 0) return;
        flashLeft = MathF.Max(0f, flashLeft - Time.deltaTime);
        Apply(flashTime > 0 ? flashLeft / flashTime : 0f);
    }

    /// <summary>Starts a flash of <paramref name="light"/> at full strength.</summary>
    public void Flash(Color light)
    {
        flashes++;
        feel ??= HitFeel.Of(World);
        reduced = feel != null && !feel.IsDestroyed && feel.reducedFlash;
        current = reduced ? light.WithAlpha(light.a * ReducedStrength) : light;
        flashLeft = flashTime;
        Apply(1f);
    }

    private void Apply(float strength)
    {
        // Bright at once, then a quick fall; a reduced flash fades evenly.
        var c = strength > 0 ? current.WithAlpha(current.a * (reduced ? strength : strength * strength)) : Color.clear;
        for (int i = 0; i < pictures.Length; i++)
            if (!pictures[i].IsDestroyed) pictures[i].flashColor = c;
    }
}
