using System.Numerics;
using static FossilFury.Engine.Tests.RenderFixtures;

namespace FossilFury.Engine.Tests;

public class DrawListTests
{
    [Fact]
    public void ItemsSortByLayerThenOrderThenSceneOrder()
    {
        var world = TestWorld.Create();
        var layers = world.Rendering.SortingLayers;
        layers.AddBehind("Background", SortingLayers.DefaultName);
        layers.Add("Foreground");
        var cam = world.AddCamera();

        world.AddSprite("front", layer: "Foreground", order: -100);
        var parent = world.AddSprite("parent", order: 1);
        world.AddSprite("childA", parent.transform, order: 1);
        world.AddSprite("childB", parent.transform, order: 1);
        world.AddSprite("sky", layer: "Background", order: 5);
        world.AddSprite("hills", layer: "Background", order: -5);
        world.AddSprite("low", order: -1);
        world.AddSprite("later root", order: 1);

        var list = world.Rendering.BuildDrawList(cam);
        Assert.Equal(new[] { "hills", "sky", "low", "parent", "childA", "childB", "later root", "front" }, list.Names());
        Assert.Equal(new[] { 0, 0, 1, 1, 1, 1, 1, 2 }, list.Items.ToArray().Select(i => i.sortingLayer));

        // Reordering siblings changes the tie-break; a layer inserted later moves the index of the ones after it.
        parent.transform.GetChild(1).SetAsFirstSibling();
        layers.Insert(0, "Far");
        list = world.Rendering.BuildDrawList(cam);
        Assert.Equal(new[] { "hills", "sky", "low", "parent", "childB", "childA", "later root", "front" }, list.Names());
        Assert.Equal(2, list[2].sortingLayer);
    }

    [Fact]
    public void EveryAllowedLayerSortsInFrontOfTheOnesBehindIt()
    {
        var world = TestWorld.Create();
        var layers = world.Rendering.SortingLayers;
        while (layers.Count < SortingLayers.MaxLayers) layers.Add($"L{layers.Count}");
        var cam = world.AddCamera();
        world.AddSprite("last", layer: layers[SortingLayers.MaxLayers - 1]);
        world.AddSprite("middle", layer: layers[128]);
        world.AddSprite("low", layer: layers[127], order: int.MaxValue);
        world.AddSprite("first", order: int.MinValue);

        Assert.Equal(new[] { "first", "low", "middle", "last" }, world.Rendering.BuildDrawList(cam).Names());
    }

    [Fact]
    public void UnknownLayerDrawsOnDefaultWithOneWarning()
    {
        var world = TestWorld.Create();
        world.Rendering.SortingLayers.AddBehind("Background", SortingLayers.DefaultName);
        var cam = world.AddCamera();
        world.AddSprite("a", layer: "Nope", order: 2);
        world.AddSprite("b", layer: "Nope", order: 1);
        world.AddSprite("bg", layer: "Background");

        world.Rendering.BuildDrawList(cam);
        var list = world.Rendering.BuildDrawList(cam);

        Assert.Equal(new[] { "bg", "b", "a" }, list.Names());
        Assert.Equal(world.Rendering.SortingLayers.DefaultIndex, list[1].sortingLayer);
        Assert.Single(world.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'Nope'"));
    }

    [Fact]
    public void BadLayerSetupIsRefused()
    {
        var layers = TestWorld.Create().Rendering.SortingLayers;
        Assert.Throws<ArgumentException>(() => layers.Add(SortingLayers.DefaultName));
        Assert.Throws<ArgumentException>(() => layers.Add(" "));
        Assert.Throws<ArgumentException>(() => layers.AddBehind("X", "Missing"));
        Assert.Equal(new[] { SortingLayers.DefaultName }, layers.Names);
    }

    public static TheoryData<string> HiddenCases => new()
    {
        "disabled", "inactive object", "inactive parent", "no sprite", "destroyed", "out of view",
    };

    [Theory]
    [MemberData(nameof(HiddenCases))]
    public void OnlyLiveVisibleRenderersAreListed(string hiddenBy)
    {
        var world = TestWorld.Create();
        var cam = world.AddCamera();
        var parent = world.CreateObject("parent");
        var shown = world.AddSprite("shown");
        var sr = world.AddSprite("hidden", parent.transform);
        var template = SceneObject.CreateTemplate(world, "template");
        var templated = template.AddComponent<SpriteRenderer>();
        templated.sprite = Sprite();

        switch (hiddenBy)
        {
            case "disabled": sr.enabled = false; break;
            case "inactive object": sr.gameObject.SetActive(false); break;
            case "inactive parent": parent.SetActive(false); break;
            case "no sprite": sr.sprite = null; break;
            case "destroyed": world.Destroy(sr.gameObject); world.Frame(0.01f); break;
            case "out of view": sr.transform.position = new Vector3(50, 0, 0); break;
        }

        // The template's renderer is never drawn either.
        Assert.Equal(new[] { "shown" }, world.Rendering.BuildDrawList(cam).Names());
        Assert.True(shown.isActiveAndEnabled && !templated.isActiveAndEnabled);
    }

    [Fact]
    public void ARendererPartlyInViewIsListedAndOneSwitchedBackOnReturns()
    {
        var world = TestWorld.Create();
        var cam = world.AddCamera(size: 5); // sees y in -5..5
        var sr = world.AddSprite("edge", at: new Vector2(0, 5.4f)); // a 1x1 quad reaching down to 4.9
        Assert.Single(world.Rendering.BuildDrawList(cam).Names());

        sr.enabled = false;
        Assert.Empty(world.Rendering.BuildDrawList(cam).Names());
        sr.enabled = true;
        Assert.Single(world.Rendering.BuildDrawList(cam).Names());
    }

    [Fact]
    public void PivotAndPixelsPerUnitPlaceTheQuad()
    {
        var world = TestWorld.Create();
        var cam = world.AddCamera(size: 20);
        var sr = world.AddSprite("s", at: new Vector2(1, 2));
        sr.sprite = Sprite(64, 32, px: 0.25f, py: 1f, ppu: 32); // 2 x 1 world units, pivot on the top edge
        sr.transform.localScale = new Vector3(2, 2, 1);
        sr.color = new Color(1, 0, 0, 0.5f);

        var item = world.Rendering.BuildDrawList(cam)[0];
        Assert.Equal(DrawItemKind.Sprite, item.kind);
        Assert.Same(sr.sprite, item.sprite);
        Assert.Equal(sr.color, item.color);
        AssertNear(new Vector2(0, 0), item.Corner(0, 0));
        AssertNear(new Vector2(4, 0), item.Corner(1, 0));
        AssertNear(new Vector2(4, 2), item.Corner(1, 1));
        AssertNear(new Vector2(1, 2), Vector2.Transform(new Vector2(0.25f, 1f), item.matrix)); // the pivot is the object
        Assert.Equal(new WorldRect(new Vector2(0, 0), new Vector2(4, 2)), sr.bounds);

        // A quarter turn about z turns the quad about the pivot.
        sr.transform.localRotation = MathUtil.RotationZ(90);
        item = world.Rendering.BuildDrawList(cam)[0];
        AssertNear(new Vector2(1 + 2, 2 - 1), item.Corner(0, 0));   // local (-1, -2) turned
        AssertNear(new Vector2(1 + 0, 2 + 3), item.Corner(1, 1));   // local (3, 0) turned
    }

    [Theory]
    [InlineData(-1f, false, true)]   // mirrored parent
    [InlineData(1f, true, true)]     // flipX alone
    [InlineData(-1f, true, false)]   // both cancel
    [InlineData(1f, false, false)]
    public void MirroringComesOutInTheQuadCorners(float parentScaleX, bool flipX, bool expectMirrored)
    {
        var world = TestWorld.Create();
        var cam = world.AddCamera(at: new Vector2(10, 0), size: 10);
        var fighter = world.CreateObject("fighter");
        fighter.transform.position = new Vector3(10, 0, 0);
        fighter.transform.localScale = new Vector3(parentScaleX, 1, 1);
        var part = world.AddSprite("head", fighter.transform, at: new Vector2(2, 1));
        part.sprite = Sprite(100, 50, px: 0f, py: 0.5f); // 1 x 0.5 units, pivot on the left edge
        part.flipX = flipX;

        var item = world.Rendering.BuildDrawList(cam)[0];
        float side = expectMirrored ? -1 : 1;
        float pivotX = 10 + 2 * parentScaleX;
        AssertNear(new Vector2(pivotX, 0.75f), item.Corner(0, 0));
        AssertNear(new Vector2(pivotX + side, 0.75f), item.Corner(1, 0));
        AssertNear(new Vector2(pivotX + side, 1.25f), item.Corner(1, 1));
        Assert.Equal(expectMirrored, item.matrix.GetDeterminant() < 0);
    }

    [Fact]
    public void MainCameraPrefersTheTagThenTheLowestDepth()
    {
        var world = TestWorld.Create();
        Assert.Null(world.Rendering.mainCamera);
        Assert.Equal(0, world.Rendering.BuildDrawList().Count);

        var untaggedLow = world.AddCamera(tag: "Untagged");
        untaggedLow.depth = -5;
        Assert.Same(untaggedLow, world.Rendering.mainCamera);

        var tagged = world.AddCamera();
        tagged.depth = 3;
        var taggedLower = world.AddCamera();
        taggedLower.depth = 1;
        Assert.Same(taggedLower, world.Rendering.mainCamera);

        taggedLower.gameObject.SetActive(false);
        Assert.Same(tagged, world.Rendering.mainCamera);
        world.Destroy(tagged.gameObject);
        world.Frame(0.01f);
        Assert.Same(untaggedLow, world.Rendering.mainCamera);
    }

    [Fact]
    public void TwoWorldsBuildIndependentLists()
    {
        var a = TestWorld.Create();
        var b = TestWorld.Create();
        b.Input.screenSize = new Vector2(400, 400);
        var camA = a.AddCamera();
        var camB = b.AddCamera(at: new Vector2(100, 0));
        a.AddSprite("a0");
        b.AddSprite("b0");            // at the origin: outside b's view
        b.AddSprite("b100", at: new Vector2(100, 0));
        b.Rendering.SortingLayers.Add("Foreground");

        var listA = a.Rendering.BuildDrawList(camA);
        var listB = b.Rendering.BuildDrawList(camB);

        Assert.NotSame(listA, listB);
        Assert.Equal(new[] { "a0" }, listA.Names());
        Assert.Equal(new[] { "b100" }, listB.Names());
        Assert.Equal(new Vector2(400, 400), listB.screenSize);
        Assert.Equal(new Vector2(1280, 720), listA.screenSize);
        Assert.Equal(1, a.Rendering.SortingLayers.Count);
        Assert.Equal(0, a.Rendering.BuildDrawList(camB).Count); // another world's camera sees nothing here
    }

    [Fact]
    public void TheListCarriesTheCameraView()
    {
        var world = TestWorld.Create();
        var cam = world.AddCamera(at: new Vector2(2, 1), size: 5);
        cam.backgroundColor = Color.red;
        var list = world.Rendering.BuildDrawList(cam);

        Assert.Same(cam, list.camera);
        Assert.Equal(Color.red, list.backgroundColor);
        Assert.Equal(cam.visibleWorldRect, list.view);
        AssertNear(new Vector2(640, 360), Vector2.Transform(new Vector2(2, 1), list.worldToScreen));
        AssertNear(new Vector2(0, 0), Vector2.Transform(list.view.min, list.worldToScreen));
        AssertNear(new Vector2(0, 720), Vector2.Transform(list.view.min, list.worldToWindow));
        AssertNear(new Vector2(1280, 0), Vector2.Transform(list.view.max, list.worldToWindow));
    }

    /// <summary>The quad worked out from scratch: the sprite's unit square through every local pose up the chain.</summary>
    private static Matrix3x2 ExpectedQuad(SpriteRenderer sr)
    {
        var m = Matrix4x4.Identity;
        for (var t = sr.transform; t != null; t = t.parent)
            m *= Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
        var s = sr.sprite!;
        float sx = s.size.X * (sr.flipX ? -1 : 1), sy = s.size.Y * (sr.flipY ? -1 : 1);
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
        var clip = new AnimationClip("swing", 1f, loop: true).RotationZ("arm", (0f, 0f), (1f, 90f));
        var controller = new AnimatorController("c");
        controller.AddState("Swing", clip);
        var animator = root.gameObject.AddComponent<Animator>();
        animator.enabled = false;
        animator.runtimeAnimatorController = controller;

        var steps = new (string what, Action change)[]
        {
            ("parent moved", () => root.position = new Vector3(2, 1, 0)),
            ("parent moved twice, a version read between", () =>
            {
                root.position = new Vector3(3, 1, 0);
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
        world.Rendering.BuildDrawList(); // caches warm
        foreach (var (what, change) in steps)
        {
            change();
            var list = world.Rendering.BuildDrawList();
            foreach (var sr in new[] { arm, hand })
            {
                var expected = ExpectedQuad(sr);
                var item = list.Items.ToArray().Single(i => i.source == sr);
                foreach (var (u, v) in new[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f) })
                    Assert.True(Vector2.Distance(Vector2.Transform(new Vector2(u, v), expected), item.Corner(u, v)) < 1e-4f,
                        $"{what}: {sr.name} corner ({u}, {v}) at {item.Corner(u, v)}, expected {Vector2.Transform(new Vector2(u, v), expected)}");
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
        for (int i = 0; i < 120; i++) all.Add(world.AddSprite($"s{i}", order: rng.Next(4)));
        for (int build = 0; build < 300; build++)
        {
            // Mostly steady frames, with now and then the kinds of change a scene makes.
            switch (build % 10 == 0 ? rng.Next(6) : -1)
            {
                case 0: all[rng.Next(all.Count)].sortingOrder = rng.Next(-3, 8); break;
                case 1: for (int k = 0; k < 40; k++) all.Add(world.AddSprite($"s{all.Count}", order: rng.Next(4))); break;
                case 2: for (int k = 0; k < 30; k++) all[rng.Next(all.Count)].enabled ^= true; break;
                case 3: all[rng.Next(all.Count)].transform.position = new Vector3(rng.Next(2) == 0 ? 500 : 0, 0, 0); break; // out of view and back
                case 4: all[rng.Next(all.Count)].transform.SetAsFirstSibling(); break;
                case 5: foreach (var sr in all) sr.sortingOrder = 0; break;
            }
            var list = world.Rendering.BuildDrawList();
            var items = list.Items.ToArray();
            var keys = items.Select(i => DrawList.SortKey(i.sortingLayer, i.sortingOrder, i.sequence)).ToArray();
            for (int k = 1; k < keys.Length; k++) Assert.True(keys[k - 1] < keys[k], $"build {build}: items {k - 1} and {k} out of order");
            var expected = all.Where(sr => sr.enabled && sr.transform.position.X < 100).Select(sr => sr.name).Order();
            Assert.Equal(expected, items.Select(i => i.source!.name).Order());
            Assert.All(items, i => Assert.Equal(((SpriteRenderer)i.source!).sortingOrder, i.sortingOrder));
        }
        Assert.True(all.Count > 256, "the list has grown past its first size");
    }
}
