using System.Numerics;

namespace FossilFury.Engine;

/// <summary>
/// The world's rendering model: its sorting layers, its live cameras and trails, and the sorted draw list of a
/// camera (<see cref="BuildDrawList"/>; the item types are described in DrawList.cs). Trails are sampled once
/// per frame by <see cref="LateStep"/>, which the world's frame calls after LateUpdate, so they record the same
/// path whether or not anyone draws.
/// </summary>
public sealed class RenderSystem
{
    private readonly World world;
    private readonly List<Camera> cameras = new();
    private readonly List<TrailRenderer> trails = new();
    private readonly DrawList emptyList = new();
    private DrawList? building;
    private WorldRect buildView;
    private double buildTime;
    private int sequence;
    private float frozenUntil = -1;

    internal RenderSystem(World world)
    {
        this.world = world;
        SortingLayers = new SortingLayers(world.Log);
    }

    public World World => world;

    /// <summary>The sorting layers, back to front.</summary>
    public SortingLayers SortingLayers { get; }

    /// <summary>Live cameras, in the order they became live.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>
    /// The camera the host draws: the live camera tagged "MainCamera" with the lowest depth, else the live camera
    /// with the lowest depth; the one that became live first among equals. Null when no camera is live.
    /// </summary>
    public Camera? mainCamera
    {
        get
        {
            Camera? tagged = null, any = null;
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (!c.live) continue;
                if (any == null || c.depth < any.depth) any = c;
                if (c.gameObject.tag == Camera.MainCameraTag && (tagged == null || c.depth < tagged.depth)) tagged = c;
            }
            return tagged ?? any;
        }
    }

    internal void Register(Camera c)
    {
        if (!cameras.Contains(c)) cameras.Add(c);
    }

    internal void Unregister(Camera c) => cameras.Remove(c);

    internal void Register(TrailRenderer t)
    {
        if (!trails.Contains(t)) trails.Add(t);
    }

    internal void Unregister(TrailRenderer t) => trails.Remove(t);

    /// <summary>Records this frame's trail points. Called by the world's frame after LateUpdate.</summary>
    internal void LateStep()
    {
        double now = world.Time.timeAsDouble;
        for (int i = 0; i < trails.Count; i++)
        {
            var t = trails[i];
            if (t.live) t.Sample(now);
        }
    }

    /// <summary>
    /// Holds the picture for <paramref name="realSeconds"/> of real time (a hit-stop): the next picture built (the
    /// first that shows the moment) stays on screen while the game runs on, seen from where the camera is (a shake
    /// still shows); then the pictures made meanwhile play at double speed until the screen has caught up. What is
    /// drawn stands still; the game's time, physics and timers run on untouched. A longer hold already running is
    /// kept.
    /// </summary>
    public void Freeze(float realSeconds)
    {
        if (!(realSeconds > 0)) return;
        float until = world.Time.unscaledTime + realSeconds;
        if (until <= frozenUntil) return;
        frozenUntil = until;
        holdStarts = true;
    }

    private bool holdStarts;
    private const int HeldLists = 10;

    private GameRandom? effectsRandom;

    /// <summary>Random numbers for what is only drawn (sparks, a camera shake), apart from the game's own
    /// (<see cref="World.Random"/>): a device that shows more or less of them draws the same game numbers.</summary>
    public GameRandom EffectsRandom => effectsRandom ??= new GameRandom(world.Random.Seed ^ 0x5EED5EED);

    /// <summary>True while a <see cref="Freeze"/> holds the picture.</summary>
    public bool IsFrozen => frozenUntil >= 0 && world.Time.unscaledTime < frozenUntil;

    /// <summary>True while the main camera's screen shows a held or delayed picture (a hold, or the catching up after it).</summary>
    public bool IsBehind => mainCamera?.hold is { IsBehind: true };

    /// <summary>The draw list of the main camera.</summary>
    public DrawList BuildDrawList() => BuildDrawList(mainCamera);

    /// <summary>
    /// Fills and returns the draw list of <paramref name="camera"/>: every live sprite renderer (with a sprite)
    /// and live trail (with two points or more) that the camera can see, sorted by sorting layer index, then
    /// sorting order, then scene order (depth first through the hierarchy, a parent before its children,
    /// components in the order they were added). Each camera keeps its own list, reused from build to build:
    /// the returned list is valid until the next build for the same camera. A null, destroyed or other world's
    /// camera gives an empty list.
    /// </summary>
    public DrawList BuildDrawList(Camera? camera)
    {
        return Build(camera);
    }

    /// <summary>Makes room in the main camera's draw list for <paramref name="items"/> pictures and trails, for a
    /// scene that knows how crowded it will get (an army); lists grow by themselves otherwise.</summary>
    public void ReserveDrawItems(int items)
    {
        var camera = mainCamera;
        if (camera == null || camera.IsDestroyed || camera.World != world || items <= 0) return;
        (camera.drawList ??= new DrawList()).Reserve(items);
        // A hit-stop holds a few copies of the picture (a hold of a tenth of a second and its catching up).
        (camera.hold ??= new PictureHold()).Prewarm(HeldLists, items);
    }

    private DrawList Build(Camera? camera)
    {
        if (camera == null || camera.IsDestroyed || camera.World != world)
        {
            emptyList.Clear();
            emptyList.screenSize = world.Input.screenSize;
            return emptyList;
        }
        var list = camera.drawList ??= new DrawList();
        list.Clear();
        list.camera = camera;
        list.backgroundColor = camera.backgroundColor;
        list.screenSize = camera.screenSize;
        list.view = camera.visibleWorldRect;
        list.worldToScreen = camera.worldToScreenMatrix;
        list.worldToWindow = camera.worldToWindowMatrix;
        list.time = world.Time.time;

        building = list;
        buildView = list.view;
        buildTime = world.Time.timeAsDouble;
        sequence = 0;
        try
        {
            var roots = world.RootObjects;
            for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
        }
        finally
        {
            building = null;
            list.Sort(); // also closes the slots a build cut short left empty
        }
        return Shown(camera, list);
    }

    // What the screen shows of the main camera's fresh list: the list itself, or a held or delayed picture.
    private DrawList Shown(Camera camera, DrawList live)
    {
        if (holdStarts && camera == mainCamera)
        {
            holdStarts = false;
            return (camera.hold ??= new PictureHold()).Hold(live);
        }
        var hold = camera.hold;
        if (hold == null || !hold.IsBehind) return live;
        return IsFrozen ? hold.Holding(live) : hold.CatchingUp(live);
    }

    private void Visit(SceneObject obj)
    {
        if (!obj.activeInHierarchyFlag || obj.IsDestroyed || !obj.inScene) return;
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case SpriteRenderer sr:
                    int seq = sequence++;
                    if (sr.live && sr.sprite != null) AddSprite(sr, seq);
                    break;
                case TrailRenderer tr:
                    int tseq = sequence++;
                    if (tr.live) AddTrail(tr, tseq);
                    break;
            }
        }
        var children = obj.transform.ChildList;
        for (int i = 0; i < children.Count; i++) Visit(children[i].gameObject);
    }

    private void AddSprite(SpriteRenderer sr, int seq)
    {
        sr.WorldQuad(out var m, out var box);
        if (!box.Intersects(buildView)) return;
        ref var item = ref building!.AddItem();
        item.kind = DrawItemKind.Sprite;
        item.sortingLayer = sr.layerCache.Get(SortingLayers, sr.sortingLayerName);
        item.sortingOrder = sr.sortingOrder;
        item.sequence = seq;
        item.sprite = sr.sprite;
        item.matrix = m;
        item.color = sr.color;
        item.flash = sr.flashColor;
        item.trailStart = 0;
        item.trailCount = 0;
        item.source = sr;
    }

    private void AddTrail(TrailRenderer tr, int seq)
    {
        var list = building!;
        int max = tr.MaxDrawPoints;
        int start = list.ReservePoints(max);
        int n = tr.WriteDrawPoints(list.PointSpan(start, max), buildTime);
        if (n < 2) { list.ReleasePoints(start); return; }
        list.ReleasePoints(start + n);

        var pts = list.PointSpan(start, n);
        var box = new WorldRect(pts[0].position, pts[0].position);
        float widest = 0;
        for (int i = 0; i < n; i++)
        {
            box.Encapsulate(pts[i].position);
            widest = MathF.Max(widest, MathF.Abs(pts[i].width));
        }
        if (!box.Expanded(widest / 2).Intersects(buildView)) { list.ReleasePoints(start); return; }

        ref var item = ref list.AddItem();
        item.kind = DrawItemKind.Trail;
        item.sortingLayer = tr.layerCache.Get(SortingLayers, tr.sortingLayerName);
        item.sortingOrder = tr.sortingOrder;
        item.sequence = seq;
        item.sprite = null;
        item.matrix = Matrix3x2.Identity;
        item.color = Color.white;
        item.flash = Color.clear;
        item.trailStart = start;
        item.trailCount = n;
        item.source = tr;
    }

    /// <summary>The xy part of a world matrix as a 2D affine (row vectors, like System.Numerics).</summary>
    internal static Matrix3x2 To2D(in Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);

    /// <summary>World bounds of the unit square mapped by <paramref name="m"/>.</summary>
    internal static WorldRect QuadBounds(in Matrix3x2 m)
    {
        var a = Vector2.Transform(Vector2.Zero, m);
        var r = new WorldRect(a, a);
        r.Encapsulate(Vector2.Transform(Vector2.UnitX, m));
        r.Encapsulate(Vector2.Transform(Vector2.UnitY, m));
        r.Encapsulate(Vector2.Transform(Vector2.One, m));
        return r;
    }
}
