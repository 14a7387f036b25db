using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Scenes;
using FossilFury.Game.Scenes.Fight;
using FossilFury.Game.Fighter;
using FossilFury.Game.Match;

namespace FossilFury.Game.Tests.Match;

/// <summary>The fight's camera in the real scenes: both fighters of a fight of two stay on screen throughout.</summary>
public class FightFramingTests
{
    private const float Dt = 1f / 60f;

    /// <summary>How far any drawn part of <paramref name="fighter"/> reaches past the camera's view, in world units.</summary>
    internal static float Overhang(Camera cam, DinoControl fighter)
    {
        var view = cam.visibleWorldRect;
        float worst = 0;
        foreach (var r in fighter.GetComponentsInChildren<SpriteRenderer>())
        {
            if (!r.isActiveAndEnabled || r.sprite == null || r.color.a <= 0.05f) continue;
            var b = r.bounds;
            worst = MathF.Max(worst, MathF.Max(MathF.Max(view.min.X - b.min.X, b.max.X - view.max.X), b.max.Y - view.max.Y));
        }
        return worst;
    }

    [Theory]
    [InlineData(FightScenes.FightName, 3)]
    [InlineData(FightScenes.DuelDemoName, 8)]
    [InlineData(FightScenes.DuelDemoName, 21)]
    public void Both_fighters_stay_in_view_while_one_walks_away_and_while_they_fight(string scene, int seed)
    {
        var world = new World(new WorldOptions { Seed = seed, RethrowExceptions = true });
        RecordingAudioOutput.AttachTo(world);
        GameSetup.Configure(world);
        world.Input.screenSize = new Vector2(1920, 1080);
        world.Scenes.LoadSceneNow(scene);
        var host = new HeadlessHost(world);
        DinoGameManager? gm = null;
        float worst = 0;
        for (int i = 0; i < 60 * 40; i++)
        {
            // The player holds D for two seconds from the start: the opponent must not slide out on the right.
            world.Input.SetKey(Key.D, i is > 60 and < 180);
            host.Step(Dt);
            gm ??= world.FindObjectOfType<DinoGameManager>();
            if (gm?.IsStarted != true || gm.fighter1 == null || gm.fighter2 == null) continue;
            var cam = world.Rendering.mainCamera!;
            worst = MathF.Max(worst, MathF.Max(Overhang(cam, gm.fighter1), Overhang(cam, gm.fighter2)));
            if (gm.gameEnd && world.Time.timeScale == 1) break;
        }
        Assert.True(gm?.IsStarted, "the fight never started");
        Assert.True(worst < 0.3f, $"a fighter reached {worst:0.00} units past the edge of the view");
        Assert.Equal(0, world.Rendering.mainCamera!.GetComponent<FramingWatch>()!.FramesOut);
    }
}
