namespace FossilFury.Engine.Tests;

/// <summary>A frame clock (a replay's) decides how many world frames run for each host frame and how long each is;
/// none holds the world for one frame of no time; the step phase carries where the steps fall.</summary>
public class FrameClockTests
{
    private sealed class Script(params (int frames, float delta)[] plan) : IFrameClock
    {
        private int at = -1;
        public int FramesFor(float hostDelta) => plan[++at].frames;
        public float NextDelta() => plan[at].delta;
    }

    private sealed class Counter : Behaviour
    {
        public int updates, steps;
        public float time;
        public override void Update()
        {
            updates++;
            time += Time.deltaTime;
        }
        public override void FixedUpdate() => steps++;
    }

    [Fact]
    public void The_clock_runs_its_frames_for_the_hosts_and_holds_the_world_with_none()
    {
        var world = TestWorld.Create();
        var c = world.CreateObject("c").AddComponent<Counter>();
        world.Frame(0.02f); // started
        int updates = c.updates, steps = c.steps, hostFrames = world.Time.hostFrameCount;
        world.Time.frameClock = new Script((3, 0.02f), (0, 0), (1, 0.01f));

        world.Frame(1f / 60);
        Assert.Equal((updates + 3, steps + 3), (c.updates, c.steps));
        world.Frame(1f / 60);
        Assert.Equal((updates + 4, steps + 3), (c.updates, c.steps)); // held: one frame of no time, no step
        world.Frame(1f / 60);
        Assert.Equal(updates + 5, c.updates);
        Assert.Equal(hostFrames + 3, world.Time.hostFrameCount);

        // Half a step built up is kept as the phase; setting it back replays where the next step falls.
        world.Time.frameClock = null;
        double phase = world.Time.stepPhase;
        Assert.InRange(phase, 0.0099, 0.0101);
        world.Time.stepPhase = 5; // out of range is clamped to a whole step
        Assert.Equal(world.Time.fixedDeltaTime, world.Time.stepPhase, 5);
    }
}
