using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Art;
using FossilFury.Game.Species;
using FossilFury.Game.Effects;

namespace FossilFury.Game.Scenes.Sandbox;

/// <summary>
/// The fighter playground: two Rex fighters on the Volcano Valley ground between two invisible walls, the left
/// one on the keyboard and the right one sparring (or standing), with both fighters' gauges on the HUD. The demo
/// variant scripts the left fighter too, so a screenshot a few seconds in is mid-fight. Everything random comes
/// from the world's seed, so a seed replays the same bout.
/// </summary>
public static class SandboxScene
{
    public const string Name = "Sandbox";
    public const string DemoName = "SandboxDemo";

    /// <summary>The ground's top edge.</summary>
    public const float GroundY = 0f;

    public const string LeftName = "Left Fighter", RightName = "Right Fighter";
    public const int LeftCostume = 1, RightCostume = 0;

    /// <summary>Where the fighters start, either side of the middle (closer in the demo).</summary>
    public const float StartX = 2.8f, DemoStartX = 1.8f;

    /// <summary>Inner faces of the invisible walls that keep a pushed fighter on screen.</summary>
    public const float WallX = 5.5f;

    public static void Build(World world) => Build(world, demo: false);

    public static void BuildDemo(World world) => Build(world, demo: true);

    private static void Build(World world, bool demo)
    {
        var art = ArtLibrary.Of(world);
        var sounds = Art.Sound.GameSounds.Of(world);

        var camera = ArenaStage.Build(world, art, GroundY);
        camera.gameObject.AddComponent<CameraShake>();
        Solid(world, "Ground", new Vector2(0, GroundY - 1f), new Vector2(60f, 2f));
        Solid(world, "Wall Left", new Vector2(-WallX - 0.5f, 6f), new Vector2(1f, 16f));
        Solid(world, "Wall Right", new Vector2(WallX + 0.5f, 6f), new Vector2(1f, 16f));
        FighterLayers.Configure(world);
        FighterLibrary.Of(world).PrewarmEffects();

        var feel = world.CreateObject("Hit Feel").AddComponent<HitFeel>();
        var arena = world.CreateObject("Arena Fighters");
        var (hud, restart) = SandboxUi.Build(world, art, demo);

        var bout = world.CreateObject("Bout").AddComponent<SandboxBout>();
        bout.arena = arena.transform;
        bout.hud = hud;
        bout.feel = feel;
        bout.clickSound = sounds?.UiClick;
        bout.leftCostume = LeftCostume;
        bout.rightCostume = RightCostume;
        bout.groundY = GroundY;
        bout.startX = demo ? DemoStartX : StartX;
        bout.leftScripted = demo;
        restart.onClick.AddListener(bout.RestartPressed);
        bout.Restart();
    }

    private static void Solid(World world, string name, Vector2 centre, Vector2 size)
    {
        var obj = world.CreateObject(name);
        obj.transform.position = new Vector3(centre, 0);
        obj.AddComponent<BoxCollider2D>().size = size;
    }
}
