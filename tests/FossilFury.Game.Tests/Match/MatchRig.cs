using FossilFury.Engine;
using FossilFury.Game.Ads;
using FossilFury.Game.Match;
using FossilFury.Game.Progression;
using FossilFury.Game.Tests.Ads;
using FossilFury.Game.Tests.Fighter;

namespace FossilFury.Game.Tests.Match;

/// <summary>
/// A fight scene in miniature on the fighter test rig: the player (left, never despawning) and an opponent
/// (right, optional), a fight manager with its panels, controls layer, camera and level manager, and an ad
/// manager whose rewarded ad is ready when asked.
/// </summary>
internal sealed class MatchRig
{
    public readonly Rig rig;
    public readonly TestFighter player;
    public readonly TestFighter? enemy;
    public readonly DinoGameManager manager;
    public readonly SceneObject win, lose, revive, controls;
    public readonly Text counter;
    public readonly CameraFollow cam;
    public readonly AdMediationManager? ads;
    /// <summary>The ad SDK the manager talks to, with a rewarded ad loaded when the rig was asked for one.</summary>
    public readonly ScriptedSdk? sdk;
    public readonly List<bool> results = [];

    public World World => rig.world;

    public MatchRig(bool withEnemy = true, bool rewardedReady = false, int seed = 1)
    {
        rig = new Rig(seed);
        rig.Ground();
        player = rig.Fighter("Player", -2, Rig.LeftTeam, facingRight: true);
        player.control.isDespawn = false;
        if (withEnemy) enemy = rig.Fighter("Enemy", 2, Rig.RightTeam);
        if (rewardedReady)
        {
            sdk = new ScriptedSdk(World);
            AdNetwork.Install(World, sdk);
            ads = World.CreateObject("Ad Manager").AddComponent<AdMediationManager>();
            sdk.FinishInit();
            sdk.RewardedLoaded();
        }
        var scene = World.CreateObject("Fight");
        win = Panel("Win");
        lose = Panel("Lose");
        revive = Panel("Revive");
        controls = World.CreateObject("Controls");
        counter = World.CreateObject("Counter", revive.transform).AddComponent<Text>();
        cam = World.CreateObject("Camera").AddComponent<CameraFollow>();
        manager = scene.AddComponent<DinoGameManager>();
        manager.adsManager = scene.AddComponent<AdsManager>();
        manager.levelManager = scene.AddComponent<LevelManager>();
        manager.winGame = win;
        manager.loseGame = lose;
        manager.revivePanel = revive;
        manager.reviveCounterText = counter;
        manager.controls = controls;
        manager.cam = cam;
        manager.fighter1 = player.control;
        manager.fighter2 = enemy?.control;
        manager.ResultShown += results.Add;
    }

    private SceneObject Panel(string name)
    {
        var p = World.CreateObject(name);
        p.SetActive(false);
        return p;
    }

    public float TimeScale => World.Time.timeScale;
    public int Kills => World.Prefs.GetInt(DinoGameManager.SuperheroKillsKey, 0);

    public void Frames(int n = 1) => rig.Frames(n);

    /// <summary>Runs <paramref name="seconds"/> of real time (frames of 0.02 s, whatever the time scale).</summary>
    public void RealSeconds(float seconds) => rig.Seconds(seconds);

    /// <summary>Past the start-up (loaders at 0.05 s, the manager at 0.1 s) and into the fight.</summary>
    public void StartFight()
    {
        RealSeconds(0.2f);
        manager.StartFight();
    }

    public static void Fell(TestFighter f) => f.stats.curHp = 0;

    public int Victories(TestFighter f) => f.Triggers(Game.Fighter.DinoControl.VictoryTrigger);
}
