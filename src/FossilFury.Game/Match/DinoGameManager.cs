using System.Globalization;
using FossilFury.Engine;
using FossilFury.Game.Ads;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Match;

/// <summary>
/// Runs one fight on this device: holds both fighters still until <see cref="StartFight"/>, watches them every
/// frame, ends the fight once in slow motion, and a second of game time later shows the win or the lose panel.
/// A loss may first offer a revive paid by a rewarded ad, with a three-second countdown. A ladder win counts a
/// kill ("superheroKills") and unlocks the next level; every result then asks for a banner and an interstitial.
/// </summary>
public sealed class DinoGameManager : Behaviour
{
    public const string SuperheroKillsKey = "superheroKills";
    public const float DelayedInitializationSeconds = 0.1f;
    public const float ShowThingsSeconds = 1f;
    public const float SlowMotion = 0.25f;
    public const int ReviveSeconds = 3;

    public AdsManager? adsManager;
    /// <summary>Unlock notifications, told to look for newly earned items once the result shows.</summary>
    public IUnlockAnnouncer? unlockSystem;
    public SceneObject? winGame;
    public SceneObject? loseGame;
    public DinoControl? fighter1;
    public DinoControl? fighter2;
    /// <summary>Ladder progress; a win unlocks the next level through it. Empty outside the ladder.</summary>
    public ILevelProgress? levelManager;
    public MobSpawner? spawner;
    public SceneObject? controls;
    public SceneObject? controlsP2Duel;
    public CameraFollow? cam;
    /// <summary>Selection screens' displays whose shown fighters become <see cref="fighter1"/> and <see cref="fighter2"/>.</summary>
    public IFighterShower? playerShower, enemyShower;
    public bool canRevive = true;
    /// <summary>A replay shows the fight as it went and nothing else: no revive panel and no ad (its record grants
    /// the revives the fight took, at the steps they took effect on), no progress counted again.</summary>
    public bool isReplay;
    /// <summary>The fight a replay plays back: its record says which falls brought a revive offer and when each
    /// revive took effect.</summary>
    public FightReplay? replay;
    public SceneObject? revivePanel;
    public Text? reviveCounterText;
    public int reviveCounter = ReviveSeconds;
    /// <summary>
    /// Whether a won fight counts for the ladder: the kill tally and the next level. The one-device duel clears
    /// it, since its fighters (and its level index) are not the ladder's, and a duel can play itself.
    /// </summary>
    public bool isLadderFight = true;
    public bool wantRevive = true;
    public bool gameEnd;

    [NotCopied] private bool reviveOffered;
    [NotCopied] private bool started;
    // The step a revive the player took stands the fighter up on; -1 for none.
    [NotCopied] private long reviveAt = -1;

    /// <summary>Raised once per shown result: true for a win, false for a loss (not for a revive offer).</summary>
    [field: NotCopied] public event Action<bool>? ResultShown;

    /// <summary>Whether the revive offer is on screen now.</summary>
    public bool IsReviveOffered => reviveOffered;

    /// <summary>Whether <see cref="StartFight"/> has released the fighters.</summary>
    public bool IsStarted => started;

    public override void Start()
    {
        Invoke(nameof(DelayedInitialization), DelayedInitializationSeconds);
        SetControls(false);
    }

    /// <summary>0.1 s after start, once the loaders have placed both fighters: lock them and point them at each other.</summary>
    public void DelayedInitialization()
    {
        if (Present(playerShower)) fighter1 = playerShower!.ShownController();
        if (Present(enemyShower)) fighter2 = enemyShower!.ShownController();
        if (Live(fighter1))
        {
            fighter1!.direction = 0;
            fighter1.isLocked = true;
            if (Live(fighter2)) fighter1.target = fighter2!.gameObject;
        }
        if (Live(fighter2))
        {
            fighter2!.direction = 0;
            fighter2.isLocked = true;
            if (Live(fighter1)) fighter2.target = fighter1!.gameObject;
        }
    }

    /// <summary>Releases both fighters and shows the controls; the scene's intro calls it.</summary>
    public void StartFight()
    {
        if (gameEnd) return;
        started = true;
        if (Live(fighter1)) fighter1!.isLocked = false;
        if (Live(fighter2)) fighter2!.isLocked = false;
        SetControls(true);
    }

    public override void Update()
    {
        bool has1 = Live(fighter1), has2 = Live(fighter2);
        if (has1)
        {
            if (fighter1!.isDead)
            {
                // Both down in one frame is still a loss; only a fighter still standing celebrates.
                if (has2 && !fighter2!.isDead) Win(fighter2);
                EndFight();
            }
            if (spawner != null && !spawner.IsDestroyed && spawner.finished)
            {
                if (!fighter1.isDead) fighter1.Victory();
                EndFight();
            }
        }
        if (has2 && fighter2!.isDead)
        {
            if (has1 && !fighter1!.isDead) Win(fighter1);
            if (!gameEnd && isLadderFight)
            {
                var prefs = World.Prefs;
                prefs.SetInt(SuperheroKillsKey, prefs.GetInt(SuperheroKillsKey, 0) + 1);
            }
            EndFight();
        }
    }

    private void Win(DinoControl winner)
    {
        winner.Victory();
        if (cam != null && (cam.target == null || cam.target != winner.transform)) cam.target = winner.transform;
    }

    /// <summary>Ends the fight once: fighters locked, controls hidden, slow motion, the result a second later.</summary>
    public void EndFight()
    {
        if (gameEnd) return;
        gameEnd = true;
        if (Live(fighter1)) fighter1!.isLocked = true;
        if (Live(fighter2)) fighter2!.isLocked = true;
        SetControls(false);
        Invoke(nameof(ShowThings), ShowThingsSeconds);
        Time.timeScale = SlowMotion;
    }

    /// <summary>Shows the result: the revive offer on a loss when a rewarded ad is ready, else the lose or win panel.</summary>
    public void ShowThings()
    {
        bool lost = !Live(fighter1) || fighter1!.isDead;
        if (lost)
        {
            if (wantRevive && canRevive && Live(fighter1) && OffersRevive())
            {
                reviveOffered = true;
                reviveCounter = ReviveSeconds;
                FightReferee.Of(World).ReportReviveOffer(fighter1!);
                if (!isReplay) revivePanel?.SetActive(true);
                // A replay waits for the revive its fight took; an offer that ran out runs out unseen, as long.
                if (!isReplay || replay is not { IsReviveAhead: true }) ReviveCountdown();
                Time.timeScale = 1;
                return;
            }
            reviveOffered = false;
            revivePanel?.SetActive(false);
            loseGame?.SetActive(true);
        }
        else
        {
            winGame?.SetActive(true);
            if (isLadderFight && !isReplay && Present(levelManager)) levelManager!.UnlockNextLevel();
        }
        Time.timeScale = 1;
        if (isReplay)
        {
            FightReferee.Of(World).ReportResult(Winner(lost));
            ResultShown?.Invoke(!lost);
            return;
        }
        var prefs = World.Prefs;
        prefs.SetInt(AdMediationManager.FightsPlayedKey, prefs.GetInt(AdMediationManager.FightsPlayedKey, 0) + 1);
        if (adsManager != null && !adsManager.IsDestroyed)
        {
            adsManager.ShowBanner();
            adsManager.ShowInterstitial();
        }
        if (Present(unlockSystem)) unlockSystem!.CheckUnlocked();
        FightReferee.Of(World).ReportResult(Winner(lost));
        ResultShown?.Invoke(!lost);
    }

    // An optional part that is set and not destroyed.
    private static bool Present(object? part) => part != null && part is not Component { IsDestroyed: true };

    // The side that won: the player's (0) or the other (1); nobody when both fell at once.
    private int Winner(bool lost)
    {
        if (!lost) return 0;
        bool bothDown = Live(fighter1) && fighter1!.isDead && Live(fighter2) && fighter2!.isDead;
        return bothDown ? -1 : 1;
    }

    /// <summary>One second of the revive offer: shows the number, and when it has run out, the lose panel.</summary>
    public void ReviveCountdown()
    {
        if (reviveCounterText != null) reviveCounterText.text = reviveCounter.ToString(CultureInfo.InvariantCulture);
        reviveCounter -= 1;
        if (reviveCounter >= 0)
        {
            Invoke(nameof(ReviveCountdown), 1);
            return;
        }
        wantRevive = false;
        ShowThings();
    }

    /// <summary>The revive button: plays the rewarded ad, and the player stands up again at the next physics step
    /// (without waiting for the ad's reward).</summary>
    public void Revive()
    {
        // Only while the offer is open: a stray press must not heal a fighter in the middle of a fight.
        if (!reviveOffered || !Live(fighter1) || isReplay) return;
        reviveOffered = false;
        CancelInvoke(nameof(ReviveCountdown));
        if (adsManager != null && !adsManager.IsDestroyed) adsManager.ShowVideo();
        revivePanel?.SetActive(false);
        // A fixed point in the step, where a replay of the fight grants it again: a click or a key between steps
        // would otherwise fall between a frame's updates, which a replay cannot find again.
        reviveAt = CommandTap.Of(World).Step;
    }

    public override void FixedUpdate()
    {
        long step = Time.fixedStepCount;
        if (reviveAt >= 0)
        {
            if (step < reviveAt) return;
            reviveAt = -1;
            if (Live(fighter1)) Grant(null);
        }
        else if (replay != null && replay.TakeRevive(step, out var r))
        {
            if (reviveOffered && Live(fighter1) && r.fighter == CommandTap.Of(World).NumberOf(fighter1!)) Grant(r.hp);
            else World.Log.Warning($"Replay: the revive at step {r.step} found no fallen fighter {FightReferee.NameOf(r.fighter)} to stand up");
        }
    }

    // Stands fighter1 up with hp hit points (null: all of them) and resumes the fight.
    private void Grant(float? hp)
    {
        reviveOffered = false;
        CancelInvoke(nameof(ReviveCountdown));
        var stats = fighter1!.stats;
        if (stats != null) stats.curHp = hp is float h ? Math.Min(h, stats.maxHp) : stats.maxHp;
        fighter1.isDead = false;
        // A fighter that fell while knocked down would otherwise stay "down" and never jump again.
        fighter1.SetUp();
        Restart(fighter1);
        // A second fighter that fell in the same frame stays down: only a standing winner leaves its pose.
        if (Live(fighter2) && !fighter2!.isDead) Restart(fighter2);
        if (cam != null) cam.target = fighter1.transform;
        fighter1.isLocked = false;
        if (Live(fighter2)) fighter2!.isLocked = false;
        SetControls(true);
        revivePanel?.SetActive(false);
        gameEnd = false;
        FightReferee.Of(World).ReportRevive(fighter1);
    }

    // Back to the first frame of the state machine: the fallen stands, the winner leaves its victory pose. The
    // reset clears every parameter, so the readiness the controller raised at its start is raised again.
    private static void Restart(DinoControl fighter)
    {
        var anim = fighter.anim;
        if (anim == null || anim.IsDestroyed) return;
        anim.ResetAndEvaluate();
        anim.SetBool(DinoControl.IsReadyParam, true);
    }

    // A replay makes the offers its fight made; a record that does not say asks the ads, as older games did.
    private bool OffersRevive() => (isReplay ? replay?.TakeOffer() : null) ?? RewardedReady();

    private bool RewardedReady()
    {
        var manager = AdLord.Of(World).adManager;
        return manager != null && !manager.IsDestroyed && manager.CheckRewardedReady();
    }

    private void SetControls(bool on)
    {
        if (controls != null && !controls.IsDestroyed) controls.SetActive(on);
        if (controlsP2Duel != null && !controlsP2Duel.IsDestroyed) controlsP2Duel.SetActive(on);
    }

    private static bool Live(DinoControl? c) => c != null && !c.IsDestroyed;
}
