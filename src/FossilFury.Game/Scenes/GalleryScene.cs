using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Art.Stages;
using FossilFury.Game.Art;
using FossilFury.Game.Species;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Scenes;

/// <summary>
/// The showroom, in four pages. "Gallery": every species in every costume in front of the arenas, which take
/// turns behind them, with a postcard of each arena along the bottom; the fighters take turns showing a move.
/// "GalleryPoses": each species idle, mid-attack, stunned and cheering. "GalleryArenas": the five arenas side
/// by side. "GallerySkin": the UI skin laid out. Keys on every page: 1 to 4 switch pages, A shows the next arena.
/// </summary>
public static class GalleryScene
{
    public const string Name = "Gallery";
    public const string PosesName = "GalleryPoses";
    public const string ArenasName = "GalleryArenas";
    public const string SkinName = "GallerySkin";

    public static readonly IReadOnlyList<string> Pages = [Name, PosesName, ArenasName, SkinName];

    /// <summary>Where the arena's ground is.</summary>
    public const float GroundY = 0f;

    public const float CameraSize = 4.2f, CameraHeight = 2.4f;

    /// <summary>Scale of the fighters in the grids, and the grid's cells in world units.</summary>
    public const float FighterScale = 0.4f, CellWidth = 1.78f, RowHeight = 2.05f;

    /// <summary>World units per reference pixel of the canvas (the camera shows 1080 reference pixels of height).</summary>
    public const float UnitsPerPixel = CameraSize * 2f / 1080f;

    public static void Register(World world)
    {
        world.Scenes.Register(Name, BuildRoster);
        world.Scenes.Register(PosesName, BuildPoses);
        world.Scenes.Register(ArenasName, BuildArenas);
        world.Scenes.Register(SkinName, BuildSkin);
    }

    public static void Build(World world) => BuildRoster(world);

    private static Camera MainCamera(World world)
    {
        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.tag = Camera.MainCameraTag;
        cameraObject.transform.position = new Vector3(0, GroundY + CameraHeight, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographicSize = CameraSize;
        camera.backgroundColor = Arenas.All[0].background;
        return camera;
    }

    private static GalleryPager Pager(World world, Camera camera, bool cycleArenas)
    {
        var pager = world.CreateObject("Gallery Pager").AddComponent<GalleryPager>();
        pager.cameraComponent = camera;
        pager.cycleArenas = cycleArenas;
        pager.clickSound = Art.Sound.GameSounds.Of(world)?.UiClick;
        return pager;
    }

    /// <summary>Centre of grid cell (<paramref name="column"/>, <paramref name="row"/>): two blocks of three rows, four cells each.</summary>
    public static Vector2 Cell(int block, int row, int column) =>
        new((block == 0 ? -7.05f : 0.45f) + (column + 0.5f) * CellWidth, GroundY + 5.55f - row * RowHeight);

    /// <summary>
    /// The gallery scale of a species: the usual one, or smaller for a body too long for a cell (measured from its
    /// head's front to its tail's tip, from the pictures' frames, without painting them).
    /// </summary>
    public static float ScaleOf(FighterSpecies species, Painter painter)
    {
        var art = species.art;
        float Reach(string part, DinoPart picture, bool front)
        {
            var layout = art.layout.First(l => l.objectName == part);
            var sprite = art.Sprite(painter, picture, 0);
            return front ? layout.localPosition.X - sprite.pivot.X * sprite.size.X : layout.localPosition.X + (1 - sprite.pivot.X) * sprite.size.X;
        }
        float length = Reach("Tail", DinoPart.Tail, front: false) - Reach("Head", DinoPart.Head, front: true);
        // A little overlap with the neighbour is fine; a tiny fighter is not.
        return MathF.Min(FighterScale, CellWidth * 1.25f / MathF.Max(0.1f, length));
    }

    /// <summary>A fighter of the roster shown at gallery size, standing with its soles on <paramref name="soles"/>.</summary>
    private static DinoControl Show(World world, FighterLibrary library, FighterSpecies species, int costume, Transform parent, Vector2 soles, bool faceRight, int slot)
    {
        var control = library.Place(species, costume, $"{species.name} {species.art.costumes[costume].name}", parent, 0, 0, side: 0, faceRight);
        var obj = control.gameObject;
        // Each shown fighter gets its own band of drawing orders so neighbours never interleave.
        Match.FightSides.ShiftOrders(obj, slot * Match.FightSides.OrderSpan);
        float k = ScaleOf(species, ArtLibrary.Of(world).Painter);
        var s = obj.transform.localScale;
        obj.transform.localScale = new Vector3(s.X * k, s.Y * k, 1);
        obj.transform.position = new Vector3(soles.X, soles.Y + species.art.soleDepth * k, 0);
        // Shown, not fought: no physics holds or moves them.
        if (control.body != null) control.body.simulated = false;
        Shadow(world, obj.transform.parent, soles, species, k);
        return control;
    }

    private static void Shadow(World world, Transform? parent, Vector2 soles, FighterSpecies species, float scale)
    {
        var shadow = new SceneObject(world, "Shadow", parent);
        shadow.transform.position = new Vector3(soles.X, soles.Y, 0);
        float w = species.body.capsuleWidth * scale * 1.5f;
        shadow.transform.localScale = new Vector3(w, scale, 1);
        var r = shadow.AddComponent<SpriteRenderer>();
        r.sprite = GalleryUi.ShadowSprite(ArtLibrary.Of(world).Painter);
        r.sortingLayerName = DinoAssembler.SortingLayer;
        r.sortingOrder = -10;
    }

    private static void BuildRoster(World world)
    {
        var camera = MainCamera(world);
        var pager = Pager(world, camera, cycleArenas: true);
        pager.ShowArena(0);
        var library = FighterLibrary.Of(world);
        var stand = world.CreateObject("Roster");
        var showcase = stand.AddComponent<GalleryShowcase>();
        var labels = new List<(string text, Vector2 world, bool big)>();
        int slot = 0;
        for (int i = 0; i < library.Species.Count; i++)
        {
            var species = library.Species[i];
            int block = i / 3, row = i % 3;
            labels.Add((species.name, Cell(block, row, 0) + new Vector2(-CellWidth * 0.5f + 0.05f, 0.72f), true));
            for (int c = 0; c < species.art.costumes.Count; c++)
            {
                var at = Cell(block, row, c) + new Vector2(0, -0.7f);
                var shown = Show(world, library, species, c, stand.transform, at, faceRight: block == 0, slot++);
                showcase.fighters.Add(shown);
                labels.Add((species.art.costumes[c].name, at + new Vector2(0, -0.16f), false));
            }
        }
        GalleryUi.BuildRoster(world, ArtLibrary.Of(world), labels, pager);
        StartMusic(world);
    }

    private static void BuildPoses(World world)
    {
        var camera = MainCamera(world);
        var pager = Pager(world, camera, cycleArenas: false);
        pager.ShowArena(4);
        var library = FighterLibrary.Of(world);
        var stand = world.CreateObject("Poses");
        var labels = new List<(string text, Vector2 world, bool big)>();
        string[] poses = ["Idle", "Attack", "Stunned", "Victory"];
        int slot = 0;
        for (int i = 0; i < library.Species.Count; i++)
        {
            var species = library.Species[i];
            int block = i / 3, row = i % 3;
            labels.Add((species.name, Cell(block, row, 0) + new Vector2(-CellWidth * 0.5f + 0.05f, 0.72f), true));
            for (int p = 0; p < poses.Length; p++)
            {
                var at = Cell(block, row, p) + new Vector2(0, -0.7f);
                var shown = Show(world, library, species, p % species.art.costumes.Count, stand.transform, at, faceRight: block == 0, slot++);
                var pose = shown.gameObject.AddComponent<GalleryPose>();
                pose.control = shown;
                pose.pose = poses[p];
                labels.Add((poses[p], at + new Vector2(0, -0.16f), false));
            }
        }
        GalleryUi.BuildPoses(world, ArtLibrary.Of(world), labels, pager);
    }

    private static void BuildArenas(World world)
    {
        var camera = MainCamera(world);
        camera.backgroundColor = new Color(0.1f, 0.08f, 0.14f, 1f);
        var pager = Pager(world, camera, cycleArenas: false);
        GalleryUi.BuildArenas(world, ArtLibrary.Of(world), pager);
    }

    private static void BuildSkin(World world)
    {
        var camera = MainCamera(world);
        camera.gameObject.AddComponent<CameraSway>().amplitude = 1.5f;
        var pager = Pager(world, camera, cycleArenas: false);
        pager.ShowArena(0);
        var art = ArtLibrary.Of(world);
        var rex = art.Rex;
        var left = DinoAssembler.Build(world, art.Painter, rex, 1, "Rex Magma", orderBase: 0);
        left.transform.position = new Vector3(-2.4f, GroundY + rex.soleDepth, 0);
        DinoAssembler.Face(left, right: true);
        var right = DinoAssembler.Build(world, art.Painter, rex, 0, "Rex Jade", orderBase: 20);
        right.transform.position = new Vector3(2.4f, GroundY + rex.soleDepth, 0);
        DinoAssembler.Face(right, right: false);
        GalleryUi.BuildSkin(world, art, pager);
        StartMusic(world);
    }

    // The music loop plays while the gallery is open, so the sound pipeline can be heard too.
    private static void StartMusic(World world)
    {
        var sounds = Art.Sound.GameSounds.Of(world);
        if (sounds == null) return;
        var music = world.CreateObject("Music").AddComponent<AudioSource>();
        music.channel = AudioChannel.Music;
        music.clip = sounds.MusicLoop;
        music.loop = true;
        music.volume = 0.6f;
        music.Play();
    }
}
