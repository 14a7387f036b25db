using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Content.Art;

namespace FossilFury.Game.Content.Scenes.Sandbox;

/// <summary>
/// The engine end to end in one scene: two Rex fighters spar on the Volcano Valley ground. Each has a dynamic
/// body with a capsule, trigger boxes on both hands and a foot that the animation moves and its events arm, a
/// trail behind the punching fist, hit flashes, rings and sounds; the canvas shows a hit count per fighter and
/// a Reset button. Everything random comes from the world's seed, so a seed replays the same bout.
/// </summary>
public static class SandboxScene
{
    public const string Name = "Sandbox";

    /// <summary>The ground's top edge.</summary>
    public const float GroundY = 0f;

    /// <summary>Physics layers of the two fighters (every part of each sits on its fighter's layer).</summary>
    public const int LeftLayer = 8, RightLayer = 9;
    public const string LeftLayerName = "Sandbox Left", RightLayerName = "Sandbox Right";

    public const string LeftName = "Rex Magma", RightName = "Rex Jade";
    public const int LeftCostume = 1, RightCostume = 0;

    /// <summary>Where the fighters start, either side of the middle.</summary>
    public const float StartX = 3.2f;

    /// <summary>Inner faces of the invisible walls that keep a pushed fighter on screen.</summary>
    public const float WallX = 7.2f;

    public static void Build(World world)
    {
        var art = ArtLibrary.Of(world);
        var sounds = Sound.GameSounds.Of(world);

        ArenaStage.Build(world, art, GroundY);
        Solid(world, "Ground", new Vector2(0, GroundY - 1f), new Vector2(60f, 2f));
        Solid(world, "Wall Left", new Vector2(-WallX - 0.5f, 6f), new Vector2(1f, 16f));
        Solid(world, "Wall Right", new Vector2(WallX + 0.5f, 6f), new Vector2(1f, 16f));

        NameLayer(world, LeftLayer, LeftLayerName);
        NameLayer(world, RightLayer, RightLayerName);
        // A fighter's own hitboxes never touch its own body; each side's boxes do touch the other side.
        world.Physics.IgnoreLayerCollision(LeftLayer, LeftLayer);
        world.Physics.IgnoreLayerCollision(RightLayer, RightLayer);
        world.Physics.IgnoreLayerCollision(LeftLayer, RightLayer, ignore: false);

        var refereeObject = world.CreateObject("Referee");
        var referee = refereeObject.AddComponent<SparringReferee>();
        referee.clickSound = sounds?.UiClick;

        var ring = SandboxArt.RingTemplate(world, art.Painter, Color.FromHex("#FFF0B0"));
        var left = Fighter(world, art, sounds, LeftName, LeftCostume, LeftLayer, -StartX, faceRight: true, orderBase: 0, tempo: 1f);
        var right = Fighter(world, art, sounds, RightName, RightCostume, RightLayer, StartX, faceRight: false, orderBase: 20, tempo: 0.9f);
        // Slightly different rhythms, so the bout does not repeat itself every few seconds.
        left.punchRate = 1.1f;
        right.punchRate = 1.25f;
        foreach (var (me, other) in new[] { (left, right), (right, left) })
        {
            me.opponent = other;
            me.referee = referee;
            me.ringTemplate = ring;
        }

        var (leftCount, rightCount, reset) = SandboxUi.Build(world, art, LeftCostume, RightCostume);
        referee.partners = [left, right];
        referee.counters = [leftCount, rightCount];
        reset.onClick.AddListener(referee.ResetFight);
    }

    /// <summary>A fighter: a physics root with the assembled picture below it as "Body", hitboxes, trail, animator, voice.</summary>
    private static SparringPartner Fighter(World world, ArtLibrary art, Sound.GameSounds? sounds, string name, int costume, int layer,
        float x, bool faceRight, int orderBase, float tempo)
    {
        var rex = art.Rex;
        var root = world.CreateObject(name);
        root.transform.position = new Vector3(x, GroundY + rex.soleDepth, 0);
        var picture = DinoAssembler.Build(world, art.Painter, rex, costume, SandboxAnimations.BodyPath, root.transform, orderBase: orderBase);
        // The bone is for throwing, which the sandbox does not do.
        picture.transform.Find("Hand1/Projectile")?.gameObject.SetActive(false);
        DinoAssembler.Face(root, right: faceRight);

        var body = root.AddComponent<Rigidbody2D>();
        body.constraints = RigidbodyConstraints2D.FreezeRotation;
        body.mass = 1f;
        var capsule = root.AddComponent<CapsuleCollider2D>();
        // From the soles up to about the brow, a little narrower than the belly so the fighters can close in.
        float top = rex.height - rex.soleDepth - 0.25f;
        capsule.size = new Vector2(1.3f, top + rex.soleDepth);
        capsule.offset = new Vector2(0, (top - rex.soleDepth) / 2f);
        capsule.sharedMaterial = new PhysicsMaterial2D("Sandbox Fighter", friction: 0.5f, bounciness: 0f);

        var hand1 = picture.transform.Find("Hand1")!;
        var hand2 = picture.transform.Find("Hand2")!;
        var foot1 = picture.transform.Find("Foot1")!;
        var boxes = new[]
        {
            Hitbox(hand1, "Hand1", new Vector2(-0.46f, -0.14f), new Vector2(0.62f, 0.5f)),
            Hitbox(hand2, "Hand2", new Vector2(-0.46f, -0.14f), new Vector2(0.62f, 0.5f)),
            Hitbox(foot1, "Foot1", new Vector2(-0.12f, -0.78f), new Vector2(0.86f, 0.44f)),
        };

        // The streak follows the knuckles rather than the wrist joint the hand hangs from.
        var fist = new SceneObject(world, "Fist", hand1);
        fist.transform.localPosition = new Vector3(-0.58f, -0.16f, 0);
        var trail = fist.AddComponent<TrailRenderer>();
        trail.emitting = false;
        trail.time = 0.16f;
        trail.minVertexDistance = 0.04f;
        trail.startWidth = 0.42f;
        trail.endWidth = 0.04f;
        trail.startColor = new Color(1f, 0.96f, 0.75f, 0.85f);
        trail.endColor = new Color(1f, 0.62f, 0.2f, 0f);
        trail.sortingLayerName = DinoAssembler.SortingLayer;
        trail.sortingOrder = orderBase + 3;

        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = SandboxAnimations.Build("Sandbox " + name, rex, tempo);
        var voice = root.AddComponent<AudioSource>();
        voice.playOnAwake = false;

        // Last, so that its Awake finds the body, the animator, the voice and every picture.
        var partner = root.AddComponent<SparringPartner>();
        foreach (var box in boxes) box.owner = partner;
        partner.displayName = name;
        partner.hitboxes = boxes;
        partner.trail = trail;
        partner.soleDepth = rex.soleDepth;
        partner.groundMask = new LayerMask(1 << 0);
        if (sounds != null)
        {
            partner.swingSounds = sounds.Swings;
            partner.hitSounds = sounds.Hits;
        }
        SetLayer(root.transform, layer);
        return partner;
    }

    private static SparringHitbox Hitbox(Transform part, string label, Vector2 offset, Vector2 size)
    {
        var box = part.gameObject.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.offset = offset;
        box.size = size;
        box.enabled = false;
        var hitbox = part.gameObject.AddComponent<SparringHitbox>();
        hitbox.area = box;
        hitbox.part = label;
        return hitbox;
    }

    private static void Solid(World world, string name, Vector2 centre, Vector2 size)
    {
        var obj = world.CreateObject(name);
        obj.transform.position = new Vector3(centre, 0);
        obj.AddComponent<BoxCollider2D>().size = size;
    }

    // Another scene may already have named these layers; their names are only labels, so keep what is there.
    private static void NameLayer(World world, int layer, string name)
    {
        if (world.Layers.LayerToName(layer).Length == 0 && world.Layers.NameToLayer(name) < 0) world.Layers.Define(layer, name);
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i), layer);
    }
}
