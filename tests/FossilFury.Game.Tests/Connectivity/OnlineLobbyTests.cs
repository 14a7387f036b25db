using System.Text.RegularExpressions;
using FossilFury.Game.Connectivity;
using FossilFury.Services.Client;

namespace FossilFury.Game.Tests.Connectivity;

/// <summary>The lobby's life between two (and three) game worlds through the real services.</summary>
public sealed class OnlineLobbyTests
{
    [Fact]
    public async Task Create_list_join_kick_rejoin_and_close_move_both_screens_along()
    {
        await using var services = await TestServices.StartAsync();
        string address = services.BaseAddress.ToString();
        await using var h = new OnlineRig(address, "Rexy", charId: 2, charType: 1);
        await using var g = new OnlineRig(address, "Guesty", charId: 1, charType: 0);
        await using var third = new OnlineRig(address, "Third");
        h.SignedIn(g, third);
        g.SignedIn(h, third);
        third.SignedIn(h, g);
        Assert.True(h.createButton.activeSelf, $"create {h.createButton.activeSelf} in hierarchy {h.createButton.activeInHierarchy} init {h.control.initialized} lobby {h.control.currentLobby} frames {h.host.frameCount}");

        // A fresh lobby: the host's own row, "-" for the guest, the wait button, no start or kick.
        h.control.CreateLobby();
        h.StepUntil(() => h.host2.text == "-", "the host panel");
        var lobby = h.control.currentLobby!;
        Assert.True(h.hostPanel.activeSelf);
        Assert.False(h.createButton.activeSelf);
        Assert.True(h.waitButton.activeSelf);
        Assert.False(h.startButton.activeSelf || h.kickButton.activeSelf || h.startPulse.enabled);
        Assert.Equal("Rexy", h.host1.text);
        Assert.Equal(lobby.LobbyCode, h.list.currentLobbyCode);

        // The lobby data as the format gives it: keys, values, visibilities and slots, in order.
        Assert.Equal([("Player Name", "Rexy", 1), ("Player Id", "2", 2), ("Player Type", "1", 3), ("Is Starting", "No", 4), ("Join Code", "", 5)],
            lobby.Data.Select(e => (e.Key, e.Value.Value, e.Value.Index)));
        Assert.All(lobby.Data.Values, e => Assert.Equal(DataVisibility.Public, e.Visibility));
        Assert.Equal(DataVisibility.Member, lobby.Players[0].Data["Ready"].Visibility);

        // The guest finds it with the host's name and fighter, and joins from the list.
        g.StepUntil(() => g.Rows.Any(r => r.code == lobby.LobbyCode), "the lobby in the guest's list", others: h);
        Assert.Contains(("Rexy", 2, 1, ""), g.Rows.Select(r => (r.name, r.charId, r.charType, r.joinCode)));
        // Joined through the browser's row, which finds the lobby by its code.
        var row = g.list.gameObject.AddComponent<LobbyDisplayData>();
        row.lobbyDisplayManager = g.list;
        row.SetData(0, g.list.Snapshot().Single(e => e.lobbyCode == lobby.LobbyCode));
        row.Join();
        g.StepUntil(() => g.client1.text == "Rexy", "the guest panel", others: h);
        Assert.Equal("Guesty", g.client2.text);
        Assert.True(g.clientPanel.activeSelf);
        h.StepUntil(() => h.host2.text == "Guesty", "the guest on the host panel", others: g);
        Assert.True(h.startButton.activeSelf && h.kickButton.activeSelf && h.startPulse.enabled);
        Assert.False(h.waitButton.activeSelf);

        // Full: a third device's list no longer shows it.
        int clearsBefore = third.Refreshes;
        third.StepUntil(() => third.Refreshes > clearsBefore + 1, "two more list refreshes", others: [h, g]);
        Assert.DoesNotContain(third.Rows, r => r.code == lobby.LobbyCode);

        // Kicked: the guest is back to browsing and told why.
        h.control.HostKickPlayer(1);
        g.StepUntil(() => g.control.currentLobby == null, "the kicked guest to leave", others: h);
        Assert.False(g.clientPanel.activeSelf);
        Assert.Equal("", g.list.currentLobbyCode);
        Assert.Equal(OnlineLobbyControl.Removed, g.control.problem);
        g.StepUntil(() => g.createButton.activeSelf, "the create button back", others: h);

        // Rejoined, then the host closes: the guest is told the host closed it.
        g.StepUntil(() => g.Rows.Any(r => r.code == lobby.LobbyCode), "the lobby listed again", others: h);
        g.control.JoinLobby(g.control.foundLobbies.FindIndex(l => l.Id == lobby.Id));
        h.StepUntil(() => h.host2.text == "Guesty", "the guest back", others: g);
        h.control.CloseLobby();
        g.StepUntil(() => g.control.currentLobby == null, "the guest to notice the close", others: h);
        Assert.Equal(OnlineLobbyControl.HostClosed, g.control.problem);
        Assert.False(h.hostPanel.activeSelf);
        Assert.True(h.Logged($"Deleted lobby {lobby.Name} ({lobby.Id})"));
        using var check = services.CreateClient();
        await check.SignInAnonymouslyAsync();
        Assert.Empty(await check.QueryLobbiesAsync(LobbyFormat.ListQuery()));
    }

    [Fact]
    public async Task The_default_lobby_name_is_one_per_screen()
    {
        await using var services = await TestServices.StartAsync();
        await using var h = new OnlineRig(services.BaseAddress.ToString(), "Rexy");
        Assert.Matches(new Regex("^LobbyHelloWorld[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$"), h.control.newLobbyName);
        Assert.NotEqual(h.control.newLobbyName, new OnlineLobbyControl().newLobbyName);
        h.SignedIn();
        h.control.CreateLobby();
        h.StepUntil(() => h.control.currentLobby != null, "the first lobby");
        var first = h.control.currentLobby!;
        h.control.CloseLobby();
        h.StepUntil(() => h.createButton.activeSelf, "the create button");
        h.control.CreateLobby();
        h.StepUntil(() => h.control.currentLobby is { } l && l.Id != first.Id, "the second lobby");
        Assert.Equal(first.Name, h.control.currentLobby!.Name);
    }
}
