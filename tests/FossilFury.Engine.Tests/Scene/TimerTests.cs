/*
 * Tests the delayed and repeating calls a behaviour schedules by method name, which run on the
 * world's scaled clock. Make gives each test a fresh world holding one Clock, whose methods append
 * to its calls list. A test schedules some of them, steps the world by hand and compares the list
 * or the tick count with what the elapsed game time should have produced. Nothing fires until a
 * frame is stepped, so scheduling has to come first.
 */
namespace FossilFury.Engine.Tests;

public class TimerTests
{
    private sealed class Clock : Behaviour
    {
        public readonly List<string> calls = new();
        public int ticks;
        public void Ping() => calls.Add($"ping@{World.Time.time:0.00}");
        public void Tick() { ticks++; calls.Add("tick"); }
        public void Once() => calls.Add("once");
        private void Hidden() => calls.Add("hidden");
        /// <summary>
        /// Schedules itself again from inside its own call with no delay. Were the new timer served
        /// in the same frame, that frame would never end.
        /// </summary>
        public void Rearm() { calls.Add("rearm"); Invoke(nameof(Rearm), 0); }
    }

    private static (World world, Clock clock) Make()
    {
        var world = TestWorld.Create();
        var clock = world.CreateObject("clock").AddComponent<Clock>();
        return (world, clock);
    }

    [Theory]
    [InlineData(1f, 1f, 1)]      // one second of frames at full speed fires a 1 s delay
    [InlineData(0.25f, 1f, 0)]   // a quarter speed needs four seconds
    [InlineData(0.25f, 4f, 1)]
    [InlineData(0f, 100f, 0)]    // time scale 0 stands still
    public void DelaysCountScaledGameTime(float timeScale, float realSeconds, int expectedCalls)
    {
        var (world, clock) = Make();
        world.Time.timeScale = timeScale;
        clock.Invoke(nameof(Clock.Once), 1f);
        // The extra 0.01 s rounds to one spare frame (1.01 s is 61 frames), so float error in the
        // summed frame times can't leave the delay just short.
        world.StepSeconds(realSeconds + 0.01f);
        Assert.Equal(expectedCalls, clock.calls.Count);
    }

    [Fact]
    public void RepeatingTimerCatchesUpTickByTickInOrderWithOthers()
    {
        var (world, clock) = Make();
        clock.InvokeRepeating(nameof(Clock.Tick), 0.01f, 0.01f);
        clock.Invoke(nameof(Clock.Ping), 0.025f);
        world.Frame(0.1f); // one long frame: ten ticks due, the ping between the second and third
        Assert.Equal(10, clock.ticks);
        Assert.Equal(new[] { "tick", "tick" }, clock.calls.Take(2));
        Assert.StartsWith("ping", clock.calls[2]);
    }

    [Fact]
    public void CancelByNameLeavesOtherTimers()
    {
        var (world, clock) = Make();
        clock.InvokeRepeating(nameof(Clock.Tick), 0.1f, 0.1f);
        clock.Invoke(nameof(Clock.Once), 0.5f);
        Assert.True(clock.IsInvoking(nameof(Clock.Tick)));
        clock.CancelInvoke(nameof(Clock.Tick));
        Assert.False(clock.IsInvoking(nameof(Clock.Tick)));
        Assert.True(clock.IsInvoking());
        world.StepSeconds(1f);
        Assert.Equal(new[] { "once" }, clock.calls);
        Assert.False(clock.IsInvoking());
    }

    [Fact]
    public void TimersDieWithTheirBehaviourButNotWhenDisabled()
    {
        var (world, clock) = Make();
        clock.InvokeRepeating(nameof(Clock.Tick), 0.1f, 0.1f);
        clock.enabled = false;
        // This is 33 frames, with ticks due at 0.1 to 0.5 s. Stopping half an interval past the
        // fifth keeps rounding from changing the count.
        world.StepSeconds(0.55f);
        Assert.Equal(5, clock.ticks);
        world.Destroy(clock.gameObject);
        // The count is taken after one more frame, so the destruction has been processed before
        // the silent second is measured.
        world.Step(1);
        int after = clock.ticks;
        world.StepSeconds(1f);
        Assert.Equal(after, clock.ticks);
        Assert.Equal(0, world.Timers.Count);
    }

    [Fact]
    public void PrivateMethodsResolveAndUnknownNamesFailWhenScheduled()
    {
        var (world, clock) = Make();
        // The name is a literal because a private method of a nested class is out of reach for
        // nameof here.
        clock.Invoke("Hidden", 0);
        world.Step(1);
        Assert.Equal(new[] { "hidden" }, clock.calls);
        var ex = Assert.Throws<MissingMethodException>(() => clock.Invoke("NoSuchMethod", 1f));
        Assert.Contains("NoSuchMethod", ex.Message);
        // A zero repeat interval is refused, since catching up on it would never advance past the
        // current time.
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.InvokeRepeating(nameof(Clock.Tick), 0, 0));
    }

    [Fact]
    public void ZeroDelayRescheduledFromATimerRunsOncePerFrame()
    {
        var (world, clock) = Make();
        clock.Invoke(nameof(Clock.Rearm), 0);
        world.Step(3);
        Assert.Equal(3, clock.calls.Count);
    }
}
