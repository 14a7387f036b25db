/*
 * Checks that HeadlessHost runs a world frame by frame: it advances the clock, updates behaviours,
 * builds a draw list and calls the hooks around the frame. The first test keeps one host and world
 * throughout, so its expected times and frame counts add up from block to block. The second
 * records the order of the hooks with drawing turned off.
 */
using System.Numerics;

namespace FossilFury.Engine.Tests;

public class HeadlessHostTests
{
    private sealed class KeyCounter : Behaviour
    {
        public int presses, updates;
        public override void Update()
        {
            updates++;
            if (World.Input.GetKeyDown(Key.Space)) presses++;
        }
    }

    [Fact]
    public void StepsTheClockAndDrawsEachFrame()
    {
        var world = TestWorld.Create();
        var host = new HeadlessHost(world) { screenSize = new Vector2(800, 600) };
        var cam = world.CreateObject("Camera");
        cam.tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        var counter = world.CreateObject("counter").AddComponent<KeyCounter>();
        var sr = world.CreateObject("s").AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite("s", 10, 10, new byte[400], new Vector2(0.5f, 0.5f));

        host.Run(30, 1f / 60f);
        Assert.Equal(0.5f, world.Time.time, 3);
        Assert.Equal(30, host.frameCount);
        Assert.Equal(30, counter.updates);
        Assert.Single(host.lastDrawList!.Names());
        Assert.Equal(new Vector2(800, 600), host.lastDrawList!.screenSize);

        // 1 s in steps of 0.02 s makes 50 frames, on top of the 30 already run.
        host.RunSeconds(1f, 0.02f);
        Assert.Equal(1.5f, world.Time.time, 3);
        Assert.Equal(80, host.frameCount);

        world.Time.timeScale = 0.25f;
        // The time scale applies to the step: 0.1 × 0.25 adds 0.025 s to the 1.5 s so far.
        host.Step(0.1f);
        Assert.Equal(1.525f, world.Time.time, 3);

        // A press set before a step is seen by that frame only.
        world.Input.SetKey(Key.Space, true);
        // The key stays down for all three frames, but GetKeyDown is true only in the first.
        host.Run(3);
        Assert.Equal(1, counter.presses);

        Assert.Throws<ArgumentOutOfRangeException>(() => host.Step(float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => host.screenSize = Vector2.Zero);
    }

    [Fact]
    public void HooksAroundEachFrameAndDrawingOff()
    {
        var world = TestWorld.Create();
        var host = new HeadlessHost(world, buildDrawList: false);
        var seen = new List<string>();
        host.beforeFrame = h => seen.Add($"before {h.frameCount}");
        host.afterFrame = h => seen.Add($"after {h.frameCount}");
        host.Run(2);
        // frameCount goes up between the two hooks, so the first frame reads 0 before and 1 after.
        Assert.Equal(new[] { "before 0", "after 1", "before 1", "after 2" }, seen);
        Assert.Null(host.lastDrawList);
    }
}
