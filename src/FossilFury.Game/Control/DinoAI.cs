using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Control;

/// <summary>
/// A computer opponent: a mood machine ("IDLE", "APPROACH", "AVOID") ticked once a second, and per physics step
/// random jumps, ducks, stand-ups and attacks whose chances come from the tuning and the distance to the target.
/// It drives its fighter only through the fighter's own commands.
/// </summary>
public sealed class DinoAI : Behaviour
{
    public const string Idle = "IDLE", Approach = "APPROACH", Avoid = "AVOID";

    public DinoControl? controller;
    public float aggressiveness;
    public float attackRange = 1;
    public float duckTendency = 100;
    public float jumpTendency = 100;
    public bool alwaysApproach;
    public string state = Idle;
    public string lastState = Idle;
    public float stateTime;
    public bool canJump = true;
    public bool canDuck = true;
    public bool canUnDuck = true;

    public override void Start()
    {
        if (controller == null) controller = GetComponent<DinoControl>();
        aggressiveness = Math.Clamp(aggressiveness, 0, 100);
        InvokeRepeating(nameof(AIState), 0, 1);
    }

    public void AIState()
    {
        if (alwaysApproach)
        {
            state = Approach;
            return;
        }
        int r = World.Random.Range(0, 100);
        float t = stateTime;
        float a = aggressiveness / 10;
        bool first = a * t >= r;
        bool second = !first && r <= 10 * t;
        state = state switch
        {
            Idle => first ? Approach : second ? Avoid : state,
            Avoid => first ? Approach : second ? Idle : state,
            Approach => first ? Idle : second ? Avoid : state,
            _ => state,
        };
        stateTime = t + 4;
        if (state != lastState) stateTime = 0;
        lastState = state;
    }

    public override void FixedUpdate()
    {
        if (controller == null || controller.IsDestroyed) return;
        var target = controller.target;
        if (target == null || target.IsDestroyed) return;
        MovementControl();
        RandomJump();
        if (controller.CheckDuck()) RandomUnDuck();
        else RandomDuck();
        RandomAttack();
    }

    private float OwnSize => MathF.Abs(transform.localScale.X);

    public void MovementControl()
    {
        var target = controller!.target!;
        float half = (alwaysApproach ? 10 : 3) * OwnSize;
        float tx = target.transform.position.X, x = transform.position.X;
        if (tx > x + half) BasicMove(1);
        else if (tx < x - half) BasicMove(-1);
    }

    public void BasicMove(float moveDirection)
    {
        var c = controller!;
        if (state == Approach) Walk(c, moveDirection == 1 ? 1 : -1);
        else if (state == Avoid) Walk(c, moveDirection == 1 ? -1 : 1);
        else c.direction = 0;
    }

    private static void Walk(DinoControl c, float direction)
    {
        if (c.isDead || c.isLocked) return;
        c.direction = direction;
    }

    public void RandomJump()
    {
        if (!canJump) return;
        int r = World.Random.Range(0, 500);
        if (!(jumpTendency / 100 > r)) return;
        controller!.Jump();
        canJump = false;
        Invoke(nameof(CoolJump), 100 / jumpTendency);
    }

    public void RandomDuck()
    {
        if (!canDuck) return;
        int r = World.Random.Range(0, 200);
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
        if (World.Random.Range(0, 100) == 0) controller!.UnDuck();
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
        var target = c.target!;
        var own = transform.position;
        var other = target.transform.position;
        float d = Vector3.Distance(own, other);
        float reach = MathF.Abs(target.transform.localScale.X) / 3 + OwnSize * attackRange;
        int r = World.Random.Range(0, 100);
        bool higher = other.Y > own.Y + 1;
        if (d < 3 * reach)
        {
            if (r < aggressiveness / 100 * 20) { if (higher) c.HitLeft(); else c.HitDown(); }
        }
        else if (d < 5 * reach)
        {
            if (r < aggressiveness / 100 * 10) { if (higher) c.HitUp(); else c.HitDown(); }
        }
        else if (d < 7.5f * reach)
        {
            if (r < aggressiveness / 100 * 7) c.HitRight();
        }
    }

    public void CoolJump() => canJump = true;
    public void CoolDuck() => canDuck = true;
    public void CoolUnDuck() => canUnDuck = true;
}
