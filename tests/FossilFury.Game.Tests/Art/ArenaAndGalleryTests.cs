/*
 * Checks the scrolling arena and the scenes built from it. Rig makes a camera and one parallax
 * layer for the movement tests, which move the camera, run a frame and read where the layer went.
 * ColumnStep compares pixel columns, so a visible seam between tiles can be measured. The
 * remaining tests load whole scenes without a renderer and check draw order, facing, the lower
 * edge of the foreground and that no sprite was painted.
 */
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Scenes;
using FossilFury.Game.Art;

namespace FossilFury.Game.Tests.Art;

public class ArenaAndGalleryTests
{
    /// <summary>
    /// Exceptions thrown inside the world are passed on, so a failing component fails the test.
    /// </summary>
    private static World NewWorld() => new(new WorldOptions { RethrowExceptions = true });

    private static (SceneObject camera, ParallaxLayer layer) Rig(World world, float factor, float tileWidth)
    {
        var cam = world.CreateObject("Camera");
        cam.AddComponent<Camera>();
        var layerObject = world.CreateObject("Layer");
        // Starting away from the origin shows that the layer adds camera movement to its own
        // position and does not overwrite it.
        layerObject.transform.position = new Vector3(1, 2, 0);
        var layer = layerObject.AddComponent<ParallaxLayer>();
        layer.factor = factor;
        layer.factorY = factor / 2;
        layer.tileWidth = tileWidth;
        // One frame runs before the camera moves, so the layer has met the camera at its starting
        // place and later movement is measured from there.
        world.Frame(0.02f);
        return (cam, layer);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 6f)]
    [InlineData(1f, 11f)]
    [InlineData(-0.25f, -1.5f)]
    public void A_layer_follows_its_share_of_the_camera(float factor, float expectedX)
    {
        // The layer starts at x 1 and the camera moves by 10, so x should be 1 + 10 * factor: 6
        // for 0.5 and -1.5 for -0.25. The vertical share is half the factor, so 0.5 gives y 2 + 4
        // * 0.25 = 3. Tile width 0 keeps hops out of the result.
        var world = NewWorld();
        var (cam, layer) = Rig(world, factor, tileWidth: 0);
        cam.transform.position = new Vector3(10, 4, 0);
        world.Frame(0.02f);
        Assert.Equal(expectedX, layer.transform.position.X, 4);
        Assert.Equal(2 + 4 * factor / 2, layer.transform.position.Y, 4);
    }

    [Fact]
    public void A_tiled_layer_hops_by_whole_tiles_to_stay_under_the_camera()
    {
        var world = NewWorld();
        var (cam, layer) = Rig(world, factor: 0f, tileWidth: 20f);
        // From x 1 with tiles of 20, camera 9 needs no hop, 250 puts the layer at 241 and -400 at
        // -399. 31 is the tie: 21 and 41 are both 10 away, and the range below accepts either.
        foreach (float x in new[] { 9f, 31f, 250f, -400f })
        {
            cam.transform.position = new Vector3(x, 0, 0);
            world.Frame(0.02f);
            float lx = layer.transform.position.X;
            Assert.InRange(x - lx, -10.001f, 10.001f);
            // A whole number of tiles from where it started, so the seamless picture lines up.
            float tiles = (lx - 1f) / 20f;
            Assert.Equal(MathF.Round(tiles), tiles, 3);
        }
    }

    [Fact]
    public void Arena_layers_tile_seamlessly_and_the_ground_top_is_at_zero()
    {
        var art = new ArtLibrary();
        var layers = art.Arena.VolcanoValley();
        Assert.Contains(layers, l => l.parallax == 0f && l.name == "Ground");
        // A larger parallax follows the camera more closely and so looks farther away. Equal
        // neighbours pass, since sorting leaves them as they are.
        Assert.True(layers.Select(l => l.parallax).Take(4).SequenceEqual(layers.Select(l => l.parallax).Take(4).OrderDescending()),
            "layers go from far (slow) to near");
        foreach (var layer in layers)
        {
            var s = layer.sprite;
            // Across the seam (last column, then the first) the picture changes no more than between any two
            // neighbouring columns inside it, so tiles side by side show no edge.
            float seam = ColumnStep(s, s.width - 1, 0);
            // The average of three neighbouring pairs, at the left edge, the right edge and the
            // middle, stands for the picture's normal change from column to column.
            float inside = (ColumnStep(s, 0, 1) + ColumnStep(s, s.width - 2, s.width - 1) + ColumnStep(s, s.width / 2, s.width / 2 + 1)) / 3f;
            // The fixed 4 leaves room for pictures that are almost flat, where twice the inner
            // change would be close to 0. An inner change of 10 allows a seam of up to 24.
            Assert.True(seam <= inside * 2f + 4f, $"{s.name} shows a seam ({seam:0.0} against {inside:0.0} inside)");
        }
        var ground = layers.Single(l => l.name == "Ground");
        float top = ground.bottom + ground.sprite.height / ground.sprite.pixelsPerUnit;
        Assert.InRange(top, 0f, 0.6f); // grass blades poke above the edge
    }

    /// <summary>
    /// Sums the absolute differences of the four channels down two columns and divides by the
    /// height, giving the average change per row: 0 for equal columns, 1020 at most.
    /// </summary>
    private static float ColumnStep(Sprite s, int a, int b)
    {
        long diff = 0;
        for (int y = 0; y < s.height; y++)
        {
            // Pixels are stored row by row, four bytes each, so column a of row y starts at (y *
            // width + a) * 4.
            int pa = (y * s.width + a) * 4, pb = (y * s.width + b) * 4;
            for (int k = 0; k < 4; k++) diff += Math.Abs(s.Pixels[pa + k] - s.Pixels[pb + k]);
        }
        return diff / (float)s.height;
    }

    [Fact]
    public void The_gallery_builds_headless_with_two_facing_fighters_and_paints_nothing()
    {
        var world = NewWorld();
        GameSetup.Configure(world);
        world.Scenes.LoadSceneNow(GalleryScene.SkinName);
        for (int i = 0; i < 30; i++) world.Frame(1 / 60f);

        var sorting = world.Rendering.SortingLayers;
        // A later place in the list is drawn on top, so the fighters stand between background and
        // foreground.
        Assert.True(sorting.IndexOf(ArenaArt.BackgroundLayer) < sorting.IndexOf(DinoAssembler.SortingLayer));
        Assert.True(sorting.IndexOf(DinoAssembler.SortingLayer) < sorting.IndexOf(ArenaArt.ForegroundLayer));

        Assert.NotNull(world.Rendering.mainCamera);
        var magma = world.Find("Rex Magma")!;
        var jade = world.Find("Rex Jade")!;
        // The art faces left, so a negative x scale turns a fighter to the right.
        Assert.True(magma.transform.localScale.X < 0, "the left fighter is mirrored to face right");
        Assert.True(jade.transform.localScale.X > 0);
        Assert.NotEqual(magma.GetComponent<SpriteRenderer>()!.sprite, jade.GetComponent<SpriteRenderer>()!.sprite);
        Assert.NotEmpty(world.FindObjectsOfType<ParallaxLayer>());

        // Configure twice (a second host start) must not fail on existing layers.
        GameSetup.Configure(world);

        var art = ArtLibrary.Of(world);
        // Makes sure there are sprites to look at, since the check on the next line would also
        // pass on an empty list.
        Assert.True(art.Painter.Count > 10);
        Assert.All(art.Painter.Sprites, s => Assert.False(s.IsPainted, $"{s.name} was painted headless"));
    }

    [Theory]
    [InlineData(GalleryScene.Name)]
    [InlineData(FossilFury.Game.Scenes.Sandbox.SandboxScene.Name)]
    public void Foreground_layers_reach_below_the_view_so_their_cut_lower_edge_is_never_seen(string scene)
    {
        var world = NewWorld();
        GameSetup.Configure(world);
        world.Scenes.LoadSceneNow(scene);
        world.Frame(1 / 60f);

        var camera = world.Rendering.mainCamera!;
        // orthographicSize is half the view's height, so a camera at y 2 with size 5 sees down to
        // -3.
        float viewBottom = camera.transform.position.Y - camera.orthographicSize;
        var foreground = world.FindObjectsOfType<ParallaxLayer>()
            .Where(l => l.GetComponentInChildren<SpriteRenderer>()!.sortingLayerName == ArenaArt.ForegroundLayer)
            .ToList();
        // Without this, a scene that lost its foreground would pass the check below with nothing
        // to examine.
        Assert.NotEmpty(foreground);
        // Tiles hang from their bottom left corner, so the layer's own height is the picture's lower edge.
        Assert.All(foreground, l => Assert.True(l.transform.position.Y <= viewBottom,
            $"{l.gameObject.name} ends at y {l.transform.position.Y:0.00}, above the view's bottom at {viewBottom:0.00}"));
    }
}
