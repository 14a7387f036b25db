/*
 * Sets up a small arena and steps it for the fighter tests. The constructor configures the world
 * and its layers, builds ground and walls, places two Rex fighters under one parent and points
 * each at the other. Tests then give orders to left and right, move time on with Frames, Seconds
 * or Until, and read the outcome through State, the stats or the recorded audio.
 */
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Scenes;
using FossilFury.Game.Species;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Tests.Fighters;

/// <summary>Two Rex fighters from the real template on flat ground between two walls, run at 60 frames a second.</summary>
internal sealed class RexStage
{
    public const float Dt = 1f / 60f;

    public readonly World world;
    public readonly RecordingAudioOutput audio;
    public readonly FighterLibrary library;
    public readonly DinoControl left, right;
    public readonly SceneObject arena;

    public RexStage(int seed = 1, float gap = 3.0f, int leftCostume = 1, int rightCostume = 0)
    {
        world = new World(new WorldOptions { Seed = seed, RethrowExceptions = true });
        audio = RecordingAudioOutput.AttachTo(world);
        GameSetup.Configure(world);
        FighterLayers.Configure(world);
        library = FighterLibrary.Of(world);
        // The ground is 2 high and centred at -1, so its top is at 0, where the fighters are
        // placed.
        Solid("Ground", new Vector2(0, -1f), new Vector2(60, 2));
        // Walls 1 wide and centred at 8.5 on either side leave a floor from -8 to 8.
        Solid("Wall Left", new Vector2(-8.5f, 5), new Vector2(1, 12));
        Solid("Wall Right", new Vector2(8.5f, 5), new Vector2(1, 12));
        arena = world.CreateObject("Fighters");
        left = library.Place(library.Rex, leftCostume, "Left Rex", arena.transform, -gap / 2, 0, side: 0, faceRight: true);
        right = library.Place(library.Rex, rightCostume, "Right Rex", arena.transform, gap / 2, 0, side: 1, faceRight: false);
        // Targets can be set only once both fighters exist.
        left.target = right.gameObject;
        right.target = left.gameObject;
    }

    public DinoStats L => left.stats!;
    public DinoStats R => right.stats!;

    public string State(DinoControl c) => c.anim!.currentStateName;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) world.Frame(Dt);
    }

    /// <summary>
    /// Rounding matters because the division can fall just short of a whole number; a plain cast
    /// would then lose a frame.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Round(s / Dt));

    /// <summary>Runs until <paramref name="done"/> holds or <paramref name="seconds"/> pass; true if it held.</summary>
    public bool Until(Func<bool> done, float seconds)
    {
        // The cast drops any part of a frame. The condition is tested before each frame and once
        // more after the last, so a result reached on the final frame still counts.
        int n = (int)(seconds / Dt);
        for (int i = 0; i < n; i++)
        {
            if (done()) return true;
            world.Frame(Dt);
        }
        return done();
    }

    private void Solid(string name, Vector2 centre, Vector2 size)
    {
        var obj = world.CreateObject(name);
        obj.transform.position = new Vector3(centre, 0);
        obj.AddComponent<BoxCollider2D>().size = size;
    }
}
