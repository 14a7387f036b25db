/*
 * Lays out a grid of binding buttons for both players and runs the rebinding behind it. Build
 * creates the buttons and stores their captions in the ControlsSetup component, whose Pick marks
 * one binding as waiting. Update then watches the input each frame, passes the pressed key or
 * button to ControlsSettings, and Bound reports the result. Captions are not edited piecemeal:
 * Refresh rewrites them all whenever the settings' version differs from the one last drawn, and
 * setting that remembered version to -1 forces a redraw when only the waiting state has changed.
 */
using System.Globalization;
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Art;
using FossilFury.Game.Control;
using static FossilFury.Game.Art.UiKit;

namespace FossilFury.Game.Scenes.Labs;

/// <summary>
/// The controls screen: both players' keys (two per action) and pad buttons, each changed by clicking it and
/// pressing the new key or button (Escape cancels). A key taken from another binding is said so. Changes are
/// saved in the profile at once.
/// </summary>
public static class ControlsSetupScene
{
    public const string Name = "ControlsSetup";

    /// <summary>
    /// Rows step down from FirstRow: the first action sits at 236, the second at 176, the third at
    /// 116. The pad button below is placed from the same two numbers, so it moves down when an
    /// action is added.
    /// </summary>
    private const float RowHeight = 60;
    private const float FirstRow = 236;

    public static void Build(World world)
    {
        var art = ArtLibrary.Of(world);
        ArenaStage.Build(world, art, 0);
        var canvas = CanvasRoot(world);
        // The panel stops above the bottom banner's strip.
        var panel = Sliced(world, canvas, "Panel", art.Ui.Panel, Middle, new Vector2(0, 60), new Vector2(1840, 920));
        var pt = panel.transform;
        Label(world, pt, "Title", "Controls", 64, Amber, new Vector2(0, 395), new Vector2(800, 80));

        var setup = world.CreateObject("Controls Setup").AddComponent<ControlsSetup>();
        var actions = Enum.GetValues<ControlAction>();
        setup.cells = new Text[ControlsSettings.Players, actions.Length, 3];
        setup.padLabels = new Text[ControlsSettings.Players];
        for (int p = 0; p < ControlsSettings.Players; p++)
        {
            float cx = p == 0 ? -450 : 450;
            Label(world, pt, "Player" + (p + 1), "Player " + (p + 1), 44, Amber, new Vector2(cx, 328), new Vector2(500, 60));
            string[] heads = ["Key", "Other key", "Pad"];
            for (int col = 0; col < 3; col++)
                Label(world, pt, "Head" + col, heads[col], 26, Cream, new Vector2(cx - 60 + col * 180, 282), new Vector2(170, 36));
            for (int a = 0; a < actions.Length; a++)
            {
                float y = FirstRow - a * RowHeight;
                var name = Label(world, pt, "Action", ControlsSetup.ActionName(actions[a]), 28, Cream, new Vector2(cx - 290, y), new Vector2(220, 50));
                name.alignment = TextAnchor.MiddleRight;
                for (int col = 0; col < 3; col++)
                {
                    // Copies made inside the loop, since a lambda captures the variable and not
                    // its value: with p, a and col themselves, every button would see the values
                    // they hold after the loops end.
                    int player = p, action = a, slot = col;
                    var cell = Cell(world, art, pt, new Vector2(cx - 60 + col * 180, y), out var caption);
                    cell.onClick.AddListener(() => setup.Pick(player, (ControlAction)action, slot));
                    setup.cells[p, a, col] = caption;
                }
            }
            int who = p;
            var padButton = Cell(world, art, pt, new Vector2(cx, FirstRow - actions.Length * RowHeight - 10), out var padCaption, 340);
            padButton.onClick.AddListener(() => setup.NextPad(who));
            setup.padLabels[p] = padCaption;
        }

        var reset = Sliced(world, pt, "Reset", art.Ui.Button(ButtonLook.Normal), Middle, new Vector2(-600, -396), new Vector2(380, 84));
        Label(world, reset.transform, "Caption", "Reset all", 38, Cream, new Vector2(0, 4), new Vector2(340, 60));
        var resetButton = reset.AddComponent<Button>();
        resetButton.targetGraphic = reset.GetComponent<Image>();
        resetButton.onClick.AddListener(setup.ResetAll);
        setup.message = Label(world, pt, "Message", "", 30, Cream, new Vector2(220, -396), new Vector2(1100, 60));
        setup.message.resizeTextForBestFit = true;
        setup.message.resizeTextMaxSize = 30;
    }

    /// <summary>
    /// Makes one clickable cell and hands its caption back separately, because the caller keeps the
    /// caption for Refresh while the button only needs its listener. Long key names shrink to fit,
    /// from size 26 down to 12.
    /// </summary>
    private static Button Cell(World world, ArtLibrary art, Transform parent, Vector2 at, out Text caption, float width = 168)
    {
        var obj = Sliced(world, parent, "Cell", art.Ui.Button(ButtonLook.Normal), Middle, at, new Vector2(width, 54));
        caption = Label(world, obj.transform, "Caption", "", 26, Cream, new Vector2(0, 3), new Vector2(width - 20, 40));
        caption.resizeTextForBestFit = true;
        caption.resizeTextMaxSize = 26;
        caption.resizeTextMinSize = 12;
        var b = obj.AddComponent<Button>();
        b.targetGraphic = obj.GetComponent<Image>();
        return b;
    }
}

/// <summary>The controls screen's logic: which binding waits for a key, and the captions of every binding.</summary>
public sealed class ControlsSetup : Behaviour
{
    /// <summary>Captions by player, action and column (key, other key, pad).</summary>
    public Text[,,]? cells;
    public Text[]? padLabels;
    public Text? message;
    /// <summary>The bindings changed here; the profile's when left empty.</summary>
    public ControlsSettings? settings;

    [NotCopied] private int shownVersion = -1;
    /// <summary>
    /// The one binding being changed, or null when idle. There is a single slot for both players,
    /// so picking another cell drops the earlier wait.
    /// </summary>
    [NotCopied] private (int player, ControlAction action, int column)? waiting;

    private ControlsSettings Settings => settings ??= ControlsSettings.Of(World);

    /// <summary>Whether a binding waits for its key; the key that ends the wait was still seen by this frame's end.</summary>
    public bool IsWaiting => waiting != null || waitedLastFrame;

    [NotCopied] private bool waitedLastFrame;

    /// <summary>
    /// Runs after the frame's Update calls, so in the frame where a key ends the wait this still
    /// holds true from the frame before. Code that reads IsWaiting in its own Update can thus
    /// ignore the Escape that only cancelled a binding.
    /// </summary>
    public override void LateUpdate() => waitedLastFrame = waiting != null;

    public static string ActionName(ControlAction a) => KeyHints.MoveName(a) switch
    {
        "Block" => "Duck / block",
        var name => name,
    };

    /// <summary>Starts waiting for the key (columns 0 and 1) or pad button (column 2) of a binding.</summary>
    public void Pick(int player, ControlAction action, int column)
    {
        waiting = (player, action, column);
        // Forces a redraw, which puts "..." in the picked cell and restores the caption of a cell
        // that was waiting before.
        shownVersion = -1;
        Say(column == 2 ? "Press a button on the pad, or Escape to keep it" : "Press a key, Escape to keep it, Delete to clear it");
    }

    public void NextPad(int player)
    {
        // Pads count from 0 and -1 means none, so clicks go -1, 0, 1, 2, 3 and back to -1.
        int pad = Settings[player].gamepad + 1;
        Settings.SetGamepad(player, pad >= 4 ? -1 : pad);
    }

    public void ResetAll()
    {
        // Ends any wait first, so the next key press is not bound on top of the restored defaults.
        waiting = null;
        Settings.ResetToDefaults();
        Say("Every binding is back to its default");
    }

    public override void Update()
    {
        var input = World.Input;
        if (waiting is { } w)
        {
            // Checked before the columns are told apart, so Escape and Back cancel a wait for a
            // pad button too, and neither can be bound as a key here.
            if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Back))
            {
                waiting = null;
                shownVersion = -1;
                Say("");
            }
            else if (w.column < 2)
            {
                var key = ControlsSettings.FirstPressedKey(input);
                // Delete empties the slot and so cannot be bound itself. With no key pressed the
                // wait simply goes on.
                if (key == Key.Delete)
                {
                    waiting = null;
                    Settings.ClearKey(w.player, w.action, w.column);
                    Say("");
                }
                else if (key != Key.None) Bound(Settings.BindKey(w.player, w.action, w.column, key), ControlsSettings.KeyName(key));
            }
            else
            {
                int padIndex = Settings[w.player].gamepad;
                for (int i = 0; i < input.gamepads.Length; i++)
                {
                    // The player's own pad, or any pad when they have none.
                    if (padIndex >= 0 && i != padIndex) continue;
                    if (ControlsSettings.FirstPressedButton(input.gamepads[i]) is { } b)
                    {
                        Bound(Settings.BindButton(w.player, w.action, b), ControlsSettings.ButtonName(b));
                        // One press is enough: without the break, a button pressed on a second pad
                        // in the same frame would be bound as well.
                        break;
                    }
                }
            }
        }
        // Done after the input is handled, so a binding changed above shows its new caption in the
        // same frame.
        if (Settings.version != shownVersion) Refresh();
    }

    /// <summary>
    /// Ends the wait only on success; a refused key leaves the binding waiting, so the player can
    /// read the reason and press another. When the key was taken from a binding, the message names
    /// its old owner counted from 1: displacedPlayer 1 reads as "player 2".
    /// </summary>
    private void Bound(BindResult result, string what)
    {
        if (!result.ok)
        {
            Say(result.error ?? "That cannot be bound");
            return;
        }
        waiting = null;
        Say(result.displacedSomething && result.displacedPlayer >= 0
            ? $"{what} was player {result.displacedPlayer + 1}'s {ActionName(result.displacedAction).ToLowerInvariant()}: it is free now"
            : "");
    }

    private void Say(string text)
    {
        if (message != null) message.text = text;
    }

    private void Refresh()
    {
        shownVersion = Settings.version;
        if (cells == null) return;
        var actions = Enum.GetValues<ControlAction>();
        for (int p = 0; p < ControlsSettings.Players; p++)
        {
            var c = Settings[p];
            for (int a = 0; a < actions.Length; a++)
                for (int col = 0; col < 3; col++)
                {
                    var label = cells[p, a, col];
                    if (label == null) continue;
                    // Compares the action's numeric value with the row index, just as the click
                    // listener casts the row index to an action. Both rely on ControlAction's
                    // values running from 0 without gaps.
                    if (waiting is { } w && w.player == p && (int)w.action == a && w.column == col) { label.text = "..."; continue; }
                    // An empty slot shows "-": Key.None for the two key columns, null for the pad
                    // column.
                    label.text = col < 2
                        ? (c.GetKey(actions[a], col) is var k && k != Key.None ? ControlsSettings.KeyName(k) : "-")
                        : (c.GetButton(actions[a]) is { } b ? ControlsSettings.ButtonName(b) : "-");
                }
            if (padLabels?[p] is { } pl)
                pl.text = c.gamepad < 0 ? "No pad" : "Pad " + (c.gamepad + 1).ToString(CultureInfo.InvariantCulture);
        }
    }
}
