using System.Numerics;
using System.Runtime.InteropServices;
using FossilFury.Engine;
using FossilFury.Game.Art;
using FossilFury.Game.Shell;
using SkiaSharp;

namespace FossilFury.Game.Art.Stages;

/// <summary>
/// One arena as the game offers it: its name, its parallax layers, the colour behind them, and the scenery it
/// scatters (which may differ from visit to visit).
/// </summary>
public sealed record ArenaInfo(
    string name,
    Func<ArenaArt, IReadOnlyList<ArenaLayer>> layers,
    Color background,
    Action<World, ArtLibrary, Transform, float>? decorate = null);

/// <summary>
/// The arenas, in the order of the background index that levels and the duel's arena choice save, and how to
/// build one: its parallax layers, the solid floor the fighters stand on and the invisible walls that keep them
/// in view, plus its scenery. <see cref="Postcard"/> paints a small picture of an arena for pickers.
/// </summary>
public static class Arenas
{
    /// <summary>Inner faces of the walls either side of the middle, where a scene gives nothing else.</summary>
    public const float DefaultWallX = 7.2f;

    /// <summary>The widest view the arenas are laid out for (21:9), width over height.</summary>
    public const float WidestAspect = 2.4f;

    public const string FloorObject = "Ground", LeftWallObject = "Wall Left", RightWallObject = "Wall Right";

    public static readonly IReadOnlyList<ArenaInfo> All =
    [
        new("Volcano Valley", a => a.VolcanoValley(), new Color(0.12f, 0.11f, 0.25f, 1f), (w, art, root, g) => Glider(w, art, root, g, 50, ArenaArt.PterosaurTone, 5.6f)),
        new("Night Swamp", a => a.NightSwamp(), new Color(0.03f, 0.04f, 0.13f, 1f), (w, art, root, g) => Glider(w, art, root, g, 60, Tint.Hex("#1E2A44"), 5.2f)),
        new("Desert Canyon", a => a.DesertCanyon(), new Color(0.23f, 0.48f, 0.8f, 1f), Canyon),
        new("Ice Field", a => a.IceField(), new Color(0.1f, 0.16f, 0.35f, 1f)),
        new("Jungle Ruin", a => a.JungleRuin(), new Color(0.35f, 0.6f, 0.54f, 1f), Ruin),
    ];

    public static IReadOnlyList<string> Names { get; } = All.Select(a => a.name).ToArray();

    /// <summary>
    /// Builds arena <paramref name="index"/> below a root named after it: its layers covering
    /// <paramref name="coverWidth"/> units around <paramref name="centreX"/> with the top of the ground at
    /// <paramref name="groundY"/>, a floor, walls whose inner faces are <paramref name="wallX"/> either side of
    /// <paramref name="centreX"/>, and its scenery. An index outside the list builds the first arena and says so.
    /// </summary>
    public static SceneObject Build(World world, int index, float groundY, float centreX = 0, float coverWidth = 25f,
        float wallX = DefaultWallX, Transform? parent = null)
    {
        if ((uint)index >= (uint)All.Count)
        {
            world.Log.Warning($"There is no arena {index}; showing {All[0].name}");
            index = 0;
        }
        var info = All[index];
        var art = ArtLibrary.Of(world);
        var root = ArenaArt.Build(world, info.layers(art.Arena), info.name, groundY, centreX, coverWidth, parent);
        Solid(world, root.transform, FloorObject, new Vector2(centreX, groundY - 1f), new Vector2(Math.Max(60f, coverWidth * 2), 2f));
        Solid(world, root.transform, LeftWallObject, new Vector2(centreX - wallX - 0.5f, groundY + 6f), new Vector2(1f, 16f));
        Solid(world, root.transform, RightWallObject, new Vector2(centreX + wallX + 0.5f, groundY + 6f), new Vector2(1f, 16f));
        info.decorate?.Invoke(world, art, root.transform, groundY);
        return root;
    }

    /// <summary>The index of the arena named <paramref name="name"/>, or -1.</summary>
    public static int IndexOf(string name)
    {
        for (int i = 0; i < All.Count; i++)
            if (string.Equals(All[i].name, name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    private static void Solid(World world, Transform parent, string name, Vector2 centre, Vector2 size)
    {
        var obj = new SceneObject(world, name, parent);
        obj.transform.position = new Vector3(centre, 0);
        obj.AddComponent<BoxCollider2D>().size = size;
    }

    // ----- scenery -----

    private static SceneObject Picture(World world, Transform parent, string name, Sprite sprite, string layer, int order, Vector3 position)
    {
        var obj = new SceneObject(world, name, parent);
        obj.transform.position = position;
        var r = obj.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        return obj;
    }

    /// <summary>A pterosaur gliding across the sky, there in <paramref name="percent"/> of visits.</summary>
    private static void Glider(World world, ArtLibrary art, Transform root, float groundY, float percent, SKColor tone, float height)
    {
        var bird = Picture(world, root, "Pterosaur", art.Arena.Pterosaur(tone), ArenaArt.BackgroundLayer, 1, new Vector3(root.position.X - 4, groundY + height, 0));
        bird.transform.localScale = new Vector3(0.8f, 0.8f, 1);
        var glide = bird.AddComponent<SkyGlider>();
        glide.speed = 1.1f;
        bird.AddComponent<RandomAppearance>().randomPercentage = percent;
    }

    private static void Canyon(World world, ArtLibrary art, Transform root, float groundY)
    {
        var ribs = Picture(world, root, "Ribcage", art.Arena.Ribcage(), ArenaArt.BackgroundLayer, 2, new Vector3(root.position.X + 3.5f, groundY - 0.35f, 0));
        ribs.AddComponent<RandomAppearance>().randomPercentage = 50;
        Glider(world, art, root, groundY, 40, Tint.Hex("#7A4A3A"), 6f);
    }

    /// <summary>Standing pillars along the ruin with arcs of amber glinting between their tops.</summary>
    private static void Ruin(World world, ArtLibrary art, Transform root, float groundY)
    {
        var pillar = SceneObject.CreateTemplate(world, "Ruin Pillar");
        var r = pillar.AddComponent<SpriteRenderer>();
        r.sprite = art.Arena.RuinPillar();
        r.sortingLayerName = ArenaArt.BackgroundLayer;
        r.sortingOrder = 3; // between the columns and the ground
        var saver = pillar.AddComponent<PointSaver>();
        saver.point1 = new SceneObject(world, "Point Left", pillar.transform).transform;
        saver.point1.localPosition = new Vector3(-ArenaArt.RuinPillarHalfCap, ArenaArt.RuinPillarHeight, 0);
        saver.point2 = new SceneObject(world, "Point Right", pillar.transform).transform;
        saver.point2.localPosition = new Vector3(ArenaArt.RuinPillarHalfCap, ArenaArt.RuinPillarHeight, 0);

        var amber = SceneObject.CreateTemplate(world, "Amber");
        var ar = amber.AddComponent<SpriteRenderer>();
        ar.sprite = art.Arena.Amber();
        ar.sortingLayerName = ArenaArt.BackgroundLayer;
        ar.sortingOrder = 3;

        var spawnerObject = new SceneObject(world, "Ruin Spawner", root);
        spawnerObject.transform.position = new Vector3(root.position.X, groundY, 0);
        var spawner = spawnerObject.AddComponent<Spawner>();
        spawner.modelBuilding = pillar;
        spawner.modelCoin = amber;
        // The spawner lays its pieces out at the world's own heights; the ground here is at groundY.
        var scenery = spawnerObject.AddComponent<SpawnedScenery>();
        scenery.spawner = spawner;
        scenery.lift = groundY;
    }

    // ----- postcards -----

    /// <summary>
    /// A small painting of arena <paramref name="index"/> as a fight shows it: every layer at its rest place, the
    /// ground's top a fifth of the way up, for the arena pickers and the gallery. Pixel size 384 by 216.
    /// </summary>
    public static Sprite Postcard(ArtLibrary art, int index)
    {
        var info = All[Math.Clamp(index, 0, All.Count - 1)];
        const int W = 384, H = 216;
        const float ViewHeight = 9f, PixelsPerUnit = H / ViewHeight, GroundFromBottom = 1.8f;
        var layers = info.layers(art.Arena);
        var bg = info.background;
        return art.Painter.Get($"Arena/{info.name}/Postcard", W, H, new Vector2(0.5f, 0.5f), 100f, (c, s) =>
        {
            using var card = new SKPath();
            card.AddRoundRect(new SKRect(3, 3, W - 3, H - 3), 14, 14);
            c.ClipPath(card, antialias: true);
            c.Clear(new SKColor((byte)(bg.r * 255), (byte)(bg.g * 255), (byte)(bg.b * 255)));
            foreach (var layer in layers)
            {
                var sprite = layer.sprite;
                using var bitmap = Bitmap(sprite);
                float k = PixelsPerUnit / sprite.pixelsPerUnit;
                float tile = sprite.width * k;
                float bottom = H - (layer.bottom + GroundFromBottom) * PixelsPerUnit;
                using var paint = new SKPaint { IsAntialias = true };
                for (float x = -tile / 2; x < W + tile; x += tile)
                    c.DrawBitmap(bitmap, new SKRect(x, bottom - sprite.height * k, x + tile, bottom), paint);
            }
            using var frame = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, Color = s.outlineColor };
            c.DrawRoundRect(3, 3, W - 6, H - 6, 14, 14, frame);
        });
    }

    private static SKBitmap Bitmap(Sprite sprite)
    {
        var info = new SKImageInfo(sprite.width, sprite.height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bitmap = new SKBitmap(info);
        Marshal.Copy(sprite.Pixels, 0, bitmap.GetPixels(), sprite.Pixels.Length);
        return bitmap;
    }
}
