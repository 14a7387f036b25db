/*
 * Runs a whole fight of each mode headless with a log attached, then reads the JSON lines back and
 * checks that they tell a consistent story. The fight steps until a result line appears or about
 * 90 simulated seconds pass. The events are then walked in order, keeping each victim's last
 * logged hit points so that falls and the winner can be checked against the hits before them.
 */
using System.Text.Json;
using FossilFury.Engine;
using FossilFury.Game.Scenes;
using FossilFury.Game.Scenes.Fight;
using FossilFury.Game.Match;

namespace FossilFury.Game.Tests.Match;

public class FightLogTests
{
    private const float Dt = 1f / 60f;

    [Theory]
    [InlineData("single", 4)]
    [InlineData("army", 2)]
    [InlineData("duel", 7)]
    public void A_fight_is_logged_as_json_lines_hits_falls_and_its_result(string mode, int n)
    {
        var setup = ReplayTests.SetupOf(mode, n);
        var world = new World(new WorldOptions { Seed = 1, RethrowExceptions = true });
        GameSetup.Configure(world, withSounds: false);
        var text = new StringWriter();
        // Attached before the scene is built, so nothing from the fight's first step on is missed,
        // and detached before the text is read.
        using (FightLog.Attach(world, text))
        {
            FightScenes.Build(world, setup);
            for (int i = 0; i < (int)(90 / Dt) && !text.ToString().Contains("\"result\""); i++)
            {
                world.Frame(Dt);
                world.Input.NewFrame();
            }
        }
        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var events = lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // The result must be the last line and the only one of its kind, so a fight that ran out
        // of time fails here.
        Assert.Equal("result", events[^1].GetProperty("event").GetString());
        Assert.Single(events, e => e.GetProperty("event").GetString() == "result");

        string[] sides = mode == "army" ? ["left", "army "] : ["left", "right"];
        // A side ending in a space is a prefix followed by a number from 1 up, so "army 3" passes
        // and "army 0" does not; other sides must match exactly.
        bool Named(string? who) => who != null && sides.Any(s => s.EndsWith(' ') ? who.StartsWith(s) && int.Parse(who[s.Length..]) >= 1 : who == s);
        var hp = new Dictionary<string, float>();
        long lastStep = 0;
        foreach (var e in events)
        {
            long step = e.GetProperty("step").GetInt64();
            Assert.True(step >= lastStep, "steps run forwards");
            lastStep = step;
            switch (e.GetProperty("event").GetString())
            {
                case "hit":
                    var attacker = e.GetProperty("attacker").GetString();
                    var victim = e.GetProperty("victim").GetString()!;
                    Assert.True(Named(attacker) && Named(victim) && attacker != victim, $"hit by {attacker} on {victim}");
                    Assert.True(e.GetProperty("damage").GetSingle() >= 0);
                    // Overwritten at each hit, so it holds what the victim had left after the
                    // latest one.
                    hp[victim] = e.GetProperty("hp").GetSingle();
                    break;
                case "fall":
                    // A fall follows the hit that took the fighter's last hit points.
                    var who = e.GetProperty("fighter").GetString()!;
                    Assert.True(hp.TryGetValue(who, out var left) && left <= 0, $"{who} fell with {left} hp left");
                    break;
            }
        }
        Assert.Contains(events, e => e.GetProperty("event").GetString() == "hit");
        var winner = events[^1].GetProperty("winner").GetString();
        Assert.Contains(winner, new[] { "left", "right", "none" });
        // Army fights are left out because their victims are logged by number and there is no
        // "right" entry to look up.
        if (winner == "left" && mode != "army") Assert.True(hp["right"] <= 0);
    }
}
