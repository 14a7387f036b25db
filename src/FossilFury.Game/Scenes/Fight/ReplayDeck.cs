using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Art;
using FossilFury.Game.Fighter;
using FossilFury.Game.Match;
using static FossilFury.Game.Art.UiKit;

namespace FossilFury.Game.Scenes.Fight;

/// <summary>
/// A replay's controls over its fight: pause, one frame at a time, slow motion (¼, ½), normal speed and fast
/// forward (2×, 4×), by button or key (Space pauses, → steps one frame, ↑ and ↓ change the speed), and the way out
/// to the replays list. They drive the replay's <see cref="ReplayClock"/>, which runs the fight's own frames, so the
/// fight ends the same at every speed. The fight's revive offer is not shown as a panel: the status line says it,
/// and says a revive was taken when the fighter stands up.
/// </summary>
public sealed class ReplayDeck : Behaviour
{
    public static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f];
    public static readonly string[] SpeedNames = ["¼×", "½×", "1×", "2×", "4×"];
    public const string LeaveScene = Shell.ReplaysScene.Name;

    public FightReplay? replay;
    public Text? status;
    public Button? pauseButton;
    /// <summary>The speed buttons' captions: the speed playing is shown in amber.</summary>
    public Text?[] speedCaptions = new Text?[Speeds.Length];
    public int speed = 2;
    public bool isPaused;

    /// <summary>Lays the deck over a replay's fight scene and hides what only a player would use.</summary>
    internal static ReplayDeck Build(World world, Transform canvas, FightScenes.Parts parts, FightReplay replay, ReplayInfo? info)
    {
        var art = ArtLibrary.Of(world);
        parts.controls1?.root.SetActive(false);
        parts.controls2?.root.SetActive(false);
        parts.manager.controls = null;
        parts.manager.controlsP2Duel = null;
        var root = Node(world, canvas, "Replay Deck", new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(1500, 190));
        var deck = root.AddComponent<ReplayDeck>();
        deck.replay = replay;
        deck.status = Label(world, root.transform, "Status", "", 40, Amber, new Vector2(0, 55), new Vector2(1400, 56));
        deck.status.FitToBox(22);
        string[] captions = ["Pause", "Step", .. SpeedNames, "Leave"];
        for (int i = 0; i < captions.Length; i++)
        {
            var b = FightHud.TextButton(world, root.transform, art, captions[i], new Vector2((i - (captions.Length - 1) / 2f) * 176, -35), new Vector2(166, 86),
                "Replay " + captions[i]);
            b.transform.Find("Caption")!.gameObject.GetComponent<Text>()!.FitToBox(20);
            int k = i;
            b.onClick.AddListener(() => deck.Press(k));
            if (i == 0) deck.pauseButton = b;
            if (i >= 2 && i < 2 + Speeds.Length) deck.speedCaptions[i - 2] = b.transform.Find("Caption")!.gameObject.GetComponent<Text>()!;
        }
        deck.title = info?.title ?? "";
        foreach (var panel in new[] { parts.win, parts.lose })
            foreach (var b in panel.buttons)
                if (b.transform.Find("Caption")?.gameObject.GetComponent<Text>() is { } caption) caption.text = "Watch again";
        deck.Show();
        return deck;
    }

    public string title = "";
    /// <summary>Seconds of the fight a "revived" note stays on the status line.</summary>
    public float noteSeconds = 3;

    [NotCopied] private string note = "";
    [NotCopied] private float noteUntil;
    [NotCopied] private Action<DinoControl, long>? onOffer, onRevive;
    [NotCopied] private Action<int, long>? onResult;

    public override void Start()
    {
        onOffer ??= (_, _) => Note("REVIVE OFFERED", float.MaxValue);
        onRevive ??= (_, _) => Note("REVIVED", World.Time.unscaledTime + noteSeconds);
        onResult ??= (_, _) => Note("", 0);
        var referee = FightReferee.Of(World);
        referee.ReviveOffered += onOffer;
        referee.Revived += onRevive;
        referee.Result += onResult;
    }

    private void Note(string text, float until)
    {
        note = text;
        noteUntil = until;
        Show();
    }

    private void Press(int i)
    {
        if (i == 0) SetPaused(!isPaused);
        else if (i == 1) Step();
        else if (i <= 1 + Speeds.Length) SetSpeed(i - 2);
        else Leave();
    }

    public void SetPaused(bool paused)
    {
        isPaused = paused;
        Apply();
    }

    /// <summary>Pauses (if playing) and moves the fight on by one of its frames.</summary>
    public void Step()
    {
        if (!isPaused) SetPaused(true);
        replay?.Clock?.Step();
    }

    public void SetSpeed(int index)
    {
        speed = Math.Clamp(index, 0, Speeds.Length - 1);
        isPaused = false;
        Apply();
    }

    public void Leave()
    {
        var changer = FossilFury.Game.Shell.SceneChanger.Of(World);
        if (changer != null) changer.ChangeScene(LeaveScene);
        else World.Scenes.LoadScene(LeaveScene);
    }

    private void Apply()
    {
        if (replay?.Clock is { } clock)
        {
            clock.isPaused = isPaused;
            clock.rate = Speeds[speed];
        }
        Show();
    }

    private void Show()
    {
        if (pauseButton?.transform.Find("Caption")?.gameObject.GetComponent<Text>() is { } c) c.text = isPaused ? "Play" : "Pause";
        for (int i = 0; i < speedCaptions.Length; i++)
            if (speedCaptions[i] is { } sc) sc.color = i == speed && !isPaused ? Amber : Cream;
        if (status != null)
            status.text = "REPLAY  " + (isPaused ? "PAUSED" : SpeedNames[speed]) + (note.Length > 0 ? "  ·  " + note : "")
                + (title.Length > 0 ? "  ·  " + title : "");
    }

    [NotCopied] private int handled = -1;

    public override void Update()
    {
        // Several frames of the fight can run in one of the host's: a key counts once.
        if (note.Length > 0 && World.Time.unscaledTime >= noteUntil) Note("", 0);
        if (handled == World.Time.hostFrameCount) return;
        handled = World.Time.hostFrameCount;
        var input = World.Input;
        if (input.GetKeyDown(Key.Space)) SetPaused(!isPaused);
        if (input.GetKeyDown(Key.Right)) Step();
        if (input.GetKeyDown(Key.Up)) SetSpeed(speed + 1);
        if (input.GetKeyDown(Key.Down)) SetSpeed(speed - 1);
    }

    public override void OnDestroy()
    {
        replay?.Stop();
        var referee = FightReferee.Of(World);
        if (onOffer != null) referee.ReviveOffered -= onOffer;
        if (onRevive != null) referee.Revived -= onRevive;
        if (onResult != null) referee.Result -= onResult;
    }

}
