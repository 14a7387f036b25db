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
        public void Rearm() { calls.Add("rearm"); Invoke(nameof(Rearm), 0); }
        public void A() => calls.Add("A");
        public void B() => calls.Add("B");
        public void C() => calls.Add("C");
        public void StopMe() { calls.Add("stop"); CancelInvoke(nameof(StopMe)); }
        public void StopOnce() { calls.Add("stopOnce"); CancelInvoke(nameof(Once)); }
        public void Look() => calls.Add($"look:{IsInvoking(nameof(Look))}");
        public void Speed()
        {
            calls.Add("speed");
            if (calls.Count != 2) return;
            CancelInvoke(nameof(Speed));
            InvokeRepeating(nameof(Speed), 0.5f, 0.5f);
        }
        public int steps;
        public float? slowDownTo;
        public readonly List<float> deltas = new();
        public override void FixedUpdate() => steps++;
        public override void Update()
        {
            deltas.Add(World.Time.deltaTime);
            if (slowDownTo is float s) { World.Time.timeScale = s; slowDownTo = null; }
        }
        public override void OnDisable() => Invoke(nameof(Once), 0);
        public override void OnDestroy() => InvokeRepeating(nameof(Tick), 0, 1);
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
        world.StepSeconds(0.55f);
        Assert.Equal(5, clock.ticks);
        world.Destroy(clock.gameObject);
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
        clock.Invoke("Hidden", 0);
        world.Step(1);
        Assert.Equal(new[] { "hidden" }, clock.calls);
        var ex = Assert.Throws<MissingMethodException>(() => clock.Invoke("NoSuchMethod", 1f));
        Assert.Contains("NoSuchMethod", ex.Message);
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

    [Fact]
    public void DueCallsRunEarliestFirstWithTiesInSchedulingOrder()
    {
        var (world, clock) = Make();
        clock.Invoke(nameof(Clock.B), 0.05f);
        clock.Invoke(nameof(Clock.A), 0.05f);
        clock.Invoke(nameof(Clock.C), 0.03f);
        clock.InvokeRepeating(nameof(Clock.Tick), 0.05f, 1f);
        world.Frame(0.1f);
        Assert.Equal(new[] { "C", "B", "A", "tick" }, clock.calls);
    }

    [Fact]
    public void CancellingFromInsideARunningTimerStopsItAndOthersDueInTheSameRun()
    {
        var (world, clock) = Make();
        clock.InvokeRepeating(nameof(Clock.StopMe), 0.01f, 0.01f); // ten due in this frame: cancels itself at the first
        clock.Invoke(nameof(Clock.StopOnce), 0.02f);
        clock.Invoke(nameof(Clock.Once), 0.03f);                    // due in the same run, cancelled before its turn
        world.Frame(0.1f);
        world.Frame(0.1f);
        Assert.Equal(new[] { "stop", "stopOnce" }, clock.calls);
        Assert.False(clock.IsInvoking());
    }

    [Fact]
    public void IsInvokingTurnsFalseAsTheLastOneShotRunsButStaysTrueForRepeats()
    {
        var (world, clock) = Make();
        clock.Invoke(nameof(Clock.Look), 0);
        world.Step(1);
        clock.InvokeRepeating(nameof(Clock.Look), 0, 1);
        world.Step(1);
        Assert.Equal(new[] { "look:False", "look:True" }, clock.calls);
        Assert.True(clock.IsInvoking(nameof(Clock.Look)));
        clock.CancelInvoke();
        Assert.False(clock.IsInvoking());
    }

    [Fact]
    public void TimersScheduledWhileTheOwnerIsBeingDestroyedDoNotOutliveIt()
    {
        var (world, clock) = Make(); // its OnDisable and OnDestroy both schedule calls on itself
        world.Destroy(clock.gameObject);
        world.Step(1);
        world.StepSeconds(2);
        Assert.Empty(clock.calls);
        Assert.Equal(0, world.Timers.Count);

        var other = world.CreateObject("other").AddComponent<Clock>();
        world.Destroy(other);        // the component alone
        world.Step(1);
        Assert.Equal(0, world.Timers.Count);
    }

    [Fact]
    public void ARepeatingTimerCanChangeItsRateFromInsideItsOwnCall()
    {
        var (world, clock) = Make();
        clock.InvokeRepeating(nameof(Clock.Speed), 0.1f, 0.1f);
        world.StepSeconds(1.05f); // 0.1, 0.2 at the old rate; then 0.7 at the new one
        Assert.Equal(3, clock.calls.Count);
        Assert.Equal(1, world.Timers.Count);
    }

    [Fact]
    public void AVeryLongFrameIsCutToTheMaximumFrameTime()
    {
        var (world, clock) = Make();
        clock.Invoke(nameof(Clock.Once), 1f);
        world.Frame(10f); // a stall: a debugger pause, a dragged window
        Assert.Equal(world.Time.maximumDeltaTime, world.Time.unscaledDeltaTime);
        Assert.Equal(world.Time.maximumDeltaTime, world.Time.time, 5);
        Assert.Equal(16, clock.steps); // 1/3 s of 0.02 s steps, the rest carried over
        Assert.Empty(clock.calls);
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Time.fixedDeltaTime = 0);
    }

    [Fact]
    public void ATimeScaleChangedDuringAFrameTakesEffectFromTheNextFrame()
    {
        var (world, clock) = Make();
        clock.Invoke(nameof(Clock.Once), 0.5f);
        clock.slowDownTo = 0.25f;
        world.Step(2);
        Assert.Equal(new[] { 1 / 60f, 1 / 240f }, clock.deltas);
        world.StepSeconds(1.9f); // 1/60 + 0.475 s of game time so far
        Assert.Empty(clock.calls);
        world.StepSeconds(0.2f);
        Assert.Equal(new[] { "once" }, clock.calls);
        clock.slowDownTo = 0;
        world.Step(1);
        int steps = clock.steps;
        clock.InvokeRepeating(nameof(Clock.Tick), 0, 0.1f);
        world.StepSeconds(5);
        Assert.Equal(1, clock.ticks); // the one due at once; then time stands still
        Assert.Equal(steps, clock.steps);
    }
}
