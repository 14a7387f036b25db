using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Content.Art;

namespace FossilFury.Game.Content.Scenes.Sandbox;

/// <summary>
/// The sandbox fighters' animation, authored in code: idle (breathing), walk (feet and hands swinging), punch (a
/// jab with the front hand and a hook with the back one; events arm and disarm the hitboxes and play the
/// swing) and hop (an event gives the jump its kick; the foot kicks out in the air). Keys are absolute local
/// poses, built around the species' own joint positions, and the fighter's picture hangs below its root as
/// "Body" so the physics root itself is never animated.
/// </summary>
public static class SandboxAnimations
{
    public const string Idle = "Idle";
    public const string Walk = "Walk";
    public const string Punch = "Punch";
    public const string Hop = "Hop";

    /// <summary>The picture's object below the fighter's root.</summary>
    public const string BodyPath = "Body";

    /// <summary>Hitbox indices the events name (see <see cref="SparringPartner.hitboxes"/>).</summary>
    public const int FrontHand = 0, BackHand = 1, Foot = 2;

    /// <summary>Upward speed the hop's take-off gives, in units per second.</summary>
    public const float HopSpeed = 5.2f;

    /// <summary>
    /// One controller for one fighter. <paramref name="tempo"/> scales how fast the punch plays, so the two
    /// fighters of the sandbox move a little differently.
    /// </summary>
    public static AnimatorController Build(string name, DinoSpeciesArt species, float tempo = 1f)
    {
        var joints = new Dictionary<string, Vector2>(StringComparer.Ordinal);
        foreach (var part in species.layout)
            if (part.parentName.Length > 0) joints[part.objectName] = part.localPosition;
        Vector2 J(string part) => joints.TryGetValue(part, out var p) ? p : Vector2.Zero;
        string P(string part) => BodyPath + "/" + part;

        var head = J("Head");
        var hand1 = J("Hand1");
        var hand2 = J("Hand2");
        var foot1 = J("Foot1");
        var foot2 = J("Foot2");

        var idle = new AnimationClip(name + " idle", 1.6f, loop: true)
            .Position(BodyPath, (0f, 0f, 0f), (0.8f, 0f, -0.035f), (1.6f, 0f, 0f))
            .ScaleY(BodyPath, (0f, 1f), (0.8f, 0.985f), (1.6f, 1f))
            .PositionY(P("Head"), (0f, head.Y), (0.9f, head.Y + 0.04f), (1.6f, head.Y))
            .RotationZ(P("Head"), (0f, 0f), (0.9f, 3f), (1.6f, 0f))
            .RotationZ(P("Tail"), (0f, 0f), (0.8f, 5f), (1.6f, 0f))
            .PositionY(P("Hand1"), (0f, hand1.Y), (0.8f, hand1.Y - 0.03f), (1.6f, hand1.Y))
            .PositionY(P("Hand2"), (0f, hand2.Y), (0.8f, hand2.Y - 0.03f), (1.6f, hand2.Y));

        const float Stride = 0.56f;
        var walk = new AnimationClip(name + " walk", Stride, loop: true)
            .RotationZ(P("Foot1"), (0f, 0f), (Stride * 0.25f, -24f), (Stride * 0.5f, 0f), (Stride * 0.75f, 24f), (Stride, 0f))
            .RotationZ(P("Foot2"), (0f, 0f), (Stride * 0.25f, 24f), (Stride * 0.5f, 0f), (Stride * 0.75f, -24f), (Stride, 0f))
            .RotationZ(P("Hand1"), (0f, 0f), (Stride * 0.25f, 14f), (Stride * 0.5f, 0f), (Stride * 0.75f, -14f), (Stride, 0f))
            .RotationZ(P("Hand2"), (0f, 0f), (Stride * 0.25f, -14f), (Stride * 0.5f, 0f), (Stride * 0.75f, 14f), (Stride, 0f))
            .Position(BodyPath, (0f, 0f, 0f), (Stride * 0.25f, 0f, 0.05f), (Stride * 0.5f, 0f, 0f), (Stride * 0.75f, 0f, 0.05f), (Stride, 0f, 0f))
            .RotationZ(P("Tail"), (0f, 0f), (Stride * 0.5f, -4f), (Stride, 0f))
            .RotationZ(P("Head"), (0f, 0f), (Stride * 0.5f, -2f), (Stride, 0f));

        // Facing left is the pictures' own way, so "forward" is -x here; mirroring turns it for a right-facer.
        var punch = new AnimationClip(name + " punch", 0.72f)
            .Position(BodyPath, (0f, 0f, 0f), (0.08f, 0.06f, 0f), (0.18f, -0.12f, -0.02f), (0.42f, -0.06f, 0f), (0.72f, 0f, 0f))
            .RotationZ(BodyPath, (0f, 0f), (0.08f, -3f), (0.18f, 6f), (0.42f, 4f), (0.72f, 0f))
            .Position(P("Hand1"), (0f, hand1.X, hand1.Y), (0.08f, hand1.X + 0.18f, hand1.Y + 0.04f),
                (0.18f, hand1.X - 0.78f, hand1.Y + 0.1f), (0.28f, hand1.X - 0.78f, hand1.Y + 0.1f), (0.42f, hand1.X, hand1.Y))
            .RotationZ(P("Hand1"), (0f, 0f), (0.08f, 12f), (0.18f, -16f), (0.28f, -16f), (0.42f, 0f))
            .Position(P("Hand2"), (0f, hand2.X, hand2.Y), (0.3f, hand2.X + 0.12f, hand2.Y),
                (0.44f, hand2.X - 0.86f, hand2.Y + 0.14f), (0.54f, hand2.X - 0.86f, hand2.Y + 0.14f), (0.72f, hand2.X, hand2.Y))
            .RotationZ(P("Hand2"), (0f, 0f), (0.3f, 10f), (0.44f, -24f), (0.54f, -24f), (0.72f, 0f))
            .RotationZ(P("Head"), (0f, 0f), (0.18f, 5f), (0.44f, 3f), (0.72f, 0f))
            .RotationZ(P("Tail"), (0f, 0f), (0.18f, -8f), (0.44f, 6f), (0.72f, 0f))
            .RotationZ(P("Foot1"), (0f, 0f), (0.18f, -10f), (0.72f, 0f))
            .Event(0.09f, nameof(SparringPartner.Swing))
            .Event(0.1f, nameof(SparringPartner.ArmHitbox), FrontHand)
            .Event(0.3f, nameof(SparringPartner.DisarmHitbox), FrontHand)
            .Event(0.34f, nameof(SparringPartner.Swing))
            .Event(0.35f, nameof(SparringPartner.ArmHitbox), BackHand)
            .Event(0.56f, nameof(SparringPartner.DisarmHitbox), BackHand);

        // The air time at the take-off speed is about 2 v / g; the clip lasts a little longer than that.
        var hop = new AnimationClip(name + " hop", 1.15f)
            .Position(BodyPath, (0f, 0f, 0f), (0.1f, 0f, -0.14f), (0.2f, 0f, 0.04f), (1.0f, 0f, 0f), (1.06f, 0f, -0.1f), (1.15f, 0f, 0f))
            .ScaleY(BodyPath, (0f, 1f), (0.1f, 0.92f), (0.2f, 1.05f), (0.4f, 1f), (1.06f, 0.94f), (1.15f, 1f))
            .RotationZ(P("Foot1"), (0f, 0f), (0.2f, 20f), (0.34f, -62f), (0.6f, -62f), (0.8f, 10f), (1.0f, 0f))
            .PositionY(P("Foot1"), (0f, foot1.Y), (0.2f, foot1.Y + 0.16f), (0.34f, foot1.Y + 0.1f), (0.8f, foot1.Y + 0.1f), (1.0f, foot1.Y))
            .RotationZ(P("Foot2"), (0f, 0f), (0.2f, 28f), (0.8f, 28f), (1.0f, 0f))
            .PositionY(P("Foot2"), (0f, foot2.Y), (0.2f, foot2.Y + 0.2f), (0.8f, foot2.Y + 0.2f), (1.0f, foot2.Y))
            .RotationZ(P("Hand1"), (0f, 0f), (0.2f, 40f), (0.8f, 30f), (1.0f, 0f))
            .RotationZ(P("Hand2"), (0f, 0f), (0.2f, 40f), (0.8f, 30f), (1.0f, 0f))
            .RotationZ(P("Tail"), (0f, 0f), (0.2f, 12f), (0.6f, -6f), (1.0f, 0f))
            .RotationZ(P("Head"), (0f, 0f), (0.2f, -6f), (0.6f, 4f), (1.0f, 0f))
            .Event(0.11f, nameof(SparringPartner.HopImpulse), HopSpeed)
            .Event(0.3f, nameof(SparringPartner.ArmHitbox), Foot)
            .Event(0.62f, nameof(SparringPartner.DisarmHitbox), Foot);

        var c = new AnimatorController(name)
            .AddFloat(SparringPartner.SpeedParameter)
            .AddTrigger(SparringPartner.PunchTrigger)
            .AddTrigger(SparringPartner.HopTrigger);
        var idleState = c.AddState(Idle, idle);
        var walkState = c.AddState(Walk, walk);
        var punchState = c.AddState(Punch, punch, tempo);
        var hopState = c.AddState(Hop, hop);

        // Attacks start only from standing or walking, so an attack never cuts another short with a box still armed.
        foreach (var from in new[] { idleState, walkState })
        {
            from.AddTransition(punchState).If(SparringPartner.PunchTrigger).Fade(0.04f);
            from.AddTransition(hopState).If(SparringPartner.HopTrigger).Fade(0.04f);
        }
        idleState.AddTransition(walkState).Greater(SparringPartner.SpeedParameter, 0.2f).Fade(0.12f);
        walkState.AddTransition(idleState).Less(SparringPartner.SpeedParameter, 0.2f).Fade(0.12f);
        punchState.AddTransition(idleState).ExitTime(1f).Fade(0.08f);
        hopState.AddTransition(idleState).ExitTime(1f).Fade(0.06f);
        c.Validate();
        return c;
    }
}
