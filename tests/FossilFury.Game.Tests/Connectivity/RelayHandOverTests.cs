using FossilFury.Engine;
using FossilFury.Game.Connectivity;
using FossilFury.Services.Hosting;

namespace FossilFury.Game.Tests.Connectivity;

/// <summary>The host's start and the guest's hand-over to the relay, and the region picker.</summary>
public sealed class RelayHandOverTests
{
    static async Task<(OnlineRig host, OnlineRig guest)> PairAsync(EmbeddedServices services)
    {
        string address = services.BaseAddress.ToString();
        var h = new OnlineRig(address, "Rexy");
        var g = new OnlineRig(address, "Guesty");
        h.SignedIn(g);
        g.SignedIn(h);
        h.control.CreateLobby();
        h.StepUntil(() => h.control.currentLobby != null, "the lobby");
        string code = h.control.currentLobby!.LobbyCode!;
        g.control.JoinLobbyByCode(code.ToLowerInvariant());
        h.StepUntil(() => h.startButton.activeSelf, "the guest on the host panel", others: g);
        return (h, g);
    }

    [Fact]
    public async Task Start_publishes_the_join_code_and_both_sides_reach_one_allocation_once()
    {
        await using var services = await TestServices.StartAsync();
        var (h, g) = await PairAsync(services);
        await using var _h = h;
        await using var _g = g;
        var lobbyId = h.control.currentLobby!.Id;

        h.control.HostStartGame();
        h.StepUntil(() => h.startingPanel.activeSelf, "the host's starting panel");
        // The guest's panel turns to "starting" no later than the code arrives; the code then moves it to the relay.
        g.StepUntil(() => g.startingPanel.activeSelf, "the guest's starting panel", others: h);
        g.StepUntil(() => g.relay.clients.Count == 1 && h.relay.hosts.Count == 1, "both on the relay", others: h);
        var hostPlace = h.relay.hosts[0];
        var guestPlace = g.relay.clients[0];
        Assert.Equal(4, hostPlace.MaxConnections);
        Assert.Equal(hostPlace.AllocationId, guestPlace.AllocationId);
        Assert.NotEqual(hostPlace.ConnectionId, guestPlace.ConnectionId);
        Assert.Equal(hostPlace.AllocationId, h.control.hostAllocationId);
        Assert.Equal("local", h.control.allocationRegion);
        Assert.True(h.Logged($"Host Allocation ID: {hostPlace.AllocationId:D}, region: local"));
        Assert.True(h.Logged("Host - Got join code: " + h.control.joinCode));
        Assert.True(g.Logged("Player Allocation ID: " + guestPlace.AllocationId.ToString("D")));
        // The guest left the lobby before it joined the relay.
        Assert.Null(g.control.currentLobby);
        Assert.True(g.Logged("Left lobby "));

        // Later polls and events see the same code again: the hand-over is not repeated. Five seconds after the
        // start the host deletes the lobby and stops its list.
        h.StepFor(OnlineLobbyControl.StopLobbyDelay + 1, g);
        Assert.Single(g.relay.clients);
        Assert.Null(h.control.currentLobby);
        Assert.True(h.Logged($"({lobbyId})") && h.Logged("Deleted lobby "));
        Assert.False(h.control.IsInvoking(nameof(OnlineLobbyControl.RefreshLobbyData)));
        Assert.False(g.control.IsInvoking(nameof(OnlineLobbyControl.RefreshLobbyData)));
        using var check = services.CreateClient();
        await check.SignInAnonymouslyAsync();
        Assert.Empty(await check.QueryLobbiesAsync(LobbyFormat.ListQuery()));
    }

    [Theory]
    [InlineData(2, "north")] // the picker's second listed region
    [InlineData(1, "west")]
    [InlineData(0, null)] // auto-select: any listed one
    [InlineData(-1, null)] // no picker in the scene: any listed one
    public async Task The_region_picker_chooses_the_allocation_region(int picked, string? expected)
    {
        await using var services = await TestServices.StartAsync(o => o.Regions =
        [
            new RegionOption { Id = "west", Description = "West" },
            new RegionOption { Id = "north", Description = "North" },
            new RegionOption { Id = "east", Description = "East" },
        ]);
        Dropdown? dropdown = null;
        await using var h = new OnlineRig(services.BaseAddress.ToString(), "Rexy", configure: (c, _) =>
        {
            if (picked < 0) return;
            dropdown = c.gameObject.AddComponent<Dropdown>();
            c.RegionsDropdown = dropdown;
        });
        h.SignedIn();
        Assert.Equal(["west", "north", "east"], h.control.regionOptions);
        Assert.True(h.Logged("north: North"));
        if (dropdown != null)
        {
            Assert.Equal(["auto-select (QoS)", "west", "north", "east"], dropdown.options.Select(o => o.text));
            Assert.True(dropdown.interactable);
            dropdown.value = picked;
        }
        string listed = h.control.GetRegionOrQosDefault()!;
        if (expected != null) Assert.Equal(expected, listed);
        else Assert.Contains(listed, h.control.regionOptions);

        // The allocation is asked in that region, which the picker then shows.
        h.control.CreateLobby();
        h.StepUntil(() => h.control.currentLobby != null, "the lobby");
        h.control.HostStartGame();
        h.StepUntil(() => h.relay.hosts.Count == 1, "the host on the relay");
        Assert.Contains(h.control.allocationRegion, h.control.regionOptions);
        if (expected != null) Assert.Equal(expected, h.control.allocationRegion);
        Assert.True(h.Logged("The chosen region is: "));
    }
}
