using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace FossilFury.Engine;

/// <summary>
/// A collision or trigger area on a body's object or one of its descendants. The area follows its object's
/// current pose relative to the body (position, rotation, scale, mirroring) at every physics step, so areas
/// on animated body parts move with the animation. An area with no body above it is static.
/// </summary>
public abstract class Collider2D : Behaviour
{
    private bool isTriggerValue;
    private Vector2 offsetValue;
    private PhysicsMaterial2D? materialValue;

    // Engine state, rebuilt for copies.
    [NotCopied] internal bool registered;
    [NotCopied] internal int listIndex = -1;
    /// <summary>Serial number while in the simulation (0 = out); a fresh one each time the area enters.</summary>
    [NotCopied] internal int simId;
    [NotCopied] internal Rigidbody2D? body;
    /// <summary>Moved to another parent: the body is looked up again before the next step or query.</summary>
    [NotCopied] internal bool bodyStale;
    [NotCopied] internal Fixture? fixture0, fixture1, fixture2;
    [NotCopied] internal int fixtureLayout;
    // Fixtures of the last time out of the simulation, kept for the next entry (a disabled and enabled area,
    // a parked and reused copy), so coming back builds nothing.
    [NotCopied] internal Fixture? spare0, spare1, spare2;
    [NotCopied] internal int spareLayout;
    /// <summary>Holds a bodiless solid area in the physics engine.</summary>
    [NotCopied] internal Body? ownStaticBody;
    [NotCopied] internal Affine2 fixturePose;
    [NotCopied] internal bool fixturePoseValid;
    [NotCopied] internal int fixtureVersion = -1;
    [NotCopied] internal bool needsRebuild;
    [NotCopied] internal Convex worldShape;
    [NotCopied] internal int worldShapeVersion = -1;
    [NotCopied] internal bool worldShapeDirty = true;

    /// <summary>A trigger area reports overlaps and pushes nothing.</summary>
    public bool isTrigger
    {
        get => isTriggerValue;
        set { if (isTriggerValue == value) return; isTriggerValue = value; SettingsChanged(); }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 offset
    {
        get => offsetValue;
        set { if (offsetValue == value) return; offsetValue = value; ShapeChanged(); }
    }

    /// <summary>Friction and bounciness; none means the body's material, else friction 0.4 and no bounce.</summary>
    public PhysicsMaterial2D? sharedMaterial
    {
        get => materialValue;
        set { materialValue = value; if (registered) World.Physics.AreaMaterialChanged(this); }
    }

    /// <summary>The first body on this object or its ancestors; none means the area is static.</summary>
    public Rigidbody2D? attachedRigidbody
    {
        get
        {
            if (registered && IsAttached) World.Physics.EnsureAttachments();
            return registered ? body : FindBody();
        }
    }

    internal Rigidbody2D? FindBody()
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody2D rb && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    /// <summary>True while this area and <paramref name="other"/> overlap (as of the last physics step).</summary>
    public bool IsTouching(Collider2D other) => World.Physics.IsTouching(this, other);

    /// <summary>The shape in the frame that <paramref name="m"/> maps the object's local space into.</summary>
    internal abstract Convex BuildShape(in Affine2 m);

    /// <summary>Size, offset or direction changed.</summary>
    protected void ShapeChanged()
    {
        worldShapeDirty = true;
        fixturePoseValid = false;
    }

    private void SettingsChanged()
    {
        ShapeChanged();
        if (registered) { needsRebuild = true; World.Physics.MarkStructureDirty(); }
    }

    internal override void EngineEnable() => World.Physics.AddArea(this);
    internal override void EngineDisable() => World.Physics.RemoveArea(this);
    internal override void EngineDestroy() => World.Physics.RemoveArea(this, destroy: true);
}
