/*
 * Plays a whole online duel between two headless worlds in one process, against services started
 * for the test. Device builds a world whose duel is driven by a script; the host's script hands
 * out a join code, and only then is the guest's world built and given that code. One loop steps
 * both worlds until each shows a result, after which the test compares the winners and the logs.
 */
using System.Diagnostics;
using FossilFury.Engine;
using FossilFury.Game.Connectivity;
using FossilFury.Game.Scenes;
using FossilFury.Game.Scenes.NetDuel;
using FossilFury.Game.Scenes.Shell;
using FossilFury.Game.NetMatch;
using FossilFury.Game.Progression;
using FossilFury.Services.Client;

namespace FossilFury.Game.Tests.Connectivity;

/// <summary>The internet duel from the lobby screen to the fight's end, through the services' relay.</summary>
public sealed class RelayDuelTests
{
    static World Device(string address, OnlineDuelScript script, int seed, int character)
    {
        var world = new World(new WorldOptions { Seed = seed, RethrowExceptions = true });
        RecordingAudioOutput.AttachTo(world);
        GameSetup.Configure(world, withSounds: false);
        world.Prefs.SetInt(DuelSelection.IdKey(DuelSelection.PlayerPrefix), character);
        // The inner callback throws if it is ever called, so the duel cannot carry on with
        // services other than those at the address.
        OnlineLink.Configure(world, _ => OnlineServices.ConnectAsync(address, _ => throw new InvalidOperationException()));
        var settings = OnlineDuelSettings.Of(world);
        settings.script = script;
        settings.computerPlays = true;
        world.Scenes.LoadSceneNow(OnlineDuelScene.Name);
        return world;
    }

    [Fact]
    public async Task Two_devices_meet_in_a_lobby_and_fight_to_the_same_end_over_the_relay()
    {
        await using var services = await TestServices.StartAsync();
        string address = services.BaseAddress.ToString();
        var host = Device(address, OnlineDuelScript.Host, seed: 3, character: 0);
        var hostSettings = OnlineDuelSettings.Of(host);
        string code = "";
        // Cuts the fixed prefix off by length and keeps the rest. A non-empty code is what lets
        // the loop create the guest.
        hostSettings.say = line => code = line[OnlineDuelAutopilot.JoinCodeLine.Length..];
        World? guest = null;
        var worlds = new List<World> { host };
        var clock = Stopwatch.StartNew();
        double last = 0;
        // Null while another scene is active, so Over is false during the lobby and the loop goes
        // on.
        MultiplayerGameManager? Game(World w) => w.Scenes.activeSceneName == NetDuelScene.Name ? w.FindObjectOfType<MultiplayerGameManager>() : null;
        bool Over(World w) => Game(w) is { IsResultShown: true };
        while (guest == null || !(Over(host) && Over(guest)))
        {
            // What a player would be told: the lobby's line, the session's failure, an opponent gone.
            string? failed = worlds.Select(w => w.FindObjectOfType<OnlineLobbyControl>() is { problem.Length: > 0 } c ? c.problem
                    : w.FindObjectOfType<NetworkControl>()?.FailureText ?? (Game(w) is { IsAbandoned: true } ? "abandoned" : null))
                .FirstOrDefault(f => f != null);
            if (failed != null || clock.Elapsed > TimeSpan.FromMinutes(3))
                throw new Xunit.Sdk.XunitException($"The duel did not end ({failed ?? "time"}, {clock.Elapsed}). Host:\n" + string.Join("\n", host.Log.Lines.TakeLast(20))
                    + "\nGuest:\n" + (guest == null ? "" : string.Join("\n", guest.Log.Lines.TakeLast(20))));
            if (guest == null && code.Length > 0)
            {
                guest = Device(address, OnlineDuelScript.Join, seed: 4, character: 1);
                // Set after the scene is loaded but before the guest's first Frame, which runs
                // further down in this same pass.
                OnlineDuelSettings.Of(guest).joinCode = code;
                worlds.Add(guest);
            }
            // Until both fight, frames last the real time that passed, as in a window, so the lobby's polls and the
            // host's few seconds for the guest keep their real pace on a busy machine; the fight itself runs fast.
            bool meeting = guest == null || worlds.Any(w => Game(w) is not { initialized: true });
            double now = clock.Elapsed.TotalSeconds;
            // While meeting, a pass that took 0.25 s advances the game by only 0.1 s, and a very
            // short one by at least 1/240 s. Afterwards each pass counts as 1/60 s, however long
            // it really took.
            float dt = meeting ? (float)Math.Clamp(now - last, 1.0 / 240, 0.1) : 1f / 60f;
            last = now;
            foreach (var w in worlds)
            {
                w.Frame(dt);
                w.Input.NewFrame();
            }
            // Gives the services' threads time to run between polls; the fight skips the pause to
            // finish sooner.
            if (meeting) Thread.Sleep(2);
        }
        Assert.Equal(Game(host)!.player1Winner, Game(guest)!.player1Winner);
        Assert.False(Game(host)!.IsAbandoned || Game(guest)!.IsAbandoned);
        Assert.Contains(host.Log.Lines, l => l.Message.Contains("Duel session requested: host over the relay"));
        Assert.Contains(guest.Log.Lines, l => l.Message.Contains("Duel session requested: guest over the relay"));
        // Both links are closed here, before leaving the method disposes the services they are
        // connected to.
        await OnlineLink.Of(host).DisposeAsync();
        await OnlineLink.Of(guest).DisposeAsync();
    }
}
