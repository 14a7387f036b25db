/*
 * Checks which foe a fighter picks as its target and which way it then faces, where a positive x
 * scale means left. Line places a scanner at x 0 and foes around it. The choice and the turn
 * happen while a frame runs, so each test arranges positions or states first, steps a frame and
 * then reads target and scale. When no target is left, the facing follows the walking direction
 * instead.
 */
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Tests.Fighter;

public class TargetScanTests
{
    /// <summary>A scanner at x 0 with its eye on its own centre line, and foes of the other team at the given x.</summary>
    private static (Rig rig, TestFighter scanner, TestFighter[] foes) Line(params float[] foeXs)
    {
        var rig = new Rig();
        var scanner = rig.Fighter("Scanner", 0);
        // With the rig's usual eye at x -0.3, foes at -5 and 5 would be 4.7 and 5.3 away and could
        // not tie.
        scanner.control.eye!.transform.localPosition = new Vector3(0, 0.5f, 0);
        var foes = foeXs.Select((x, i) => rig.Fighter("Foe" + i, x, team: Rig.RightTeam)).ToArray();
        return (rig, scanner, foes);
    }

    [Fact]
    public void Foes_at_equal_distance_on_both_sides_tie_to_the_forward_one()
    {
        var (rig, scanner, foes) = Line(-5, 5);
        rig.Frames();
        // The scanner starts out facing left, yet the foe at +5 is expected, so forward here means
        // towards +x and not the way it faces.
        Assert.Same(foes[1].root, scanner.control.target);
        Assert.True(scanner.root.transform.localScale.X < 0); // faces right, towards it
    }

    [Fact]
    public void The_nearer_living_foe_wins_and_a_dead_one_in_front_is_passed_over()
    {
        var (rig, scanner, foes) = Line(-3, 6);
        rig.Frames();
        Assert.Same(foes[0].root, scanner.control.target);
        Assert.True(scanner.root.transform.localScale.X > 0);

        var (rig2, scanner2, foes2) = Line(-8, 3);
        // The dead foe at 3 is much nearer than the living one at -8, so distance alone would pick
        // the wrong one.
        foes2[1].control.isDead = true;
        rig2.Frames();
        Assert.Same(foes2[0].root, scanner2.control.target);
    }

    [Fact]
    public void Without_a_find_the_old_target_stays_even_out_of_the_eye_line()
    {
        var (rig, scanner, foes) = Line(4);
        rig.Frames();
        Assert.Same(foes[0].root, scanner.control.target);
        // At y 10 the foe is far above the eye, which is at y 1.5, so a new scan cannot find it
        // and only the kept target can explain the turn.
        foes[0].Place(-3, 10); // jumped high and crossed over
        rig.Frames();
        Assert.Same(foes[0].root, scanner.control.target);
        Assert.True(scanner.root.transform.localScale.X > 0); // still faced, now to the left
    }

    [Fact]
    public void When_the_only_foe_dies_the_fighter_faces_its_walk_and_keeps_its_facing_when_it_stops()
    {
        var (rig, scanner, foes) = Line(4);
        rig.Frames();
        float right = scanner.root.transform.localScale.X;
        Assert.True(right < 0);
        foes[0].control.isDead = true;
        rig.Frames();
        Assert.Null(scanner.control.target);
        Assert.Equal(right, scanner.root.transform.localScale.X); // left unchanged in the frame it is cleared

        // Freezing the body keeps the scanner at x 0 while it walks, so only its direction
        // changes.
        scanner.body.constraints = RigidbodyConstraints2D.FreezeAll;
        scanner.control.Walk(false);
        rig.Frames();
        Assert.Equal(-right, scanner.root.transform.localScale.X);
        scanner.control.Stop();
        rig.Frames();
        // Stopping leaves no direction to follow, and the last facing to the left remains.
        Assert.Equal(-right, scanner.root.transform.localScale.X);
    }

    [Fact]
    public void A_target_at_the_same_x_is_faced_to_the_left_and_a_destroyed_one_counts_as_none()
    {
        var rig = new Rig();
        var f = rig.Fighter("Rex", 0, facingRight: true);
        var above = rig.Fighter("Above", 0, team: Rig.RightTeam, y: 10);
        // Set by hand, because a foe this high above the eye line would not be found by scanning.
        f.control.target = above.root;
        rig.Frames();
        Assert.Equal(1, f.root.transform.localScale.X);

        rig.world.DestroyImmediate(above.root);
        f.control.direction = 1;
        rig.Frames();
        Assert.Null(f.control.target);
        // A destroyed target lets the walking direction decide within the same frame, unlike a
        // target that died, where the facing waits one frame.
        Assert.Equal(-1, f.root.transform.localScale.X);
    }

    [Fact]
    public void A_stunned_fighter_neither_scans_nor_turns()
    {
        var (rig, scanner, foes) = Line(4);
        // Locked before the first frame, so no earlier scan can have set a target. The foe at 4
        // would otherwise be chosen and turn the scanner right.
        scanner.control.Lock(10);
        rig.Frames();
        Assert.Null(scanner.control.target);
        Assert.True(scanner.root.transform.localScale.X > 0);
    }
}
