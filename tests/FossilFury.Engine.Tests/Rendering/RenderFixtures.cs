/*
 * Builds the sprites, cameras and sprite objects that the rendering tests share, and compares
 * vectors within a tolerance because transformed positions carry rounding error.
 */
using System.Numerics;

namespace FossilFury.Engine.Tests;

internal static class RenderFixtures
{
    /// <summary>
    /// The defaults give 100 pixels at 100 per unit, a 1 x 1 quad about its centre. The pixel array
    /// holds four bytes per pixel.
    /// </summary>
    public static Sprite Sprite(int w = 100, int h = 100, float px = 0.5f, float py = 0.5f, float ppu = 100f)
        => new($"sprite{w}x{h}", w, h, new byte[w * h * 4], new Vector2(px, py), ppu);

    public static Camera AddCamera(this World world, Vector2 at = default, float size = 5f, string tag = Camera.MainCameraTag)
    {
        var obj = world.CreateObject("Camera");
        obj.tag = tag;
        obj.transform.position = new Vector3(at, -10);
        var cam = obj.AddComponent<Camera>();
        cam.orthographicSize = size;
        return cam;
    }

    /// <summary>
    /// With a parent, the position is local to it; without one it is the world position.
    /// </summary>
    public static SpriteRenderer AddSprite(this World world, string name, Transform? parent = null, Vector2 at = default,
        string layer = SortingLayers.DefaultName, int order = 0)
    {
        var obj = world.CreateObject(name, parent);
        obj.transform.localPosition = new Vector3(at, 0);
        var sr = obj.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite();
        sr.sortingLayerName = layer;
        sr.sortingOrder = order;
        return sr;
    }

    /// <summary>
    /// Gives names in drawing order. Each item needs a source, or reading its name throws.
    /// </summary>
    public static string[] Names(this DrawList list)
    {
        var names = new string[list.Count];
        for (int i = 0; i < list.Count; i++) names[i] = list[i].source!.name;
        return names;
    }

    public static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-4f)
        => Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
