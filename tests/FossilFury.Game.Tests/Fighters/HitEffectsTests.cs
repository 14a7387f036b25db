/*
 * Checks what a hit does to picture, time, camera and fighter colours. Scene builds a bare world
 * with a main camera, a CameraShake and a HitFeel whose two switches let a test isolate one
 * effect; the flash test uses a RexStage instead, since it needs a whole fighter. The tests call
 * Hit or TakeDamage directly, run frames, and compare the draw list, the clocks, the camera
 * position or the flash colours with values taken before the hit.
 */
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Effects;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Tests.Fighters;

public class HitEffectsTests
{
    private static (World world, HitFeel feel, CameraShake shake) Scene(bool hitStop = true, bool cameraShake = true)
    {
        var world = new World(new WorldOptions { Seed = 4, RethrowExceptions = true });
        var cam = world.CreateObject("Camera");
        cam.tag = Camera.MainCameraTag;
        cam.transform.position = new Vector3(1, 2, -10);
        cam.AddComponent<Camera>();
        var shake = cam.AddComponent<CameraShake>();
        var feel = world.CreateObject("Feel").AddComponent<HitFeel>();
        // Both switches are set before the first frame, so the feel object starts with the test's
        // choice already in place.
        feel.hitStop = hitStop;
        feel.cameraShake = cameraShake;
        world.Frame(1 / 60f);
        return (world, feel, shake);
    }

    [Fact]
    public void A_hit_stop_holds_the_picture_for_a_moment_of_real_time_and_leaves_game_time_alone()
    {
        var (world, feel, _) = Scene(cameraShake: false);
        // Something that moves every frame, as a fighter does.
        var mover = world.CreateObject("Mover");
        mover.AddComponent<SpriteRenderer>().sprite = new Sprite("dot", 2, 2, new byte[16], new Vector2(0.5f, 0.5f));
        // Reads the centre of the first item in the draw list as it would be painted, which during
        // a stop differs from the mover's transform. It relies on the dot being the first item
        // drawn.
        float DrawnX() => world.Rendering.BuildDrawList().Items[0].Corner(0.5f, 0.5f).X;
        void Frame()
        {
            mover.transform.position += new Vector3(0.1f, 0, 0);
            world.Frame(1 / 60f);
        }
        Frame();
        float before = DrawnX();
        double gameBefore = world.Time.timeAsDouble;
        long stepsBefore = world.Time.fixedStepCount;

        feel.Hit(1f);
        Assert.True(feel.IsStopping);
        float realStart = world.Time.unscaledTime;
        int frames = 0;
        float held = float.NaN;
        // The one-second limit in unscaled time keeps a stop that never ends from hanging the
        // test.
        while (feel.IsStopping && world.Time.unscaledTime - realStart < 1f)
        {
            Frame();
            frames++;
            Assert.Equal(1f, world.Time.timeScale);
            // The first picture after the hit (the one that shows it) holds.
            if (frames == 1) held = DrawnX();
            else if (feel.IsStopping) Assert.Equal(held, DrawnX());
        }
        // The mover advances 0.1 once before the first picture after the hit, so the held picture
        // is one step beyond the last one seen before it.
        Assert.Equal(before + 0.1f, held, 4);
        float lasted = world.Time.unscaledTime - realStart;
        Assert.InRange(lasted, feel.hitStopTime * 0.5f, feel.hitStopTime * 2.5f);
        // Game time and physics ran on as if nothing had happened: the full frames, every step.
        Assert.Equal(frames / 60.0, world.Time.timeAsDouble - gameBefore, 4);
        // Steps are 0.02 s long: 6 frames are 0.1 s, which is 5 steps. The tiny addend keeps a
        // quotient just under a whole number from losing a step, and the margin of one allows for
        // time already gathered towards a step when the hit came.
        long steps = (long)Math.Floor(frames / 60.0 / 0.02 + 1e-6);
        Assert.InRange(world.Time.fixedStepCount - stepsBefore, steps - 1, steps + 1);

        // Then the picture plays the frames it held back at double speed, never backwards, until it has caught up.
        float last = held;
        int catchUp = 0;
        while (world.Rendering.IsBehind && catchUp < 60)
        {
            Frame();
            catchUp++;
            float x = DrawnX();
            Assert.True(x >= last, "the picture never runs backwards");
            last = x;
        }
        // At double speed each frame wins back one held frame, so catching up takes about as many
        // frames as the stop lasted.
        Assert.InRange(catchUp, 1, frames + 2);
        Assert.Equal(mover.transform.position.X, DrawnX(), 4);

        // No stop under a pause or a slow-motion finish, whose speed is left alone.
        world.Time.timeScale = 0.25f;
        feel.Hit(3f);
        Assert.False(feel.IsStopping);
        Assert.Equal(0.25f, world.Time.timeScale);
    }

    [Fact]
    public void Camera_shake_dies_away_and_leaves_the_camera_where_it_was()
    {
        var (world, feel, shake) = Scene(hitStop: false);
        var home = shake.transform.position;
        feel.Hit(2f);
        Assert.Equal(1f, world.Time.timeScale);
        world.Frame(1 / 60f);
        Assert.NotEqual(home, shake.transform.position);
        float biggest = 0;
        // Runs 2 s of frames, long enough for the trauma to reach exactly zero, and keeps the
        // widest distance from home on the way.
        for (int i = 0; i < 120; i++)
        {
            world.Frame(1 / 60f);
            biggest = MathF.Max(biggest, Vector3.Distance(home, shake.transform.position));
        }
        Assert.InRange(biggest, 0.001f, shake.maxOffset * 1.5f);
        Assert.Equal(0, shake.Trauma);
        // One more frame with no trauma left lets the camera settle before its position is
        // compared.
        world.Frame(1 / 60f);
        Assert.True(Vector3.Distance(home, shake.transform.position) < 1e-4f, $"the camera stayed at {shake.transform.position}");
    }

    [Fact]
    public void With_both_switched_off_a_hit_changes_neither_time_nor_camera()
    {
        var (world, feel, shake) = Scene(hitStop: false, cameraShake: false);
        var home = shake.transform.position;
        feel.Hit(3f);
        world.Frame(1 / 60f);
        Assert.Equal(1f, world.Time.timeScale);
        Assert.Equal(home, shake.transform.position);
        Assert.Equal(0, feel.Stops);
    }

    [Fact]
    public void A_hit_taken_flashes_every_picture_of_the_fighter_bright_then_clear()
    {
        var s = new RexStage(gap: 6f);
        s.world.CreateObject("Feel").AddComponent<HitFeel>().hitStop = false;
        s.Seconds(0.2f);
        var flash = s.right.GetComponent<HitFlash>()!;
        var pictures = s.right.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
        // ToArray copies the colours now; a lazy query would read them again after the hit and
        // compare the tints with themselves.
        var tints = pictures.Select(p => p.color).ToArray();
        s.R.TakeDamage(100, 1);
        Assert.All(pictures, p => Assert.True(p.flashColor.a > 0.5f && p.flashColor.r > 0.9f));
        Assert.Equal(tints, pictures.Select(p => p.color)); // the tint is left alone
        s.Seconds(0.3f);
        Assert.All(pictures, p => Assert.Equal(Color.clear, p.flashColor));
        Assert.Equal(1, flash.Flashes);

        // On the shield the flash is dimmer.
        s.right.Duck();
        // No frame runs between ducking and the damage, so the shield has to count from the moment
        // Duck is called.
        s.R.TakeDamage(100, 1);
        Assert.All(pictures, p => Assert.InRange(p.flashColor.a, 0.01f, 0.5f));
    }
}
