using FossilFury.Engine;
using FossilFury.Services.Client;

namespace FossilFury.Game.Connectivity;

/// <summary>The move from the lobby to a relay session: the region list and picker, the host's start (allocation,
/// join code published in the lobby), the guest's join by that code, and the end of the lobby work after it.</summary>
public sealed partial class OnlineLobbyControl
{
    public const int RelayMaxConnections = 4;
    public const float StopLobbyDelay = 5f;

    public Dropdown? RegionsDropdown;
    public RelayAllocation? hostAllocation;
    public Guid hostAllocationId;
    public RelayAllocation? joinAllocation;
    public Guid playerAllocationId;
    public string allocationRegion = "";
    public string joinCode = "n/a";
    public string autoSelectRegionName = "auto-select (QoS)";
    /// <summary>
    /// The region whose relay the host measured its half of the link to (the room screen); with the picker on
    /// "auto-select (QoS)" the start allocates there, so the figure the guests saw is the path they get.
    /// </summary>
    public string lobbyRegion = "";
    public List<RelayRegion> regions = new();
    public List<string> regionOptions = new();

    // The join code the guest has acted on: overlapping polls (and events) start the hand-over once.
    string handOverCode = "";

    // ---------------------------------------------------------------- regions

    public async Task GetRegions()
    {
        World.Log.Info("Host - Getting regions.");
        var client = await Link.ConnectAsync();
        var listed = await client.ListRegionsAsync();
        regions.Clear();
        regionOptions.Clear();
        foreach (var region in listed)
        {
            World.Log.Info(region.Id + ": " + region.Description);
            regionOptions.Add(region.Id);
            regions.Add(region);
        }
        UpdateRegionsUI();
    }

    public void UpdateRegionsUI()
    {
        var dropdown = RegionsDropdown;
        if (dropdown == null) return;
        dropdown.interactable = regions.Count > 0;
        dropdown.ClearOptions();
        var options = new List<string> { autoSelectRegionName };
        options.AddRange(regionOptions);
        if (allocationRegion.Length > 0 && regionOptions.Count == 0) options.Add(allocationRegion);
        dropdown.AddOptions(options);
        if (allocationRegion.Length > 0)
        {
            int at = options.IndexOf(allocationRegion);
            if (at >= 0) dropdown.SetValueWithoutNotify(at);
        }
    }

    /// <summary>The picked region's id, or a random listed one for "auto-select (QoS)"; null with no regions.</summary>
    public string? GetRegionOrQosDefault()
    {
        int v = RegionsDropdown?.value ?? 0;
        if (v != 0 && v - 1 < regions.Count) return regions[v - 1].Id;
        if (regions.Count == 0) return null;
        // The hosted lobby told its guests the link to this region's relay: the duel goes there.
        if (lobbyRegion.Length > 0 && regions.Exists(r => r.Id == lobbyRegion)) return lobbyRegion;
        return regions[World.Random.Range(0, regions.Count)].Id;
    }

    // ---------------------------------------------------------------- the host's start

    public async void HostStartGame()
    {
        if (Main.Defer(HostStartGame)) return;
        if (!isHost || currentLobby == null) return;
        Show(gameStartingPanel, true);
        try
        {
            await UpdateLobbyDataAsync(LobbyFormat.IsStarting, DataVisibility.Public, LobbyFormat.Yes);
            await GetAllocationRelay();
            await GetJoinCodeRelay();
            await UpdateLobbyDataAsync(LobbyFormat.JoinCode, DataVisibility.Public, joinCode);
        }
        catch (ServicesException e)
        {
            World.Log.Error("Online lobby: starting the game failed: " + e.Message);
            // The player may press start again: the lobby and the guest are still there.
            Show(gameStartingPanel, false);
            Tell(e);
            return;
        }
        if (IsDestroyed) return;
        if (hostAllocation != null) networkControl?.ConnectHostRelay(hostAllocation);
        Invoke(nameof(StopLobbyHost), StopLobbyDelay);
    }

    public async Task GetAllocationRelay()
    {
        World.Log.Info("Host - Creating an allocation.");
        string? chosen = GetRegionOrQosDefault();
        World.Log.Info("The chosen region is: " + (chosen ?? autoSelectRegionName));
        var client = await Link.ConnectAsync();
        // The chosen region is asked for; with none listed the relay service picks.
        var allocation = await client.CreateAllocationAsync(RelayMaxConnections, chosen);
        hostAllocation = allocation;
        hostAllocationId = allocation.AllocationId;
        allocationRegion = allocation.Region;
        World.Log.Info(string.Format("Host Allocation ID: {0}, region: {1}", hostAllocationId.ToString("D"), allocationRegion));
    }

    public async Task GetJoinCodeRelay()
    {
        World.Log.Info("Host - Getting a join code for my allocation. I would share that join code with the other players so they can join my session.");
        try
        {
            var client = await Link.ConnectAsync();
            joinCode = await client.GetJoinCodeAsync(hostAllocationId);
            World.Log.Info("Host - Got join code: " + joinCode);
        }
        catch (ServicesException e)
        {
            World.Log.Error(e.Message + "\n" + e.StackTrace);
        }
    }

    // ---------------------------------------------------------------- the guest's hand-over

    async void GuestHandOver(string code)
    {
        if (code == handOverCode) return;
        handOverCode = code;
        Show(gameStartingPanel, true);
        CancelInvoke(nameof(ClientRefreshCurrentLobbyData));
        await StopFollowingEvents();
        try { await LeaveLobbyTask(); }
        catch (ServicesException e)
        {
            // The relay is where the game goes on; a lobby left behind is the host's to delete.
            World.Log.Warning("Online lobby: leaving the lobby before the game failed: " + e.Message);
            currentLobby = null;
        }
        await JoinRelay(code);
        if (IsDestroyed) return;
        if (joinAllocation != null) networkControl?.ConnectClientRelay(joinAllocation);
        else
        {
            Show(gameStartingPanel, false);
            Say("Could not reach the host's game: the relay refused to join");
        }
        Invoke(nameof(StopLobbyClient), StopLobbyDelay);
    }

    public async Task JoinRelay(string getJoinCode)
    {
        World.Log.Info("Player - Joining host allocation using join code.");
        try
        {
            var client = await Link.ConnectAsync();
            var allocation = await client.JoinAllocationAsync(getJoinCode);
            joinAllocation = allocation;
            playerAllocationId = allocation.AllocationId;
            World.Log.Info("Player Allocation ID: " + playerAllocationId.ToString("D"));
        }
        catch (ServicesException e)
        {
            World.Log.Error(e.Message + "\n" + e.StackTrace);
        }
    }

    // ---------------------------------------------------------------- after the start

    public void StopLobbyHost()
    {
        if (isHost && currentLobby != null)
        {
            CancelInvoke(nameof(HostRefreshCurrentLobbyData));
            CloseLobby();
        }
        CancelInvoke(nameof(RefreshLobbyData));
    }

    public void StopLobbyClient()
    {
        if (!isHost && currentLobby != null)
        {
            CancelInvoke(nameof(ClientRefreshCurrentLobbyData));
            LeaveLobby();
        }
        CancelInvoke(nameof(RefreshLobbyData));
    }
}
