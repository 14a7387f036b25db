using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Art;
using FossilFury.Game.Fighter;
using static FossilFury.Game.Art.UiKit;

namespace FossilFury.Game.Control;

/// <summary>Where a controls layer sits: the whole screen for one player, or one half each in a duel on one device.</summary>
public enum ControlsPlacement { Full, LeftHalf, RightHalf }

/// <summary>The pieces of a built controls layer, for the scene to wire (the fight manager shows and hides <see cref="root"/>).</summary>
public sealed record ControlsLayerParts(SceneObject root, JoystickController joystick, KeyboardGamepadController keys,
    Button hitUp, Button hitDown, Button hitLeft, Button hitRight, Button skill, Text skillHint, TouchControlsReveal reveal)
{
    /// <summary>The strip naming this player's keys, when the layer shows one.</summary>
    public Text? keyHints { get; init; }

    /// <summary>Hands the layer a fighter (the loaders do this once the fighter is placed).</summary>
    public void Drive(DinoControl? fighter)
    {
        joystick.fighter = fighter;
        keys.fighter = fighter;
    }
}

/// <summary>
/// Builds one player's controls layer on a canvas: the on-screen joystick (base, knob and touch area) on one
/// side, the four attack buttons in a diamond and the skill button on the other, and the keyboard and pad
/// driver of that player on the layer itself, so hiding the layer silences every way of playing at once.
/// </summary>
public static class ControlsLayer
{
    public const string RootName = "Controls";
    /// <summary>Touch area of the joystick, in reference pixels: bigger than the base so a thumb may wander.</summary>
    public const float TouchAreaSize = 460;
    private const float ButtonSpread = 132;

    /// <param name="keyHints">Shows a strip at the bottom naming this player's keys (or pad buttons) for every move,
    /// while the layer is shown: a new player's first fights have it.</param>
    /// <param name="joystickKind">Adds the joystick behaviour to the touch area (a mode's own kind); the plain one when empty.</param>
    public static ControlsLayerParts Build(World world, Transform canvas, DinoControl? fighter = null, int player = 0,
        ControlsPlacement placement = ControlsPlacement.Full, ControlsSettings? settings = null, bool keyHints = false,
        Func<SceneObject, JoystickController>? joystickKind = null)
    {
        var art = ArtLibrary.Of(world);
        var ui = art.Ui;
        var root = Node(world, canvas, player == 0 ? RootName : RootName + " P" + (player + 1), Middle, Vector2.Zero, ReferenceResolution);
        root.GetComponent<RectTransform>()!.Stretch();
        // The on-screen controls fade as a group: hidden while the player plays on keys or a pad.
        var touch = Node(world, root.transform, "Touch", Middle, Vector2.Zero, ReferenceResolution);
        touch.GetComponent<RectTransform>()!.Stretch();
        var touchGroup = touch.AddComponent<CanvasGroup>();

        // Solo: joystick bottom left, buttons bottom right. Duel: each player keeps to a half, joystick outside.
        bool joystickLeft = placement != ControlsPlacement.RightHalf;
        Vector2 stickAnchor = new(joystickLeft ? 0 : 1, 0);
        Vector2 stickAt = new(joystickLeft ? 250 : -250, 250);
        Vector2 buttonsAnchor = placement switch
        {
            ControlsPlacement.Full => new Vector2(1, 0),
            ControlsPlacement.LeftHalf => new Vector2(0.5f, 0),
            _ => new Vector2(0.5f, 0),
        };
        Vector2 buttonsAt = placement switch
        {
            ControlsPlacement.Full => new Vector2(-300, 250),
            ControlsPlacement.LeftHalf => new Vector2(-250, 190),
            _ => new Vector2(250, 190),
        };
        // Two layers share the screen in a duel: each a little smaller and lower, so the fighters stay in view.
        float scale = placement == ControlsPlacement.Full ? 1f : 0.78f;
        if (placement != ControlsPlacement.Full) stickAt = new Vector2(stickAt.X * 0.84f, 200);

        var area = Node(world, touch.transform, "Joystick", stickAnchor, stickAt, new Vector2(TouchAreaSize, TouchAreaSize));
        area.transform.localScale = new Vector3(scale, scale, 1);
        var areaImage = area.AddComponent<Image>();
        areaImage.color = new Color(0, 0, 0, 0); // takes the pointer, shows nothing
        var stickBase = Picture(world, area.transform, "Base", ui.JoystickBase, Middle, Vector2.Zero);
        stickBase.GetComponent<Image>()!.raycastTarget = false;
        var knob = Picture(world, stickBase.transform, "Knob", ui.JoystickKnob, Middle, Vector2.Zero);
        knob.GetComponent<Image>()!.raycastTarget = false;

        var pad = Node(world, touch.transform, "AttackButtons", buttonsAnchor, buttonsAt, new Vector2(ButtonSpread * 3, ButtonSpread * 3));
        pad.transform.localScale = new Vector3(scale, scale, 1);
        var joystick = joystickKind?.Invoke(area) ?? area.AddComponent<JoystickController>();
        var up = AttackButton(world, art, pad.transform, ControlsArt.Direction.Up, new Vector2(0, ButtonSpread), joystick.HitUp);
        var down = AttackButton(world, art, pad.transform, ControlsArt.Direction.Down, new Vector2(0, -ButtonSpread), joystick.HitDown);
        var left = AttackButton(world, art, pad.transform, ControlsArt.Direction.Left, new Vector2(-ButtonSpread, 0), joystick.HitLeft);
        var right = AttackButton(world, art, pad.transform, ControlsArt.Direction.Right, new Vector2(ButtonSpread, 0), joystick.HitRight);

        // The skill button sits above the diamond, towards the screen's middle.
        float skillSide = placement == ControlsPlacement.RightHalf ? 1 : -1;
        var skillObject = Picture(world, pad.transform, "Skill", ControlsArt.SkillButton(art.Painter), Middle,
            new Vector2(skillSide * ButtonSpread * 1.55f, ButtonSpread * 1.55f));
        var skill = skillObject.AddComponent<Button>();
        skill.targetGraphic = skillObject.GetComponent<Image>();
        skill.onClick.AddListener(joystick.Skill);
        var hintPlate = Sliced(world, skillObject.transform, "HintPlate", ui.Panel, Middle, new Vector2(0, -92), new Vector2(170, 64));
        hintPlate.GetComponent<Image>()!.raycastTarget = false;
        var hint = Label(world, hintPlate.transform, "Hint", "", 30, Amber, new Vector2(0, 2), new Vector2(150, 44));
        hint.resizeTextForBestFit = true;
        hint.resizeTextMaxSize = 30;
        hint.resizeTextMinSize = 16;
        // The skill button tells a keyboard player too that the gauge is full, so it never fades.
        var skillGroup = skillObject.AddComponent<CanvasGroup>();
        skillGroup.ignoreParentGroups = true;
        skillObject.SetActive(false);

        joystick.joystickContainer = stickBase;
        joystick.joystick = knob;
        joystick.skillButton = skillObject;

        var keys = root.AddComponent<KeyboardGamepadController>();
        keys.player = player;
        keys.settings = settings;
        var hinter = root.AddComponent<SkillHint>();
        hinter.label = hint;
        hinter.driver = keys;

        var reveal = root.AddComponent<TouchControlsReveal>();
        reveal.group = touchGroup;
        // With the touch controls hidden the skill cue moves up beside this player's skill bar, out of the fight.
        Vector2 padAt = placement switch
        {
            ControlsPlacement.Full => new Vector2(ReferenceResolution.X - 300, 250),
            ControlsPlacement.LeftHalf => new Vector2(ReferenceResolution.X / 2 - 250, 190),
            _ => new Vector2(ReferenceResolution.X / 2 + 250, 190),
        };
        Vector2 cueAt = new(placement == ControlsPlacement.RightHalf ? ReferenceResolution.X - 693 : 693, ReferenceResolution.Y - 150);
        reveal.skill = skillObject.GetComponent<RectTransform>();
        reveal.skillTouchPlace = reveal.skill!.anchoredPosition;
        reveal.skillCuePlace = (cueAt - padAt) / scale;
        reveal.skillCueScale = 0.4f / scale;
        reveal.skillHintPlate = hintPlate; // the strip of key hints names the skill's key while the cue is small
        reveal.keys = keys;
        reveal.startShown = world.Input.touchCount > 0;
        touchGroup.alpha = reveal.startShown ? 1 : 0;

        Text? strip = null;
        if (keyHints)
        {
            float x = placement switch { ControlsPlacement.LeftHalf => -480, ControlsPlacement.RightHalf => 480, _ => 0 };
            float width = placement == ControlsPlacement.Full ? 1500 : 920;
            // Half a screen is narrow for a whole line: it takes two.
            bool half = placement != ControlsPlacement.Full;
            float height = half ? 96 : 64;
            var plate = Sliced(world, root.transform, "Key Hints", ui.Panel, new Vector2(0.5f, 0), new Vector2(x, 20 + height / 2), new Vector2(width, height));
            var plateImage = plate.GetComponent<Image>()!;
            plateImage.raycastTarget = false;
            plateImage.color = new Color(1, 1, 1, 0.85f);
            strip = Label(world, plate.transform, "Text", "", 28, Cream, new Vector2(0, 2), new Vector2(width - 40, height - 20));
            if (half) strip.horizontalOverflow = HorizontalWrapMode.Wrap;
            strip.FitToBox(14);
            var hints = root.AddComponent<KeyHints>();
            hints.label = strip;
            hints.driver = keys;
            hints.prefix = placement == ControlsPlacement.Full ? "" : "P" + (player + 1) + "   ";
        }

        var parts = new ControlsLayerParts(root, joystick, keys, up, down, left, right, skill, hint, reveal) { keyHints = strip };
        parts.Drive(fighter);
        return parts;
    }

    private static Button AttackButton(World world, ArtLibrary art, Transform parent, ControlsArt.Direction d, Vector2 at, Action onClick)
    {
        var obj = Picture(world, parent, "Hit" + d, ControlsArt.AttackButton(art.Painter, d), Middle, at);
        var b = obj.AddComponent<Button>();
        b.targetGraphic = obj.GetComponent<Image>();
        b.onClick.AddListener(onClick);
        return b;
    }
}
