using FossilFury.Engine;
using FossilFury.Game.Art;
using FossilFury.Game.Species;
using FossilFury.Game.Effects;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Scenes.Sandbox;

/// <summary>
/// Runs the sandbox's bouts: places the two fighters (the left one on the keyboard, or scripted in the demo;
/// the right one standing or sparring), ends a bout when a fighter falls (the other one wins) and starts the
/// next once the fallen one has despawned. Keys: R restarts, C and V cycle the left and right costumes, O
/// switches the right fighter between standing and sparring, H and G switch hit-stop and camera shake, F fills
/// the left fighter's skill gauge. The demo opens with the left gauge full, so its skill shows early.
/// </summary>
public sealed class SandboxBout : Behaviour
{
    public Transform? arena;
    public SandboxHud? hud;
    public HitFeel? feel;
    public AudioClip? clickSound;
    public int leftCostume = 1;
    public int rightCostume;
    public float startX = 2.8f;
    public float groundY;
    public bool leftScripted;
    public bool rightStanding;

    /// <summary>Seconds after a despawn before the next bout.</summary>
    public float restartDelay = 1.2f;

    [NotCopied] private DinoControl? left;
    [NotCopied] private DinoControl? right;
    [NotCopied] private int bouts;
    [NotCopied] private bool ended;
    [NotCopied] private string winner = "";

    public DinoControl? Left => left;
    public DinoControl? Right => right;

    /// <summary>Bouts started so far, the first included.</summary>
    public int Bouts => bouts;

    /// <summary>The winner of the bout that ended last ("" while none has).</summary>
    public string Winner => winner;

    public override void Start()
    {
        if (left == null) Restart();
    }

    /// <summary>Both fighters anew at their start spots, with whatever they left behind swept away.</summary>
    public void Restart()
    {
        CancelInvoke(nameof(Restart));
        if (arena != null)
            for (int i = 0; i < arena.childCount; i++) Destroy(arena.GetChild(i).gameObject);
        var library = FighterLibrary.Of(World);
        var rex = library.Rex;
        left = library.Place(rex, leftCostume, SandboxScene.LeftName, arena, -startX, groundY, side: 0, faceRight: true);
        right = library.Place(rex, rightCostume, SandboxScene.RightName, arena, startX, groundY, side: 1, faceRight: false);
        left.target = right.gameObject;
        right.target = left.gameObject;
        if (leftScripted)
        {
            Sparrer(left, 0.36f);
            left.stats!.curSkill = left.stats.skill;
        }
        else left.gameObject.AddComponent<SandboxPilot>().control = left;
        Sparrer(right, 0.42f).standing = rightStanding;
        bouts++;
        ended = false;
        winner = "";
        World.Log.Info($"Sandbox bout {bouts}: {DisplayName(left)} against {DisplayName(right)}");
        ShowFighters();
    }

    public override void Update()
    {
        var input = World.Input;
        if (input.GetKeyDown(Key.R)) { Click(); Restart(); return; }
        if (input.GetKeyDown(Key.C)) { Click(); leftCostume = Next(leftCostume); Restart(); return; }
        if (input.GetKeyDown(Key.V)) { Click(); rightCostume = Next(rightCostume); Restart(); return; }
        if (input.GetKeyDown(Key.O))
        {
            Click();
            rightStanding = !rightStanding;
            var sparrer = right != null && !right.IsDestroyed ? right.GetComponent<SandboxSparrer>() : null;
            if (sparrer != null) sparrer.standing = rightStanding;
            ShowStatus();
        }
        if (input.GetKeyDown(Key.F) && left?.stats is { } me && !left.IsDestroyed) me.curSkill = me.skill;
        if (feel != null && input.GetKeyDown(Key.H)) { Click(); feel.hitStop = !feel.hitStop; ShowStatus(); }
        if (feel != null && input.GetKeyDown(Key.G)) { Click(); feel.cameraShake = !feel.cameraShake; ShowStatus(); }
        WatchTheBout();
    }

    /// <summary>The Restart button's handler.</summary>
    public void RestartPressed()
    {
        Click();
        Restart();
    }

    private void WatchTheBout()
    {
        if (left == null || right == null) return;
        if (!ended && (left.isDead || right.isDead))
        {
            ended = true;
            var (won, lost) = left.isDead ? (right, left) : (left, right);
            if (won.isDead) winner = "nobody";
            else
            {
                winner = DisplayName(won);
                won.Stop();
                // A stun running out must not set the winner loose again.
                won.Unlock();
                won.Victory();
            }
            World.Log.Info($"Sandbox bout {bouts}: {DisplayName(lost)} falls, {winner} wins");
            ShowStatus();
        }
        // The next bout begins once the fallen fighter has despawned.
        if (ended && (left.IsDestroyed || right.IsDestroyed) && !IsInvoking(nameof(Restart)))
            Invoke(nameof(Restart), restartDelay);
    }

    /// <summary>"Rex Magma": the species and the costume, which tell two Rex fighters apart.</summary>
    private string DisplayName(DinoControl c)
    {
        int costume = c == left ? leftCostume : rightCostume;
        var costumes = ArtLibrary.Of(World).Rex.costumes;
        return $"{c.stats!.fighterName} {costumes[Math.Clamp(costume, 0, costumes.Count - 1)].name}";
    }

    private SandboxSparrer Sparrer(DinoControl control, float thinkTime)
    {
        var s = control.gameObject.AddComponent<SandboxSparrer>();
        s.control = control;
        s.thinkTime = thinkTime;
        return s;
    }

    private int Next(int costume) => (costume + 1) % ArtLibrary.Of(World).Rex.costumes.Count;

    private void Click()
    {
        if (clickSound != null) World.Audio.PlayOneShot(clickSound, 1f, AudioChannel.Effects);
    }

    private void ShowFighters()
    {
        if (hud == null || left == null || right == null) return;
        var art = ArtLibrary.Of(World);
        var rex = art.Rex;
        hud.fullPain = FighterLibrary.Of(World).Rex.moves.knockDownPain;
        hud.Bind(left.stats, right.stats);
        foreach (var (g, control, costume) in new[] { (hud.leftGauges, left, leftCostume), (hud.rightGauges, right, rightCostume) })
        {
            if (g.portraitHead != null) g.portraitHead.sprite = rex.Sprite(art.Painter, DinoPart.Head, costume);
            if (g.name != null) g.name.text = DisplayName(control);
        }
        ShowStatus();
    }

    private void ShowStatus()
    {
        if (hud?.status == null) return;
        string who = leftScripted ? "Demo bout" : "You are on the left";
        string opponent = rightStanding ? "opponent stands" : "opponent spars";
        string stop = feel == null || feel.hitStop ? "on" : "off";
        string shake = feel == null || feel.cameraShake ? "on" : "off";
        string result = ended ? $"   {winner} wins!" : "";
        hud.status.text = $"{who}   {opponent}   hit-stop {stop}   shake {shake}{result}";
    }
}
