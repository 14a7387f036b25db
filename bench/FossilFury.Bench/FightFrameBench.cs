using System.Diagnostics;
using System.Numerics;
using FossilFury.Engine;

namespace FossilFury.Bench;

/// <summary>
/// A fight's frame as fighters make it: 40 fighters of 7 animated parts below a moving root (half of them
/// mirrored), each punching on a loop whose events arm and disarm hitbox behaviours several times a second, a
/// one-shot Invoke after every punch, and an InvokeRepeating regen tick. Prints time and bytes per frame (the
/// world's frame, and the frame plus the draw list as a headless host steps it) and how much of the frame the
/// draw-list build is.
/// </summary>
public static class FightFrameBench
{
    private const int Fighters = 40;
    private static readonly string[] Parts = { "Body", "Head", "Tail", "Hand1", "Hand2", "Foot1", "Foot2" };

    public static void Run(int frames = 20_000)
    {
        var world = new World();
        var camObj = world.CreateObject("Camera");
        camObj.tag = Camera.MainCameraTag;
        camObj.AddComponent<Camera>().orthographicSize = 10;
        var sprite = new Sprite("part", 64, 64, new byte[64 * 64 * 4], new Vector2(0.5f, 0.5f));
        var controller = BuildController();
        var roots = new List<Transform>();

        for (int f = 0; f < Fighters; f++)
        {
            var root = world.CreateObject("fighter");
            root.transform.position = new Vector3(f % 10 * 2 - 10, f / 10 * 2 - 4, 0);
            root.transform.localScale = new Vector3(f % 2 == 0 ? -1 : 1, 1, 1);
            roots.Add(root.transform);
            var body = world.CreateObject("Body", root.transform);
            var fighter = root.AddComponent<BenchFighter>();
            for (int p = 0; p < Parts.Length; p++)
            {
                var part = p == 0 ? body : world.CreateObject(Parts[p], body.transform);
                part.transform.localPosition = new Vector3(p * 0.1f, p * 0.05f, 0);
                var sr = part.AddComponent<SpriteRenderer>();
                sr.sprite = sprite;
                sr.sortingOrder = p;
            }
            fighter.hitboxes = new BenchHitbox[3];
            string[] holders = { "Hand1", "Hand2", "Foot1" };
            for (int h = 0; h < holders.Length; h++)
            {
                var hb = body.transform.Find(holders[h])!.gameObject.AddComponent<BenchHitbox>();
                hb.enabled = false;
                fighter.hitboxes[h] = hb;
            }
            var animator = root.AddComponent<Animator>();
            animator.runtimeAnimatorController = controller;
            animator.speed = 0.9f + f % 5 * 0.05f; // not all in step
        }

        float t = 0;
        long frameTicks = 0, buildTicks = 0;
        void Step()
        {
            t += 1f / 60f;
            for (int i = 0; i < roots.Count; i++)
                roots[i].position = new Vector3(i % 10 * 2 - 10 + MathF.Sin(t + i) * 0.5f, i / 10 * 2 - 4, 0);
            long a = Stopwatch.GetTimestamp();
            world.Frame(1f / 60f);
            long b = Stopwatch.GetTimestamp();
            world.Rendering.BuildDrawList();
            long c = Stopwatch.GetTimestamp();
            frameTicks += b - a;
            buildTicks += c - b;
        }

        for (int i = 0; i < 2000; i++) Step(); // warm up: caches, pools and buffers reach their steady sizes
        int toggles0 = 0, timers0 = 0;
        var fighters = world.FindObjectsOfType<BenchFighter>();
        foreach (var b in fighters) { toggles0 += b.toggles; timers0 += b.timerCalls; }

        // Rounds of frames; the median round is reported, so a busy machine's stalls do not set the figure.
        const int Rounds = 21;
        int perRound = Math.Max(1, frames / Rounds);
        var frameRound = new double[Rounds];
        var buildRound = new double[Rounds];
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < Rounds; r++)
        {
            frameTicks = buildTicks = 0;
            for (int i = 0; i < perRound; i++) Step();
            frameRound[r] = Stats.Ms(frameTicks) / perRound;
            buildRound[r] = Stats.Ms(buildTicks) / perRound;
        }
        frames = perRound * Rounds;
        double perFrameBytes = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)frames;

        int toggles = -toggles0, timers = -timers0;
        foreach (var b in fighters) { toggles += b.toggles; timers += b.timerCalls; }
        double frameMs = Stats.Of(frameRound).median, buildMs = Stats.Of(buildRound).median;
        Console.WriteLine(
            $"fight frame ({Fighters} fighters; per frame {toggles / (double)frames:0.0} hitbox toggles, {timers / (double)frames:0.00} timer calls): " +
            $"{perFrameBytes:0.##} B per frame; world frame {frameMs:0.000} ms + draw list {buildMs:0.000} ms " +
            $"(draw list {buildMs / (frameMs + buildMs) * 100:0} %)");
    }

    private static AnimatorController BuildController()
    {
        // A jab, a hook and a kick in one looping clip: six hitbox toggles per 0.8 s pass.
        var clip = new AnimationClip("attack", 0.8f, loop: true)
            .Position("Body", (0f, 0f, 0f), (0.2f, -0.1f, 0.02f), (0.5f, 0.05f, -0.02f), (0.8f, 0f, 0f))
            .RotationZ("Body", (0f, 0f), (0.2f, 5f), (0.5f, -4f), (0.8f, 0f))
            .RotationZ("Body/Head", (0f, 0f), (0.4f, 6f), (0.8f, 0f))
            .RotationZ("Body/Tail", (0f, 0f), (0.4f, -8f), (0.8f, 0f))
            .Position("Body/Hand1", (0f, 0.3f, 0.05f), (0.15f, -0.5f, 0.1f), (0.3f, 0.3f, 0.05f), (0.8f, 0.3f, 0.05f))
            .Position("Body/Hand2", (0f, 0.4f, 0.1f), (0.35f, -0.6f, 0.15f), (0.5f, 0.4f, 0.1f), (0.8f, 0.4f, 0.1f))
            .RotationZ("Body/Foot1", (0f, 0f), (0.6f, -40f), (0.8f, 0f))
            .RotationZ("Body/Foot2", (0f, 0f), (0.6f, 20f), (0.8f, 0f))
            .Event(0.1f, nameof(BenchFighter.ArmHitbox), 0)
            .Event(0.2f, nameof(BenchFighter.DisarmHitbox), 0)
            .Event(0.3f, nameof(BenchFighter.ArmHitbox), 1)
            .Event(0.42f, nameof(BenchFighter.DisarmHitbox), 1)
            .Event(0.55f, nameof(BenchFighter.ArmHitbox), 2)
            .Event(0.7f, nameof(BenchFighter.DisarmHitbox), 2)
            .Event(0.75f, nameof(BenchFighter.PunchDone));
        var c = new AnimatorController("bench fighter");
        c.AddState("Attack", clip);
        c.Validate();
        return c;
    }
}

/// <summary>A fighter as the game writes one: hitboxes armed by animation events, timers by name.</summary>
public sealed class BenchFighter : Behaviour
{
    public BenchHitbox[] hitboxes = Array.Empty<BenchHitbox>();
    public float hp = 100;
    public int toggles;
    public int timerCalls;

    public override void Start()
    {
        InvokeRepeating(nameof(Regen), 0.5f, 0.25f);
    }

    public void ArmHitbox(int index)
    {
        hitboxes[index].enabled = true;
        toggles++;
    }

    public void DisarmHitbox(int index)
    {
        hitboxes[index].enabled = false;
        toggles++;
    }

    public void PunchDone()
    {
        hp -= 1;
        Invoke(nameof(RecoverJump), 0.1f);
    }

    private void RecoverJump()
    {
        hp += 0.5f;
        timerCalls++;
    }

    private void Regen()
    {
        hp = Math.Min(100, hp + 0.1f);
        timerCalls++;
    }
}

/// <summary>A hitbox behaviour: armed while enabled.</summary>
public sealed class BenchHitbox : Behaviour
{
    public bool isArmed;
    public override void OnEnable() => isArmed = true;
    public override void OnDisable() => isArmed = false;
}
