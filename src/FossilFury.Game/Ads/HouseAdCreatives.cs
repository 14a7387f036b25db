using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Art;
using static FossilFury.Game.Art.UiKit;

namespace FossilFury.Game.Ads;

/// <summary>
/// The house ads themselves: each shows one of the game's ways to play with its fighters, painted from the
/// game's own art (arena backdrop, costumed Rexes, the UI skin).
/// </summary>
internal static class HouseAdCreatives
{
    private sealed record Creative(string name, string title, string tagline, (int costume, bool right, float x, float scale)[] cast);

    private static readonly Creative[] Posters =
    [
        new("ArmyFight", "Army Fight", "One Rex against the whole herd. How long can you hold the line?",
            [(0, true, -330, 1.25f), (1, false, 150, 0.8f), (2, false, 300, 0.8f), (1, false, 450, 0.8f)]),
        new("Duel", "One-Device Duel", "Two players, one keyboard. Settle it in the arena!",
            [(0, true, -250, 1.1f), (1, false, 250, 1.1f)]),
        new("Ladder", "The Ladder", "Climb level by level and earn new costumes.",
            [(0, false, -300, 0.95f), (1, false, 0, 0.95f), (2, false, 300, 0.95f)]),
    ];

    private static readonly Creative Clip = new("RexRumble", "Rex Rumble", "Watch to the end to get back on your feet!",
        [(2, true, -380, 1.1f), (1, false, 380, 1.1f)]);

    public static int Count => Posters.Length;

    public static string Name(int creative, bool rewarded) => rewarded ? Clip.name : Posters[Math.Abs(creative) % Posters.Length].name;

    /// <summary>The poster's title and tagline for a banner line.</summary>
    public static (string title, string tagline) Lines(int creative)
    {
        var c = Posters[Math.Abs(creative) % Posters.Length];
        return (c.title, c.tagline);
    }

    /// <summary>
    /// Paints a poster into <paramref name="screen"/> (a node of <paramref name="size"/>): the arena's sky and
    /// mountains, the cast standing on the ground line, and returns the cast's puppets (for the clip to move).
    /// </summary>
    public static List<SceneObject> Scene(World world, Transform screen, Vector2 size, int creative, bool rewarded)
    {
        var art = ArtLibrary.Of(world);
        var c = rewarded ? Clip : Posters[Math.Abs(creative) % Posters.Length];
        var sky = Node(world, screen, "Sky", Middle, Vector2.Zero, size);
        var skyImage = sky.AddComponent<Image>();
        skyImage.sprite = art.Arena.Sky();
        skyImage.raycastTarget = false;
        var hills = Node(world, screen, "Mountains", new Vector2(0.5f, 0), new Vector2(0, size.Y * 0.22f), new Vector2(size.X, size.Y * 0.44f));
        var hillsImage = hills.AddComponent<Image>();
        hillsImage.sprite = art.Arena.Mountains();
        hillsImage.raycastTarget = false;
        var ground = Node(world, screen, "Ground", new Vector2(0.5f, 0), new Vector2(0, size.Y * 0.1f), new Vector2(size.X, size.Y * 0.2f));
        var groundImage = ground.AddComponent<Image>();
        groundImage.sprite = art.Arena.Ground();
        groundImage.raycastTarget = false;

        var cast = new List<SceneObject>();
        foreach (var (costume, right, x, scale) in c.cast)
            cast.Add(Puppet(world, screen, art, costume, right, new Vector2(x, -size.Y * 0.5f + size.Y * 0.2f + 190 * scale), scale * 1.2f));
        return cast;
    }

    /// <summary>A Rex made of UI pictures, laid out as the fighter is, facing left or right.</summary>
    public static SceneObject Puppet(World world, Transform parent, ArtLibrary art, int costume, bool right, Vector2 at, float scale)
    {
        var species = art.Rex;
        costume = Math.Clamp(costume, 0, species.costumes.Count - 1);
        var root = Node(world, parent, "Rex" + costume, Middle, at, Vector2.One);
        if (right) root.transform.localScale = new Vector3(-1, 1, 1);
        // Offsets hang from parents in the layout; UI order is draw order, so place parts by their sorting order.
        var offsets = new Dictionary<string, Vector2>(StringComparer.Ordinal);
        var parts = new List<(PartLayout part, Vector2 at)>();
        foreach (var p in species.layout)
        {
            var o = p.parentName.Length == 0 ? Vector2.Zero : offsets[p.parentName] + p.localPosition;
            offsets[p.objectName] = o;
            if (p.startsActive && p.part != DinoPart.Projectile) parts.Add((p, o));
        }
        parts.Sort((a, b) => a.part.sortingOrder.CompareTo(b.part.sortingOrder));
        foreach (var (p, o) in parts)
        {
            var sprite = species.Sprite(art.Painter, p.part, costume);
            float k = scale * DinoSpeciesArt.PixelsPerUnit / sprite.pixelsPerUnit;
            var node = Node(world, root.transform, p.objectName, Middle, o * DinoSpeciesArt.PixelsPerUnit * scale,
                new Vector2(sprite.width, sprite.height) * k);
            node.GetComponent<RectTransform>()!.pivot = sprite.pivot;
            node.GetComponent<RectTransform>()!.anchoredPosition = o * DinoSpeciesArt.PixelsPerUnit * scale;
            var image = node.AddComponent<Image>();
            image.sprite = sprite;
            image.color = p.tint;
            image.raycastTarget = false;
        }
        return root;
    }
}
