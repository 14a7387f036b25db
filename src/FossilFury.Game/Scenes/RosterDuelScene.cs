using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Art;
using FossilFury.Game.Effects;
using static FossilFury.Game.Art.UiKit;

namespace FossilFury.Game.Scenes;

/// <summary>
/// Two roster characters fought by their computer opponents in one of the arenas, over and over: what the
/// balance bench plays, to watch. The seed picks the first pair and arena; each bout after the first picks anew.
/// </summary>
public static class RosterDuelScene
{
    public const string Name = "RosterDuel";

    public static void Build(World world)
    {
        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.tag = Camera.MainCameraTag;
        cameraObject.transform.position = new Vector3(0, GalleryScene.CameraHeight, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographicSize = GalleryScene.CameraSize;
        cameraObject.AddComponent<CameraShake>();
        Species.FighterLayers.Configure(world);
        world.CreateObject("Hit Feel").AddComponent<HitFeel>();

        var root = CanvasRoot(world);
        var referee = world.CreateObject("Referee").AddComponent<RosterDuelReferee>();
        referee.cameraComponent = camera;
        referee.leftLabel = Label(world, root, "LeftName", "", 44, Amber, Vector2.Zero, new Vector2(700, 56));
        Place(referee.leftLabel, new Vector2(0, 1), new Vector2(380, -60));
        referee.rightLabel = Label(world, root, "RightName", "", 44, Amber, Vector2.Zero, new Vector2(700, 56));
        Place(referee.rightLabel, new Vector2(1, 1), new Vector2(-380, -60));
        referee.status = Label(world, root, "Status", "", 34, Cream, Vector2.Zero, new Vector2(1400, 46));
        Place(referee.status, new Vector2(0.5f, 0), new Vector2(0, 40));
        referee.NextBout();
    }

    private static void Place(Text label, Vector2 anchor, Vector2 position)
    {
        var rt = label.GetComponent<RectTransform>()!;
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.anchoredPosition = position;
    }
}
