/*
 * Runs the duel screen through the game's own setup, with a script in the settings acting as the
 * player. Game prepares a world and returns it with the host that steps it and the list of lines
 * the script says; Until then steps the given hosts together until a condition holds. Tests read
 * the join code from those lines, look up components in the world, and close each world's link at
 * the end.
 */
using System.Diagnostics;
using FossilFury.Engine;
using FossilFury.Game.Connectivity;
using FossilFury.Game.Scenes;
using FossilFury.Game.Scenes.Shell;
using FossilFury.Services.Client;

namespace FossilFury.Game.Tests.Connectivity;

/// <summary>The online duel screen as the game builds it, played by its autopilot in two worlds.</summary>
public sealed class OnlineDuelSceneTests
{
    static (World world, HeadlessHost host, List<string> said) Game(string address, OnlineDuelScript script, string code = "")
    {
        var world = new World(new WorldOptions { RethrowExceptions = true });
        GameSetup.Configure(world, withSounds: false);
        // The second factory throws, so a world that tries to start services of its own fails
        // instead of leaving the given address.
        OnlineLink.Configure(world, _ => OnlineServices.ConnectAsync(address, _ => throw new InvalidOperationException()));
        var said = new List<string>();
        var settings = OnlineDuelSettings.Of(world);
        // Script, code and output are set before the scene loads, so the screen finds them when it
        // is built.
        settings.script = script;
        settings.joinCode = code;
        settings.say = said.Add;
        world.Scenes.LoadSceneNow(OnlineDuelScene.Name);
        return (world, new HeadlessHost(world, buildDrawList: false), said);
    }

    /// <summary>
    /// Each round advances 1/30 s of game time but sleeps only 5 ms, so game time can run several
    /// times faster than the clock. The sleep leaves room for network replies, and the limit of 40
    /// s is real time.
    /// </summary>
    static void Until(Func<bool> done, string what, params HeadlessHost[] hosts)
    {
        var limit = Stopwatch.StartNew();
        while (!done())
        {
            if (limit.Elapsed > TimeSpan.FromSeconds(40)) throw new Xunit.Sdk.XunitException("Timed out waiting for " + what);
            foreach (var h in hosts) h.Step(1 / 30f);
            Thread.Sleep(5);
        }
    }

    [Fact]
    public async Task Enter_that_saves_the_name_over_the_host_panel_presses_nothing_behind_it()
    {
        await using var services = await TestServices.StartAsync();
        var (world, host, said) = Game(services.BaseAddress.ToString(), OnlineDuelScript.Host);
        Until(() => said.Count > 0, "the lobby", host);
        var control = world.FindObjectOfType<OnlineLobbyControl>()!;
        var field = world.FindObjectsOfType<InputField>(includeInactive: true).First(f => f.gameObject.name == "Name Field");
        Assert.True(field.gameObject.activeInHierarchy); // a first visit asks for the name, over the host's panel
        field.ActivateInputField();
        host.Step(1 / 30f);
        // Text and Enter arrive in the same frame, with the field already active from the step
        // before.
        world.Input.typedText.Append("Rexy");
        world.Input.SetKey(Key.Enter, true);
        for (int i = 0; i < 4; i++) host.Step(1 / 30f);
        world.Input.SetKey(Key.Enter, false);
        // One second of game time after the release, so that a button wrongly pressed behind the
        // field would show its effect on the lobby or panel.
        for (int i = 0; i < 30; i++) host.Step(1 / 30f);
        Assert.Equal("Rexy", world.Prefs.GetString(MultiplayerDataHandler.NameKey));
        Assert.True(control.currentLobby != null, string.Join("\n", world.Log.Lines.TakeLast(15)));
        Assert.True(control.hostPanel!.activeSelf);
        await OnlineLink.Of(world).DisposeAsync();
    }

    [Fact]
    public async Task A_scripted_host_says_its_code_and_a_scripted_guest_with_it_ends_on_one_relay_allocation()
    {
        await using var services = await TestServices.StartAsync();
        string address = services.BaseAddress.ToString();
        var (hw, hh, said) = Game(address, OnlineDuelScript.Host);
        Until(() => said.Count > 0, "the join code line", hh);
        Assert.Matches("^Join code: [A-Z0-9]{6}$", said[0]);
        // Cutting off the prefix leaves the six-character code, so the guest's world can be made
        // only after the host has spoken.
        var (gw, gh, _) = Game(address, OnlineDuelScript.Join, said[0]["Join code: ".Length..]);

        var hostStart = hw.FindObjectOfType<RelayDuelStart>()!;
        var guestStart = gw.FindObjectOfType<RelayDuelStart>()!;
        // Both worlds are stepped, because the guest can follow only once the host has started.
        Until(() => hostStart.hasRequest && guestStart.hasRequest, "both sides on the relay", hh, gh);
        Assert.True(hostStart.isHost);
        Assert.False(guestStart.isHost);
        // Equal ids show that the two sides meet on one allocation and did not each make their
        // own.
        Assert.Equal(hostStart.allocation!.AllocationId, guestStart.allocation!.AllocationId);
        Assert.Single(said);
        await OnlineLink.Of(hw).DisposeAsync();
        await OnlineLink.Of(gw).DisposeAsync();
    }
}
