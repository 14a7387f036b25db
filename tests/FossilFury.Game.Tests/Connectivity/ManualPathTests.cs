/*
 * Checks the play-by-address side of NetworkDiscovery: how the own addresses are shown, how a
 * typed last part turns into a host or join request, and what is remembered in the prefs. Rig
 * attaches the labels, lists and input to a LanRig that has not started, then starts it and runs
 * one frame. The tests set the input, call one of the manual connect methods, step a frame and
 * read the resulting request from the rig's session.
 */
using FossilFury.Engine;
using FossilFury.Game.Connectivity;

namespace FossilFury.Game.Tests.Connectivity;

/// <summary>Playing by address: the panel's parts, the typed last part, and what a typed part starts.</summary>
public class ManualPathTests
{
    /// <summary>
    /// Passing the same prefs to two rigs imitates a restart of the game.
    /// </summary>
    private static LanRig Rig(string[] own, IPrefs? prefs = null)
    {
        // Held back from starting, so that the parts below are in place when the discovery first
        // runs.
        var rig = new LanRig(LanRig.Settings(own, "127.0.0.1", 9), prefs: prefs, start: false);
        var w = rig.world;
        Text Label(string n) => w.CreateObject(n).AddComponent<Text>();
        Dropdown Choice(string n) => w.CreateObject(n).AddComponent<Dropdown>();
        var d = rig.discovery;
        d.hostSegment3Text = Label("Host 3");
        d.hostSegment4Text = Label("Host 4");
        d.clientSegment3Text = Label("Join 3");
        d.hostSegmentLastDropdown = Choice("Host List");
        d.clientSegment3Dropdown = Choice("Join List");
        d.clientSegment4Input = w.CreateObject("Last").AddComponent<InputField>();
        // As the screen wires them.
        d.hostSegmentLastDropdown.onValueChanged.AddListener(_ => d.RefreshSelectionIndex());
        d.clientSegment3Dropdown.onValueChanged.AddListener(_ => d.RefreshSelectionIndex());
        rig.Start();
        rig.Frame();
        return rig;
    }

    /// <summary>
    /// The own address ends in 20, so typing 20 hosts on it, while 31 joins 127.0.1.31. Spaces are
    /// trimmed before the part is used and stored.
    /// </summary>
    [Theory]
    [InlineData("20", true, "127.0.1.20")]
    [InlineData("31", false, "127.0.1.31")]
    [InlineData(" 7 ", false, "127.0.1.7")]
    public void The_typed_last_part_hosts_on_the_own_address_or_joins_another(string typed, bool host, string address)
    {
        using var rig = Rig(["127.0.1.20"]);
        var d = rig.discovery;
        Assert.True(d.hostSegment3Text!.gameObject.activeSelf);
        Assert.False(d.hostSegmentLastDropdown!.gameObject.activeSelf);
        Assert.Equal(("1", "20", "1"), (d.hostSegment3Text.text, d.hostSegment4Text!.text, d.clientSegment3Text!.text));
        d.clientSegment4Input!.text = typed;
        d.ConnectClientManual();
        rig.Frame();
        Assert.Equal((host, address, "27777"), (rig.session.isHost, rig.session.ip, rig.session.port));
        Assert.Equal(typed.Trim(), rig.world.Prefs.GetString(NetworkDiscovery.LastJoinedKey));
    }

    /// <summary>
    /// Covers empty text, one above the top of the range, two parts, a negative number and letters.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("256")]
    [InlineData("1.2")]
    [InlineData("-1")]
    [InlineData("abc")]
    public void A_last_part_that_is_not_one_starts_nothing_and_says_why(string typed)
    {
        using var rig = Rig(["127.0.1.20"]);
        rig.discovery.clientSegment4Input!.text = typed;
        rig.discovery.ConnectClientManual();
        rig.Frame();
        Assert.False(rig.session.hasRequest);
        Assert.Contains("0 to 255", rig.discovery.status);
        // A refused part is not stored either, so the next start does not offer it.
        Assert.Equal("", rig.world.Prefs.GetString(NetworkDiscovery.LastJoinedKey));
    }

    [Fact]
    public void Two_own_addresses_offer_lists_with_the_second_chosen_and_the_last_part_survives_a_restart()
    {
        var prefs = new MemoryPrefs();
        // The block disposes the first rig before the second is built, so only the prefs link the
        // two.
        using (var rig = Rig(["127.0.5.2", "127.1.7.40"], prefs))
        {
            var d = rig.discovery;
            Assert.False(d.hostSegment3Text!.gameObject.activeSelf);
            Assert.True(d.clientSegment3Dropdown!.gameObject.activeSelf);
            Assert.Equal(["5 . 2", "7 . 40"], d.hostSegmentLastDropdown!.options.Select(o => o.text));
            Assert.Equal(["5", "7"], d.clientSegment3Dropdown.options.Select(o => o.text));
            Assert.Equal((1, 1, 1), (d.hostSegmentLastDropdown.value, d.hostSelectIndex, d.clientSelectIndex));
            // Nothing is stored yet, so the input starts with the last part of the chosen address,
            // 127.1.7.40.
            Assert.Equal("40", d.clientSegment4Input!.text);

            d.ConnectServerManual();
            rig.Frame();
            Assert.Equal((true, "127.1.7.40"), (rig.session.isHost, rig.session.ip));

            // The change reaches RefreshSelectionIndex through the listener added in Rig, and the
            // input is refilled from 127.0.5.2.
            d.clientSegment3Dropdown.value = 0;
            Assert.Equal("2", d.clientSegment4Input.text);
            d.clientSegment4Input.text = "77";
            d.ConnectClientManual();
            rig.Frame();
            // 77 differs from the own last part 2 on that address, so this joins instead of
            // hosting.
            Assert.Equal((false, "127.0.5.77"), (rig.session.isHost, rig.session.ip));
        }
        using var again = Rig(["127.0.5.2", "127.1.7.40"], prefs);
        // The stored 77 wins over the 40 that the first start filled in.
        Assert.Equal("77", again.discovery.clientSegment4Input!.text);
    }

    /// <summary>
    /// Part 4 takes everything after the third dot, so 1.2.3.4.5 gives 4.5, while part 5 gives just
    /// 5. Part 0 and a part beyond the end both give empty text.
    /// </summary>
    [Theory]
    [InlineData(1, "127.0.1.20", "127")]
    [InlineData(3, "127.0.1.20", "1")]
    [InlineData(4, "127.0.1.20", "20")]
    [InlineData(4, "1.2.3.4.5", "4.5")]
    [InlineData(5, "1.2.3.4.5", "5")]
    [InlineData(3, "1.2", "")]
    [InlineData(0, "1.2.3.4", "")]
    public void Address_parts_count_from_one_and_a_missing_part_is_empty(int segment, string address, string part) =>
        Assert.Equal(part, NetworkDiscovery.GetIPSegment(segment, address));
}
