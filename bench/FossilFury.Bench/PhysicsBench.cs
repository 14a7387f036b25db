using System.Diagnostics;
using System.Numerics;
using FossilFury.Engine;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using World = FossilFury.Engine.World;

namespace FossilFury.Bench;

/// <summary>
/// 41 fighter-like bodies on a ground, each with a solid capsule and six trigger hitboxes on child objects that
/// an Animator clip swings around, walking back and forth; 41 ray casts per frame. Stepped at 60 frames per second
/// (physics at 50 steps per second) through our engine, then the same bodies and fixtures through Aether alone.
/// </summary>
internal static class PhysicsBench
{
    private const int Fighters = 41;
    private const int Warmup = 600;
    private const float FrameTime = 1f / 60f;
    private const float Spacing = 1.4f;
    private static readonly string[] Parts = { "Hand1", "Hand2", "Foot1", "Foot2", "Head", "Tail" };
    private static readonly Vector2[] Rest =
    {
        new(-0.5f, 0.3f), new(0.45f, 0.25f), new(-0.3f, -0.7f), new(0.3f, -0.7f), new(-0.6f, 0.85f), new(0.75f, -0.2f),
    };

    public static void Run(int frames)
    {
        Console.WriteLine($"physics: {Fighters} fighters x (1 solid capsule + 6 trigger hitboxes), ground, 41 ray casts per frame, " +
                          $"{frames} frames at 60 fps (50 steps/s), hitboxes moved by a looping Animator clip");
#if DEBUG
        Console.WriteLine("warning: Debug build; run with -c Release for figures");
#endif
        var engine = RunEngine(frames);
        var aetherSensors = RunAether(frames, sensorsOnGround: true);
        var aetherFiltered = RunAether(frames, sensorsOnGround: false);
        var aetherSolids = RunAether(frames, sensorsOnGround: false, withSensors: false);
        Report("engine (ours)", engine);
        Report("aether alone, sensors", aetherSensors);
        Report("aether alone, sensors off ground", aetherFiltered);
        Report("aether alone, no sensors at all", aetherSolids);
        Console.WriteLine($"ratio engine / aether (median): {engine.median / aetherSensors.median:F2}x   (mean): {engine.mean / aetherSensors.mean:F2}x");
        Console.WriteLine($"ratio engine / aether filtered (median): {engine.median / aetherFiltered.median:F2}x");
        Console.WriteLine($"ratio engine / aether without the hitboxes (median): {engine.median / aetherSolids.median:F2}x  (what our trigger areas, ray casts and events add)");
    }

    private sealed record Result(double median, double p99, double mean, double bytesPerFrame, string extra);

    private static void Report(string name, Result r)
        => Console.WriteLine($"{name,-34} median {r.median:F3} ms  p99 {r.p99:F3} ms  mean {r.mean:F3} ms  alloc {r.bytesPerFrame:F1} B/frame  {r.extra}");

    // ----- through the engine -----

    /// <summary>Walks back and forth (a force each frame, as the fighters do) and scans with one ray.</summary>
    private sealed class Walker : Behaviour
    {
        public Rigidbody2D? body;
        public float phase;
        public int targets;
        public int seen;

        public override void Update()
        {
            var rb = body!;
            float dir = MathF.Sin(Time.time * 1.3f + phase) > 0 ? 1 : -1;
            if (MathF.Abs(rb.velocity.X) < 2f) rb.AddForce(new Vector2(dir * 20 * 1000 * Time.deltaTime / 1000f, 0));
            var p = transform.position;
            var hit = World.Physics.Raycast(new Vector2(p.X + 1, p.Y), Vector2.UnitX, 200, targets);
            if (hit) seen++;
        }
    }

    private sealed class HitCounter : Behaviour
    {
        public int hits;
        public override void OnTriggerEnter2D(Collider2D other) => hits++;
    }

    private const float SwingPeriod = 2 * MathF.PI / 4f;

    /// <summary>Each hitbox runs a small loop around its rest place, as an attack clip would swing it.</summary>
    private static AnimationClip SwingClip()
    {
        var clip = new AnimationClip("Swing", SwingPeriod, loop: true);
        const int keys = 9;
        for (int p = 0; p < Parts.Length; p++)
        {
            var frames = new (float time, float x, float y)[keys];
            for (int k = 0; k < keys; k++)
            {
                float t = SwingPeriod * k / (keys - 1);
                float a = t * 4f + p;
                frames[k] = (t, Rest[p].X + 0.35f * MathF.Cos(a), Rest[p].Y + 0.25f * MathF.Sin(a));
            }
            clip.Position(Parts[p], frames);
        }
        return clip;
    }

    private static Result RunEngine(int frames)
    {
        var world = new World(new WorldOptions { Seed = 7 });
        var ground = world.CreateObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider2D>().size = new Vector2(200, 1);

        var controller = new AnimatorController("Fighter");
        controller.AddState("Swing", SwingClip());
        var counters = new List<HitCounter>();
        var walkers = new List<Walker>();
        for (int i = 0; i < Fighters; i++)
        {
            var root = world.CreateObject($"Fighter{i}");
            root.layer = 8 + (i & 1);
            root.transform.position = new Vector3((i - Fighters / 2) * Spacing, 1.0f, 0);
            if ((i & 1) == 1) root.transform.localScale = new Vector3(-1, 1, 1); // half of them mirrored
            var rb = root.AddComponent<Rigidbody2D>();
            rb.mass = 1;
            rb.drag = 0.5f;
            rb.constraints = RigidbodyConstraints2D.FreezeRotation;
            root.AddComponent<CapsuleCollider2D>().size = new Vector2(0.8f, 1.6f);
            for (int p = 0; p < Parts.Length; p++)
            {
                var part = world.CreateObject(Parts[p], root.transform);
                part.layer = root.layer;
                part.transform.localPosition = new Vector3(Rest[p], 0);
                var box = part.AddComponent<BoxCollider2D>();
                box.isTrigger = true;
                box.size = new Vector2(0.4f, 0.4f);
                if (p == 0) counters.Add(part.AddComponent<HitCounter>());
            }
            var walker = root.AddComponent<Walker>();
            walkers.Add(walker);
            walker.body = rb;
            walker.phase = i * 0.7f;
            walker.targets = 1 << (9 - (i & 1));
            var animator = root.AddComponent<Animator>();
            animator.runtimeAnimatorController = controller;
            animator.Play("Swing", (i * 0.37f / SwingPeriod) % 1f);
        }

        for (int i = 0; i < Warmup; i++) world.Frame(FrameTime);
        var times = new double[frames];
        // PROBE_ALLOC=1 names the types allocated while measuring (the listener itself allocates a little).
        using var probe = Environment.GetEnvironmentVariable("PROBE_ALLOC") == "1" ? new AllocProbe() : null;
        if (probe != null) probe.on = true;
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        long allocHalf = 0;
        for (int i = 0; i < frames; i++)
        {
            if (i == frames / 2) allocHalf = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            world.Frame(FrameTime);
            times[i] = Stats.Ms(Stopwatch.GetTimestamp() - t0);
        }
        long allocSecondHalf = GC.GetAllocatedBytesForCurrentThread() - allocHalf;
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        if (probe != null)
        {
            probe.on = false;
            foreach (var kv in probe.byType.OrderByDescending(k => k.Value)) Console.WriteLine($"  alloc ticks {kv.Value,5}  {kv.Key}");
        }
        var (median, p99, mean) = Stats.Of(times);
        int hits = counters.Sum(c => c.hits);
        int seen = walkers.Sum(w => w.seen);
        return new Result(median, p99, mean, (double)alloc / frames,
            $"[second half {(double)allocSecondHalf / (frames - frames / 2):F1} B/frame, gen0 GCs {GC.CollectionCount(0) - gcBefore}, trigger pairs {world.Physics.TriggerPairCount}, solid pairs {world.Physics.SolidPairCount}, hand hits {hits}, rays found {seen}]");
    }

    // ----- Aether alone -----

    private static Result RunAether(int frames, bool sensorsOnGround, bool withSensors = true)
    {
        var aw = new AWorld(new AVec(0, -9.81f));
        aw.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        aw.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        aw.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        int begins = 0;
        aw.ContactManager.BeginContact = _ => { begins++; return true; };

        var ground = aw.CreateBody(new AVec(0, -0.5f), 0, BodyType.Static);
        ground.IgnoreCCD = true; // discrete contacts, as our engine uses by default
        var gf = ground.CreateRectangle(200, 1, 1, AVec.Zero);
        gf.CollisionCategories = Category.Cat1;

        var bodies = new Body[Fighters];
        var sensors = new Fixture[Fighters, Parts.Length];
        var offsets = new AVec[Fighters, Parts.Length];
        for (int i = 0; i < Fighters; i++)
        {
            var b = aw.CreateBody(new AVec((i - Fighters / 2) * Spacing, 1.0f), 0, BodyType.Dynamic);
            b.FixedRotation = true;
            b.LinearDamping = 0.5f;
            var cat = (i & 1) == 0 ? Category.Cat9 : Category.Cat10;
            // The same capsule as ours: a box between two circles.
            var c0 = b.CreateFixture(new CircleShape(0.4f, 1) { Position = new AVec(0, -0.4f) });
            var c1 = b.CreateFixture(new CircleShape(0.4f, 1) { Position = new AVec(0, 0.4f) });
            var rect = b.CreateRectangle(0.8f, 0.8f, 1, AVec.Zero);
            foreach (var fx in new[] { c0, c1, rect }) { fx.CollisionCategories = cat; fx.Friction = 0.4f; }
            float mirror = (i & 1) == 1 ? -1 : 1;
            for (int p = 0; p < (withSensors ? Parts.Length : 0); p++)
            {
                var at = new AVec(Rest[p].X * mirror, Rest[p].Y);
                var s = b.CreateRectangle(0.4f, 0.4f, 0, at);
                s.IsSensor = true;
                s.CollisionCategories = cat;
                if (!sensorsOnGround) s.CollidesWith = Category.All & ~Category.Cat1;
                sensors[i, p] = s;
                offsets[i, p] = at;
            }
            b.Mass = 1;
            bodies[i] = b;
        }

        int seen = 0;
        float bestFraction = 1;
        Fixture? best = null;
        int rayMask = 0;
        // The closest-hit form: skip fixtures off the mask (-1), and clip the ray at each hit (return the fraction)
        // so Aether stops looking beyond it. Sensors count as hits, as trigger areas do for our ray casts.
        RayCastReportFixtureDelegate report = (fixture, point, normal, fraction) =>
        {
            if (((int)fixture.CollisionCategories & rayMask) == 0) return -1;
            if (fraction < bestFraction) { bestFraction = fraction; best = fixture; }
            return fraction;
        };

        double accumulator = 0;
        float time = 0;
        var times = new double[frames];
        long allocBefore = 0;
        int gcBefore = 0;
        for (int frame = -Warmup; frame < frames; frame++)
        {
            if (frame == 0) { allocBefore = GC.GetAllocatedBytesForCurrentThread(); gcBefore = GC.CollectionCount(0); }
            long t0 = Stopwatch.GetTimestamp();
            time += FrameTime;
            accumulator += FrameTime;
            while (accumulator >= 0.02f - 1e-7)
            {
                accumulator -= 0.02f;
                aw.Step(0.02f);
            }
            // Update: walking force and one ray per fighter.
            for (int i = 0; i < Fighters; i++)
            {
                var b = bodies[i];
                float dir = MathF.Sin(time * 1.3f + i * 0.7f) > 0 ? 1 : -1;
                if (MathF.Abs(b.LinearVelocity.X) < 2f) b.ApplyForce(new AVec(dir * 20 * FrameTime, 0));
                best = null; bestFraction = 1;
                rayMask = (i & 1) == 0 ? (int)Category.Cat10 : (int)Category.Cat9;
                var p = b.Position;
                aw.RayCast(report, new AVec(p.X + 1, p.Y), new AVec(p.X + 201, p.Y));
                if (best != null) seen++;
            }
            // Animation: shift each sensor by the swing's change, in place.
            float t = time * 4f;
            for (int i = 0; i < Fighters; i++)
            {
                float mirror = (i & 1) == 1 ? -1 : 1;
                for (int p = 0; p < (withSensors ? Parts.Length : 0); p++)
                {
                    var r = Rest[p];
                    var target = new AVec((r.X + 0.35f * MathF.Cos(t + i * 0.37f + p)) * mirror, r.Y + 0.25f * MathF.Sin(t + i * 0.37f + p));
                    var delta = target - offsets[i, p];
                    offsets[i, p] = target;
                    var verts = ((PolygonShape)sensors[i, p].Shape).Vertices;
                    for (int v = 0; v < verts.Count; v++) verts[v] += delta;
                }
                bodies[i].Awake = true;
            }
            if (frame >= 0) times[frame] = Stats.Ms(Stopwatch.GetTimestamp() - t0);
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        var (median, p99, mean) = Stats.Of(times);
        return new Result(median, p99, mean, (double)alloc / frames,
            $"[gen0 GCs {GC.CollectionCount(0) - gcBefore}, contacts {aw.ContactCount}, begins {begins}, rays found {seen}]");
    }
}
