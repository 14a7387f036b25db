using System.Globalization;
using FossilFury.Engine;
using FossilFury.Game.Species;
using FossilFury.Game.Fighter;
using FossilFury.Game.Match;

namespace FossilFury.Game.Scenes.Fight;

/// <summary>
/// Replays in the fight scenes: every fight played here is recorded from its build (a fight left without a seed gets
/// one, so its random numbers come back the same), saved when its result is shown, and a queued replay is played
/// in the real fight scene with the replay's controls on top.
/// </summary>
public static class FightReplays
{
    /// <summary>The seed a fight is recorded with: its own, or one drawn now and given to the world.</summary>
    internal static MatchSetup Seeded(World world, MatchSetup setup)
    {
        if (setup.seed != null) return setup;
        int seed = world.Random.Range(1, int.MaxValue);
        world.Random.Reseed(seed);
        return setup with { seed = seed };
    }

    /// <summary>Wires a built fight scene: the recorder for a fight (<paramref name="setup"/> seeded), or the queued replay and its controls.</summary>
    internal static void Attach(World world, MatchSetup setup, FightScenes.Parts parts)
    {
        if (setup.left.driver != Driver.Replay)
        {
            var recorder = parts.manager.gameObject.AddComponent<FightRecorder>();
            recorder.record = FightRecord.Record(world, setup);
            recorder.startStep = world.Time.fixedStepCount;
            return;
        }
        parts.manager.isReplay = true;
        var desk = ReplayDesk.Of(world);
        var queued = desk.TakeQueued();
        if (queued == null)
        {
            world.Log.Warning("Replay: a replay's fight scene was built with no replay queued; it stands still");
            return;
        }
        var replay = FightReplay.Play(world, queued);
        parts.manager.replay = replay;
        ReplayDeck.Build(world, parts.win.root.transform.parent!, parts, replay, desk.watching?.info);
    }

    /// <summary>Plays <paramref name="record"/> in its fight scene; false (and why) when this game cannot play it.</summary>
    public static bool Watch(World world, FightRecord record, ReplayInfo info, out string? problem)
    {
        problem = Unplayable(world, record.setup);
        if (problem != null) return false;
        ReplayDesk.Of(world).Queue(record, info);
        MatchSetup.Hand(world, record.setup.DrivenBy(Driver.Replay));
        string scene = FightSetups.SceneOf(record.setup);
        var changer = FossilFury.Game.Shell.SceneChanger.Of(world);
        if (changer != null) changer.ChangeScene(scene);
        else world.Scenes.LoadScene(scene);
        return true;
    }

    /// <summary>Loads replay <paramref name="id"/> from the store and plays it; false (and why) when it cannot.</summary>
    public static bool Watch(World world, string id, out string? problem)
    {
        var store = ReplayDesk.Of(world).store;
        if (store == null)
        {
            problem = "Replays are not being saved on this device.";
            return false;
        }
        try
        {
            var (record, info) = store.Load(id);
            return Watch(world, record, info, out problem);
        }
        catch (ReplayFileException ex)
        {
            problem = ex.Message;
            return false;
        }
    }

    // A file of this version can still name a fighter or a mode this scene cannot build: it says so instead.
    private static string? Unplayable(World world, MatchSetup s)
    {
        var species = FighterLibrary.Of(world).Species;
        bool Bad(SideSetup side) => (uint)side.species >= (uint)species.Count
            || (uint)side.costume >= (uint)species[side.species].art.costumes.Count;
        if (s.mode == MatchMode.NetworkDuel) return "Replays of duels between two devices cannot be played yet.";
        if (Bad(s.left) || (s.right != null && Bad(s.right)) || (!s.IsArmy && s.right == null))
            return "This replay names a fighter this version of the game does not have.";
        if (s.IsLadder && (uint)s.level >= (uint)Shell.Ladder.Levels.Length) return "This replay names a ladder level this version of the game does not have.";
        return null;
    }

    /// <summary>"Level 3 · Rex vs Trike", "Army level 2 · Rex vs RAPTOR PACK", "Duel · Rex vs Stego".</summary>
    public static string Title(World world, MatchSetup s)
    {
        var species = FighterLibrary.Of(world).Species;
        string Name(SideSetup side) => (uint)side.species < (uint)species.Count ? species[side.species].name : "?";
        string level = (s.level + 1).ToString(CultureInfo.InvariantCulture);
        return s.mode switch
        {
            MatchMode.LadderArmy => $"Army level {level} · {Name(s.left)} vs {s.army?.title}",
            MatchMode.LadderSingle => $"Level {level} · {Name(s.left)} vs {(s.right != null ? Name(s.right) : "?")}",
            _ => $"Duel · {Name(s.left)} vs {(s.right != null ? Name(s.right) : "?")}",
        };
    }
}
