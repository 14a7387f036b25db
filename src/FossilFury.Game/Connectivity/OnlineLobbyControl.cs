using System.Text.Json;
using FossilFury.Engine;
using FossilFury.Game.Progression;
using FossilFury.Services.Client;

namespace FossilFury.Game.Connectivity;

/// <summary>
/// The online duel screen: signs in anonymously, lists the open lobbies, hosts a two-player lobby or joins one,
/// shows both players with their names and fighters, and hands the pair over to a relay session. The lobby's
/// events refresh the panels at once; the polls stay as the fallback. Every failure that ends what the player
/// asked for is logged and said on screen in one plain line.
/// </summary>
public sealed partial class OnlineLobbyControl : Behaviour, IOnlineLobbyRows
{
    public const float ListDelay = 1f, ListRate = 1.05f, LobbyPollRate = 1.1f, HandBackPollRate = 1f;
    public const string DefaultNamePrefix = "LobbyHelloWorld";
    public const string UnknownPlayerName = "Player";

    // Set on the scene.
    public OnlineLobbyWaiter? onlineLobbyWaiter;
    public IRelaySessionStarter? networkControl;
    public LobbyDisplayManager? lobbyDisplayManager;
    public MultiplayerDataHandler? dataHandler;
    public SceneObject? createMatchButton;
    public SceneObject? hostPanel, clientPanel;
    public Text? hostPlayer1NameText, hostPlayer2NameText, clientPlayer1NameText, clientPlayer2NameText;
    public Image? hostPlayer1Avatar, hostPlayer2Avatar, clientPlayer1Avatar, clientPlayer2Avatar;
    public SceneObject? hostStartButton, hostKickButton, hostWaitButton;
    public Behaviour? hostStartButtonAnim;
    public SceneObject? gameStartingPanel;
    public DuelCharacterShower? duelCharacterShower;
    /// <summary>Where avatars come from when the shower has no fighters to show: a fighter's head by id and type.</summary>
    [NotCopied] public Func<int, int, Sprite?>? avatarSource;
    /// <summary>The one line that tells the player why something they asked for did not happen.</summary>
    public Text? problemText;
    public int maxPlayers = 2;
    public bool isPrivate;
    public string newLobbyName;

    // State.
    public Lobby? currentLobby;
    public Lobby? updatedLobby;
    public List<Lobby> foundLobbies = new();
    public LobbyPlayer loggedInPlayer = new();
    public bool initialized;
    public bool isHost;
    public string playerId = "Not signed in";
    /// <summary>The last line shown to the player ("" when none).</summary>
    public string problem = "";

    // How the last failed lobby read failed, so a poll can say why the lobby was lost.
    ServicesError? lastReadError;
    // Lobbies and players whose data this version cannot read, told once each.
    readonly HashSet<string> toldUnreadable = new();
    string lastListFailure = "";
    string lastListed = "";
    LobbyEventSubscription? events;
    string eventsLobbyId = "";

    public OnlineLobbyControl()
    {
        // One name per screen: every lobby this screen creates bears it.
        newLobbyName = DefaultNamePrefix + Guid.NewGuid().ToString("D");
    }

    OnlineLink Link => OnlineLink.Of(World);
    MainThreadContext Main => MainThreadContext.Of(World);

    /// <summary>Completed refreshes of the lobby list (tests wait on it rather than on time).</summary>
    public int listRefreshes;

    /// <summary>The player's name for two-device play (the stored one before the name panel has started).</summary>
    public string PlayerName()
    {
        string name = dataHandler is { multiplayerPlayerName.Length: > 0 } d ? d.multiplayerPlayerName : World.Prefs.GetString(MultiplayerDataHandler.NameKey);
        return name.Length > 0 ? name : UnknownPlayerName;
    }

    public int IndexOfLobby(string lobbyCode) => foundLobbies.FindIndex(l => l.LobbyCode == lobbyCode);

    // The name and fighter as they are now: a rename or another fighter chosen since the sign-in counts.
    PlayerOptions PlayerNow()
    {
        loggedInPlayer.Data = LobbyFormat.PlayerEntries(PlayerName(), SelectedId, SelectedType);
        return new PlayerOptions { Data = loggedInPlayer.Data };
    }

    int SelectedId => duelCharacterShower?.GetSelectedId() ?? 0;
    int SelectedType => duelCharacterShower?.GetSelectedType() ?? 0;
    public Sprite? CurrentAvatar => AvatarOf(SelectedId, SelectedType);
    public Sprite? AvatarOf(int id, int type) => duelCharacterShower?.GetCharacterAvatar(id, type) ?? avatarSource?.Invoke(id, type);

    // ---------------------------------------------------------------- start

    public override async void Start()
    {
        if (Main.Defer(Start)) return;
        Show(createMatchButton, false);
        Show(gameStartingPanel, false);
        Show(hostPanel, false);
        Show(clientPanel, false);
        // The list refresh runs whether or not the sign-in works; it is scheduled before the first await, so it
        // starts on time even while the services are still starting.
        CancelInvoke(nameof(RefreshLobbyData));
        InvokeRepeating(nameof(RefreshLobbyData), ListDelay, ListRate);
        try { await Initialize(); }
        catch (Exception e)
        {
            World.Log.Error("Online lobby: initialisation failed", e);
            Tell(e);
        }
    }

    public override void Update()
    {
        if (initialized && currentLobby == null)
        {
            Show(createMatchButton, true);
            Show(isHost ? hostPanel : clientPanel, false);
        }
        else Show(createMatchButton, false);
    }

    public async void RetryInitialization()
    {
        if (Main.Defer(RetryInitialization)) return;
        try
        {
            await Initialize();
            Say("");
        }
        catch (Exception e)
        {
            World.Log.Error("Online lobby: initialisation failed", e);
            Tell(e);
        }
    }

    public async Task Initialize()
    {
        await Link.ConnectAsync();
        loggedInPlayer = await GetPlayerFromAnonymousLoginAsync();
        playerId = loggedInPlayer.Id;
        await GetRegions();
        loggedInPlayer.Data = LobbyFormat.PlayerEntries(PlayerName(), SelectedId, SelectedType);
        initialized = true;
    }

    public async Task<LobbyPlayer> GetPlayerFromAnonymousLoginAsync()
    {
        var client = await Link.ConnectAsync();
        if (!client.IsSignedIn)
        {
            World.Log.Info("Trying to log in a player ...");
            await client.SignInAnonymouslyAsync();
            if (!client.IsSignedIn)
                throw new InvalidOperationException("Player was not signed in successfully; unable to continue without a logged in player");
        }
        World.Log.Info("Player signed in as " + client.PlayerId);
        return new LobbyPlayer { Id = client.PlayerId! };
    }

    // ---------------------------------------------------------------- the list

    public async void RefreshLobbyData()
    {
        if (Main.Defer(RefreshLobbyData)) return;
        try
        {
            await RefreshLobbiesTask();
            listRefreshes++;
            lastListFailure = "";
        }
        catch (ServicesException e)
        {
            // Once per kind of failure in a row, not once a second.
            if (e.Message == lastListFailure) return;
            lastListFailure = e.Message;
            World.Log.Error("Online lobby: the lobby list failed: " + e.Message);
        }
    }

    public async Task RefreshLobbiesTask()
    {
        var client = Link.Client ?? throw new ServicesException(ServicesError.Unreachable, "The game service is not connected.");
        var results = await client.QueryLobbiesAsync(LobbyFormat.ListQuery());
        if (IsDestroyed) return;
        foundLobbies = results.ToList();
        // A list that the LAN scan also feeds keeps its rooms: only the online entries are replaced.
        if (lobbyDisplayManager is { holdsLanRooms: true } mixed) mixed.ClearOnlineLobbyData();
        else lobbyDisplayManager?.ClearLobbyData();
        if (foundLobbies.Count == 0) return;
        // Said when the list changes, not every second while it stands still.
        string listed = JsonSerializer.Serialize(foundLobbies, ServicesJson.Options);
        if (listed != lastListed) World.Log.Info("Found lobbies:\n" + listed);
        lastListed = listed;
        foreach (var lobby in foundLobbies)
        {
            if (LobbyFormat.ReadHost(lobby, out var why) is not { } host)
            {
                TellUnreadable("lobby " + lobby.Id, why);
                continue;
            }
            lobbyDisplayManager?.AddNewOnlineLobbyData(lobby.LobbyCode ?? "", host.name, host.charId, host.charType, host.joinCode);
        }
    }

    // ---------------------------------------------------------------- create and join

    public async void CreateLobby()
    {
        if (Main.Defer(CreateLobby)) return;
        try { await CreateLobbyTask(); }
        catch (ServicesException e)
        {
            World.Log.Error("Online lobby: creating the lobby failed: " + e.Message);
            Tell(e);
            return;
        }
        if (currentLobby == null || IsDestroyed) return;
        SetCurrentLobbyCode(currentLobby.LobbyCode ?? "");
        Show(hostPanel, true);
        onlineLobbyWaiter?.SetUpWaiter();
        CancelInvoke(nameof(HostRefreshCurrentLobbyData));
        InvokeRepeating(nameof(HostRefreshCurrentLobbyData), 0, LobbyPollRate);
        isHost = true;
        Say("");
        FollowEvents();
    }

    public async Task CreateLobbyTask()
    {
        var client = await Link.ConnectAsync();
        var request = new CreateLobbyRequest
        {
            Name = newLobbyName,
            MaxPlayers = maxPlayers,
            IsPrivate = isPrivate,
            Data = LobbyFormat.LobbyEntries(PlayerName(), SelectedId, SelectedType),
            Player = PlayerNow(),
        };
        currentLobby = await client.CreateLobbyAsync(request);
        World.Log.Info($"Created new lobby {currentLobby.Name} ({currentLobby.Id})");
    }

    public async void JoinLobby(int index)
    {
        if (Main.Defer(() => JoinLobby(index))) return;
        try { await JoinLobbyTask(index); }
        catch (ServicesException e)
        {
            World.Log.Error("Online lobby: joining the lobby failed: " + e.Message);
            Tell(e);
            return;
        }
        Joined();
    }

    public async Task JoinLobbyTask(int index)
    {
        if (index < 0 || index >= foundLobbies.Count) return;
        var client = await Link.ConnectAsync();
        currentLobby = await client.JoinLobbyByIdAsync(foundLobbies[index].Id, PlayerNow());
        World.Log.Info($"Joined lobby {currentLobby.Name} ({currentLobby.Id})");
    }

    /// <summary>Joins a lobby by the code its host gave (a private lobby is found no other way).</summary>
    public async void JoinLobbyByCode(string code)
    {
        if (Main.Defer(() => JoinLobbyByCode(code))) return;
        code = code.Trim().ToUpperInvariant();
        if (code.Length == 0)
        {
            Say("Type the lobby's code first");
            return;
        }
        try
        {
            var client = await Link.ConnectAsync();
            currentLobby = await client.JoinLobbyByCodeAsync(code, PlayerNow());
            World.Log.Info($"Joined lobby {currentLobby.Name} ({currentLobby.Id})");
        }
        catch (ServicesException e)
        {
            World.Log.Error($"Online lobby: joining the lobby {code} failed: " + e.Message);
            Tell(e);
            return;
        }
        Joined();
    }

    void Joined()
    {
        if (currentLobby == null || IsDestroyed) return;
        SetCurrentLobbyCode(currentLobby.LobbyCode ?? "");
        Show(clientPanel, true);
        CancelInvoke(nameof(ClientRefreshCurrentLobbyData));
        InvokeRepeating(nameof(ClientRefreshCurrentLobbyData), 0, LobbyPollRate);
        isHost = false;
        handOverCode = "";
        Say("");
        FollowEvents();
    }

    // ---------------------------------------------------------------- reading and updating

    public async Task GetCurrentLobbyDataAsync()
    {
        var lobby = currentLobby;
        if (lobby == null) return;
        (updatedLobby, lastReadError) = await Link.ReadLobbyAsync(lobby.Id);
    }

    public async Task UpdateLobbyDataAsync(string key, DataVisibility visibility, string value)
    {
        var lobby = currentLobby;
        if (lobby == null) return;
        try
        {
            var client = Link.Client ?? throw new ServicesException(ServicesError.Unreachable, "The game service is not connected.");
            updatedLobby = await client.UpdateLobbyAsync(lobby.Id, LobbyFormat.OneEntry(playerId, key, visibility, value));
            World.Log.Info("Lobby updated: " + updatedLobby.Name);
        }
        catch (ServicesException e)
        {
            World.Log.Error("Error updating lobby: " + e.Message);
        }
    }

    // ---------------------------------------------------------------- the host's poll

    public async void HostRefreshCurrentLobbyData()
    {
        if (Main.Defer(HostRefreshCurrentLobbyData)) return;
        if (currentLobby == null)
        {
            SoftCloseLobby();
            return;
        }
        var polled = currentLobby;
        await GetCurrentLobbyDataAsync();
        // Closed, left or handed on while the read was out: its answer is about a lobby this screen no longer holds.
        if (IsDestroyed || currentLobby?.Id != polled.Id) return;
        if (updatedLobby == null)
        {
            // The services went away: the lobby is forgotten here and deleted once they answer again.
            if (lastReadError is ServicesError.Unreachable or ServicesError.Timeout)
            {
                Link.DeleteWhenBack(polled.Id);
                Say(NoConnection);
            }
            else Say("Your lobby has closed");
            SoftCloseLobby();
            return;
        }
        currentLobby = updatedLobby;
        Link.KeepAlive(currentLobby.Id);
        ShowHostPanel(currentLobby);
    }

    void ShowHostPanel(Lobby lobby)
    {
        SetText(hostPlayer1NameText, PlayerName());
        ShowAvatar(hostPlayer1Avatar, CurrentAvatar);
        if (lobby.Players.Count > 1)
        {
            Show(hostStartButton, true);
            Show(hostKickButton, true);
            var guest = lobby.Players[1];
            SetText(hostPlayer2NameText, LobbyFormat.NameOf(guest, UnknownPlayerName));
            if (LobbyFormat.ReadMember(guest, out var why) is { } member) ShowAvatar(hostPlayer2Avatar, AvatarOf(member.charId, member.charType));
            else
            {
                TellUnreadable("player " + guest.Id, why);
                Hide(hostPlayer2Avatar);
            }
            Show(hostWaitButton, false);
            if (hostStartButtonAnim != null) hostStartButtonAnim.enabled = true;
        }
        else
        {
            Show(hostStartButton, false);
            Show(hostKickButton, false);
            SetText(hostPlayer2NameText, "-");
            Hide(hostPlayer2Avatar);
            Show(hostWaitButton, true);
            if (hostStartButtonAnim != null) hostStartButtonAnim.enabled = false;
        }
    }

    // ---------------------------------------------------------------- the guest's poll

    public async void ClientRefreshCurrentLobbyData()
    {
        if (Main.Defer(ClientRefreshCurrentLobbyData)) return;
        if (currentLobby == null)
        {
            SoftLeaveLobby();
            return;
        }
        var polled = currentLobby;
        await GetCurrentLobbyDataAsync();
        if (IsDestroyed || currentLobby?.Id != polled.Id) return;
        if (updatedLobby == null)
        {
            Say(lastReadError switch
            {
                ServicesError.NotFound => HostClosed,
                ServicesError.Forbidden => Removed,
                ServicesError.Unreachable or ServicesError.Timeout => NoConnection,
                _ => "The lobby could not be read",
            });
            SoftLeaveLobby();
            return;
        }
        currentLobby = updatedLobby;
        var lobby = currentLobby;
        if (lobby.Players.Count <= 1 || lobby.Players[1].Id != playerId)
        {
            // No longer in it: kicked, or the host left and took the lobby with it.
            Say(lobby.Players.Any(p => p.Id == playerId) ? HostClosed : Removed);
            SoftLeaveLobby();
            return;
        }
        SetText(clientPlayer2NameText, PlayerName());
        ShowAvatar(clientPlayer2Avatar, CurrentAvatar);
        var host = lobby.Players[0];
        SetText(clientPlayer1NameText, LobbyFormat.NameOf(host, UnknownPlayerName));
        if (LobbyFormat.ReadMember(host, out var why) is { } member) ShowAvatar(clientPlayer1Avatar, AvatarOf(member.charId, member.charType));
        else
        {
            TellUnreadable("player " + host.Id, why);
            Hide(clientPlayer1Avatar);
        }
        lobby.Data.TryGetValue(LobbyFormat.IsStarting, out var starting);
        if (starting?.Value == LobbyFormat.Yes) Show(gameStartingPanel, true);
        lobby.Data.TryGetValue(LobbyFormat.JoinCode, out var code);
        if (code is { Value: { Length: > 0 } joinCode }) GuestHandOver(joinCode);
    }

    // ---------------------------------------------------------------- kick, leave, close

    public async void HostKickPlayer(int index)
    {
        if (Main.Defer(() => HostKickPlayer(index))) return;
        var lobby = currentLobby;
        if (lobby == null || index < 0 || index >= lobby.Players.Count) return;
        try
        {
            var client = await Link.ConnectAsync();
            await client.RemovePlayerAsync(lobby.Id, lobby.Players[index].Id);
        }
        catch (ServicesException e)
        {
            World.Log.Error("Online lobby: removing the player failed: " + e.Message);
            Tell(e);
        }
    }

    public async void LeaveLobby()
    {
        if (Main.Defer(LeaveLobby)) return;
        SetCurrentLobbyCode("");
        Show(clientPanel, false);
        Hide(clientPlayer1Avatar);
        Hide(clientPlayer2Avatar);
        CancelInvoke(nameof(ClientRefreshCurrentLobbyData));
        // Started before anything is awaited: the lobby it leaves is the one held now.
        var leaving = LeaveLobbyTask();
        await StopFollowingEvents();
        try { await leaving; }
        catch (ServicesException e)
        {
            World.Log.Error("Online lobby: leaving the lobby failed: " + e.Message);
            Tell(e);
        }
    }

    public async Task LeaveLobbyTask()
    {
        var lobby = currentLobby;
        if (lobby == null) return;
        var client = await Link.ConnectAsync();
        try { await Link.Track(client.RemovePlayerAsync(lobby.Id, playerId)); }
        catch (ServicesException e) when (e.Error is ServicesError.NotFound)
        {
            // Already gone (the host closed it): this device is out of it all the same.
        }
        World.Log.Info($"Left lobby {lobby.Name} ({lobby.Id})");
        // By id: a poll that was out while this left may have put a fresh copy of the same lobby in its place.
        if (currentLobby?.Id == lobby.Id) currentLobby = null;
    }

    public async void CloseLobby()
    {
        if (Main.Defer(CloseLobby)) return;
        await CloseLobbyTask();
    }

    /// <summary>The host's close as a task, for a caller that must know the lobby is gone before it goes on.</summary>
    public async Task CloseLobbyTask()
    {
        isHost = false;
        SetCurrentLobbyCode("");
        Show(hostPanel, false);
        Hide(hostPlayer1Avatar);
        Hide(hostPlayer2Avatar);
        CancelInvoke(nameof(HostRefreshCurrentLobbyData));
        // Started before anything is awaited: the lobby it deletes is the one held now.
        var deleting = DestroyLobby();
        await StopFollowingEvents();
        await deleting;
    }

    public async Task DestroyLobby()
    {
        var lobby = currentLobby;
        if (lobby == null) return;
        // Forgotten here at once: a lobby this device cannot delete now is deleted when the services answer again,
        // and meanwhile the player can host or join another.
        currentLobby = null;
        string id = lobby.Id, name = lobby.Name;
        if (onlineLobbyWaiter is { IsDestroyed: false } waiter) waiter.Forget(id);
        try
        {
            var client = Link.Client ?? throw new ServicesException(ServicesError.Unreachable, "The game service is not connected.");
            await Link.Track(client.DeleteLobbyAsync(id));
            World.Log.Info($"Deleted lobby {name} ({id})");
        }
        catch (ServicesException e) when (e.Error is ServicesError.NotFound)
        {
            World.Log.Info($"Lobby {name} ({id}) had already closed");
        }
        catch (ServicesException e)
        {
            World.Log.Error($"Online lobby: deleting lobby {name} ({id}) failed: {e.Message}");
            if (e.Error is ServicesError.Unreachable or ServicesError.Timeout or ServicesError.RateLimited or ServicesError.ServerError)
                Link.DeleteWhenBack(id);
        }
    }

    public void SoftLeaveLobby()
    {
        Show(clientPanel, false);
        currentLobby = null;
        SetCurrentLobbyCode("");
        CancelInvoke(nameof(ClientRefreshCurrentLobbyData));
        _ = StopFollowingEvents();
    }

    public void SoftCloseLobby()
    {
        Show(hostPanel, false);
        currentLobby = null;
        SetCurrentLobbyCode("");
        CancelInvoke(nameof(HostRefreshCurrentLobbyData));
        _ = StopFollowingEvents();
    }

    public void OpenClosedLobbyPanel() => Show(isHost ? hostPanel : clientPanel, true);

    // Straight to the service: the game stops running frames after this, so nothing may wait for one.
    public override void OnApplicationQuit()
    {
        CancelInvoke(nameof(RefreshLobbyData));
        if (!isHost && currentLobby != null)
        {
            CancelInvoke(nameof(ClientRefreshCurrentLobbyData));
            _ = LeaveLobbyTask();
        }
    }

    public override void OnDestroy()
    {
        StopLobbyClient();
        _ = StopFollowingEvents();
        // A host leaving the screen takes its lobby along unless the waiter keeps it; after a start the guest still
        // has its few seconds to read the join code.
        if (!isHost || currentLobby == null) return;
        var lobby = currentLobby;
        if (onlineLobbyWaiter is { IsDestroyed: false, isWaitingAway: true } w && w.currentLobby?.Id == lobby.Id) return;
        var delay = IsInvoking(nameof(StopLobbyHost)) ? TimeSpan.FromSeconds(StopLobbyDelay) : TimeSpan.Zero;
        Link.DeleteLater(lobby.Id, delay);
        World.Log.Info($"Lobby {lobby.Name} ({lobby.Id}) closes with the screen");
    }

    // ---------------------------------------------------------------- lobby events

    /// <summary>Starts the host's poll again, as the lobby waiter does when it hands a kept lobby back.</summary>
    public void StartHostPoll(float delay, float rate)
    {
        CancelInvoke(nameof(HostRefreshCurrentLobbyData));
        InvokeRepeating(nameof(HostRefreshCurrentLobbyData), delay, rate);
        FollowEvents();
    }

    // The lobby's events refresh the panel at once instead of at the next poll.
    async void FollowEvents()
    {
        var lobby = currentLobby;
        if (lobby == null || lobby.Id == eventsLobbyId || Link.Client is not { } client) return;
        await StopFollowingEvents();
        eventsLobbyId = lobby.Id;
        var main = MainThreadContext.Of(World);
        try
        {
            var log = World.Log;
            var options = new LobbyEventOptions
            {
                // Back after a drop: what was missed meanwhile shows at once, as an event would have shown it.
                OnResync = l => main.Post(() => OnLobbyEvent(new LobbyEvent { Type = LobbyEventType.LobbyDataChanged, LobbyId = l.Id })),
                OnGaveUp = e => log.Warning("Online lobby: the lobby's events stopped, polling only: " + e.Message),
            };
            var subscription = await client.SubscribeToLobbyEventsAsync(lobby.Id, e => main.Post(() => OnLobbyEvent(e)), options);
            if (IsDestroyed || eventsLobbyId != lobby.Id) { await subscription.DisposeAsync(); return; }
            events = subscription;
        }
        catch (ServicesException e)
        {
            // The polls still notice every change, a little later.
            World.Log.Warning("Online lobby: no lobby events, polling only: " + e.Message);
            if (eventsLobbyId == lobby.Id) eventsLobbyId = "";
        }
    }

    async Task StopFollowingEvents()
    {
        var subscription = events;
        events = null;
        eventsLobbyId = "";
        if (subscription != null) await subscription.DisposeAsync();
    }

    void OnLobbyEvent(LobbyEvent e)
    {
        if (IsDestroyed || currentLobby == null || e.LobbyId != currentLobby.Id) return;
        if (e.Type == LobbyEventType.ServiceStopping) return; // the next poll tells
        if (isHost) HostRefreshCurrentLobbyData();
        else ClientRefreshCurrentLobbyData();
    }

    // ---------------------------------------------------------------- what the player is told

    public const string NoConnection = "No connection to the game service";
    public const string HostClosed = "The host closed the lobby";
    public const string Removed = "The host removed you from the lobby";
    public const string Full = "The lobby is full";

    /// <summary>The line for a failure of the services.</summary>
    public static string Describe(Exception e) => e switch
    {
        ServicesException { Error: ServicesError.Unreachable or ServicesError.Timeout } => NoConnection,
        ServicesException { Error: ServicesError.Full } => Full,
        ServicesException { Error: ServicesError.NotFound } => "That lobby is no longer open",
        ServicesException { Error: ServicesError.RateLimited } => "The game service is busy: try again in a moment",
        ServicesException { Error: ServicesError.Forbidden } => "The game service did not allow that",
        ServicesException s => "The game service refused: " + s.Message,
        _ => "The online duel could not start: " + e.Message,
    };

    void Tell(Exception e) => Say(Describe(e));

    void Say(string line)
    {
        problem = line;
        if (line.Length > 0) World.Log.Info("Online lobby says: " + line);
        if (problemText == null) return;
        problemText.text = line;
        problemText.gameObject.SetActive(line.Length > 0);
    }

    void TellUnreadable(string what, string? why)
    {
        if (toldUnreadable.Add(what))
            World.Log.Warning($"Online lobby: {what} was made by another version and is left out: {why}");
    }

    // ---------------------------------------------------------------- widgets

    void SetCurrentLobbyCode(string code)
    {
        if (lobbyDisplayManager != null) lobbyDisplayManager.currentLobbyCode = code;
    }

    static void Show(SceneObject? o, bool shown)
    {
        if (o != null && !o.IsDestroyed) o.SetActive(shown);
    }

    static void SetText(Text? t, string s)
    {
        if (t != null) t.text = s;
    }

    static void ShowAvatar(Image? image, Sprite? sprite)
    {
        if (image == null) return;
        image.sprite = sprite;
        image.gameObject.SetActive(true);
    }

    static void Hide(Image? image) => image?.gameObject.SetActive(false);
}
