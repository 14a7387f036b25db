/*
 * Checks the fight camera, the component that switches its target and a pulsing hint by stepping a
 * small Rig world frame by frame. CameraFollow has two modes: without a target it centres between
 * both fighters and takes its zoom from their distance, and with one it follows that target's x.
 * Stage builds the shared scene in the first mode, and tests then set a target or remove a
 * fighter. The components act only as frames run, so frames must pass between a change and its
 * asserts.
 */
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Match;
using FossilFury.Game.Tests.Fighter;

namespace FossilFury.Game.Tests.Match;

public class CameraTests
{
    /// <summary>
    /// The fighters stand at equal distances from x = 0, so their midpoint is 0 for any gap. The
    /// camera starts away from there, at x = 5 with size 4, so the asserts can tell a framed camera
    /// from an untouched one.
    /// </summary>
    private static (Rig rig, CameraFollow follow, Camera cam, DinoGameManager gm, TestFighter a, TestFighter b) Stage(float apart)
    {
        var rig = new Rig();
        var a = rig.Fighter("A", -apart / 2, Rig.LeftTeam);
        var b = rig.Fighter("B", apart / 2, Rig.RightTeam);
        var gm = rig.world.CreateObject("Manager").AddComponent<DinoGameManager>();
        gm.fighter1 = a.control;
        gm.fighter2 = b.control;
        var camObject = rig.world.CreateObject("Camera");
        camObject.transform.position = new Vector3(5, 2.4f, -10);
        var cam = camObject.AddComponent<Camera>();
        cam.orthographicSize = 4;
        var follow = camObject.AddComponent<CameraFollow>();
        follow.gameManager = gm;
        return (rig, follow, cam, gm, a, b);
    }

    /// <summary>
    /// The second row stays above the minimum of 10: 66 / 3.3 = 20 is used as it is.
    /// </summary>
    [Theory]
    [InlineData(20, 10)]   // 20 / 3.3 is about 6, raised to the minimum
    [InlineData(66, 20)]
    public void Without_a_target_the_camera_frames_both_fighters(float apart, float size)
    {
        var (rig, _, cam, _, _, _) = Stage(apart);
        rig.Frames(1);
        Assert.Equal(size, cam.orthographicSize, 3);
        Assert.Equal(new Vector3(0, 2.4f, -10), cam.transform.position);
    }

    [Fact]
    public void Following_moves_only_x_and_keeps_the_zoom_set_while_framing()
    {
        // A gap of 40 gives a size of about 12.1, neither the starting 4 nor the minimum 10, so a
        // kept zoom is recognisable.
        var (rig, follow, cam, _, a, _) = Stage(40);
        rig.Frames(1);
        float framed = cam.orthographicSize;
        follow.target = a.root.transform;
        // The move cuts the gap from 40 to 13, which framing would turn into size 10, and the
        // raised y would show if the camera followed height.
        a.Place(7, 3);
        rig.Frames(1);
        Assert.Equal(new Vector3(7 + follow.distance, 2.4f, -10), cam.transform.position);
        Assert.Equal(framed, cam.orthographicSize);
    }

    [Fact]
    public void Framing_needs_both_fighters()
    {
        var (rig, _, cam, gm, _, _) = Stage(40);
        gm.fighter2 = null;
        rig.Frames(1);
        Assert.Equal(4, cam.orthographicSize);
        Assert.Equal(new Vector3(5, 2.4f, -10), cam.transform.position);
    }

    [Fact]
    public void Target_changer_cycles_and_a_single_entry_keeps_index_zero()
    {
        var (rig, follow, _, _, a, b) = Stage(10);
        var changer = rig.world.CreateObject("Changer").AddComponent<CameraTargetChanger>();
        changer.camFol = follow;
        changer.interval = 1;
        changer.targets = [a.root.transform, b.root.transform];
        rig.Frames(1);
        Assert.Same(a.root.transform, follow.target);
        rig.Frames(60); // mid-way through the second interval
        Assert.Same(b.root.transform, follow.target);
        // Passing the end of the two-entry list wraps round to the first.
        rig.Frames(50);
        Assert.Same(a.root.transform, follow.target);

        // The index is set back together with the shorter list, so it points at an existing entry.
        // Two seconds then span two intervals, each wrapping 0 to 0.
        changer.targets = [b.root.transform];
        changer.index = 0;
        rig.Seconds(2);
        Assert.Same(b.root.transform, follow.target);
        Assert.Equal(0, changer.index);
    }

    [Fact]
    public void An_empty_target_list_changes_nothing_and_says_so_once()
    {
        var (rig, follow, _, _, a, _) = Stage(10);
        follow.target = a.root.transform;
        var changer = rig.world.CreateObject("Changer").AddComponent<CameraTargetChanger>();
        changer.camFol = follow;
        changer.interval = 0.5f;
        // Two seconds hold about four intervals of 0.5 s, yet only one log line may appear.
        rig.Seconds(2);
        Assert.Same(a.root.transform, follow.target);
        Assert.Single(rig.world.Log.Lines, l => l.Message.Contains("no targets"));
    }

    [Fact]
    public void Circle_hint_above_its_maximum_grows_one_step_then_shrinks()
    {
        var rig = new Rig();
        var hint = rig.world.CreateObject("Hint");
        hint.transform.localScale = new Vector3(2.5f, 2.5f, 1);
        var pulse = hint.AddComponent<CircleHint>();
        rig.Frames(1);
        // The step is 0.03 per fiftieth of a second, scaled to the rig's frame time. The limit
        // turns the direction only after growing, so the scale goes 2.5, 2.5 + step, 2.5.
        float step = 0.03f * Rig.Dt * 50;
        Assert.Equal(2.5f + step, hint.transform.localScale.X, 5);
        Assert.False(pulse.enlarging);
        rig.Frames(1);
        Assert.Equal(2.5f, hint.transform.localScale.X, 5);
        Assert.Equal(1f, hint.transform.localScale.Z);
    }
}
