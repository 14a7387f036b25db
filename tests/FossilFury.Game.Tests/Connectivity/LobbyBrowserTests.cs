using FossilFury.Engine;
using FossilFury.Game.Connectivity;

namespace FossilFury.Game.Tests.Connectivity;

/// <summary>The lobby browser's list: filtering, rows, duplicates, online rows, and which lobby a row joins.</summary>
public class LobbyBrowserTests
{
    /// <summary>
    /// Records what the browser asks for: joined stays -1 until a lobby is joined, and opened
    /// counts the calls to open the panel. The order of found decides the index of a code, and an
    /// unknown code gives -1.
    /// </summary>
    private sealed class FakeOnline : IOnlineLobbyRows
    {
        public List<string> found = [];
        public int joined = -1, opened;
        public int IndexOfLobby(string lobbyCode) => found.IndexOf(lobbyCode);
        public void JoinLobby(int index) => joined = index;
        public void OpenClosedLobbyPanel() => opened++;
    }

    /// <summary>
    /// Creates the rig unstarted, so that the list space, search field and empty panel are in place
    /// before the components become active. The caller owns the rig and must dispose of it.
    /// </summary>
    private static (LanRig rig, LobbyDisplayManager browser, InputField search, SceneObject empty) Browser()
    {
        var rig = new LanRig(LanRig.Settings(["127.0.0.1"], "127.0.0.1", 9), start: false);
        var b = rig.browser;
        b.lobbySpace = rig.world.CreateObject("Space").AddComponent<RectTransform>();
        b.lobbySpace.sizeDelta = new System.Numerics.Vector2(600, 0);
        b.searchField = rig.world.CreateObject("Search").AddComponent<InputField>();
        b.noLobbyPanel = rig.world.CreateObject("None");
        // With a lifetime of 0 the entries do not run out, so they are still listed after the test
        // has advanced the time.
        b.lanEntryLifetime = 0;
        rig.Start();
        rig.Frame();
        return (rig, b, b.searchField, b.noLobbyPanel);
    }

    [Fact]
    public void Rows_follow_the_filter_in_order_with_their_numbers_and_the_content_height()
    {
        var (rig, b, search, empty) = Browser();
        using var _ = rig;
        b.RefreshLobbyData();
        Assert.True(empty.activeSelf);
        Assert.Equal(0, b.lobbySpace!.sizeDelta.Y);

        foreach (var (name, last) in new[] { ("RexLover", 3), ("Raptor", 4), ("t-rex", 5), ("Stego", 6) })
            b.AddNewLobbyData(name, "127.0.0." + last, "7777");
        // The search ignores case and matches anywhere in the name: "rEx" finds "RexLover" and
        // "t-rex", but neither "Raptor" nor "Stego".
        search.text = "rEx";
        b.RefreshLobbyData();
        Assert.Equal(["RexLover", "t-rex"], b.lobbyDisplayData.Select(r => r.lobbyNameDisplay!.text));
        Assert.Equal(["1.", "2."], b.lobbyDisplayData.Select(r => r.lobbyNumberDisplay!.text));
        // Each row takes 100 in height, although the template is 90 high: two rows give 200, four
        // give 400 and none gives 0.
        Assert.Equal(200, b.lobbySpace.sizeDelta.Y);
        Assert.False(empty.activeSelf);

        search.text = "";
        b.RefreshLobbyData();
        Assert.Equal(4, b.lobbyDisplayData.Count);
        Assert.Equal(400, b.lobbySpace.sizeDelta.Y);
        search.text = "zzz";
        b.RefreshLobbyData();
        Assert.Empty(b.lobbyDisplayData);
        Assert.True(empty.activeSelf);

        // The rebuild runs by itself once a second.
        search.text = "";
        // No refresh is called here; 1.1 seconds in steps of 0.05 carry the list past its own
        // rebuild.
        rig.Advance(1.1f);
        Assert.Equal(4, b.lobbyDisplayData.Count);
    }

    [Fact]
    public void A_filtered_row_joins_the_room_it_shows()
    {
        var (rig, b, search, _) = Browser();
        using var __ = rig;
        b.AddNewLobbyData("Raptor", "127.0.0.4", "7777");
        b.AddNewLobbyData("Rex", "127.0.0.3", "7777");
        // The filter leaves Rex as row 0 although it was added second. Using the row number on the
        // unfiltered list would join Raptor at 127.0.0.4.
        search.text = "rex";
        b.RefreshLobbyData();
        b.lobbyDisplayData[0].lobbyJoinButton!.onClick.Invoke();
        Assert.Equal("127.0.0.3", rig.discovery.joiningIp);
        Assert.Equal("Joining Rex…", rig.discovery.status);
    }

    [Fact]
    public void Replies_arriving_on_many_threads_at_once_list_each_address_and_port_once()
    {
        var (rig, b, _, _) = Browser();
        using var __ = rig;
        // The 4000 calls cover ten addresses, 400 times each, on up to 8 threads. Every 97th call
        // also filters, so the list is read while others write to it.
        Parallel.For(0, 4000, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            b.AddNewLobbyData("Room " + i % 10, "127.0.0." + (i % 10), "7777");
            if (i % 97 == 0) b.FilterName();
        });
        // The same address on another port is another room.
        b.AddNewLobbyData("Room 0 again", "127.0.0.0", "7778");
        var all = b.Snapshot();
        Assert.Equal(11, all.Count);
        Assert.Equal(11, all.Select(e => (e.ipAddress, e.port)).Distinct().Count());
    }

    [Fact]
    public void Online_rows_show_the_host_and_the_joined_lobby_offers_its_check_button()
    {
        var (rig, b, _, _) = Browser();
        using var __ = rig;
        // The found order is the reverse of the order in which the rows are added, so a join by
        // row number instead of by lobby code would give 0 and not 1.
        var online = new FakeOnline { found = ["B", "A"] };
        b.onlineLobbyControl = online;
        var head = new Sprite("Head", 1, 1, new byte[4], new System.Numerics.Vector2(0.5f, 0.5f));
        // Answers only for id 2 with type 1, the values Ann's entry carries, so swapped arguments
        // would leave her without a picture.
        b.avatarSource = (id, type) => id == 2 && type == 1 ? head : null;
        b.AddNewOnlineLobbyData("A", "Ann", 2, 1, "");
        b.AddNewOnlineLobbyData("B", "Ben", 0, 0, "");
        b.AddNewOnlineLobbyData("C", "Ann", 3, 0, ""); // same name and code as Ann's: not listed twice
        b.RefreshLobbyData();
        Assert.Equal(["Ann", "Ben"], b.lobbyDisplayData.Select(r => r.lobbyNameDisplay!.text));
        Assert.Same(head, b.lobbyDisplayData[0].lobbyAvatarDisplay!.sprite);

        b.lobbyDisplayData[0].lobbyJoinButton!.onClick.Invoke();
        Assert.Equal(1, online.joined); // Ann's lobby is second among the found ones

        // Once the player is in a lobby no row offers to join, and only the row with the current
        // code shows its check button.
        b.currentLobbyCode = "B";
        b.RefreshLobbyData();
        var (ann, ben) = (b.lobbyDisplayData[0], b.lobbyDisplayData[1]);
        Assert.False(ann.lobbyJoinButton!.gameObject.activeSelf);
        Assert.False(ann.lobbyCheckButton!.gameObject.activeSelf);
        Assert.False(ben.lobbyJoinButton!.gameObject.activeSelf);
        Assert.True(ben.lobbyCheckButton!.gameObject.activeSelf);
        ben.lobbyCheckButton.onClick.Invoke();
        Assert.Equal(1, online.opened);
    }
}
