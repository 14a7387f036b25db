using System.Globalization;
using FossilFury.Engine;
using FossilFury.Game.Ads;
using FossilFury.Game.Match;
using FossilFury.Netcode;

namespace FossilFury.Game.NetMatch;

/// <summary>
/// Runs the two-device duel on this device. Player 1 is the host's fighter and player 2 the guest's, on both devices.
/// Once the loader has placed both fighters it plays the 3 s intro, releases them and runs a 50 s clock; each
/// device ticks its own clock and tells the other (<see cref="SyncTimeRpcId"/>), and a device more than a second
/// ahead jumps back to the lower value. A fall, or the clock at 0 (the larger share of hit points wins, a tie goes to
/// player 2), ends the fight once in slow motion; a second of game time later the result is fixed and shown, and
/// 3 s after the end the session is closed.
///
/// The result is decided when it is shown, from the fighters as they stand then: by that time both devices have
/// the hits of the last exchange, so a fight that ended in a double knock-out on one device and a single one on the
/// other still names the same winner on both (both down: player 1). If the other device leaves before the end, the
/// fight stops with "Opponent left" and no result at all.
/// </summary>
public sealed class MultiplayerGameManager : NetworkBehaviour
{
    public const uint SyncTimeRpcId = 661797802;
    public const float IntroSeconds = 3f, ShowThingsSeconds = 1f, DisconnectSeconds = 3f, SlowMotion = 0.25f;
    public const float FightSeconds = 50f;
    public const string OpponentLeftText = "Opponent left";

    public AdsManager? adsManager;
    public SceneObject? winGame;
    public SceneObject? loseGame;
    public MultiplayerDinoControl? fighter1, fighter2;
    public string fighter1Name = "PLAYER 1", fighter2Name = "PLAYER 2";
    public Text? fighter1NameText, fighter2NameText;
    public Text? timeCounterText;
    /// <summary>What frames the clock, shown and hidden with it.</summary>
    public SceneObject? clockPlate;
    public SceneObject? controls;
    /// <summary>The intro, switched on when both fighters are known.</summary>
    public Behaviour? prefightAnimator;
    public CameraFollow? cam;
    public NetworkControl? networkControl;
    /// <summary>Shown with <see cref="leftText"/> when the other device leaves before the end.</summary>
    public SceneObject? leftPanel;
    public Text? leftText;
    public bool initialized;
    public bool gameEnd;
    public float timeCounter = 53;
    public bool player1Winner;

    [NotCopied] private bool resultShown;
    [NotCopied] private bool abandoned;
    [NotCopied] private int shownSeconds = int.MinValue;
    [NotCopied] private NetworkManager? watched;
    [NotCopied] private readonly string?[] secondLabels = new string?[(int)FightSeconds + 4];

    /// <summary>Raised once when the result is fixed: true when player 1 (the host) won.</summary>
    [field: NotCopied] public event Action<bool>? ResultDecided;

    /// <summary>Raised once if the other device left before the result.</summary>
    [field: NotCopied] public event Action<string>? Abandoned;

    public bool IsFighting => initialized && !gameEnd && IsInvoking(nameof(CountingDown));
    public bool IsResultShown => resultShown;
    public bool IsAbandoned => abandoned;

    public override void Start()
    {
        PreparingFight();
        if (prefightAnimator != null) prefightAnimator.enabled = false;
        fighter1Name = "PLAYER 1";
        fighter2Name = "PLAYER 2";
        if (timeCounterText != null) timeCounterText.gameObject.SetActive(false);
        clockPlate?.SetActive(false);
        if (leftPanel != null) leftPanel.SetActive(false);
        // From the start: a device that goes while the players are still being placed is gone just the same.
        Watch();
    }

    /// <summary>Holds the fighters that are known and hides the controls.</summary>
    public void PreparingFight()
    {
        if (Live(fighter1)) fighter1!.isLocked = true;
        if (Live(fighter2)) fighter2!.isLocked = true;
        SetControls(false);
    }

    /// <summary>Both fighters are placed: they face each other and the intro plays; the fight starts 3 s later.</summary>
    public void Initialization()
    {
        if (initialized || !Live(fighter1) || !Live(fighter2)) return;
        fighter1!.target = fighter2!.control!.gameObject;
        fighter2.target = fighter1.control!.gameObject;
        fighter1.isLocked = true;
        fighter2.isLocked = true;
        if (fighter1NameText != null) fighter1NameText.text = fighter1Name + "\nWINS!";
        if (fighter2NameText != null) fighter2NameText.text = fighter2Name + "\nWINS!";
        initialized = true;
        if (prefightAnimator != null) prefightAnimator.enabled = true;
        Invoke(nameof(StartFight), IntroSeconds);
    }

    public void StartFight()
    {
        if (gameEnd) return;
        if (Live(fighter1)) fighter1!.isLocked = false;
        if (Live(fighter2)) fighter2!.isLocked = false;
        SetControls(true);
        timeCounter = FightSeconds;
        if (timeCounterText != null) timeCounterText.gameObject.SetActive(true);
        clockPlate?.SetActive(true);
        ShowClock();
        CancelInvoke(nameof(CountingDown));
        InvokeRepeating(nameof(CountingDown), 1, 1);
    }

    /// <summary>One second of the clock, told to the other device.</summary>
    public void CountingDown()
    {
        timeCounter -= 1;
        ShowClock();
        SyncTimeRpc(timeCounter);
    }

    public void SyncTimeRpc(float time) => SendRpc(SyncTimeRpcId, time);

    protected override void RegisterRpcs(RpcRegistry r) => r.Add<float>(SyncTimeRpcId, SyncTime, label: nameof(SyncTimeRpc));

    private void SyncTime(float time)
    {
        // Only ever a lower clock, and only a real one: a peer cannot stop or rewind the fight with a bad value.
        if (!float.IsFinite(time) || time < -1) return;
        if (time < timeCounter - 1)
        {
            timeCounter = time;
            ShowClock();
        }
    }

    private void ShowClock()
    {
        if (timeCounterText == null) return;
        int seconds = (int)timeCounter;
        if (seconds == shownSeconds) return;
        shownSeconds = seconds;
        // Labels built once per second value, so the running clock allocates nothing.
        int slot = Math.Clamp(seconds, 0, secondLabels.Length - 1);
        timeCounterText.text = seconds >= 0 && seconds < secondLabels.Length
            ? secondLabels[slot] ??= seconds.ToString(CultureInfo.InvariantCulture)
            : seconds.ToString(CultureInfo.InvariantCulture);
    }

    public override void Update()
    {
        if (!initialized || !Live(fighter1) || !Live(fighter2) || abandoned) return;
        if (fighter1!.isDead) Player2Win();
        if (fighter2!.isDead) Player1Win();
        if (timeCounter <= 0 && !gameEnd)
        {
            CancelInvoke(nameof(CountingDown));
            if (HpShare(fighter1) > HpShare(fighter2)) Player1Win();
            else Player2Win();
        }
    }

    private static float HpShare(MultiplayerDinoControl f)
    {
        var s = f.control!.stats;
        return s == null || !(s.maxHp > 0) ? 0 : s.curHp / s.maxHp;
    }

    public void Player1Win() => Win(fighter1!, true);
    public void Player2Win() => Win(fighter2!, false);

    private void Win(MultiplayerDinoControl winner, bool first)
    {
        if (gameEnd || resultShown) return;
        player1Winner = first;
        if (!winner.isDead) winner.Victory();
        if (cam != null && winner.control != null) cam.target = winner.control.transform;
        EndFight();
    }

    /// <summary>Ends the fight once: fighters held, controls hidden, slow motion; the result 1 s and the session's
    /// end 3 s of game time later. The clock keeps running.</summary>
    public void EndFight()
    {
        if (gameEnd) return;
        gameEnd = true;
        if (Live(fighter1)) fighter1!.isLocked = true;
        if (Live(fighter2)) fighter2!.isLocked = true;
        SetControls(false);
        Invoke(nameof(ShowThings), ShowThingsSeconds);
        Invoke(nameof(NetworkDisconnect), DisconnectSeconds);
        Time.timeScale = SlowMotion;
    }

    public void ShowThings()
    {
        if (resultShown || abandoned) return;
        resultShown = true;
        player1Winner = Decide();
        if (player1Winner) winGame?.SetActive(true);
        else loseGame?.SetActive(true);
        Time.timeScale = 1;
        if (adsManager != null && !adsManager.IsDestroyed)
        {
            adsManager.ShowBanner();
            adsManager.ShowInterstitial();
        }
        ResultDecided?.Invoke(player1Winner);
    }

    // The fighters as they stand now; before the end of the clock a fall decides, both down is player 1's.
    private bool Decide()
    {
        bool down1 = Live(fighter1) && fighter1!.isDead, down2 = Live(fighter2) && fighter2!.isDead;
        if (down2) return true;
        if (down1) return false;
        if (!Live(fighter1) || !Live(fighter2)) return player1Winner;
        return HpShare(fighter1!) > HpShare(fighter2!);
    }

    public void NetworkDisconnect()
    {
        if (networkControl != null && !networkControl.IsDestroyed) networkControl.NetworkDisconnect();
    }

    // ----- the other device leaving -----

    private void Watch()
    {
        var m = NetworkManager;
        if (m == null || m == watched) return;
        watched = m;
        m.ClientDisconnected += OnClientDisconnected;
        m.SessionStopped += OnSessionStopped;
    }

    public override void OnDestroy()
    {
        if (watched == null) return;
        watched.ClientDisconnected -= OnClientDisconnected;
        watched.SessionStopped -= OnSessionStopped;
        watched = null;
    }

    private void OnClientDisconnected(ulong id, string reason)
    {
        var m = watched;
        if (m != null && id != m.LocalClientId) OpponentLeft(reason);
    }

    // A session that never got going is the session control's to explain.
    private void OnSessionStopped(string reason)
    {
        if (fighter1 != null || fighter2 != null) OpponentLeft(reason);
    }

    /// <summary>The other device is gone before the result: the fight stops, and nothing counts as won or lost.</summary>
    public void OpponentLeft(string reason)
    {
        // Once the end was reached on this device the closing session is the normal way out.
        if (resultShown || abandoned || gameEnd) return;
        abandoned = true;
        gameEnd = true;
        CancelInvoke(nameof(CountingDown));
        CancelInvoke(nameof(StartFight));
        if (Live(fighter1)) fighter1!.isLocked = true;
        if (Live(fighter2)) fighter2!.isLocked = true;
        SetControls(false);
        Time.timeScale = 1;
        if (leftText != null) leftText.text = OpponentLeftText;
        if (leftPanel != null) leftPanel.SetActive(true);
        World.Log.Info($"Duel: {OpponentLeftText} ({reason})");
        Abandoned?.Invoke(reason);
        NetworkDisconnect();
    }

    private void SetControls(bool on)
    {
        if (controls != null && !controls.IsDestroyed) controls.SetActive(on);
    }

    private static bool Live(MultiplayerDinoControl? c) => c != null && !c.IsDestroyed && c.IsBound;
}
