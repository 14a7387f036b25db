using FossilFury.Engine;

namespace FossilFury.Game.Fighter;

/// <summary>
/// One fighter's numbers: the tuning that makes one dinosaur differ from another and the live state of a fight
/// (hit points, pain, skill charge, combo). Owns the damage rule, the combo and skill charge, and the timers that
/// regenerate hit points, cool the skill down and let a combo lapse. Moves and animates nothing itself.
///
/// Effects hook: <see cref="Damaged"/> is raised for every hit that the damage rule takes (the fighter was
/// still standing), so content can flash the struck fighter or shake the camera. Subscribe in Awake or Start;
/// the subscription is not carried into copies.
/// </summary>
public sealed class DinoStats : Behaviour, IReusable
{
    public const string TopComboKey = "topCombo";

    public string fighterName = "";
    /// <summary>The head picture shown on health bars and selection screens.</summary>
    public SpriteRenderer? targetHead;
    /// <summary>The species' tuning; the statistics below read and write it (see <see cref="FighterTuning"/> for
    /// what each means and its default). Setting one of them gives this fighter a tuning of its own.</summary>
    public FighterTuning tuning = FighterTuning.Default;
    public float maxHp { get => tuning.maxHp; set { if (tuning.maxHp != value) tuning = tuning with { maxHp = value }; } }
    public float hpRegen { get => tuning.hpRegen; set { if (tuning.hpRegen != value) tuning = tuning with { hpRegen = value }; } }
    public float attack { get => tuning.attack; set { if (tuning.attack != value) tuning = tuning with { attack = value }; } }
    public float defense { get => tuning.defense; set { if (tuning.defense != value) tuning = tuning with { defense = value }; } }
    public float speed { get => tuning.speed; set { if (tuning.speed != value) tuning = tuning with { speed = value }; } }
    public float animSpeed { get => tuning.animSpeed; set { if (tuning.animSpeed != value) tuning = tuning with { animSpeed = value }; } }
    public float acceleration { get => tuning.acceleration; set { if (tuning.acceleration != value) tuning = tuning with { acceleration = value }; } }
    public float jumpForce { get => tuning.jumpForce; set { if (tuning.jumpForce != value) tuning = tuning with { jumpForce = value }; } }
    public float shieldBonus { get => tuning.shieldBonus; set { if (tuning.shieldBonus != value) tuning = tuning with { shieldBonus = value }; } }
    public float shieldEnduranceBonus { get => tuning.shieldEnduranceBonus; set { if (tuning.shieldEnduranceBonus != value) tuning = tuning with { shieldEnduranceBonus = value }; } }
    public float pain;
    public float painEndurance { get => tuning.painEndurance; set { if (tuning.painEndurance != value) tuning = tuning with { painEndurance = value }; } }
    public float stunEndurance { get => tuning.stunEndurance; set { if (tuning.stunEndurance != value) tuning = tuning with { stunEndurance = value }; } }
    public float skill { get => tuning.skill; set { if (tuning.skill != value) tuning = tuning with { skill = value }; } }
    public float skillCooldown { get => tuning.skillCooldown; set { if (tuning.skillCooldown != value) tuning = tuning with { skillCooldown = value }; } }
    public float force { get => tuning.force; set { if (tuning.force != value) tuning = tuning with { force = value }; } }
    public Color colorTheme = new(0, 0, 0, 0);
    public bool isShielding;
    public float curHp = 1;
    public float curSkill;
    public float curCombo;
    public bool isSkillCool = true;
    private float comboCountdown;
    private float counterSkill;
    public DinoSound? soundManager;

    /// <summary>A hit was taken: the struck fighter, the hit points it lost and whether the shield took it.</summary>
    [field: NotCopied] public event Action<DinoStats, float, bool>? Damaged;

    internal float ComboCountdown => comboCountdown;
    internal float CounterSkill => counterSkill;

    public override void Start()
    {
        curHp = maxHp;
        InvokeRepeating(nameof(Regen), 1, 1);
    }

    private void Regen()
    {
        curHp += hpRegen;
        if (curHp > maxHp) curHp = maxHp;
    }

    /// <summary>Applies an incoming hit: hit points and pain after defense and endurance, and its sound.</summary>
    public void TakeDamage(float damage, float painIndex) => TakeHit(damage, painIndex, out _, out _, out _);

    /// <summary>As <see cref="TakeDamage"/>, saying what it did: false when the fighter was already down.</summary>
    internal bool TakeHit(float damage, float painIndex, out float lost, out float painAdded, out bool shielded)
    {
        lost = painAdded = 0;
        shielded = false;
        if (!(curHp > 0)) return false;
        var control = GetComponent<DinoControl>();
        shielded = isShielding && control != null && control.shieldOn != null && !control.shieldOn.IsDestroyed;
        if (shielded)
        {
            lost = Math.Clamp(damage - (defense + shieldBonus), 0, 9999);
            curHp -= lost;
            painAdded = Math.Clamp(painIndex - (painEndurance + shieldEnduranceBonus), 0, 1000);
            pain += painAdded;
            if (soundManager != null && soundManager.shieldHitSounds.Count > 0)
                soundManager.PlayShieldHitSound(World.Random.Range(0, soundManager.shieldHitSounds.Count));
        }
        else
        {
            lost = Math.Clamp(damage - defense, 0, 9999);
            curHp -= lost;
            painAdded = Math.Clamp(painIndex - painEndurance, 0, 1000);
            pain += painAdded;
            if (soundManager != null && soundManager.hitSounds.Count > 0)
                soundManager.PlayHitSound(World.Random.Range(0, soundManager.hitSounds.Count));
        }
        Damaged?.Invoke(this, lost, shielded);
        return true;
    }

    /// <summary>Counts a hit this fighter landed: the combo grows, the best combo is kept, the gauge charges.</summary>
    public void AddCombo()
    {
        curCombo += 1;
        var prefs = World.Prefs;
        if (curCombo > prefs.GetInt(TopComboKey, 0)) prefs.SetInt(TopComboKey, (int)curCombo);
        curSkill += 2 * (1 + 0.5f * curCombo);
        if (curSkill > skill) curSkill = skill;
        comboCountdown = 2;
        CancelInvoke(nameof(StartCountdown));
        InvokeRepeating(nameof(StartCountdown), 1, 1);
    }

    private void StartCountdown()
    {
        comboCountdown -= 1;
        if (comboCountdown <= 0)
        {
            curCombo = 0;
            comboCountdown = 0;
        }
    }

    /// <summary>Spends the gauge and starts the cool-down.</summary>
    public void UseSkill()
    {
        isSkillCool = false;
        curSkill = 0;
        CancelInvoke(nameof(CountSkill));
        InvokeRepeating(nameof(CountSkill), 0.1f, 0.1f);
    }

    // Counted in 32-bit steps of 0.1 on purpose: thirty of them fall just short of 3, so a 3 s cool-down
    // ends on the 31st tick.
    private void CountSkill()
    {
        counterSkill += 0.1f;
        if (skillCooldown <= counterSkill)
        {
            CancelInvoke(nameof(CountSkill));
            counterSkill = 0;
            isSkillCool = true;
        }
    }

    void IReusable.OnReuse(Component template)
    {
        var t = (DinoStats)template;
        fighterName = t.fighterName;
        tuning = t.tuning;
        pain = t.pain;
        colorTheme = t.colorTheme;
        isShielding = t.isShielding;
        curHp = t.curHp;
        curSkill = t.curSkill;
        curCombo = t.curCombo;
        isSkillCool = t.isSkillCool;
        comboCountdown = t.comboCountdown;
        counterSkill = t.counterSkill;
    }

    /// <summary>Animation event: the pain reaction is over.</summary>
    public void CurePain() => pain = 0;
}
