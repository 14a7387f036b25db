using System.Numerics;

namespace FossilFury.Engine;

/// <summary>
/// Local position, rotation (quaternion) and scale, composed through the parent chain. A negative x scale
/// mirrors the subtree. World values are cached and recomputed lazily after any change above them.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;
    private Transform? parentTransform;
    private readonly List<Transform> children = new();

    // Two caches, each with its flag: the world matrix (drawing, points) and the world rotation and scale (what
    // physics reads). A flag that is clear is clear on every ancestor too, so marking can stop where both are set.
    private bool dirty = true;
    private bool poseDirty = true;
    private Matrix4x4 worldMatrix;
    private Quaternion worldRot;
    private Vector3 worldScale;

    /// <summary>Moves with every change of this transform or an ancestor made after its world pose was last read;
    /// lets engine systems skip unchanged poses. Read the pose first, then the version: an equal version later
    /// means an unchanged pose.</summary>
    public int version { get; private set; }

    /// <summary>Bumped here and on every ancestor when a child or a component is added or removed anywhere in
    /// this subtree (or children are reordered); animators re-resolve their part paths when it moves.</summary>
    internal int structureVersion;

    internal void BumpStructure()
    {
        for (var t = this; t != null; t = t.parentTransform) t.structureVersion++;
    }

    public Transform? parent => parentTransform;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    internal List<Transform> ChildList => children;

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentTransform != null) t = t.parentTransform;
            return t;
        }
    }

    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set { localRot = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (z is the 2D angle).</summary>
    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(localRot);
        set => localRotation = MathUtil.FromEuler(value);
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.FromEuler(value);
    }

    public Vector3 position
    {
        get { Refresh(); return worldMatrix.Translation; }
        set
        {
            if (parentTransform == null) { localPosition = value; return; }
            if (Matrix4x4.Invert(parentTransform.localToWorldMatrix, out var inv)) localPosition = Vector3.Transform(value, inv);
            else localPosition = value - parentTransform.position; // degenerate (zero-scale) parent
        }
    }

    /// <summary>World rotation: the chain's local rotations composed. Mirroring is not folded in (it stays in
    /// <see cref="lossyScale"/>), so under a mirrored parent a child turned +30° is drawn turned −30°, as the
    /// world matrix shows; reading and setting this property round-trip all the same.</summary>
    public Quaternion rotation
    {
        get { RefreshPose(); return worldRot; }
        set => localRotation = parentTransform == null ? value : Quaternion.Inverse(parentTransform.rotation) * value;
    }

    /// <summary>World scale as the product of the chain's local scales.</summary>
    public Vector3 lossyScale
    {
        get { RefreshPose(); return worldScale; }
    }

    public Matrix4x4 localToWorldMatrix
    {
        get { Refresh(); return worldMatrix; }
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
        => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? Vector3.Transform(world, inv) : world - position;

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        rotation = rot;
        position = pos;
    }

    public void Translate(Vector3 delta) => position += delta;

    /// <summary>Rotates about the local z axis by <paramref name="degrees"/>.</summary>
    public void Rotate(float degrees) => localRotation = localRot * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    // ----- hierarchy -----

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentTransform) return;
        if (newParent != null)
        {
            if (newParent.World != World) throw new InvalidOperationException("cannot parent across worlds");
            newParent.gameObject.ThrowIfDestroyed();
            for (var t = newParent; t != null; t = t.parentTransform)
                if (t == this) throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant");
            if (newParent.gameObject.inScene != gameObject.inScene)
                throw new InvalidOperationException("templates and scene objects cannot be mixed in one tree");
        }
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (worldPositionStays) { pos = position; rot = rotation; scale = lossyScale; }

        DetachFromParent();
        if (newParent != null) AttachToParent(newParent, -1);
        else if (gameObject.inScene && !gameObject.IsDestroyed) World.AddRoot(gameObject);

        if (worldPositionStays)
        {
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScl = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            rotation = rot;
            position = pos;
        }
        MarkDirty();
        World.Physics.OnParentChanged(gameObject);
        World.RefreshActive(gameObject);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    internal void AttachToParent(Transform p, int index)
    {
        parentTransform = p;
        if (index < 0 || index > p.children.Count) p.children.Add(this);
        else p.children.Insert(index, this);
        p.BumpStructure();
        MarkDirty();
    }

    internal void DetachFromParent()
    {
        if (parentTransform != null)
        {
            parentTransform.BumpStructure();
            parentTransform.children.Remove(this);
            parentTransform = null;
        }
        else World.RemoveRoot(gameObject);
        MarkDirty();
    }

    public int GetSiblingIndex() => parentTransform?.children.IndexOf(this) ?? World.RootIndex(gameObject);

    public void SetSiblingIndex(int index)
    {
        if (parentTransform == null) { World.SetRootIndex(gameObject, index); return; }
        var list = parentTransform.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        parentTransform.BumpStructure();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of child names ("Body/Head").</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parentTransform)
            if (t == other) return true;
        return false;
    }

    /// <summary>The path of names from <paramref name="ancestor"/> (exclusive) down to this transform.</summary>
    public string PathFrom(Transform ancestor)
    {
        if (this == ancestor) return "";
        var names = new List<string>();
        for (var t = this; t != null && t != ancestor; t = t.parentTransform) names.Add(t.gameObject.name);
        names.Reverse();
        return string.Join('/', names);
    }

    // ----- caching -----

    private void MarkDirty()
    {
        version++;
        if (dirty && poseDirty) return; // then the whole subtree is marked already
        dirty = poseDirty = true;
        foreach (var c in children) c.MarkDirtyFromParent();
    }

    private void MarkDirtyFromParent()
    {
        version++;
        if (dirty && poseDirty) return;
        dirty = poseDirty = true;
        foreach (var c in children) c.MarkDirtyFromParent();
    }

    private void Refresh()
    {
        if (!dirty) return;
        // Scale × rotation × translation, written out: the rotation's rows scaled, the position as the last row.
        // Same numbers as multiplying the three matrices, without two full 4×4 products per object.
        var local = Matrix4x4.CreateFromQuaternion(localRot);
        local.M11 *= localScl.X; local.M12 *= localScl.X; local.M13 *= localScl.X;
        local.M21 *= localScl.Y; local.M22 *= localScl.Y; local.M23 *= localScl.Y;
        local.M31 *= localScl.Z; local.M32 *= localScl.Z; local.M33 *= localScl.Z;
        local.M41 = localPos.X; local.M42 = localPos.Y; local.M43 = localPos.Z;
        if (parentTransform == null) worldMatrix = local;
        else
        {
            parentTransform.Refresh();
            worldMatrix = local * parentTransform.worldMatrix;
        }
        dirty = false;
    }

    private void RefreshPose()
    {
        if (!poseDirty) return;
        if (parentTransform == null)
        {
            worldRot = localRot;
            worldScale = localScl;
        }
        else
        {
            parentTransform.RefreshPose();
            worldRot = parentTransform.worldRot * localRot;
            worldScale = parentTransform.worldScale * localScl;
        }
        poseDirty = false;
    }

    internal void CopyPoseFrom(Transform other)
    {
        localPos = other.localPos;
        localRot = other.localRot;
        localScl = other.localScl;
        MarkDirty();
    }
}
