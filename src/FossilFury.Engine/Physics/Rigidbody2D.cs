using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace FossilFury.Engine;

/// <summary>
/// A 2D physics body on an object. The object follows the body: after each physics step its position (x, y)
/// and z rotation are written from the body. Moving the object by code teleports the body before the next step.
/// Areas (<see cref="Collider2D"/>) on the object and its descendants belong to the body.
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    private RigidbodyType2D bodyTypeValue = RigidbodyType2D.Dynamic;
    private bool simulatedValue = true;
    private float massValue = 1f;
    private float gravityScaleValue = 1f;
    private float dragValue;
    private float angularDragValue = 0.05f;
    private RigidbodyConstraints2D constraintsValue;
    private PhysicsMaterial2D? materialValue;
    private CollisionDetectionMode2D detectionValue = CollisionDetectionMode2D.Discrete;

    // Engine state, rebuilt for copies. Velocities live here only while the body is out of the simulation.
    [NotCopied] internal Body? aether;
    [NotCopied] internal bool registered;
    [NotCopied] internal int listIndex = -1;
    [NotCopied] internal int writtenVersion = -1;
    [NotCopied] internal Vector2 pendingForce;
    [NotCopied] internal float pendingTorque;
    [NotCopied] private Vector2 velocityValue;
    [NotCopied] private float angularVelocityValue;

    /// <summary>Whether the body takes part in the simulation now (enabled, active and <see cref="simulated"/>).</summary>
    internal bool InSimulation => registered && simulatedValue;

    public RigidbodyType2D bodyType
    {
        get => bodyTypeValue;
        set
        {
            if (bodyTypeValue == value) return;
            bodyTypeValue = value;
            if (aether != null)
            {
                aether.BodyType = ToAether(value);
                ApplyDetectionMode(aether);
                ApplyMass();
                if (value == RigidbodyType2D.Static) { velocityValue = default; angularVelocityValue = 0; }
            }
        }
    }

    /// <summary>A kinematic body moves only by its velocity or by code; forces, gravity and contacts do not push it.</summary>
    public bool isKinematic
    {
        get => bodyTypeValue == RigidbodyType2D.Kinematic;
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>Off takes the body and all its areas out of the simulation (no contacts, no ray hits).</summary>
    public bool simulated
    {
        get => simulatedValue;
        set
        {
            if (simulatedValue == value) return;
            if (!value) CaptureVelocity();
            simulatedValue = value;
            if (registered) World.Physics.SimulatedChanged(this);
        }
    }

    public float mass
    {
        get => massValue;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be above 0");
            massValue = value;
            ApplyMass();
        }
    }

    /// <summary>Multiplies the world's gravity for this body (0 = floats, 2 = falls twice as fast).</summary>
    public float gravityScale
    {
        get => gravityScaleValue;
        set
        {
            gravityScaleValue = value;
            if (aether != null) aether.IgnoreGravity = value == 0;
        }
    }

    /// <summary>Linear drag: each step the velocity is multiplied by (1 − step × drag), never below 0.</summary>
    public float drag
    {
        get => dragValue;
        set { dragValue = MathF.Max(0, value); if (aether != null) aether.LinearDamping = dragValue; }
    }

    public float angularDrag
    {
        get => angularDragValue;
        set { angularDragValue = MathF.Max(0, value); if (aether != null) aether.AngularDamping = angularDragValue; }
    }

    public RigidbodyConstraints2D constraints
    {
        get => constraintsValue;
        set
        {
            constraintsValue = value;
            if (aether != null)
            {
                aether.FixedRotation = (value & RigidbodyConstraints2D.FreezeRotation) != 0;
                ApplyMass();
            }
            if ((value & RigidbodyConstraints2D.FreezeRotation) != 0) angularVelocity = 0;
        }
    }

    /// <summary>Friction and bounciness of the body's areas that have no material of their own.</summary>
    public PhysicsMaterial2D? sharedMaterial
    {
        get => materialValue;
        set
        {
            materialValue = value;
            if (registered) World.Physics.MaterialChanged(this);
        }
    }

    /// <summary>
    /// Discrete by default: Aether's sweep allocates for every swept contact on every step, and walking
    /// fighters do not need it. Continuous sweeps this body against everything.
    /// </summary>
    public CollisionDetectionMode2D collisionDetectionMode
    {
        get => detectionValue;
        set { detectionValue = value; if (aether != null) ApplyDetectionMode(aether); }
    }

    // Aether sweeps a contact when either side is static, kinematic or a bullet, unless that side ignores
    // sweeping; so every body ignores it unless it asks for it, and one that asks becomes a bullet.
    private void ApplyDetectionMode(Body b)
    {
        bool continuous = detectionValue == CollisionDetectionMode2D.Continuous;
        b.IgnoreCCD = !continuous;
        b.IsBullet = continuous && bodyTypeValue == RigidbodyType2D.Dynamic;
    }

    public Vector2 velocity
    {
        get => aether != null && InSimulation ? ToVec(aether.LinearVelocity) : velocityValue;
        set
        {
            if (bodyTypeValue == RigidbodyType2D.Static) return;
            velocityValue = value;
            if (aether != null && InSimulation) aether.LinearVelocity = ToAether(value);
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float angularVelocity
    {
        get => aether != null && InSimulation ? aether.AngularVelocity * MathUtil.Rad2Deg : angularVelocityValue;
        set
        {
            if (bodyTypeValue == RigidbodyType2D.Static) return;
            if ((constraintsValue & RigidbodyConstraints2D.FreezeRotation) != 0) value = 0;
            angularVelocityValue = value;
            if (aether != null && InSimulation) aether.AngularVelocity = value * MathUtil.Deg2Rad;
        }
    }

    /// <summary>The body's position; setting it moves the body and its object at once.</summary>
    public Vector2 position
    {
        get => aether != null && InSimulation ? ToVec(aether.Position) : new Vector2(transform.position.X, transform.position.Y);
        set
        {
            var p = transform.position;
            transform.position = new Vector3(value.X, value.Y, p.Z);
            if (aether != null && InSimulation) World.Physics.Teleport(this);
        }
    }

    /// <summary>The body's z rotation in degrees.</summary>
    public float rotation
    {
        get => aether != null && InSimulation ? aether.Rotation * MathUtil.Rad2Deg : Physics2D.AngleOf(transform.rotation) * MathUtil.Rad2Deg;
        set
        {
            transform.rotation = MathUtil.RotationZ(value);
            if (aether != null && InSimulation) World.Physics.Teleport(this);
        }
    }

    /// <summary>
    /// Adds a force (applied over the next physics step, then cleared) or an impulse (changes the velocity at
    /// once). Only dynamic bodies respond.
    /// </summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (bodyTypeValue != RigidbodyType2D.Dynamic || !float.IsFinite(force.X) || !float.IsFinite(force.Y)) return;
        if (mode == ForceMode2D.Force) { pendingForce += force; return; }
        if (aether != null && InSimulation) aether.ApplyLinearImpulse(ToAether(force));
        else velocityValue += force / massValue;
    }

    /// <summary>Adds a torque (over the next step) or an angular impulse.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (bodyTypeValue != RigidbodyType2D.Dynamic || !float.IsFinite(torque)) return;
        if ((constraintsValue & RigidbodyConstraints2D.FreezeRotation) != 0) return;
        if (mode == ForceMode2D.Force) { pendingTorque += torque; return; }
        if (aether != null && InSimulation) aether.ApplyAngularImpulse(torque);
    }

    public bool IsAwake() => aether != null && InSimulation && aether.Awake;
    public void WakeUp() { if (aether != null && InSimulation) aether.Awake = true; }
    public void Sleep() { if (aether != null && InSimulation) aether.Awake = false; }

    // ----- engine side -----

    internal void ConfigureAether(Body b)
    {
        b.BodyType = ToAether(bodyTypeValue);
        b.LinearDamping = dragValue;
        b.AngularDamping = angularDragValue;
        b.FixedRotation = (constraintsValue & RigidbodyConstraints2D.FreezeRotation) != 0;
        b.IgnoreGravity = gravityScaleValue == 0;
        ApplyDetectionMode(b);
        b.Tag = this;
        ApplyMass();
    }

    /// <summary>Moves the stored velocities into the physics engine's body as it enters the simulation.</summary>
    internal void RestoreVelocity()
    {
        if (aether == null || bodyTypeValue == RigidbodyType2D.Static) return;
        aether.LinearVelocity = ToAether(velocityValue);
        aether.AngularVelocity = angularVelocityValue * MathUtil.Deg2Rad;
    }

    /// <summary>Keeps the velocities while the body is out of the simulation.</summary>
    internal void CaptureVelocity()
    {
        if (aether == null || !InSimulation) return;
        velocityValue = ToVec(aether.LinearVelocity);
        angularVelocityValue = aether.AngularVelocity * MathUtil.Rad2Deg;
    }

    /// <summary>Our mass wins over the one the engine derives from the areas; inertia keeps the areas' distribution.</summary>
    internal void ApplyMass()
    {
        var b = aether;
        if (b == null || b.BodyType != BodyType.Dynamic) return;
        b.ResetMassData();
        float derived = b.Mass;
        float inertia = b.Inertia;
        b.Mass = massValue;
        if (!b.FixedRotation && derived > 0 && inertia > 0) b.Inertia = inertia * massValue / derived;
    }

    internal static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    internal static AVec ToAether(Vector2 v) => new(v.X, v.Y);
    internal static Vector2 ToVec(AVec v) => new(v.X, v.Y);

    // A reused copy comes to rest with the template's settings; it is out of the simulation while parked.
    internal override void EngineReuse(Component template)
    {
        base.EngineReuse(template);
        var t = (Rigidbody2D)template;
        bodyType = t.bodyType;
        simulated = t.simulated;
        mass = t.mass;
        gravityScale = t.gravityScale;
        drag = t.drag;
        angularDrag = t.angularDrag;
        constraints = t.constraints;
        sharedMaterial = t.sharedMaterial;
        collisionDetectionMode = t.collisionDetectionMode;
        velocityValue = default;
        angularVelocityValue = 0;
        pendingForce = default;
        pendingTorque = 0;
    }

    internal override void EngineEnable() => World.Physics.AddBody(this);
    internal override void EngineDisable() => World.Physics.RemoveBody(this, destroy: false);
    internal override void EngineDestroy() => World.Physics.RemoveBody(this, destroy: true);
}
