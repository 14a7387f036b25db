/*
 * Guards the draw list against stale results by changing a scene between builds and comparing each
 * build with an independent answer. The first test recomputes sprite quads from local poses and
 * compares corners; the second checks order and membership over many builds. In both, one world
 * lives through the whole run, because the errors sought appear only when something is kept from
 * an earlier build.
 */
using System.Numerics;
using static FossilFury.Engine.Tests.RenderFixtures;

namespace FossilFury.Engine.Tests;

/// <summary>What the draw list keeps from build to build (world quads, last build's order) never goes stale.</summary>
public class DrawListCacheTests
{
    /// <summary>The quad worked out from scratch: the sprite's unit square through every local pose up the chain.</summary>
    private static Matrix3x2 ExpectedQuad(SpriteRenderer sr)
    {
        var m = Matrix4x4.Identity;
        // Vectors are rows here, so a pose applies scale, then rotation, then translation, and a
        // parent multiplies on the right. Only local values are read, so a stale cached world pose
        // cannot slip into the expected answer.
        for (var t = sr.transform; t != null; t = t.parent)
            m *= Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
        var s = sr.sprite!;
        // A flip negates the size, and with it the pivot offset, so the sprite mirrors about its
        // pivot. At 4 units wide with a pivot of 0.5, the corner u = 0 moves from x = -2 to x = 2.
        float sx = s.size.X * (sr.flipX ? -1 : 1), sy = s.size.Y * (sr.flipY ? -1 : 1);
        // Maps the unit square to local space with the pivot at the origin, then applies the x and
        // y part of the chain.
        return new Matrix3x2(sx, 0, 0, sy, -s.pivot.X * sx, -s.pivot.Y * sy) * new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
    }

    [Fact]
    public void CachedQuadsFollowEveryChangeAboveThemAndNoneGoesStale()
    {
        var world = TestWorld.Create();
        world.AddCamera(size: 50);
        var root = world.CreateObject("root").transform;
        var arm = world.AddSprite("arm", root, new Vector2(1, 0));
        var hand = world.AddSprite("hand", arm.transform, new Vector2(0.5f, 0));
        var other = world.CreateObject("other").transform;
        other.position = new Vector3(-3, 2, 0);
        // The path "arm" is looked up from the animator's object, so arm has to be under root when
        // the clip plays.
        var clip = new AnimationClip("swing", 1f, loop: true).RotationZ("arm", (0f, 0f), (1f, 90f));
        var controller = new AnimatorController("c");
        controller.AddState("Swing", clip);
        var animator = root.gameObject.AddComponent<Animator>();
        // Kept off except in the "animated" step, so the clip does not overwrite the poses the
        // other steps set.
        animator.enabled = false;
        animator.runtimeAnimatorController = controller;

        // The steps build on one another and their order matters: arm leaves root and must be back
        // under it before the "animated" step.
        var steps = new (string what, Action change)[]
        {
            ("parent moved", () => root.position = new Vector3(2, 1, 0)),
            ("parent moved twice, a version read between", () =>
            {
                root.position = new Vector3(3, 1, 0);
                // Reading the version may bring cached state up to date; the second move must
                // still be noticed afterwards.
                _ = hand.transform.version;
                root.position = new Vector3(4, -1, 0);
            }),
            ("grandparent turned and scaled", () => { root.localRotation = MathUtil.RotationZ(30); root.localScale = new Vector3(-2, 1, 1); }),
            ("reparented, local pose kept", () => arm.transform.SetParent(other, worldPositionStays: false)),
            ("reparented, world pose kept", () => arm.transform.SetParent(root, worldPositionStays: true)),
            ("moved while hidden, shown again", () =>
            {
                root.gameObject.SetActive(false);
                root.position = new Vector3(-5, 0, 0);
                root.gameObject.SetActive(true);
            }),
            ("animated", () => { animator.enabled = true; world.Step(20); animator.enabled = false; }),
            ("flipped", () => hand.flipX = true),
            ("pivot moved in place", () => hand.sprite!.pivot = new Vector2(0, 1)),
            ("sprite of another size", () => arm.sprite = Sprite(40, 20, ppu: 10)),
            ("pixels per unit changed in place", () => arm.sprite!.pixelsPerUnit = 20),
            ("nothing changed", () => { }),
        };
        // Without this build the first step would compute its quads afresh and could not reveal a
        // stale one.
        world.Rendering.BuildDrawList(); // caches warm
        foreach (var (what, change) in steps)
        {
            change();
            var list = world.Rendering.BuildDrawList();
            foreach (var sr in new[] { arm, hand })
            {
                var expected = ExpectedQuad(sr);
                // Single also fails if the sprite is missing from the list or appears twice.
                var item = list.Items.ToArray().Single(i => i.source == sr);
                foreach (var (u, v) in new[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f) })
                    Assert.True(Vector2.Distance(Vector2.Transform(new Vector2(u, v), expected), item.Corner(u, v)) < 1e-4f,
                        $"{what}: {sr.name} corner ({u}, {v}) at {item.Corner(u, v)}, expected {Vector2.Transform(new Vector2(u, v), expected)}");
                // Exact equality, unlike the corners: the renderer and the draw item must hold the
                // same matrix, not two separately rounded ones.
                Assert.Equal(item.matrix, sr.worldMatrix);
                Assert.Equal(RenderSystem.QuadBounds(item.matrix), sr.bounds);
            }
        }
        Assert.NotEqual(0f, arm.transform.localEulerAngles.Z); // the clip did turn the arm
    }

    [Fact]
    public void OrderStaysRightAsOrdersAndRenderersChangeFromBuildToBuild()
    {
        var world = TestWorld.Create();
        world.AddCamera(size: 50);
        var rng = new Random(5);
        var all = new List<SpriteRenderer>();
        // Only four orders for 120 sprites, so many tie and the sequence has to separate them.
        for (int i = 0; i < 120; i++) all.Add(world.AddSprite($"s{i}", order: rng.Next(4)));
        // A change comes at most every tenth build; the builds between must give a right list from
        // unchanged input.
        for (int build = 0; build < 300; build++)
        {
            // Mostly steady frames, with now and then the kinds of change a scene makes.
            switch (build % 10 == 0 ? rng.Next(6) : -1)
            {
                case 0: all[rng.Next(all.Count)].sortingOrder = rng.Next(-3, 8); break;
                case 1: for (int k = 0; k < 40; k++) all.Add(world.AddSprite($"s{all.Count}", order: rng.Next(4))); break;
                // The draws can repeat, so a sprite picked twice ends up as it was.
                case 2: for (int k = 0; k < 30; k++) all[rng.Next(all.Count)].enabled ^= true; break;
                case 3: all[rng.Next(all.Count)].transform.position = new Vector3(rng.Next(2) == 0 ? 500 : 0, 0, 0); break; // out of view and back
                // Alters the place in the hierarchy while sortingOrder stays the same, so a check
                // of orders alone would miss it.
                case 4: all[rng.Next(all.Count)].transform.SetAsFirstSibling(); break;
                // Leaves the sequence as the only thing that orders the list.
                case 5: foreach (var sr in all) sr.sortingOrder = 0; break;
            }
            var list = world.Rendering.BuildDrawList();
            var items = list.Items.ToArray();
            var keys = items.Select(i => DrawList.SortKey(i.sortingLayer, i.sortingOrder, i.sequence)).ToArray();
            // Strictly rising, so two items with the same key fail as well.
            for (int k = 1; k < keys.Length; k++) Assert.True(keys[k - 1] < keys[k], $"build {build}: items {k - 1} and {k} out of order");
            // Compares membership only: both sides are sorted by name. X < 100 tells the sprites
            // in view at 0 from those moved out to 500.
            var expected = all.Where(sr => sr.enabled && sr.transform.position.X < 100).Select(sr => sr.name).Order();
            Assert.Equal(expected, items.Select(i => i.source!.name).Order());
            // Catches an item that kept the sorting order of an earlier build.
            Assert.All(items, i => Assert.Equal(((SpriteRenderer)i.source!).sortingOrder, i.sortingOrder));
        }
        // Growth comes from case 1 alone, 40 at a time: three rounds give 240 and the fourth 280,
        // so the seed must draw it at least four times.
        Assert.True(all.Count > 256, "the list has grown past its first size");
    }
}
