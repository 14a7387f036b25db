/*
 * Checks how Rigidbody2D moves its object: gravity, forces, drag, constraints, kinematic and
 * unsimulated states, layers and resting contact. A test builds a world, adds bodies through
 * PhysicsScene, advances it with Steps and compares velocity and position with values worked out
 * by hand. Body and object are kept in step both ways: the simulation writes the transform, and a
 * transform moved by code moves the body. Expected values depend on one physics step of 0.02 s per
 * frame.
 */
using System.Numerics;

namespace FossilFury.Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// The frame time equals the physics step, so n frames run n steps. With another value the
    /// hand-worked numbers in these tests would no longer hold.
    /// </summary>
    private static void Steps(World w, int n) { for (int i = 0; i < n; i++) w.Frame(0.02f); }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Falls_with_the_gravity_scale_and_the_object_follows(float scale)
    {
        var w = TestWorld.Create();
        var rb = PhysicsScene.Body(w, "Box", new Vector2(0, 100), scale);
        Steps(w, 50);
        // 50 steps of 0.02 s make 1 s, so the speed is the acceleration itself: 0, 9.81 or 19.62
        // downwards for the three scales.
        Assert.Equal(-9.81f * scale, rb.velocity.Y, 2);
        // Semi-implicit Euler: the drop after n steps is g·h²·n(n+1)/2.
        float expectedDrop = 9.81f * scale * 0.02f * 0.02f * 50 * 51 / 2;
        Assert.Equal(100 - expectedDrop, rb.transform.position.Y, 2);
        Assert.Equal(rb.position.Y, rb.transform.position.Y, 4);
    }

    [Fact]
    public void Gravity_scale_changes_take_effect_in_flight()
    {
        var w = TestWorld.Create();
        var rb = PhysicsScene.Body(w, "Box", new Vector2(0, 100));
        Steps(w, 10);
        float vy = rb.velocity.Y;
        // With no gravity the speed gained so far must stay as it is; the body coasts and does not
        // stop.
        rb.gravityScale = 0;
        Steps(w, 10);
        Assert.Equal(vy, rb.velocity.Y, 4);
        rb.gravityScale = 2;
        Steps(w, 1);
        // One step at double gravity adds 2 × 9.81 × 0.02 = 0.3924 of downward speed.
        Assert.Equal(vy - 2 * 9.81f * 0.02f, rb.velocity.Y, 3);
    }

    [Fact]
    public void An_impulse_changes_the_velocity_at_once_and_a_force_over_one_step()
    {
        var w = TestWorld.Create();
        var rb = PhysicsScene.Body(w, "Box", Vector2.Zero, gravityScale: 0);
        rb.mass = 2;
        rb.AddForce(new Vector2(4, 0), ForceMode2D.Impulse);
        // No step has run yet: the impulse is divided by the mass on the call, 4 / 2 = 2.
        Assert.Equal(2f, rb.velocity.X, 4);

        var rb2 = PhysicsScene.Body(w, "Pushed", new Vector2(10, 0), gravityScale: 0);
        rb2.mass = 2;
        rb2.AddForce(new Vector2(4, 0));
        // A plain force only waits here. The next step turns it into 4 / 2 × 0.02 = 0.04.
        Assert.Equal(0f, rb2.velocity.X);
        Steps(w, 1);
        Assert.Equal(4f / 2 * 0.02f, rb2.velocity.X, 5);
        Steps(w, 3); // forces are cleared after the step they act in
        Assert.Equal(4f / 2 * 0.02f, rb2.velocity.X, 5);
        Assert.Equal(2f, rb.velocity.X, 4);
    }

    [Fact]
    public void A_force_added_in_a_frame_without_a_step_waits_for_the_next_step()
    {
        var w = TestWorld.Create();
        var rb = PhysicsScene.Body(w, "Box", Vector2.Zero, gravityScale: 0);
        rb.AddForce(new Vector2(1, 0));
        w.Frame(0.005f); // no step due yet
        rb.AddForce(new Vector2(1, 0));
        // 0.005 + 0.015 reaches the 0.02 s needed for one step. Both forces act in it, giving 2 ×
        // 0.02 = 0.04; if the frame without a step cleared forces, only 0.02 would be left.
        w.Frame(0.015f);
        Assert.Equal(2f * 0.02f, rb.velocity.X, 5);
    }

    [Fact]
    public void Drag_slows_the_body()
    {
        var w = TestWorld.Create();
        var rb = PhysicsScene.Body(w, "Box", Vector2.Zero, gravityScale: 0);
        rb.drag = 5;
        rb.velocity = new Vector2(10, 0);
        Steps(w, 1);
        // One step multiplies the speed by 1 − 0.02 × 5 = 0.9, so 10 becomes 9.
        Assert.Equal(10f * (1 - 0.02f * 5), rb.velocity.X, 3);
    }

    [Fact]
    public void Constraints_freeze_axes_and_rotation()
    {
        var w = TestWorld.Create();
        var rb = PhysicsScene.Body(w, "Box", new Vector2(1, 5));
        rb.constraints = RigidbodyConstraints2D.FreezePositionX | RigidbodyConstraints2D.FreezeRotation;
        // This push and the torque below act on the frozen axes and must have no effect, while
        // gravity still pulls the body down along the free Y axis.
        rb.AddForce(new Vector2(50, 0), ForceMode2D.Impulse);
        rb.AddTorque(100, ForceMode2D.Impulse);
        Steps(w, 20);
        Assert.Equal(1f, rb.transform.position.X, 5);
        Assert.True(rb.transform.position.Y < 5);
        Assert.Equal(0f, rb.rotation, 4);
        Assert.Equal(0f, rb.velocity.X);

        // A body without constraints shows that a torque does turn a body, so the zero rotation
        // above comes from the constraint.
        var free = PhysicsScene.Body(w, "Free", new Vector2(5, 5), gravityScale: 0);
        free.AddTorque(1, ForceMode2D.Impulse);
        Steps(w, 5);
        Assert.NotEqual(0f, free.rotation);
        Assert.NotEqual(0f, free.transform.eulerAngles.Z);
    }

    [Fact]
    public void Moving_the_object_by_code_teleports_the_body_and_keeps_its_velocity()
    {
        var w = TestWorld.Create();
        var rb = PhysicsScene.Body(w, "Box", Vector2.Zero, gravityScale: 0);
        rb.velocity = new Vector2(1, 0);
        Steps(w, 1);
        rb.transform.position = new Vector3(50, 7, 0);
        Steps(w, 1);
        // The step after the move starts from x = 50 and adds 1 × 0.02. The 0.02 travelled before
        // the move is gone.
        Assert.Equal(50.02f, rb.transform.position.X, 4);
        Assert.Equal(7f, rb.transform.position.Y, 4);
        Assert.Equal(1f, rb.velocity.X, 4);
    }

    [Fact]
    public void A_kinematic_body_ignores_gravity_and_forces_and_keeps_its_velocity()
    {
        var w = TestWorld.Create();
        var rb = PhysicsScene.Body(w, "Box", new Vector2(0, 3));
        rb.isKinematic = true;
        rb.velocity = new Vector2(1, 0);
        rb.AddForce(new Vector2(0, 100), ForceMode2D.Impulse);
        Steps(w, 50);
        Assert.Equal(new Vector2(1, 0), rb.velocity);
        // The set velocity alone moves it: 1 unit/s for 50 × 0.02 s is 1 unit, with Y unchanged
        // despite gravity and the impulse.
        Assert.Equal(1f, rb.transform.position.X, 3);
        Assert.Equal(3f, rb.transform.position.Y, 4);
        // Frozen in place, as a projectile that hit something.
        rb.velocity = Vector2.Zero;
        Steps(w, 5);
        Assert.Equal(1f, rb.transform.position.X, 3);
        // Back to dynamic, the body takes up gravity again without being set up anew.
        rb.isKinematic = false;
        Steps(w, 5);
        Assert.True(rb.velocity.Y < 0);
    }

    [Fact]
    public void A_body_that_is_not_simulated_stands_still_and_resumes_with_its_velocity()
    {
        var w = TestWorld.Create();
        var rb = PhysicsScene.Body(w, "Box", Vector2.Zero, gravityScale: 0);
        rb.velocity = new Vector2(2, 0);
        rb.simulated = false;
        Steps(w, 10);
        Assert.Equal(0f, rb.transform.position.X);
        // The ray runs along y = 0 through the box's place and must miss, since a body that is not
        // simulated is also left out of queries.
        Assert.False(w.Physics.Raycast(new Vector2(-5, 0), Vector2.UnitX));
        rb.simulated = true;
        Steps(w, 1);
        Assert.Equal(0.04f, rb.transform.position.X, 4);
    }

    [Fact]
    public void A_body_rests_on_the_ground()
    {
        var w = TestWorld.Create();
        PhysicsScene.Ground(w);
        var rb = PhysicsScene.Body(w, "Box", new Vector2(0, 3));
        Steps(w, 150);
        // The ground's top is at y = 0 and the box is one unit high, so its centre rests near 0.5.
        Assert.Equal(0.5f, rb.transform.position.Y, 1);
        Assert.Equal(0f, rb.velocity.Y, 2);
    }

    [Fact]
    public void Two_worlds_step_independently()
    {
        var a = TestWorld.Create();
        var b = TestWorld.Create();
        b.Physics.gravity = new Vector2(0, -1);
        var ra = PhysicsScene.Body(a, "Box", new Vector2(0, 10));
        var rbB = PhysicsScene.Body(b, "Box", new Vector2(0, 10));
        Steps(a, 50);
        // Only the first world has been stepped, so the second body must be exactly where it was
        // placed.
        Assert.Equal(10f, rbB.transform.position.Y);
        Steps(b, 50);
        Assert.Equal(-9.81f, ra.velocity.Y, 2);
        Assert.Equal(-1f, rbB.velocity.Y, 3);
        Assert.Equal(new Vector2(0, -9.81f), a.Physics.gravity);
    }

    [Fact]
    public void Layer_matrix_lets_ignored_layers_pass_through()
    {
        var w = TestWorld.Create();
        PhysicsScene.Ground(w, layer: 10);
        var passes = PhysicsScene.Body(w, "Ghost", new Vector2(-2, 2), layer: 8);
        var rests = PhysicsScene.Body(w, "Solid", new Vector2(2, 2), layer: 9);
        w.Physics.IgnoreLayerCollision(8, 10);
        // The pair is read back in reverse order, because ignoring 8 with 10 also means 10 with 8.
        Assert.True(w.Physics.GetIgnoreLayerCollision(10, 8));
        Assert.False(w.Physics.GetIgnoreLayerCollision(9, 10));
        Steps(w, 100);
        Assert.True(passes.transform.position.Y < -3);
        Assert.Equal(0.5f, rests.transform.position.Y, 1);

        // Changing the solid body's layer lets it fall too; restoring the pair stops the next one.
        rests.gameObject.layer = 8;
        Steps(w, 100);
        Assert.True(rests.transform.position.Y < -3);
        w.Physics.IgnoreLayerCollision(8, 10, false);
        var late = PhysicsScene.Body(w, "Late", new Vector2(6, 2), layer: 8);
        Steps(w, 100);
        Assert.Equal(0.5f, late.transform.position.Y, 1);
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Physics.IgnoreLayerCollision(32, 0));
    }

    [Fact]
    public void Bad_settings_are_refused()
    {
        var w = TestWorld.Create();
        var rb = PhysicsScene.Body(w, "Box", Vector2.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.mass = 0);
        // A zero mass throws, but an impulse holding NaN is ignored without an exception and
        // leaves the velocity at zero.
        rb.AddForce(new Vector2(float.NaN, 0), ForceMode2D.Impulse);
        Assert.Equal(Vector2.Zero, rb.velocity);
    }

    [Theory]
    [InlineData(0f, 1f, 4f)]
    [InlineData(7.7f, 1f, 4f)] // a tall wall far from the origin: the case a stale shape centroid got wrong
    [InlineData(7.7f, 4f, 1f)]
    [InlineData(-12f, 1f, 16f)]
    public void A_box_stops_a_body_wherever_it_stands(float wallX, float width, float height)
    {
        var w = TestWorld.Create();
        w.Physics.gravity = Vector2.Zero;
        var wall = w.CreateObject("Wall");
        wall.transform.position = new Vector3(wallX, 0, 0);
        wall.AddComponent<BoxCollider2D>().size = new Vector2(width, height);
        // The mover starts 3 units from the wall's centre on the side of the origin and heads away
        // from the origin. For the wall at −12 it starts at −9 and moves left.
        float side = wallX < 0 ? -1 : 1;
        var rb = PhysicsScene.Body(w, "Mover", new Vector2(wallX - side * 3, 0), gravityScale: 0);
        rb.velocity = new Vector2(side * 3f, 0);
        float closest = float.MaxValue;
        // 60 frames at 3 units/s cover 3.6 units, more than the 3 to the wall's centre, so a body
        // that was not stopped would end up past it.
        for (int i = 0; i < 60; i++)
        {
            w.Frame(0.02f);
            // The distance between centres, signed so that it turns negative once the mover is
            // past the wall's centre. The smallest value therefore also reveals a body that went
            // through.
            closest = MathF.Min(closest, side * (wallX - rb.transform.position.X));
        }
        // The unit box stops against the wall's face; it never passes into or through it.
        Assert.InRange(closest, (width + 1) / 2 - 0.05f, (width + 1) / 2 + 0.05f);
    }
}
