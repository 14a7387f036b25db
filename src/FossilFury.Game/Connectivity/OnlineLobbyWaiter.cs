using FossilFury.Engine;
using FossilFury.Game.Shell;
using FossilFury.Services.Client;

namespace FossilFury.Game.Connectivity;

/// <summary>
/// Keeps a hosted online lobby alive for a while when its host waits elsewhere (the lobby screen with the panel
/// closed, or the menu): a small widget shows whether a guest has come, a check button brings the host back, and the
/// lobby is deleted when its lifetime runs out or the game quits. The lobby screen's new waiter takes over a kept one.
/// </summary>
public sealed class OnlineLobbyWaiter : Behaviour
{
    public const string WaitingText = "WAITING PLAYERS", ReadyText = "READY!", CheckingText = "CHECKING";
    public const string UrgentKey = "isOnlineUrgent";
    public const float HandBackDelay = 0.5f, WaitHereRate = 1f, WaitAwayRate = 3f;

    public string waitScene = "Menu";
    public string onlineLobbySceneName = "Multiplayer Duel Online";
    public SceneObject? activeHostingPanel;
    public Behaviour? checkButtonAnimator;
    public SceneObject? checkButtonArrow;
    public Image? avatar;
    public Text? status;
    public OnlineLobbyControl? onlineLobbyControl;
    public Lobby? currentLobby;
    public Lobby? updatedLobby;
    public float lobbyLifetime = 300;
    public float lobbyTimeCounter = 300;
    public LobbyEventSubscription? lobbyEvents;
    /// <summary>Kept across scene loads, waiting in <see cref="waitScene"/>.</summary>
    public bool isWaitingAway;

    OnlineLink Link => OnlineLink.Of(World);
    MainThreadContext Main => MainThreadContext.Of(World);

    // A control in a scene that has been unloaded counts as none.
    OnlineLobbyControl? Control => onlineLobbyControl is { IsDestroyed: false } c ? c : null;

    public override void Start()
    {
        Show(activeHostingPanel, false);
        CheckActiveLobbyWaiter();
    }

    public void CheckActiveLobbyWaiter()
    {
        foreach (var other in FindObjectsOfType<OnlineLobbyWaiter>(includeInactive: true))
        {
            if (other == this || other.IsDestroyed) continue;
            AbsorbPreviousWaiterData(other);
            other.CancelInvoke(nameof(RefreshLobbyData));
            // The subscription now belongs to this waiter: the old one must not close it on its way out.
            other.lobbyEvents = null;
            Destroy(other.gameObject);
            Invoke(nameof(SetUpOnlineLobbyControl), HandBackDelay);
        }
    }

    public void AbsorbPreviousWaiterData(OnlineLobbyWaiter lobbyWaiter)
    {
        if (activeHostingPanel != null && lobbyWaiter.activeHostingPanel != null) activeHostingPanel.SetActive(lobbyWaiter.activeHostingPanel.activeSelf);
        if (avatar != null && lobbyWaiter.avatar != null) avatar.sprite = lobbyWaiter.avatar.sprite;
        if (status != null && lobbyWaiter.status != null) status.text = lobbyWaiter.status.text;
        if (checkButtonArrow != null && lobbyWaiter.checkButtonArrow != null) checkButtonArrow.SetActive(lobbyWaiter.checkButtonArrow.activeSelf);
        if (checkButtonAnimator != null && lobbyWaiter.checkButtonAnimator != null) checkButtonAnimator.enabled = lobbyWaiter.checkButtonAnimator.enabled;
        currentLobby = lobbyWaiter.currentLobby;
        lobbyTimeCounter = lobbyWaiter.lobbyTimeCounter;
        lobbyEvents = lobbyWaiter.lobbyEvents;
        subscribedLobbyId = lobbyWaiter.subscribedLobbyId;
        CancelInvoke(nameof(Tick));
        InvokeRepeating(nameof(Tick), 1, 1);
    }

    public void SetUpOnlineLobbyControl()
    {
        var control = Control;
        if (control == null || currentLobby == null) return;
        if (!control.initialized)
        {
            Invoke(nameof(SetUpOnlineLobbyControl), HandBackDelay);
            return;
        }
        control.currentLobby = currentLobby;
        if (control.lobbyDisplayManager != null) control.lobbyDisplayManager.currentLobbyCode = currentLobby.LobbyCode ?? "";
        Show(control.hostPanel, true);
        control.StartHostPoll(OnlineLobbyControl.HandBackPollRate, OnlineLobbyControl.HandBackPollRate);
        control.isHost = true;
        Show(activeHostingPanel, false);
    }

    public async void SetUpWaiter()
    {
        if (Main.Defer(SetUpWaiter)) return;
        var control = Control;
        if (control?.currentLobby != null) currentLobby = control.currentLobby;
        if (avatar != null) avatar.sprite = control?.CurrentAvatar;
        lobbyTimeCounter = lobbyLifetime;
        CancelInvoke(nameof(Tick));
        InvokeRepeating(nameof(Tick), 1, 1);
        var lobby = currentLobby;
        if (lobby == null) return;
        if (lobbyEvents != null && subscribedLobbyId == lobby.Id)
        {
            World.Log.Warning($"Already subscribed to lobby[{lobby.Id}]. We did not need to try and subscribe again. Exception Message: this waiter already follows the lobby's events");
            return;
        }
        if (lobbyEvents != null) await CloseEvents();
        var main = MainThreadContext.Of(World);
        try
        {
            var client = await Link.ConnectAsync();
            var log = World.Log;
            var subscription = await client.SubscribeToLobbyEventsAsync(lobby.Id, e =>
            {
                if (e.Type == LobbyEventType.LobbyDeleted) main.Post(() => { if (!IsDestroyed && currentLobby?.Id == e.LobbyId) OnLobbyDeleted(); });
            }, new LobbyEventOptions { OnGaveUp = e => log.Warning("Online lobby waiter: the lobby's events stopped; its polls go on: " + e.Message) });
            if (subscription.Completion.IsCompleted && subscription.Fault is { } fault)
            {
                World.Log.Error("Subscription to lobby events was lost while it was busy trying to subscribe. Exception Message: " + fault.Message);
                return;
            }
            if (IsDestroyed || currentLobby?.Id != lobby.Id)
            {
                await subscription.DisposeAsync();
                return;
            }
            lobbyEvents = subscription;
            subscribedLobbyId = lobby.Id;
        }
        catch (ServicesException e) when (e.Error is ServicesError.Unreachable or ServicesError.Timeout)
        {
            World.Log.Error("Failed to connect to lobby events. Exception Message: " + e.Message);
        }
        catch (ServicesException e)
        {
            World.Log.Error("Online lobby waiter: the lobby's events were refused: " + e.Message);
        }
    }

    string subscribedLobbyId = "";

    // ---------------------------------------------------------------- waiting

    public void StartWaiting()
    {
        Show(activeHostingPanel, true);
        CancelInvoke(nameof(RefreshLobbyData));
        InvokeRepeating(nameof(RefreshLobbyData), WaitHereRate, WaitHereRate);
        Control?.CancelInvoke(nameof(OnlineLobbyControl.HostRefreshCurrentLobbyData));
        SetWaitingSignals();
    }

    public void StopWaiting()
    {
        Show(activeHostingPanel, false);
        CancelInvoke(nameof(RefreshLobbyData));
        Control?.StartHostPoll(OnlineLobbyControl.HandBackPollRate, OnlineLobbyControl.HandBackPollRate);
    }

    public void StartWaitingAway()
    {
        Show(activeHostingPanel, true);
        DontDestroyOnLoad(gameObject);
        isWaitingAway = true;
        Control?.CancelInvoke(nameof(OnlineLobbyControl.HostRefreshCurrentLobbyData));
        CancelInvoke(nameof(RefreshLobbyData));
        InvokeRepeating(nameof(RefreshLobbyData), WaitAwayRate, WaitAwayRate);
        SetWaitingSignals();
        ChangeScene(waitScene);
    }

    public void CheckLobby()
    {
        if (Control is { } control)
        {
            control.OpenClosedLobbyPanel();
            StopWaiting();
            return;
        }
        World.Prefs.SetInt(UrgentKey, 1);
        ChangeScene(onlineLobbySceneName);
    }

    void ChangeScene(string scene)
    {
        var changer = SceneChanger.Of(World);
        if (changer != null) changer.ChangeScene(scene);
        else World.Scenes.LoadScene(scene);
    }

    // ---------------------------------------------------------------- lifetime and polls

    public void Tick()
    {
        lobbyTimeCounter -= 1;
        if (lobbyTimeCounter != 0) return;
        // The countdown runs on after a lobby is closed, started or deleted: it acts only on a lobby this waiter
        // still holds, never on one the screen has joined since.
        if (currentLobby == null) return;
        var held = currentLobby;
        var control = Control;
        if (control != null && control.currentLobby?.Id == held.Id) control.CloseLobby();
        SoftCloseLobby();
        if (control == null)
        {
            currentLobby = held;
            CloseLobby();
            Destroy(gameObject);
        }
    }

    public async void RefreshLobbyData()
    {
        if (Main.Defer(RefreshLobbyData)) return;
        if (currentLobby == null)
        {
            SoftCloseLobby();
            return;
        }
        var polled = currentLobby;
        var error = await GetCurrentLobbyDataAsync();
        // Forgotten or handed on while the read was out: the answer is about a lobby this waiter no longer holds.
        if (IsDestroyed || currentLobby?.Id != polled.Id) return;
        if (updatedLobby == null)
        {
            if (error is ServicesError.Unreachable or ServicesError.Timeout) Link.DeleteWhenBack(polled.Id);
            SoftCloseLobby();
            return;
        }
        currentLobby = updatedLobby;
        Link.KeepAlive(currentLobby.Id);
        if (currentLobby.Players.Count > 1) SetReadySignal();
        else SetWaitingSignals();
    }

    /// <summary>Reads the held lobby into <see cref="updatedLobby"/>; a failure leaves it empty (and says how).</summary>
    public async Task<ServicesError?> GetCurrentLobbyDataAsync()
    {
        var lobby = currentLobby;
        if (lobby == null) return null;
        (updatedLobby, var error) = await Link.ReadLobbyAsync(lobby.Id);
        return error;
    }

    public void OnLobbyDeleted() => SoftCloseLobby();

    /// <summary>The screen closed or left this lobby itself: there is nothing left to keep or to expire.</summary>
    public void Forget(string lobbyId)
    {
        if (currentLobby?.Id != lobbyId) return;
        currentLobby = null;
        CancelInvoke(nameof(RefreshLobbyData));
        _ = CloseEvents();
    }

    // ---------------------------------------------------------------- widget states

    public void SetWaitingSignals()
    {
        if (status != null) status.text = WaitingText;
        if (checkButtonAnimator != null)
        {
            checkButtonAnimator.enabled = false;
            checkButtonAnimator.gameObject.SetActive(false);
        }
        Show(checkButtonArrow, false);
    }

    public void SetReadySignal()
    {
        if (status != null) status.text = ReadyText;
        if (checkButtonAnimator != null)
        {
            checkButtonAnimator.gameObject.SetActive(true);
            checkButtonAnimator.enabled = true;
        }
        Show(checkButtonArrow, true);
    }

    public void SoftCloseLobby()
    {
        var held = currentLobby;
        currentLobby = null;
        CancelInvoke(nameof(RefreshLobbyData));
        Show(activeHostingPanel, false);
        if (status != null) status.text = CheckingText;
        if (checkButtonAnimator != null) checkButtonAnimator.enabled = false;
        Show(checkButtonArrow, false);
        // Only the lobby this waiter held: one the screen has joined or hosted since is none of its business.
        if (Control is { } control && held != null && control.currentLobby?.Id == held.Id) control.currentLobby = null;
        _ = CloseEvents();
    }

    public async void CloseLobby()
    {
        if (Main.Defer(CloseLobby)) return;
        CancelInvoke(nameof(RefreshLobbyData));
        await DestroyLobby();
    }

    public async Task DestroyLobby()
    {
        var lobby = currentLobby;
        if (lobby == null) return;
        currentLobby = null;
        _ = CloseEvents();
        try
        {
            var client = Link.Client ?? throw new ServicesException(ServicesError.Unreachable, "The game service is not connected.");
            // Kept by the link too: a delete sent as the game quits still finishes before the program ends.
            await Link.Track(client.DeleteLobbyAsync(lobby.Id));
            World.Log.Info($"Deleted lobby {lobby.Name} ({lobby.Id})");
        }
        catch (ServicesException e) when (e.Error is ServicesError.NotFound)
        {
            World.Log.Info($"Lobby {lobby.Name} ({lobby.Id}) had already closed");
        }
        catch (ServicesException e)
        {
            World.Log.Error($"Online lobby waiter: deleting lobby {lobby.Name} ({lobby.Id}) failed: {e.Message}");
            if (e.Error is not ServicesError.Forbidden) Link.DeleteWhenBack(lobby.Id);
        }
    }

    // Straight to the service: the game stops running frames after this, so nothing may wait for one.
    public override void OnApplicationQuit()
    {
        CancelInvoke(nameof(RefreshLobbyData));
        _ = DestroyLobby();
    }

    public override void OnDestroy() => _ = CloseEvents();

    async Task CloseEvents()
    {
        var subscription = lobbyEvents;
        lobbyEvents = null;
        subscribedLobbyId = "";
        if (subscription != null) await subscription.DisposeAsync();
    }

    static void Show(SceneObject? o, bool shown)
    {
        if (o != null && !o.IsDestroyed) o.SetActive(shown);
    }
}
