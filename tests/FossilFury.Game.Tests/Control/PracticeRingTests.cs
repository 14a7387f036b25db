/*
 * Loads the two lab scenes into a configured world and checks who drives each Rex. Both tests
 * start from Ring, which hands back the world and its ControlsLabRing, then run frames and compare
 * hit points or positions with values read beforehand. In one scene a DinoAI drives the second
 * fighter; in the duel that fighter has none and answers to the keyboard.
 */
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Scenes.Labs;
using FossilFury.Game.Control;

namespace FossilFury.Game.Tests.Control;

/// <summary>The practice ring with real Rex fighters: the computer opponent fights, the keys drive the player.</summary>
public class PracticeRingTests
{
    private static (World world, ControlsLabRing ring) Ring(string scene, int seed = 5)
    {
        var world = new World(new WorldOptions { Seed = seed, RethrowExceptions = true });
        FossilFury.Game.Scenes.GameSetup.Configure(world);
        world.Input.screenSize = new Vector2(1920, 1080);
        world.Scenes.LoadScene(scene);
        // One frame runs after the load, so the ring is looked up in a scene that has already
        // started.
        world.Frame(1 / 60f);
        return (world, world.FindObjectOfType<ControlsLabRing>()!);
    }

    [Fact]
    public void A_computer_rex_closes_in_and_lands_hits_on_a_player_who_stands_still()
    {
        var (world, ring) = Ring(ControlsLabScene.Name);
        var brain = ring.Two!.GetComponent<DinoAI>()!;
        brain.aggressiveness = 100;
        float start = ring.One!.stats!.maxHp;
        // 1200 frames of 1/60 s make up the 20 s limit; the loop ends early if the player falls,
        // which also leaves hit points below the start.
        for (int i = 0; i < 60 * 20 && !ring.One.isDead; i++) world.Frame(1 / 60f);
        Assert.True(ring.One.stats!.curHp < start, "the computer never landed a hit in 20 s");
        Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void In_the_duel_each_player_walks_their_own_rex_from_one_keyboard()
    {
        var (world, ring) = Ring(ControlsLabScene.DuelName);
        float x1 = ring.One!.transform.position.X, x2 = ring.Two!.transform.position.X;
        world.Input.SetKey(Key.A, true); // player 1 backs off to the left
        world.Input.SetKey(Key.Right, true); // player 2 backs off to the right
        for (int i = 0; i < 60; i++) world.Frame(1 / 60f);
        Assert.True(ring.One.transform.position.X < x1 - 0.5f);
        Assert.True(ring.Two.transform.position.X > x2 + 0.5f);
        Assert.Null(ring.Two.GetComponent<DinoAI>());
    }
}
