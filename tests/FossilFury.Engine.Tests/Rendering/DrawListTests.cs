/*
 * Checks what a world's rendering puts in its draw list, in what order and at what position. A
 * test typically creates a fresh world, fills it with cameras and sprites through RenderFixtures,
 * calls BuildDrawList and reads the result by name, index or quad corner. The list shows the scene
 * as it stood at the call, so a test that changes the scene builds again before it asserts. The
 * layer table is part of the world and decides the first sort key, so tests that need layers set
 * them up before adding sprites.
 */
using System.Numerics;
using static FossilFury.Engine.Tests.RenderFixtures;

namespace FossilFury.Engine.Tests;

public class DrawListTests
{
    /// <summary>
    /// Three sort keys are checked in turn: layer index, then sortingOrder, then depth-first
    /// position in the scene. A later key may only break a tie in the earlier ones.
    /// </summary>
    [Fact]
    public void ItemsSortByLayerThenOrderThenSceneOrder()
    {
        var world = TestWorld.Create();
        var layers = world.Rendering.SortingLayers;
        // With Default already present, these two calls give Background 0, Default 1 and
        // Foreground 2, the indices asserted below.
        layers.AddBehind("Background", SortingLayers.DefaultName);
        layers.Add("Foreground");
        var cam = world.AddCamera();

        // Order -100 is the lowest in the scene, yet the sprite must come last because its layer
        // is in front.
        world.AddSprite("front", layer: "Foreground", order: -100);
        var parent = world.AddSprite("parent", order: 1);
        // Both children share order 1 with their parent and with "later root", so only scene order
        // separates the four: parent, its children, then the next root.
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
        // "Far" takes index 0 and pushes Default from 1 to 2, which is what list[2], the sprite
        // "low", reports. Sprites name their layer, so their drawing order survives the shift.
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
        // The table starts with Default at index 0, so the loop's names match their indices.
        // Layers 127 and 128 are neighbours, and the lower one gets order int.MaxValue: an extreme
        // order must not carry a sprite past the next layer.
        world.AddSprite("last", layer: layers[SortingLayers.MaxLayers - 1]);
        world.AddSprite("middle", layer: layers[128]);
        world.AddSprite("low", layer: layers[127], order: int.MaxValue);
        world.AddSprite("first", order: int.MinValue);

        Assert.Equal(new[] { "first", "low", "middle", "last" }, world.Rendering.BuildDrawList(cam).Names());
    }

    /// <summary>
    /// A layer name missing from the table must not lose the sprite: it falls back to Default and
    /// still sorts there by order, so "b" (1) comes before "a" (2).
    /// </summary>
    [Fact]
    public void UnknownLayerDrawsOnDefaultWithOneWarning()
    {
        var world = TestWorld.Create();
        world.Rendering.SortingLayers.AddBehind("Background", SortingLayers.DefaultName);
        var cam = world.AddCamera();
        world.AddSprite("a", layer: "Nope", order: 2);
        world.AddSprite("b", layer: "Nope", order: 1);
        world.AddSprite("bg", layer: "Background");

        // Built twice on purpose: the single warning has to cover two sprites and two builds, or a
        // bad name would fill the log every frame.
        world.Rendering.BuildDrawList(cam);
        var list = world.Rendering.BuildDrawList(cam);

        Assert.Equal(new[] { "bg", "b", "a" }, list.Names());
        Assert.Equal(world.Rendering.SortingLayers.DefaultIndex, list[1].sortingLayer);
        Assert.Single(world.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'Nope'"));
    }

    /// <summary>
    /// Refused are a name already in the table, a blank name, and a neighbour that isn't there. The
    /// last assertion shows that a refused call leaves the table as it was.
    /// </summary>
    [Fact]
    public void BadLayerSetupIsRefused()
    {
        var layers = TestWorld.Create().Rendering.SortingLayers;
        Assert.Throws<ArgumentException>(() => layers.Add(SortingLayers.DefaultName));
        Assert.Throws<ArgumentException>(() => layers.Add(" "));
        Assert.Throws<ArgumentException>(() => layers.AddBehind("X", "Missing"));
        Assert.Equal(new[] { SortingLayers.DefaultName }, layers.Names);
    }

    /// <summary>
    /// Each string must match a case label in the switch below. One without a match would hide
    /// nothing, and the test would fail because "hidden" is still listed.
    /// </summary>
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
        // Placed under "parent" so that the inactive parent case can reach it without touching its
        // own flags.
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
            // The frame lets the destruction run its course, so this case covers the state after
            // it and not the moment between the call and the frame's end.
            case "destroyed": world.Destroy(sr.gameObject); world.Frame(0.01f); break;
            // The view is about 8.9 units wide to each side of the origin (5 * 1280 / 720), so x =
            // 50 is far outside.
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
        // The sprite's centre, 5.4, is out of view, so culling by position alone would drop it.
        // What counts is whether its bounds overlap the view.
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
        // Size 20 keeps the scaled and turned quad inside the view, so culling can't empty the
        // list that is indexed below.
        var cam = world.AddCamera(size: 20);
        var sr = world.AddSprite("s", at: new Vector2(1, 2));
        sr.sprite = Sprite(64, 32, px: 0.25f, py: 1f, ppu: 32); // 2 x 1 world units, pivot on the top edge
        sr.transform.localScale = new Vector3(2, 2, 1);
        sr.color = new Color(1, 0, 0, 0.5f);

        var item = world.Rendering.BuildDrawList(cam)[0];
        Assert.Equal(DrawItemKind.Sprite, item.kind);
        Assert.Same(sr.sprite, item.sprite);
        Assert.Equal(sr.color, item.color);
        // Scaled by 2 the quad is 4 x 2. The pivot sits at (1, 2), a quarter of the width from the
        // left and on the top edge, so the left is 1 - 0.25 * 4 = 0 and the bottom is 2 - 2 = 0.
        AssertNear(new Vector2(0, 0), item.Corner(0, 0));
        AssertNear(new Vector2(4, 0), item.Corner(1, 0));
        AssertNear(new Vector2(4, 2), item.Corner(1, 1));
        // The matrix maps the unit square to the world, so the pivot goes in as the same fraction
        // the sprite was made with.
        AssertNear(new Vector2(1, 2), Vector2.Transform(new Vector2(0.25f, 1f), item.matrix)); // the pivot is the object
        Assert.Equal(new WorldRect(new Vector2(0, 0), new Vector2(4, 2)), sr.bounds);

        // A quarter turn about z turns the quad about the pivot.
        sr.transform.localRotation = MathUtil.RotationZ(90);
        item = world.Rendering.BuildDrawList(cam)[0];
        // A quarter turn sends (x, y) to (-y, x): (-1, -2) becomes (2, -1) and (3, 0) becomes (0,
        // 3), each then added to the pivot at (1, 2).
        AssertNear(new Vector2(1 + 2, 2 - 1), item.Corner(0, 0));   // local (-1, -2) turned
        AssertNear(new Vector2(1 + 0, 2 + 3), item.Corner(1, 1));   // local (3, 0) turned
    }

    /// <summary>
    /// A negative parent scale and flipX each mirror the quad once, so two together give an
    /// unmirrored one. The parent's scale also moves the pivot, which flipX leaves alone.
    /// </summary>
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
        // The head's local x of 2 is mirrored with its parent: the pivot lands at 12 for scale 1
        // and at 8 for scale -1.
        float pivotX = 10 + 2 * parentScaleX;
        // With the pivot on the left edge, Corner(0, 0) stays on it however the quad is mirrored,
        // and the far edge swings to the other side. For scale -1 without flipX it goes from 8 to
        // 7.
        AssertNear(new Vector2(pivotX, 0.75f), item.Corner(0, 0));
        AssertNear(new Vector2(pivotX + side, 0.75f), item.Corner(1, 0));
        AssertNear(new Vector2(pivotX + side, 1.25f), item.Corner(1, 1));
        // One mirroring turns the determinant negative and a second turns it back, so its sign
        // tells the winding of the quad.
        Assert.Equal(expectMirrored, item.matrix.GetDeterminant() < 0);
    }

    [Fact]
    public void MainCameraPrefersTheTagThenTheLowestDepth()
    {
        var world = TestWorld.Create();
        // Without a camera there is no main one, and BuildDrawList without an argument gives an
        // empty list instead of throwing.
        Assert.Null(world.Rendering.mainCamera);
        Assert.Equal(0, world.Rendering.BuildDrawList().Count);

        var untaggedLow = world.AddCamera(tag: "Untagged");
        untaggedLow.depth = -5;
        Assert.Same(untaggedLow, world.Rendering.mainCamera);

        var tagged = world.AddCamera();
        tagged.depth = 3;
        var taggedLower = world.AddCamera();
        taggedLower.depth = 1;
        // The untagged camera has the lowest depth of the three, -5, but the tag is looked at
        // first. Depth then decides between the tagged ones, 1 before 3.
        Assert.Same(taggedLower, world.Rendering.mainCamera);

        // As candidates drop out, by being switched off or destroyed, the choice moves to the next
        // best and finally back to the untagged camera.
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

        // Both lists are built before either is read, so storage shared between worlds would show
        // up as b's contents in listA.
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
        // The camera's own position lands in the middle of the 1280 x 720 screen, which fixes the
        // offset.
        AssertNear(new Vector2(640, 360), Vector2.Transform(new Vector2(2, 1), list.worldToScreen));
        // The two matrices differ in the direction of y. The view's lower left corner is (0, 0) on
        // the screen, where y goes up, and (0, 720) in the window, where y goes down.
        AssertNear(new Vector2(0, 0), Vector2.Transform(list.view.min, list.worldToScreen));
        AssertNear(new Vector2(0, 720), Vector2.Transform(list.view.min, list.worldToWindow));
        AssertNear(new Vector2(1280, 0), Vector2.Transform(list.view.max, list.worldToWindow));
    }

    [Fact]
    public void A_flash_travels_with_its_sprite_and_a_copy_and_goes_out_when_cleared()
    {
        var world = TestWorld.Create();
        var cam = world.AddCamera();
        var lit = world.AddSprite("lit");
        lit.color = new Color(0.2f, 0.2f, 0.2f, 0.5f);
        lit.flashColor = new Color(1f, 0.9f, 0.6f, 0.8f);
        world.AddSprite("plain", order: 1);

        var list = world.Rendering.BuildDrawList(cam);
        Assert.Equal(new Color(1f, 0.9f, 0.6f, 0.8f), list[0].flash);
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f, 0.5f), list[0].color); // the tint stays what it was
        Assert.Equal(Color.clear, list[1].flash);

        // A copy of a flashing object flashes too (a fighter made from a template mid-flash).
        var copy = world.Instantiate(lit.gameObject).GetComponent<SpriteRenderer>()!;
        // Order 2 puts the copy behind "lit" (0) and "plain" (1) in the list, so the fixed indices
        // below are reliable.
        copy.sortingOrder = 2;
        // Clearing the original after the copy was made shows that each renderer holds a flash of
        // its own.
        lit.flashColor = Color.clear;
        list = world.Rendering.BuildDrawList(cam);
        Assert.Equal(Color.clear, list[0].flash);
        Assert.Equal(new Color(1f, 0.9f, 0.6f, 0.8f), list[2].flash);
    }
}
