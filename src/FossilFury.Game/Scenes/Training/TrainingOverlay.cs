using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Fighter;
using FossilFury.Game.Match;
using SkiaSharp;

namespace FossilFury.Game.Scenes.Training;

/// <summary>
/// Draws the fighters' areas over them in the training room: hitboxes (filled vermillion while armed, a white outline
/// while not), the other areas (sky blue) and the ground detector's solid area (yellow). Its boxes are made once per
/// fighter and moved every frame after the animation, so nothing is built while it shows.
/// </summary>
public sealed class TrainingOverlay : Behaviour
{
    // Colours that stay apart for the common colour-vision deficiencies, each also told by its look: armed
    // hitboxes are filled, unarmed ones only outlined.
    public static readonly Color Armed = Color.FromHex(Art.SafePalette.OverlayArmed).WithAlpha(0.75f);
    public static readonly Color Unarmed = Color.FromHex(Art.SafePalette.OverlayUnarmed).WithAlpha(0.8f);
    public static readonly Color Area = Color.FromHex(Art.SafePalette.OverlayArea).WithAlpha(0.6f);
    public static readonly Color Ground = Color.FromHex(Art.SafePalette.OverlayGround).WithAlpha(0.9f);
    public const int SortingOrder = 30000;

    public DinoGameManager? manager;
    public Sprite? box, filledBox, ring, filledRing;
    /// <summary>The frame data table (shown with the overlay), its cells row by row, and whose moves it lists.</summary>
    public SceneObject? table;
    public Text[] cells = [];
    public Species.FighterSpecies? species;

    private enum Kind { Hitbox, Area, Ground }

    private sealed class Shown
    {
        public Collider2D area = null!;
        public DinoHitter? hitter;
        public Kind kind;
        public SpriteRenderer picture = null!;
    }

    [NotCopied] private readonly List<Shown> shown = new();
    [NotCopied] private DinoControl? seen1, seen2;
    [NotCopied] private SceneObject? root;

    /// <summary>The outline and filled box and ring the overlay draws with, asked for while the scene is built.</summary>
    public static (Sprite box, Sprite filledBox, Sprite ring, Sprite filledRing) Sprites(Art.Painter painter)
    {
        Sprite Make(string name, bool round, bool filled) => painter.Get("Training/" + name, 64, 64, new Vector2(0.5f, 0.5f), 64, (c, _) =>
        {
            using var fill = new SKPaint { Color = new SKColor(255, 255, 255, filled ? (byte)150 : (byte)40), IsAntialias = true };
            using var line = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4 };
            if (round)
            {
                c.DrawCircle(32, 32, 30, fill);
                c.DrawCircle(32, 32, 30, line);
            }
            else
            {
                c.DrawRect(2, 2, 60, 60, fill);
                c.DrawRect(2, 2, 60, 60, line);
            }
        });
        return (Make("Box", false, false), Make("BoxFilled", false, true), Make("Ring", true, false), Make("RingFilled", true, true));
    }

    public void Show(bool on)
    {
        enabled = on;
        root?.SetActive(on);
        table?.SetActive(on);
    }

    public override void LateUpdate()
    {
        if (manager == null) return;
        if (manager.fighter1 != seen1 || manager.fighter2 != seen2) Collect();
        foreach (var s in shown)
        {
            var area = s.area;
            bool live = !area.IsDestroyed && area.isActiveAndEnabled;
            if (s.picture.gameObject.activeSelf != live) s.picture.gameObject.SetActive(live);
            if (!live) continue;
            var t = area.transform;
            var scale = t.lossyScale;
            Vector2 size = area switch
            {
                BoxCollider2D b => b.size,
                CapsuleCollider2D c => c.size,
                CircleCollider2D r => new Vector2(r.radius * 2, r.radius * 2),
                _ => Vector2.One,
            };
            var pt = s.picture.transform;
            pt.position = t.TransformPoint(new Vector3(area.offset, 0)) with { Z = 0 };
            pt.rotation = t.rotation;
            pt.localScale = new Vector3(MathF.Abs(size.X * scale.X), MathF.Abs(size.Y * scale.Y), 1);
            bool armed = s.hitter != null && !s.hitter.IsDestroyed && s.hitter.IsActivated;
            bool round = area is CircleCollider2D;
            s.picture.sprite = armed ? (round ? filledRing : filledBox) : (round ? ring : box);
            s.picture.color = s.kind switch { Kind.Hitbox => armed ? Armed : Unarmed, Kind.Ground => Ground, _ => Area };
        }
    }

    private void FillTable()
    {
        if (species == null || cells.Length == 0) return;
        var rows = TrainingRoom.FramesOf(species, seen1);
        int columns = cells.Length / (rows.Count + 1);
        for (int r = 0; r < rows.Count; r++)
        {
            var values = TrainingRoom.Cells(rows[r]);
            for (int c = 0; c < columns && c < values.Length; c++) cells[(r + 1) * columns + c].text = values[c];
        }
    }

    private void Collect()
    {
        seen1 = manager!.fighter1;
        seen2 = manager.fighter2;
        FillTable();
        foreach (var s in shown) if (!s.picture.IsDestroyed) Destroy(s.picture.gameObject);
        shown.Clear();
        root ??= World.CreateObject("Training Overlay Boxes");
        foreach (var f in new[] { seen1, seen2 })
        {
            if (f == null || f.IsDestroyed) continue;
            foreach (var area in f.GetComponentsInChildren<Collider2D>(true))
            {
                var hitter = area.GetComponent<DinoHitter>();
                var kind = hitter != null ? Kind.Hitbox : !area.isTrigger && area.GetComponent<GroundDetector>() != null ? Kind.Ground : Kind.Area;
                var obj = World.CreateObject("Overlay " + area.gameObject.name, root.transform);
                var picture = obj.AddComponent<SpriteRenderer>();
                picture.sortingLayerName = Art.ArenaArt.ForegroundLayer;
                picture.sortingOrder = SortingOrder;
                shown.Add(new Shown { area = area, hitter = hitter, kind = kind, picture = picture });
            }
        }
    }
}
