using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Control;

/// <summary>
/// Makes a fighter fight by itself, through the same commands the player's controls use. A mood ("IDLE",
/// "APPROACH", "AVOID") re-chosen once a second decides whether it walks towards its target, away or stands;
/// at the start of every physics step (asked by the fight's <see cref="CommandTap"/>) it may jump, duck, stand up,
/// attack by distance band or, with a full gauge, use its skill.
/// It acts only while its controller has a target. Its random numbers come from a stream of its own, started from the
/// world's seed: the same seed replays a fight, and a fight played back without its computer players (from their
/// recorded commands) sees the same numbers everywhere else.
/// </summary>
public sealed class DinoAI : Behaviour, IReusable, ICommandSource
{
    public const string Idle = "IDLE";
    public const string Approach = "APPROACH";
    public const string Avoid = "AVOID";

    public DinoControl? controller;
    /// <summary>0 to 100: raises the attack chances and the pull towards approaching.</summary>
    public float aggressiveness;
    /// <summary>Multiplies the fighter's own size in its attack reach.</summary>
    public float attackRange = 1;
    public float duckTendency = 100;
    public float jumpTendency = 100;
    /// <summary>Pins the mood to approaching and widens the band inside which it keeps walking.</summary>
    public bool alwaysApproach;
    public string state = Idle;
    public string lastState = Idle;
    public float stateTime;
    public bool canJump = true;
    public bool canDuck = true;
    public bool canUnDuck = true;
    /// <summary>Multiplies the chance of a throw from the far band: a gentle opponent rarely throws from range.</summary>
    public float farAttackShare = 1;
    /// <summary>Game seconds the fighter holds its attacks after landing a blow, so a hit player can stand up
    /// and answer instead of being struck again and again. 0 attacks at once.</summary>
    public float pauseAfterHit;

    [NotCopied] private float restUntil;
    [NotCopied] private DinoControl? watched;

    /// <summary>This computer player's random numbers; made on first use from the world's seed and the order in which
    /// the world's computer players first drew (the first one's stream is the world's seed itself).</summary>
    [NotCopied] public GameRandom? random;

    private GameRandom Dice => random ??= new GameRandom(StreamSeed(World));

    private sealed class StreamCount { public int next, seed; }

    // Counted afresh whenever the world is reseeded (a fight scene built from a seeded set-up).
    private static int StreamSeed(World world)
    {
        var count = world.Service(nameof(StreamCount), static w => new StreamCount { seed = w.Random.Seed });
        if (count.seed != world.Random.Seed) (count.seed, count.next) = (world.Random.Seed, 0);
        int k = count.next++;
        return k == 0 ? world.Random.Seed : world.Random.Seed ^ (int)(0x9E3779B9u * (uint)k);
    }

    public override void Start()
    {
        if (controller == null) controller = GetComponent<DinoControl>();
        started = true;
        if (watched != controller)
        {
            if (watched != null) watched.HitLanded -= Landed;
            watched = controller;
            if (watched != null) watched.HitLanded += Landed;
        }
        restUntil = 0;
        aggressiveness = Math.Clamp(aggressiveness, 0, 100);
        InvokeRepeating(nameof(AIState), 0, 1);
    }

    void IReusable.OnReuse(Component template)
    {
        var t = (DinoAI)template;
        aggressiveness = t.aggressiveness;
        attackRange = t.attackRange;
        duckTendency = t.duckTendency;
        jumpTendency = t.jumpTendency;
        alwaysApproach = t.alwaysApproach;
        farAttackShare = t.farAttackShare;
        pauseAfterHit = t.pauseAfterHit;
        state = t.state;
        lastState = t.lastState;
        stateTime = t.stateTime;
        canJump = t.canJump;
        canDuck = t.canDuck;
        canUnDuck = t.canUnDuck;
    }

    /// <summary>The mood tick: a change grows likelier the longer a mood lasts.</summary>
    public void AIState()
    {
        if (alwaysApproach)
        {
            state = Approach;
            return;
        }
        int r = Dice.Range(0, 100);
        float t = stateTime;
        float a = aggressiveness / 10;
        bool first = a * t >= r;
        bool second = !first && r <= 10 * t;
        if (first || second)
        {
            state = state switch
            {
                Idle => first ? Approach : Avoid,
                Avoid => first ? Approach : Idle,
                Approach => first ? Idle : Avoid,
                _ => state,
            };
        }
        stateTime = t + 4;
        if (state != lastState) stateTime = 0;
        lastState = state;
    }

    // The decisions are the fight's command tap's to ask for, at the start of each physics step before anything else
    // of the step runs: a fight played back from its commands hands them over at that very point.
    [NotCopied] private bool asked;

    public override void OnEnable()
    {
        CommandTap.Of(World).AddSource(this);
        asked = true;
    }

    public override void OnDisable()
    {
        if (asked) CommandTap.Of(World).RemoveSource(this);
        asked = false;
    }

    void ICommandSource.Deliver(CommandTap tap, long step)
    {
        if (started) PhysicsStep();
    }

    [NotCopied] private bool started;

    /// <summary>One physics step's decisions: walk, jump, duck or stand up, attack, all through the controller.</summary>
    public void PhysicsStep()
    {
        var c = controller;
        if (c == null || c.IsDestroyed || c.target == null || c.target.IsDestroyed) return;
        MovementControl();
        RandomJump();
        if (c.CheckDuck()) RandomUnDuck();
        else RandomDuck();
        RandomAttack();
    }

    private float OwnSize => MathF.Abs(transform.localScale.X);

    /// <summary>Walks only outside a band around the target; inside it the fighter keeps its last direction.</summary>
    public void MovementControl()
    {
        var c = controller!;
        float halfWidth = (alwaysApproach ? 10 : 3) * OwnSize;
        float own = transform.position.X, target = c.target!.transform.position.X;
        if (target > own + halfWidth) BasicMove(1);
        else if (target < own - halfWidth) BasicMove(-1);
    }

    public void BasicMove(float moveDirection)
    {
        var c = controller!;
        switch (state)
        {
            // Through the controller's own operations (same guards), so the commands pass the fight's tap.
            case Approach:
                c.Walk(moveDirection == 1);
                break;
            case Avoid:
                c.Walk(moveDirection != 1);
                break;
            default:
                c.Stop();
                break;
        }
    }

    public void RandomJump()
    {
        if (!canJump) return;
        int r = Dice.Range(0, 500);
        if (!(jumpTendency / 100 > r)) return;
        controller!.Jump();
        canJump = false;
        Invoke(nameof(CoolJump), 100 / jumpTendency);
    }

    public void RandomDuck()
    {
        if (!canDuck) return;
        int r = Dice.Range(0, 200);
        if (!(duckTendency / 100 > r)) return;
        controller!.Duck();
        canDuck = false;
        canUnDuck = false;
        Invoke(nameof(CoolDuck), 100 / duckTendency);
        Invoke(nameof(CoolUnDuck), duckTendency / 20);
    }

    public void RandomUnDuck()
    {
        if (!canUnDuck) return;
        if (Dice.Range(0, 100) == 0) controller!.UnDuck();
    }

    public void RandomAttack()
    {
        var c = controller!;
        var stats = c.stats;
        if (stats != null && stats.curSkill >= stats.skill)
        {
            c.Skill();
            return;
        }
        if (pauseAfterHit > 0 && Time.time < restUntil) return;
        var own = transform.position;
        var targetObject = c.target!;
        var there = targetObject.transform.position;
        float d = Vector3.Distance(own, there);
        float reach = MathF.Abs(targetObject.transform.localScale.X) / 3 + OwnSize * attackRange;
        bool higher = there.Y > own.Y + 1;
        int r = Dice.Range(0, 100);
        float share = aggressiveness / 100;
        if (d < 3 * reach)
        {
            if (r < share * 20) { if (higher) c.HitLeft(); else c.HitDown(); }
        }
        else if (d < 5 * reach)
        {
            if (r < share * 10) { if (higher) c.HitUp(); else c.HitDown(); }
        }
        else if (d < 7.5f * reach)
        {
            if (r < share * 7 * farAttackShare) c.HitRight();
        }
    }

    private void Landed(DinoStats victim, Vector3 where, float strength) => restUntil = Time.time + pauseAfterHit;

    public override void OnDestroy()
    {
        if (watched != null) watched.HitLanded -= Landed;
        watched = null;
    }

    public void CoolJump() => canJump = true;
    public void CoolDuck() => canDuck = true;
    public void CoolUnDuck() => canUnDuck = true;
}
