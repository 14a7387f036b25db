using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Art;

namespace FossilFury.Game.Scenes;

/// <summary>What the Volcano Valley scenes stand on: the main camera over the ground and the arena's parallax layers.</summary>
internal static class ArenaStage
{
    public const float CameraHeight = 2.4f;
    public const float CameraSize = 4.2f;

    /// <summary>The widest view the arena is laid out for (21:9), width over height.</summary>
    private const float WidestAspect = 2.4f;

    /// <summary>Builds the main camera and the arena with its ground's top edge at <paramref name="groundY"/>.</summary>
    public static Camera Build(World world, ArtLibrary art, float groundY)
    {
        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.tag = Camera.MainCameraTag;
        cameraObject.transform.position = new Vector3(0, groundY + CameraHeight, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographicSize = CameraSize;
        camera.backgroundColor = new Color(0.12f, 0.11f, 0.25f, 1f);

        // Wide enough for the widest view at this zoom, plus a camera that sways or follows a little.
        ArenaArt.Build(world, art.Arena.VolcanoValley(), "Arena", groundY, 0, CameraSize * 2f * WidestAspect + 4f);
        return camera;
    }
}
