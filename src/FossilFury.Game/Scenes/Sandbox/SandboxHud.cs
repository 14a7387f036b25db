using FossilFury.Engine;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Scenes.Sandbox;

/// <summary>The gauges of one side of the sandbox's HUD.</summary>
public sealed class SandboxGauges
{
    public Image? portraitHead;
    public Text? name;
    public Image? hp;
    public Image? skill;
    public Image? pain;
    public Image? combo;
    public Text? comboText;
}

/// <summary>
/// Shows both fighters' hit points, skill charge, pain and combo as plain bars, every frame: pain against the
/// knock-down threshold, the combo against the hits that fill the gauge. Texts change only when their numbers do.
/// </summary>
public sealed class SandboxHud : Behaviour
{
    /// <summary>A combo this long fills the combo bar (one unbroken combo of it fills the skill gauge).</summary>
    public const int FullCombo = 12;

    public SandboxGauges leftGauges = new();
    public SandboxGauges rightGauges = new();
    public Text? status;

    /// <summary>Pain that fills the pain bar: the fighters' knock-down threshold.</summary>
    public float fullPain = 3.5f;

    [NotCopied] private DinoStats? left, right;
    [NotCopied] private int leftCombo = -1, rightCombo = -1;
    // "2 HITS", "3 HITS"…, made once each: a combo counts up on every hit.
    [NotCopied] private readonly List<string> comboLabels = new();

    public void Bind(DinoStats? leftStats, DinoStats? rightStats)
    {
        left = leftStats;
        right = rightStats;
        ComboLabel(999); // the counts a bout reaches (a long one between sturdy fighters too), made before it starts
        leftCombo = rightCombo = -1;
        Show(leftGauges, left, ref leftCombo);
        Show(rightGauges, right, ref rightCombo);
    }

    public override void LateUpdate()
    {
        Show(leftGauges, left, ref leftCombo);
        Show(rightGauges, right, ref rightCombo);
    }

    internal string ComboLabel(int combo)
    {
        if (combo <= 1) return "";
        while (comboLabels.Count <= combo) comboLabels.Add($"{comboLabels.Count} HITS");
        return comboLabels[combo];
    }

    private void Show(SandboxGauges g, DinoStats? stats, ref int shownCombo)
    {
        bool live = stats != null && !stats.IsDestroyed;
        float hp = live && stats!.maxHp > 0 ? Math.Clamp(stats.curHp / stats.maxHp, 0f, 1f) : 0f;
        float skill = live && stats!.skill > 0 ? Math.Clamp(stats.curSkill / stats.skill, 0f, 1f) : 0f;
        float pain = live && fullPain > 0 ? Math.Clamp(stats!.pain / fullPain, 0f, 1f) : 0f;
        int combo = live ? (int)stats!.curCombo : 0;
        if (g.hp != null) g.hp.fillAmount = hp;
        if (g.pain != null) g.pain.fillAmount = pain;
        if (g.combo != null) g.combo.fillAmount = Math.Clamp(combo / (float)FullCombo, 0f, 1f);
        if (g.skill != null)
        {
            g.skill.fillAmount = skill;
            // A full gauge glows, so the skill's moment is seen at a glance.
            float glow = skill >= 1f ? 0.8f + 0.2f * MathF.Sin(Time.unscaledTime * 9f) : 1f;
            g.skill.color = new Color(glow, glow, glow, 1f);
        }
        if (combo != shownCombo && g.comboText != null)
        {
            g.comboText.text = ComboLabel(combo);
            shownCombo = combo;
        }
    }
}
