/*
 * Checks that a warmed-up world runs its frames without allocating, and that the random generator
 * keeps to its bounds and replays from a seed. The allocation tests share a pattern: build a small
 * scene, step it until first-use costs are paid, then let SteadyAllocation measure further steps.
 * Counters in the behaviours then prove that the measured work really ran, since frames that did
 * nothing would also allocate nothing.
 */
using System.Numerics;

namespace FossilFury.Engine.Tests;

public class FrameTests
{
    private sealed class Mover : Behaviour
    {
        public float speed = 1;
        public int ticks;
        public override void FixedUpdate() => transform.localPosition += new Vector3(speed * Time.deltaTime, 0, 0);
        public override void Update() => transform.Rotate(speed);
        /// <summary>
        /// Reading the world position after the local move and turn makes its computation part of
        /// the measured frame.
        /// </summary>
        public override void LateUpdate() => _ = transform.position;
        public void Tick() => ticks++;
    }

    // Bytes allocated by the fewest-allocating of three runs of the same frames. Something the frames allocate
    // every time shows in all three; a one-off on this thread (the runtime tiering a method up under load) does not.
    private static long SteadyAllocation(Action frames)
    {
        long least = long.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            // The counter covers the current thread only, so allocations by other threads do not
            // disturb the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            frames();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        var world = TestWorld.Create();
        var movers = new List<Mover>();
        for (int i = 0; i < 4; i++)
        {
            var body = world.CreateObject($"body{i}");
            movers.Add(body.AddComponent<Mover>());
            movers.Add(world.CreateObject("hand", body.transform).AddComponent<Mover>());
        }
        movers[1].enabled = false;
        movers[0].InvokeRepeating(nameof(Mover.Tick), 0.05f, 0.05f);
        world.Step(30); // starts, first calls and list growth happen here

        Assert.Equal(0, SteadyAllocation(() => world.Step(100)));
        // 30 warm-up frames and three runs of 100 make 330 frames, or 5.5 s at 60 per second. A
        // 0.05 s repeat gives about 110 ticks, so 30 is a loose lower bound.
        Assert.True(movers[0].ticks > 30);
    }

    private sealed class Hitbox : Behaviour
    {
        public int enables;
        public override void OnEnable() => enables++;
    }

    // What a fighter does all fight long: arms and disarms hitboxes, schedules one-shots, runs a repeating regen.
    private sealed class Fighter : Behaviour
    {
        public Hitbox hitbox = null!;
        public SceneObject effect = null!;
        public int recovered, regens;
        public override void Start() => InvokeRepeating(nameof(Regen), 0.1f, 0.1f);

        public override void Update()
        {
            hitbox.enabled = !hitbox.enabled;
            effect.SetActive(!effect.activeSelf);
            if (!IsInvoking(nameof(Recover))) Invoke(nameof(Recover), 0.05f);
            // Cancelled and scheduled again in each Update, one second ahead, so it does not come
            // due while frames run; what is exercised is the cost of cancelling and rescheduling.
            CancelInvoke(nameof(Unused));
            Invoke(nameof(Unused), 1f);
        }

        private void Recover() => recovered++;
        private void Regen() => regens++;
        private void Unused() { }
    }

    [Fact]
    public void TimersAndBehaviourTogglesAllocateNothingOnceWarm()
    {
        var world = TestWorld.Create();
        var fighters = new List<Fighter>();
        for (int i = 0; i < 3; i++)
        {
            var root = world.CreateObject($"fighter{i}");
            var f = root.AddComponent<Fighter>();
            f.hitbox = world.CreateObject("hand", root.transform).AddComponent<Hitbox>();
            f.effect = world.CreateObject("spark", root.transform);
            f.effect.AddComponent<Hitbox>();
            fighters.Add(f);
        }
        world.Step(30);

        Assert.Equal(0, SteadyAllocation(() => world.Step(40)));
        Assert.All(fighters, f =>
        {
            // 30 + 3 × 40 = 150 updates flip the hitbox 150 times. Half of those switch it on,
            // which with the first enable gives about 76.
            Assert.InRange(f.hitbox.enables, 70, 80);
            Assert.True(f.recovered > 30 && f.regens > 20, $"recovered {f.recovered}, regens {f.regens}");
        });
    }

    [Fact]
    public void RandomNumbersStayInTheirBoundsAndReplayFromTheSeed()
    {
        var r = new GameRandom(42);
        float lo = 1, hi = 0;
        var ints = new int[3];
        for (int i = 0; i < 100_000; i++)
        {
            float v = r.value;
            Assert.InRange(v, 0f, 1f);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
            Assert.InRange(r.Range(-2f, 3f), -2f, 3f);
            ints[r.Range(0, 3)]++; // max excluded
        }
        Assert.True(lo < 0.001f && hi > 0.999f, $"values spread over [{lo}, {hi}] only");
        // 100,000 draws over three values average 33,333 each; the bounds allow roughly a tenth
        // either way.
        Assert.All(ints, n => Assert.InRange(n, 30_000, 36_700));
        // An empty or reversed range returns its lower argument instead of throwing.
        Assert.Equal(5, r.Range(5, 5));
        Assert.Equal(5, r.Range(5, 2));

        static int[] Draws(GameRandom g) => Enumerable.Range(0, 50).Select(_ => g.Range(0, 1_000_000)).ToArray();
        var a = new GameRandom(7);
        var first = Draws(a);
        Assert.Equal(first, Draws(new GameRandom(7)));
        Assert.NotEqual(first, Draws(new GameRandom(8)));
        // The generator has already made 50 draws here, so equality shows that Reseed restarts the
        // sequence rather than continuing it.
        a.Reseed(7);
        Assert.Equal(first, Draws(a));
        Assert.Equal(7, a.Seed);
    }
}
