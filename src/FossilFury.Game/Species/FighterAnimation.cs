using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Art;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Species;

/// <summary>
/// Turns a species' move set into its animator controller. The graph is the same for every species: the
/// parameters the fighter controller writes, one state per move, and the transitions between them; only the
/// clips and the pain thresholds differ. Part keys become absolute poses around each part's rest spot, strike
/// windows become the hitbox's arm and disarm calls.
/// </summary>
public static class FighterAnimation
{
    // Parameters, as the fighter controller writes them.
    public const string IsReady = DinoControl.IsReadyParam;
    public const string IsOnGround = DinoControl.IsOnGroundParam;
    public const string Direction = DinoControl.DirectionParam;
    public const string PainIndex = DinoControl.PainIndexParam;
    public const string IsDown = DinoControl.IsDownParam;
    public const string IsDucking = DinoControl.IsDuckingParam;
    public const string IsStunned = DinoControl.IsStunnedParam;
    public const string JumpTrigger = DinoControl.JumpTrigger;
    public const string HitUpTrigger = DinoControl.HitUpTrigger;
    public const string HitDownTrigger = DinoControl.HitDownTrigger;
    public const string HitLeftTrigger = DinoControl.HitLeftTrigger;
    public const string HitRightTrigger = DinoControl.HitRightTrigger;
    public const string SkillTrigger = DinoControl.SkillTrigger;
    public const string DeadTrigger = DinoControl.DeadTrigger;
    public const string VictoryTrigger = DinoControl.VictoryTrigger;

    // States.
    public const string Spawn = "Spawn";
    public const string Idle = "Idle";
    public const string WalkForward = "WalkForward";
    public const string WalkBack = "WalkBack";
    public const string Jump = "Jump";
    public const string Air = "Air";
    public const string Land = "Land";
    public const string Duck = "Duck";
    public const string Block = "Block";
    public const string HitUp = "HitUp";
    public const string HitDown = "HitDown";
    public const string HitLeft = "HitLeft";
    public const string HitRight = "HitRight";
    public const string Skill = "Skill";
    public const string Flinch = "Flinch";
    public const string KnockDown = "KnockDown";
    public const string GetUp = "GetUp";
    public const string Stunned = "Stunned";
    public const string Dead = "Dead";
    public const string Victory = "Victory";

    /// <summary>Name of the picture's object below the fighter's root; the root itself is never animated.</summary>
    public const string BodyPath = "Body";

    /// <summary>Name of a hitbox's trigger object below its part.</summary>
    public const string HitboxObject = "Hitbox";

    /// <summary>Name of the shield picture carried while not ducking, below the Body picture.</summary>
    public const string ShieldOffObject = "ShieldOff";

    /// <summary>Walking slower than this (either way) counts as standing.</summary>
    public const float WalkThreshold = 0.1f;

    /// <summary>The attack triggers, which a fighter that cannot take them lets go of after a moment.</summary>
    public static IReadOnlyList<string> ShortLivedTriggers { get; } = [JumpTrigger, HitUpTrigger, HitDownTrigger, HitLeftTrigger, HitRightTrigger];

    /// <summary>The path of every part of <paramref name="art"/>'s layout below the fighter's root ("Body/Hand1/Projectile").</summary>
    public static Dictionary<string, string> PartPaths(DinoSpeciesArt art)
    {
        var paths = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in art.layout)
            paths[part.objectName] = part.parentName.Length == 0 ? BodyPath : paths[part.parentName] + "/" + part.objectName;
        paths[ShieldOffObject] = BodyPath + "/" + ShieldOffObject;
        return paths;
    }

    /// <summary>Rest spots of the parts: the layout's positions (the Body picture rests at the root).</summary>
    public static Dictionary<string, Vector2> RestSpots(BodyPlan plan)
    {
        var spots = new Dictionary<string, Vector2>(StringComparer.Ordinal);
        foreach (var part in plan.art.layout)
            spots[part.objectName] = part.parentName.Length == 0 ? Vector2.Zero : part.localPosition;
        spots[ShieldOffObject] = plan.shieldOffSpot;
        return spots;
    }

    /// <summary>The clip of one move, posed for <paramref name="plan"/>.</summary>
    public static AnimationClip Clip(string species, BodyPlan plan, Move move)
    {
        var paths = PartPaths(plan.art);
        var rest = RestSpots(plan);
        var clip = new AnimationClip($"{species} {move.name}", move.length, move.loop);
        foreach (var track in move.Tracks)
        {
            if (!paths.TryGetValue(track.part, out var path))
                throw new ArgumentException($"move '{move.name}' keys '{track.part}', which {species}'s body does not have");
            var spot = rest[track.part];
            var k = track.keys;
            clip.Curve(path, AnimatedProperty.PositionX, k.Select(x => (x.time, spot.X + x.dx)).ToArray());
            clip.Curve(path, AnimatedProperty.PositionY, k.Select(x => (x.time, spot.Y + x.dy)).ToArray());
            clip.Curve(path, AnimatedProperty.RotationZ, k.Select(x => (x.time, x.rotation)).ToArray());
            if (track.scales)
            {
                clip.Curve(path, AnimatedProperty.ScaleX, SnapTurns(k.Select(x => (x.time, x.scaleX)).ToArray()));
                clip.Curve(path, AnimatedProperty.ScaleY, k.Select(x => (x.time, x.scaleY)).ToArray());
            }
        }

        var hitboxes = new HashSet<string>(plan.hitboxes.Select(h => h.part), StringComparer.Ordinal);
        foreach (var group in move.Strikes.GroupBy(s => s.hitbox))
        {
            if (!hitboxes.Contains(group.Key))
                throw new ArgumentException($"move '{move.name}' strikes with '{group.Key}', which is not a hitbox of {species}");
            foreach (var s in group.OrderBy(s => s.from))
            {
                clip.Event(s.from, "Activate" + s.hitbox, s.pain);
                clip.Event(s.to, "Deactivate" + s.hitbox);
            }
        }

        foreach (var e in move.Events)
        {
            if (e.floatArgument is { } f) clip.Event(e.time, e.method, f);
            else if (e.intArgument is { } i) clip.Event(e.time, e.method, i);
            else clip.Event(e.time, e.method);
        }
        return clip;
    }

    /// <summary>The whole controller of a species.</summary>
    public static AnimatorController Build(string species, BodyPlan plan, MoveSet moves)
    {
        var c = new AnimatorController(species)
            .AddBool(IsReady)
            .AddBool(IsOnGround)
            .AddFloat(Direction)
            .AddFloat(PainIndex)
            .AddBool(IsDown)
            .AddBool(IsDucking)
            .AddBool(IsStunned)
            .AddTrigger(JumpTrigger)
            .AddTrigger(HitUpTrigger)
            .AddTrigger(HitDownTrigger)
            .AddTrigger(HitLeftTrigger)
            .AddTrigger(HitRightTrigger)
            .AddTrigger(SkillTrigger)
            .AddTrigger(DeadTrigger)
            .AddTrigger(VictoryTrigger);

        AnimationClip Of(Move m) => Clip(species, plan, m);
        var idleClip = Of(moves.idle);
        var spawn = c.AddState(Spawn, idleClip);
        var idle = c.AddState(Idle, idleClip);
        var walkF = c.AddState(WalkForward, Of(moves.walkForward));
        var walkB = c.AddState(WalkBack, Of(moves.walkBack));
        var jump = c.AddState(Jump, Of(moves.jump));
        var air = c.AddState(Air, Of(moves.air));
        var land = c.AddState(Land, Of(moves.land));
        var duck = c.AddState(Duck, Of(moves.duck));
        var block = c.AddState(Block, Of(moves.block));
        var hitUp = c.AddState(HitUp, Of(moves.hitUp));
        var hitDown = c.AddState(HitDown, Of(moves.hitDown));
        var hitLeft = c.AddState(HitLeft, Of(moves.hitLeft));
        var hitRight = c.AddState(HitRight, Of(moves.hitRight));
        var skill = c.AddState(Skill, Of(moves.skill));
        var flinch = c.AddState(Flinch, Of(moves.flinch));
        var knockDown = c.AddState(KnockDown, Of(moves.knockDown));
        var getUp = c.AddState(GetUp, Of(moves.getUp));
        var stunned = c.AddState(Stunned, Of(moves.stunned));
        var dead = c.AddState(Dead, Of(moves.dead));
        var victory = c.AddState(Victory, Of(moves.victory));
        c.defaultState = spawn;

        AnimatorState[] attacks = [hitUp, hitDown, hitLeft, hitRight];
        AnimatorState[] standing = [idle, walkF, walkB, land];
        AnimatorState[] hurtable = [idle, walkF, walkB, jump, air, land, hitUp, hitDown, hitLeft, hitRight, stunned];

        // Death cuts through everything, once.
        c.AddAnyStateTransition(dead).If(DeadTrigger).Fade(0.05f);
        spawn.AddTransition(idle).If(IsReady);

        // Winning, from any state a living fighter stands in (a knocked-down one gets up first).
        foreach (var s in new[] { idle, walkF, walkB, jump, air, land, duck, block, hitUp, hitDown, hitLeft, hitRight, skill, flinch, stunned })
            s.AddTransition(victory).If(VictoryTrigger).Fade(0.1f);

        // Pain: a big hit knocks down, a smaller one flinches; the shield turns a flinch into a stagger. The skill
        // shrugs off all but a knock-down. Each reaction cures the pain it shows.
        foreach (var s in hurtable)
        {
            s.AddTransition(knockDown).Greater(PainIndex, moves.knockDownPain).Fade(0.04f);
            s.AddTransition(flinch).Greater(PainIndex, moves.flinchPain).Fade(0.03f);
        }
        foreach (var s in new[] { duck, block, flinch, skill })
            s.AddTransition(knockDown).Greater(PainIndex, moves.knockDownPain).Fade(0.04f);
        duck.AddTransition(block).Greater(PainIndex, moves.flinchPain).Fade(0.03f);

        // The skill goes off whenever it was paid for, even from the floor or a stun.
        foreach (var s in new[] { idle, walkF, walkB, jump, air, land, duck, block, hitUp, hitDown, hitLeft, hitRight, flinch, knockDown, getUp, stunned })
            s.AddTransition(skill).If(SkillTrigger).Fade(0.04f);

        // Attacks from standing, walking, ducking and in the air.
        foreach (var s in new[] { idle, walkF, walkB, land, duck, jump, air })
        {
            s.AddTransition(hitUp).If(HitUpTrigger).Fade(0.04f);
            s.AddTransition(hitDown).If(HitDownTrigger).Fade(0.04f);
            s.AddTransition(hitLeft).If(HitLeftTrigger).Fade(0.04f);
            s.AddTransition(hitRight).If(HitRightTrigger).Fade(0.04f);
        }

        // Jumping from the ground states, attacks and flinches included (the controller has already kicked off).
        foreach (var s in new[] { idle, walkF, walkB, land, duck, block, hitUp, hitDown, hitLeft, hitRight, flinch })
            s.AddTransition(jump).If(JumpTrigger).Fade(0.04f);
        jump.AddTransition(land).If(IsOnGround).ExitTime(0.45f).Fade(0.04f);
        jump.AddTransition(air).ExitTime(1f).Fade(0.1f);
        air.AddTransition(land).If(IsOnGround).Fade(0.04f);
        // Off the ground after an air attack (or dropped in at the start): fall until touching down.
        foreach (var s in new[] { idle, walkF, walkB })
            s.AddTransition(air).IfNot(IsOnGround).Fade(0.1f);
        land.AddTransition(idle).ExitTime(1f).Fade(0.08f);

        // Stunned while on the feet; the stars come and go with the controller's lock.
        foreach (var s in new[] { idle, walkF, walkB, land, duck })
            s.AddTransition(stunned).If(IsStunned).Fade(0.08f);
        stunned.AddTransition(idle).IfNot(IsStunned).Fade(0.12f);

        // Ducking behind the shield.
        foreach (var s in standing)
            s.AddTransition(duck).If(IsDucking).Fade(0.06f);
        duck.AddTransition(idle).IfNot(IsDucking).Fade(0.08f);
        block.AddTransition(duck).ExitTime(1f).Fade(0.06f);

        // Walking either way: "direction" is positive towards where the fighter faces.
        idle.AddTransition(walkF).Greater(Direction, WalkThreshold).Fade(0.1f);
        idle.AddTransition(walkB).Less(Direction, -WalkThreshold).Fade(0.1f);
        walkF.AddTransition(walkB).Less(Direction, -WalkThreshold).Fade(0.1f);
        walkF.AddTransition(idle).Less(Direction, WalkThreshold).Fade(0.12f);
        walkB.AddTransition(walkF).Greater(Direction, WalkThreshold).Fade(0.1f);
        walkB.AddTransition(idle).Greater(Direction, -WalkThreshold).Fade(0.12f);
        land.AddTransition(walkF).Greater(Direction, WalkThreshold).ExitTime(0.5f).Fade(0.08f);

        // Recoveries.
        foreach (var s in attacks) s.AddTransition(idle).ExitTime(1f).Fade(0.1f);
        skill.AddTransition(idle).ExitTime(1f).Fade(0.1f);
        flinch.AddTransition(idle).ExitTime(1f).Fade(0.08f);
        // Up again once the get-up has played and the controller knows the fighter stands.
        knockDown.AddTransition(getUp).ExitTime(1f).Fade(0.05f);
        getUp.AddTransition(idle).IfNot(IsDown).ExitTime(1f).Fade(0.08f);

        c.Validate();
        return c;
    }

    /// <summary>
    /// A part that turns round by its x scale (a body swinging about) flips at once where the keys cross zero,
    /// keeping its width, instead of passing through a paper-thin sliver on the frames in between.
    /// </summary>
    public static (float time, float value)[] SnapTurns((float time, float value)[] keys)
    {
        const float Margin = 0.0001f;
        var sorted = keys.OrderBy(k => k.time).ToList();
        // A key that stands at zero between the two sides only marks where the turn happens: the pair rule below
        // puts the flip there.
        for (int i = sorted.Count - 2; i >= 1; i--)
            if (MathF.Abs(sorted[i].value) < 0.05f && sorted[i - 1].value * sorted[i + 1].value < 0) sorted.RemoveAt(i);
        var list = new List<(float, float)>(sorted.Count + 4);
        for (int i = 0; i < sorted.Count; i++)
        {
            list.Add(sorted[i]);
            if (i + 1 == sorted.Count) break;
            var (t0, v0) = sorted[i];
            var (t1, v1) = sorted[i + 1];
            if (!(v0 * v1 < 0) || t1 - t0 <= 2 * Margin) continue;
            float share = MathF.Abs(v0) / (MathF.Abs(v0) + MathF.Abs(v1));
            float at = Math.Clamp(t0 + (t1 - t0) * share, t0 + Margin, t1 - Margin);
            float width = MathF.Abs(v0) + (MathF.Abs(v1) - MathF.Abs(v0)) * (at - t0) / (t1 - t0);
            // Two keys at one time: the curve jumps there (the later key holds from that time on).
            list.Add((at, MathF.Sign(v0) * width));
            list.Add((at, MathF.Sign(v1) * width));
        }
        return list.ToArray();
    }
}
