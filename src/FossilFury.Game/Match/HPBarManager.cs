using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Match;

/// <summary>
/// The status panel of one fighter: a green health bar, a yellow skill bar (each scaled along x by its
/// fraction), the fighter's name in its theme colour, the head portrait, and a combo counter ("X3") shown only
/// while a combo runs. It reads the fighter's numbers and never changes them. A panel fed by a loader sets
/// <see cref="delayedRefresh"/>, so it binds at 0.1 s, after the loader has set <see cref="target"/>.
/// </summary>
public class HPBarManager : Behaviour
{
    public const float DelayedRefreshSeconds = 0.1f;

    public SceneObject? target;
    public SceneObject? greenBar;
    public SceneObject? yellowBar;
    public Text? heroName;
    public SceneObject? combo;
    public Text? comboNumber;
    public Image? head;
    public bool delayedRefresh;
    public DinoStats? stats;
    public DinoControl? controller;

    [NotCopied] private bool bound;
    [NotCopied] private bool warnedNoStats, warnedZeroHp, warnedZeroSkill;
    // The combo text is rebuilt only when the count changes, so a running combo costs nothing per frame.
    [NotCopied] private int shownCombo = -1;
    // Labels of the counts a fight reaches, each built once: a combo that climbs and lapses over and over
    // (a pack of raiders on the player) then allocates nothing.
    [NotCopied] private readonly string?[] comboLabels = new string?[CachedComboLabels];
    private const int CachedComboLabels = 128;

    /// <summary>Whether the panel has bound to a fighter.</summary>
    public bool IsBound => bound;

    public override void Start()
    {
        if (delayedRefresh) Invoke(nameof(Initialization), DelayedRefreshSeconds);
        else Initialization();
    }

    /// <summary>Binds the panel to the current <see cref="target"/>: its name, colour, portrait and numbers.</summary>
    public virtual void Initialization()
    {
        bound = false;
        if (target == null || target.IsDestroyed) return;
        stats = target.GetComponent<DinoStats>();
        if (stats == null)
        {
            if (!warnedNoStats) World.Log.Warning($"{this}: '{target.name}' has no DinoStats; the panel stays empty");
            warnedNoStats = true;
            return;
        }
        if (heroName != null)
        {
            heroName.text = stats.fighterName;
            heroName.color = stats.colorTheme;
        }
        controller = target.GetComponent<DinoControl>();
        combo?.SetActive(false);
        shownCombo = -1;
        var source = stats.targetHead;
        if (head != null && source != null)
        {
            head.sprite = source.sprite;
            head.color = source.color;
        }
        bound = true;
    }

    public override void Update()
    {
        if (!bound || target == null || stats == null || stats.IsDestroyed) return;
        SetFraction(greenBar, Fraction(stats.curHp, stats.maxHp, ref warnedZeroHp, "maxHp"));
        SetFraction(yellowBar, Fraction(stats.curSkill, stats.skill, ref warnedZeroSkill, "skill"));
        if (stats.curCombo > 0)
        {
            if (combo != null && !combo.activeSelf) combo.SetActive(true);
            int count = (int)stats.curCombo;
            if (comboNumber != null && count != shownCombo)
            {
                comboNumber.text = ComboLabel(stats.curCombo, count);
                shownCombo = count;
            }
        }
        else if (combo != null && combo.activeSelf) combo.SetActive(false);
    }

    // Below zero reads as empty, never a mirrored bar; above one is left as it is. A gauge of size 0 has no
    // fraction: it shows empty and says so once.
    private float Fraction(float value, float full, ref bool warned, string what)
    {
        if (!(full != 0))
        {
            if (!warned) World.Log.Warning($"{this}: {stats!.fighterName} has a {what} of {full}; its bar stays empty");
            warned = true;
            return 0;
        }
        return MathF.Max(value / full, 0);
    }

    private static void SetFraction(SceneObject? bar, float f)
    {
        if (bar == null || bar.IsDestroyed) return;
        var scale = new Vector3(f, 1, 0);
        if (bar.transform.localScale != scale) bar.transform.localScale = scale;
    }

    private string ComboLabel(float combo, int count)
    {
        if (count < 0 || count >= comboLabels.Length || combo != count) return "X" + ComboText(combo);
        return comboLabels[count] ??= "X" + ComboText(combo);
    }

    /// <summary>The combo count in its shortest decimal form (a combo is a whole number of hits).</summary>
    internal static string ComboText(float count) =>
        count == MathF.Floor(count) && count < int.MaxValue ? ((int)count).ToString(System.Globalization.CultureInfo.InvariantCulture)
            : count.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
