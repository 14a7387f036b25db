using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Art;
using FossilFury.Game.Scenes;
using FossilFury.Game.Shell;
using static FossilFury.Game.Art.UiKit;

namespace FossilFury.Game.Scenes.Shell;

/// <summary>What every screen of the shell has: the fade, the music, the back key, the keyboard focus, a note line.</summary>
public sealed record ScreenParts(Transform canvas, SceneChanger changer, BackManager back, MenuNavigator navigator, ScreenNote note);

/// <summary>The pieces the menu screens are built from, laid out at 1920×1080.</summary>
internal static class ShellKit
{
    public static readonly Color Dim = new(0.05f, 0.03f, 0.1f, 0.62f);
    public static readonly Color Muted = new(0.62f, 0.58f, 0.56f, 1f);
    public static readonly Color Green = Color.FromHex("#7CE07A");

    /// <summary>
    /// The shell of a screen: its canvas, the note line, the focus frame, the music carried across scenes, the
    /// settings applied, and on top of everything the fader that its scene changer fades.
    /// Call <see cref="Finish"/> after the screen's own content so the fader covers it.
    /// </summary>
    public static ScreenParts Screen(World world, string backScene = "")
    {
        var art = ArtLibrary.Of(world);
        var canvas = CanvasRoot(world);
        var shell = world.CreateObject("Shell");
        // A new profile gets its starting state on whichever screen it first opens (once only).
        var firstRun = shell.AddComponent<Progression.InitialUnlocker>();
        Ladder.ConfigureFirstRun(firstRun);
        firstRun.Apply(); // now, so the screen is built from it

        shell.AddComponent<SettingsApplier>();
        var changer = shell.AddComponent<SceneChanger>();
        var back = shell.AddComponent<BackManager>();
        back.backScene = backScene;
        back.changer = changer;
        var navigator = shell.AddComponent<MenuNavigator>();
        navigator.root = canvas;
        navigator.moveSound = Art.Sound.GameSounds.Of(world)?.UiHover;
        var note = shell.AddComponent<ScreenNote>();
        back.note = note;
        Music(world);
        return new ScreenParts(canvas, changer, back, navigator, note);
    }

    /// <summary>Adds the note line, the focus frame and the fader on top of a screen's content.</summary>
    public static void Finish(World world, ScreenParts parts)
    {
        var art = ArtLibrary.Of(world);
        var noteBox = Sliced(world, parts.canvas, "Note", art.Ui.Panel, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(1300, 86));
        noteBox.GetComponent<Image>()!.raycastTarget = false;
        parts.note.label = Label(world, noteBox.transform, "Text", "", 32, Cream, new Vector2(0, 2), new Vector2(1240, 56));
        parts.note.box = noteBox;

        var marker = Sliced(world, parts.canvas, "Focus", FocusFrame(art), Middle, Vector2.Zero, new Vector2(100, 100));
        var markerImage = marker.GetComponent<Image>()!;
        markerImage.raycastTarget = false;
        parts.navigator.focusMarker = marker.GetComponent<RectTransform>();

        var fade = Node(world, parts.canvas, "Fader", Middle, Vector2.Zero, Vector2.Zero);
        fade.GetComponent<RectTransform>()!.Stretch();
        var black = fade.AddComponent<Image>();
        black.color = new Color(0.02f, 0.01f, 0.04f, 1f);
        black.raycastTarget = true; // a fading screen takes no clicks
        parts.changer.fader = fade.AddComponent<CanvasGroup>();
        fade.SetActive(false);
    }

    /// <summary>A glowing amber ring with a clear middle, put around the button the keys or the pad point at.</summary>
    public static SlicedSprite FocusFrame(ArtLibrary art) => new(art.Painter.Get("Shell/FocusFrame", 96, 96, new Vector2(0.5f, 0.5f), 1f, (c, _) =>
    {
        using var glow = new SkiaSharp.SKPaint { IsAntialias = true, Style = SkiaSharp.SKPaintStyle.Stroke, StrokeWidth = 12,
            Color = new SkiaSharp.SKColor(255, 201, 74, 90), MaskFilter = SkiaSharp.SKMaskFilter.CreateBlur(SkiaSharp.SKBlurStyle.Normal, 3) };
        c.DrawRoundRect(10, 10, 76, 76, 22, 22, glow);
        using var ring = new SkiaSharp.SKPaint { IsAntialias = true, Style = SkiaSharp.SKPaintStyle.Stroke, StrokeWidth = 6, Color = new SkiaSharp.SKColor(255, 221, 120) };
        c.DrawRoundRect(10, 10, 76, 76, 22, 22, ring);
        using var edge = new SkiaSharp.SKPaint { IsAntialias = true, Style = SkiaSharp.SKPaintStyle.Stroke, StrokeWidth = 2, Color = new SkiaSharp.SKColor(36, 22, 30) };
        c.DrawRoundRect(6, 6, 84, 84, 25, 25, edge);
    }), new Vector4(34, 34, 34, 34));

    /// <summary>The tune that plays through menus and fights alike; the first player stays across scenes.</summary>
    public static void Music(World world)
    {
        var sounds = Art.Sound.GameSounds.Of(world);
        if (sounds == null) return;
        var obj = world.CreateObject("Music");
        obj.SetActive(false);
        var player = obj.AddComponent<MusicPlayer>();
        player.clip = sounds.MusicLoop;
        obj.AddComponent<Persistant>().type = 0;
        obj.SetActive(true);
    }

    /// <summary>The backdrop of a menu screen: an arena under a dark veil.</summary>
    public static Camera Backdrop(World world, int arena = 0, float veil = 0.35f)
    {
        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.tag = Camera.MainCameraTag;
        cameraObject.transform.position = new Vector3(0, ArenaStage.CameraHeight, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographicSize = ArenaStage.CameraSize;
        camera.backgroundColor = Art.Stages.Arenas.All[Math.Clamp(arena, 0, Art.Stages.Arenas.All.Count - 1)].background;
        cameraObject.AddComponent<CameraSway>();
        Art.Stages.Arenas.Build(world, arena, 0, 0, ArenaStage.CameraSize * 2f * Art.Stages.Arenas.WidestAspect + 4f);
        return camera;
    }

    public static void Veil(World world, Transform canvas, float alpha)
    {
        var veil = Node(world, canvas, "Veil", Middle, Vector2.Zero, Vector2.Zero);
        veil.GetComponent<RectTransform>()!.Stretch();
        var image = veil.AddComponent<Image>();
        image.color = new Color(0.04f, 0.02f, 0.08f, alpha);
        image.raycastTarget = false;
    }

    public static Button Button(World world, Transform parent, string caption, Vector2 at, Vector2 size, Action onClick, int fontSize = 46, string? name = null)
    {
        var art = ArtLibrary.Of(world);
        var obj = Sliced(world, parent, name ?? caption, art.Ui.Button(ButtonLook.Normal), Middle, at, size);
        var label = Label(world, obj.transform, "Caption", caption, fontSize, Cream, new Vector2(0, 4), new Vector2(size.X - 40, size.Y * 0.62f));
        label.raycastTarget = false;
        var button = obj.AddComponent<Button>();
        button.targetGraphic = obj.GetComponent<Image>();
        var click = Art.Sound.GameSounds.Of(world)?.UiClick;
        button.onClick.AddListener(() =>
        {
            if (click != null) world.Audio.PlayOneShot(click, 1f, AudioChannel.Effects);
            onClick();
        });
        return button;
    }

    public static Text Caption(Button b) => b.transform.Find("Caption")!.gameObject.GetComponent<Text>()!;

    /// <summary>A screen title on a plate at the top centre.</summary>
    public static Text Title(World world, Transform canvas, string text, float width = 760)
    {
        var art = ArtLibrary.Of(world);
        var plate = Sliced(world, canvas, "Title Plate", art.Ui.Panel, new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(width, 120));
        plate.GetComponent<Image>()!.raycastTarget = false;
        var label = Label(world, plate.transform, "Title", text, 68, Amber, new Vector2(0, 2), new Vector2(width - 80, 90));
        label.outlineWidth = 6;
        return label;
    }

    /// <summary>The round back button in the top left corner.</summary>
    public static Button BackButton(World world, Transform canvas, ScreenParts parts, string target)
    {
        var art = ArtLibrary.Of(world);
        var obj = Picture(world, canvas, "Back", art.Ui.RoundButton, new Vector2(0, 1), new Vector2(90, -90));
        var icon = Picture(world, obj.transform, "Icon", art.Ui.IconSprite(Icon.Back), Middle, new Vector2(0, 4), 0.8f);
        icon.GetComponent<Image>()!.raycastTarget = false;
        var button = obj.AddComponent<Button>();
        button.targetGraphic = obj.GetComponent<Image>();
        var click = Art.Sound.GameSounds.Of(world)?.UiClick;
        button.onClick.AddListener(() =>
        {
            if (click != null) world.Audio.PlayOneShot(click, 1f, AudioChannel.Effects);
            parts.changer.ChangeScene(target);
        });
        return button;
    }

    /// <summary>The small "All rooms" button beside the back button: the room screen, where every way of finding a duel meets.</summary>
    public static Button AllRoomsButton(World world, Transform canvas, ScreenParts parts) =>
        Button(world, canvas, "All rooms", new Vector2(-650, 450), new Vector2(260, 80), () => parts.changer.ChangeScene(RoomsScene.Name), 32);

    /// <summary>A dimmed full-screen panel with a framed box in the middle; hidden until shown.</summary>
    public static (SceneObject root, Transform box) Modal(World world, Transform canvas, string name, Vector2 size)
    {
        var art = ArtLibrary.Of(world);
        var dim = Node(world, canvas, name, Middle, Vector2.Zero, Vector2.Zero);
        dim.GetComponent<RectTransform>()!.Stretch();
        dim.AddComponent<Image>().color = Dim;
        var box = Sliced(world, dim.transform, "Panel", art.Ui.Panel, Middle, Vector2.Zero, size);
        dim.SetActive(false);
        return (dim, box.transform);
    }

    public static SceneObject PadlockBadge(World world, Transform parent, Vector2 at, float scale = 0.6f)
    {
        var art = ArtLibrary.Of(world);
        var p = Picture(world, parent, "Padlock", art.Ui.Padlock, Middle, at, scale);
        p.GetComponent<Image>()!.raycastTarget = false;
        return p;
    }
}
