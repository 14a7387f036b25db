/*
 * Fills the level screen in one pass, with the later work left to callbacks. Build makes the
 * shared screen parts and a LevelManager, then loops over Ladder.Levels to lay out a grid, giving
 * each button a LevelPicker wired to its number, padlock and pulsing frame. Lock state is read
 * from world.Prefs during the build, and decides which cells get a press-catching cover and which
 * button the navigator starts on. A press on an open level goes through the manager and then the
 * scene changer.
 */
using System.Globalization;
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Art;
using FossilFury.Game.Match;
using FossilFury.Game.Progression;
using FossilFury.Game.Shell;
using static FossilFury.Game.Art.UiKit;

namespace FossilFury.Game.Scenes.Shell;

/// <summary>
/// The level list: one button per rung, pressable once unlocked, the newest unlocked one pulsing. Choosing a
/// level stores it as the level to play and opens the preparation scene.
/// </summary>
public static class LevelsScene
{
    public const string Name = "Levels";
    /// <summary>
    /// Six cells of 272 with five gaps of 26 span 1762 units, so changing this means rechecking the
    /// cell size against the canvas width.
    /// </summary>
    public const int Columns = 6;

    public static void Build(World world)
    {
        var art = ArtLibrary.Of(world);
        ShellKit.Backdrop(world, 2);
        var parts = ShellKit.Screen(world, MenuScene.Name);
        var canvas = parts.canvas;
        ShellKit.Veil(world, canvas, 0.45f);
        ShellKit.Title(world, canvas, "Level Ladder");
        ShellKit.BackButton(world, canvas, parts, MenuScene.Name);
        var manager = world.CreateObject("Levels").AddComponent<LevelManager>();

        var levels = Ladder.Levels;
        // Rounds up so a part-filled last row still counts: with 6 columns, 12 levels give 2 rows
        // and 13 give 3.
        int rows = (levels.Length + Columns - 1) / Columns;
        var cell = new Vector2(272, 176);
        var gap = new Vector2(26, 24);
        // Half the height between the first and last row centres, so the grid stays centred
        // whatever the row count. With 3 rows this is 210, and the 20 taken off below puts the
        // rows at 190, -10 and -210.
        float top = (rows - 1) * (cell.Y + gap.Y) / 2 + 10;
        Button? newest = null;
        // A locked level answers a press: a shake, and a line saying what opens it.
        // Bottom left, beside the banner's strip.
        var answer = Label(world, canvas, "Locked Answer", "", 30, Amber, new Vector2(-690, -476), new Vector2(520, 56));
        answer.FitToBox(20);
        for (int i = 0; i < levels.Length; i++)
        {
            int row = i / Columns, col = i % Columns;
            float x = (col - (Columns - 1) / 2f) * (cell.X + gap.X);
            float y = top - row * (cell.Y + gap.Y) - 20;
            // The callback needs its own copy: a for loop's variable is shared by the lambdas made
            // in it, so by the time of a press i would equal levels.Length.
            int level = i;
            // Made before the button so it lies behind it, and 10 units larger each way, which
            // leaves a 5 unit rim showing.
            var hint = Sliced(world, canvas, "Hint", art.Ui.BarFrame, Middle, new Vector2(x, y), cell + new Vector2(10, 10));
            var hintImage = hint.GetComponent<Image>()!;
            hintImage.color = Amber;
            hintImage.raycastTarget = false;
            var pulse = hint.AddComponent<CircleHint>();
            pulse.minSize = 1f;
            pulse.maxSize = 1.08f;
            pulse.speed = 0.004f;

            var button = ShellKit.Button(world, canvas, "", new Vector2(x, y), cell, () =>
            {
                manager.SetTargetLevel(level);
                parts.changer.ChangeScene(PrepScene.Name);
            }, 40, "Level " + (i + 1).ToString(CultureInfo.InvariantCulture));
            var number = ShellKit.Caption(button);
            number.text = (i + 1).ToString(CultureInfo.InvariantCulture);
            number.fontSize = 64;
            number.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, 26);
            var r = levels[i];
            var what = Label(world, button.transform, "What", Ladder.Describe(art, r), 24, Cream, new Vector2(0, -38), new Vector2(cell.X - 30, 34));
            var kind = Label(world, button.transform, "Kind", r.IsArmy ? "ARMY" : "1 VS 1", 20, r.IsArmy ? FightHudRed : ShellKit.Green,
                new Vector2(cell.X / 2 - 56, cell.Y / 2 - 24), new Vector2(100, 26));
            var padlock = ShellKit.PadlockBadge(world, button.transform, new Vector2(-cell.X / 2 + 44, cell.Y / 2 - 48), 0.42f);

            var picker = button.gameObject.AddComponent<LevelPicker>();
            picker.level = i;
            picker.levelButton = button;
            picker.levelText = number;
            picker.unlockedColor = Cream;
            picker.lockedColor = ShellKit.Muted;
            picker.circleHint = hint;
            picker.padlock = padlock;
            _ = what;
            _ = kind;
            if (!LevelPicker.IsUnlocked(world.Prefs, i))
            {
                // Added after the button's other children so it lies over them. The image is fully
                // transparent and is there to receive the press in place of the level button
                // beneath.
                var cover = Node(world, button.transform, "Locked Press", Middle, Vector2.Zero, cell);
                cover.AddComponent<Image>().color = new Color(0, 0, 0, 0);
                var press = cover.AddComponent<Button>();
                press.targetGraphic = cover.GetComponent<Image>();
                var nudge = cover.AddComponent<Nudge>();
                nudge.target = button.GetComponent<RectTransform>();
                // The index counts from zero and the shown numbers from one, so i is already the
                // number of the level before: index 4 reads "Level 5 opens when you win level 4".
                string line = "Level " + (i + 1).ToString(CultureInfo.InvariantCulture) + " opens when you win level " + i.ToString(CultureInfo.InvariantCulture);
                press.onClick.AddListener(() =>
                {
                    answer.text = line;
                    nudge.Play();
                });
            }
            // Levels are visited in rising order, so the last assignment that stands is the
            // highest unlocked one; it stays null if none is.
            if (LevelPicker.IsUnlocked(world.Prefs, i)) newest = button;
        }
        parts.navigator.first = newest;
        // The tally sits at the top right, clear of the bottom banner's strip.
        var tally = Label(world, canvas, "Tally", "Single fights won: " + world.Prefs.GetInt(DinoGameManager.SuperheroKillsKey, 0).ToString(CultureInfo.InvariantCulture)
            + "\nBest combo: " + world.Prefs.GetInt(Ladder.TopComboKey, 0).ToString(CultureInfo.InvariantCulture), 30, Cream, new Vector2(-210, -62), new Vector2(380, 90));
        tally.alignment = TextAnchor.MiddleRight;
        var tallyRect = tally.GetComponent<RectTransform>()!;
        // Anchored positions are measured from the anchors, so moving these to the top right
        // corner calls for the new position below, which replaces the one given to Label.
        tallyRect.anchorMin = tallyRect.anchorMax = new Vector2(1, 1);
        tallyRect.anchoredPosition = new Vector2(-220, -70);
        ShellKit.Finish(world, parts);
    }

    private static readonly Color FightHudRed = Color.FromHex("#FF6A4A");
}
