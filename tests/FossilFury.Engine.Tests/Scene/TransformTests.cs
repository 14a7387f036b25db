/*
 * Tests how transforms combine local position, rotation and scale through their parents, and how
 * they keep sibling order. The pose theories build a grandparent and parent with Chain, hang
 * children below them and compare world values with hand-worked ones, including mirrored and
 * zero-scale ancestors. The cache tests alternate reads and changes, because a world pose that is
 * kept after a read must be dropped when an ancestor moves. Comparisons go through tolerant
 * helpers, as the values are floats.
 */
using System.Numerics;

namespace FossilFury.Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each starts with an empty
    /// world. The sibling test relies on this when it expects a single root.
    /// </summary>
    private readonly World world = TestWorld.Create();

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative describe the same rotation, hence the absolute value. For unit
    /// quaternions the dot product is the cosine of half the angle between them, so 0.99999 lets
    /// through about half a degree.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual)
        => Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Catches the NaN or infinity that dividing by a zero scale would give.
    /// </summary>
    private static void Finite(Vector3 v) => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"{v} is not finite");

    // Grandparent and parent poses (x, y, rotation about z, x scale, y scale) and the world position of a child
    // at local (1, 0).
    public static TheoryData<float[], float[], Vector3> Chains => new()
    {
        { new float[] { 0, 0, 0, 1, 1 }, new float[] { 10, 0, 0, -2, 2 }, new Vector3(8, 0, 0) },     // mirrored
        { new float[] { 0, 0, 0, 1, 1 }, new float[] { 0, 0, 90, 1, 1 }, new Vector3(0, 1, 0) },       // rotated
        { new float[] { 0, 0, 0, 1, 1 }, new float[] { 0, 0, 90, -1, 1 }, new Vector3(0, -1, 0) },     // mirrored, then rotated
        { new float[] { 5, 5, 90, 1, 1 }, new float[] { 2, 0, 0, 2, 2 }, new Vector3(5, 9, 0) },       // rotated grandparent
        { new float[] { 3, 0, 0, -1, 1 }, new float[] { 1, 0, 30, -1, 1 }, new Vector3(2 + MathF.Cos(MathF.PI / 6), -MathF.Sin(MathF.PI / 6), 0) }, // mirrored twice
        { new float[] { 1, 1, 45, 0, 0 }, new float[] { 2, 0, 0, 1, 1 }, new Vector3(1, 1, 0) },       // zero-scale grandparent
    };

    /// <summary>
    /// Returns the parent, with the grandparent above it. The inner Make runs first because its
    /// result is the outer call's argument. Each array is read as x, y, degrees about z, x scale, y
    /// scale.
    /// </summary>
    private Transform Chain(float[] gp, float[] p)
    {
        Transform Make(float[] v, Transform? parent)
        {
            var t = world.CreateObject("node", parent).transform;
            t.localPosition = new Vector3(v[0], v[1], 0);
            t.localRotation = MathUtil.RotationZ(v[2]);
            t.localScale = new Vector3(v[3], v[4], 1);
            return t;
        }
        return Make(p, Make(gp, null));
    }

    [Theory]
    [MemberData(nameof(Chains))]
    public void WorldPoseComposesThroughTheChainAndSettingItRoundTrips(float[] gp, float[] p, Vector3 expected)
    {
        var parent = Chain(gp, p);
        var child = world.CreateObject("child", parent).transform;
        child.localPosition = new Vector3(1, 0, 0);
        // Scale applies first, then rotation, then position, from the child upwards. For the
        // rotated grandparent row, (1, 0) doubles to (2, 0), the parent's offset makes it (4, 0),
        // the quarter turn gives (0, 4), and adding (5, 5) gives (5, 9).
        Near(expected, child.position);
        // The child's own scale is one, so its world scale is the product of the two ancestors'
        // scales on each axis.
        Near(new Vector3(gp[3] * p[3], gp[4] * p[4], 1), child.lossyScale);

        var target = new Vector3(-3, 7, 0);
        var turn = MathUtil.RotationZ(-50);
        child.rotation = turn;
        child.position = target;
        // Setting a world position means solving for the local one, which has no solution under a
        // zero scale. The result then just has to be finite.
        Finite(child.localPosition);
        SameRotation(turn, child.rotation);
        if (gp[3] != 0) Near(target, child.position); // under a zero-scale parent every point collapses onto it
        Finite(child.InverseTransformPoint(target));
    }

    [Theory]
    [MemberData(nameof(Chains))]
    public void SetParentKeepsTheWorldPoseOrTheLocalPoseAsAsked(float[] gp, float[] p, Vector3 _)
    {
        var parent = Chain(gp, p);
        var staying = world.CreateObject("staying").transform;
        var local = world.CreateObject("local").transform;
        // Both objects start from the same pose, so any difference afterwards comes from the
        // worldPositionStays flag alone.
        foreach (var t in new[] { staying, local })
        {
            t.localPosition = new Vector3(3, 4, 0);
            t.localRotation = MathUtil.RotationZ(20);
            t.localScale = new Vector3(2, 2, 1);
        }

        staying.SetParent(parent, worldPositionStays: true);
        local.SetParent(parent, worldPositionStays: false);

        Finite(staying.localPosition);
        Finite(staying.localScale);
        // The zero-scale row is left out, because no local position or scale below such a parent
        // can reproduce the old world values. Rotation doesn't depend on scale, so it is checked
        // outside this block.
        if (gp[3] != 0)
        {
            Near(new Vector3(3, 4, 0), staying.position);
            Near(new Vector3(2, 2, 1), staying.lossyScale);
        }
        SameRotation(MathUtil.RotationZ(20), staying.rotation);
        // Without worldPositionStays the local values carry over untouched, so these checks hold
        // under a zero scale as well.
        Near(new Vector3(3, 4, 0), local.localPosition);
        Near(new Vector3(2, 2, 1), local.localScale);
        SameRotation(MathUtil.RotationZ(20), local.localRotation);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 0, 270)]
    [InlineData(0, 0, 359.5f)]
    [InlineData(30, 40, 50)]
    [InlineData(300, 10, 200)]
    [InlineData(0, 180, 0)]
    [InlineData(90, 0, 45)]   // gimbal: x at +90
    [InlineData(270, 30, 0)]  // gimbal: x at -90
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var t = world.CreateObject("t").transform;
        t.eulerAngles = new Vector3(x, y, z);
        var e = t.eulerAngles;
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 360f);
        // Rotations are compared rather than angles, because several triples can give one
        // rotation: 180 about y equals 180 about both x and z. At x = ±90 the y and z turns also
        // become interchangeable.
        SameRotation(t.rotation, MathUtil.FromEuler(e));
        if (x == 0 && y == 0) Assert.Equal(z, e.Z, 3); // the 2D angle reads back as it was set
    }

    [Fact]
    public void MovingAnAncestorInvalidatesEveryCachedPoseBelowIt()
    {
        var a = world.CreateObject("a").transform;
        var b = world.CreateObject("b", a).transform;
        var c = world.CreateObject("c", b).transform;
        c.localPosition = new Vector3(1, 0, 0);
        Near(new Vector3(1, 0, 0), c.position);
        int seen = c.version;

        b.localPosition = new Vector3(0, 1, 0);
        Near(new Vector3(0, 1, 0), b.position); // b read back, c not
        // At this point b has a fresh pose and c a stale one, so the change has to get past b and
        // still reach c. The offsets add up to (5, 0) + (0, 1) + (1, 0) = (6, 1).
        a.localPosition = new Vector3(5, 0, 0);
        Assert.NotEqual(seen, c.version);
        Near(new Vector3(6, 1, 0), c.position);

        seen = c.version;
        a.localRotation = MathUtil.RotationZ(90);
        a.localRotation = MathUtil.RotationZ(180); // twice before anyone reads
        Assert.NotEqual(seen, c.version);
        // The second rotation replaces the first. Half a turn takes c's offset from a, (1, 1), to
        // (-1, -1), and a stands at (5, 0), which gives (4, -1).
        Near(new Vector3(4, -1, 0), c.position);

        seen = c.version;
        _ = c.position;
        Assert.Equal(seen, c.version); // reading changes nothing
        var other = world.CreateObject("other").transform;
        other.localPosition = new Vector3(0, 10, 0);
        // Keeping the local pose moves b to (0, 11) in the world, and c lies one further along x.
        // Reparenting must change c's version even though c itself was not touched.
        b.SetParent(other, worldPositionStays: false);
        Assert.NotEqual(seen, c.version);
        Near(new Vector3(1, 11, 0), c.position);
    }

    [Fact]
    public void WorldRotationAndScaleFollowAncestorsWhicheverCacheWasReadLast()
    {
        var a = world.CreateObject("a").transform;
        var b = world.CreateObject("b", a).transform;
        var c = world.CreateObject("c", b).transform;
        c.localRotation = MathUtil.RotationZ(10);
        // Read in every mix: only the rotation and scale, only the matrix, both, neither.
        var reads = new Action[] { () => { _ = c.rotation; _ = c.lossyScale; }, () => _ = c.position, () => { _ = c.rotation; _ = c.position; }, () => { } };
        float angle = 0, scale = 1;
        // Going through the list twice makes each kind of read also follow a full round of
        // changes. The rotation changes on a and the scale on b, so c has to pick up both from
        // different levels.
        foreach (var read in reads.Concat(reads))
        {
            read();
            angle += 20;
            scale += 0.5f;
            a.localRotation = MathUtil.RotationZ(angle);
            b.localScale = new Vector3(scale, 2, 1);
            SameRotation(MathUtil.RotationZ(angle + 10), c.rotation);
            Near(new Vector3(scale, 2, 1), c.lossyScale);
            // No node is ever moved off the origin, so turning and scaling must leave c there.
            Near(new Vector3(0, 0, 0), c.position);
        }
    }

    [Fact]
    public void SiblingOrderFollowsAttachingAndExplicitMoves()
    {
        var parent = world.CreateObject("parent").transform;
        var kids = Enumerable.Range(0, 4).Select(i => world.CreateObject($"k{i}", parent).transform).ToArray();
        string Order() => string.Join(",", Enumerable.Range(0, parent.childCount).Select(i => parent.GetChild(i).name));
        Assert.Equal("k0,k1,k2,k3", Order());
        kids[3].SetAsFirstSibling();
        kids[0].SetAsLastSibling();
        // An index past the end means last place. The order goes k3,k0,k1,k2, then k3,k1,k2,k0,
        // then k3,k2,k0,k1.
        kids[1].SetSiblingIndex(99);
        Assert.Equal("k3,k2,k0,k1", Order());
        Assert.Equal(1, kids[2].GetSiblingIndex());
        // Detaching makes k2 a root for a moment, and attaching again puts it at the end instead
        // of back in its old slot.
        kids[2].SetParent(null);
        kids[2].SetParent(parent);
        Assert.Equal("k3,k0,k1,k2", Order());

        // This list is fetched once and read again after another root is added and moved, so it
        // has to reflect later changes.
        var roots = world.RootObjects;
        Assert.Equal(new[] { "parent" }, roots.Select(r => r.name));
        var second = world.CreateObject("second");
        second.transform.SetAsFirstSibling();
        Assert.Equal(new[] { "second", "parent" }, roots.Select(r => r.name));
        Assert.Equal(1, parent.GetSiblingIndex());
    }
}
