/*
 * Lays out the replays screen and connects it to a ReplaysList, which does the work afterwards.
 * Build makes the rows, hands their widgets to the list, adds the paging buttons and then calls
 * Refresh, which fills the texts and hides unused rows. Row buttons pass their position on the
 * page, and the list turns it into an entry.
 */
using System.Globalization;
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Art;
using FossilFury.Game.Scenes.Fight;
using FossilFury.Game.Match;
using static FossilFury.Game.Art.UiKit;

namespace FossilFury.Game.Scenes.Shell;

/// <summary>The replays screen: the profile's saved fights, newest first, a page at a time, each with "Watch" and a
/// favourite star (a favourite is kept for good; the others make room for newer fights).</summary>
public static class ReplaysScene
{
    public const string Name = "Replays";
    /// <summary>
    /// Also the page size, since the list counts its rows. A seventh row would land at y -310, on
    /// top of the paging buttons at -320.
    /// </summary>
    public const int Rows = 6;

    public static ReplaysList Build(World world)
    {
        var art = ArtLibrary.Of(world);
        ShellKit.Backdrop(world, 1);
        var parts = ShellKit.Screen(world, MenuScene.Name);
        var canvas = parts.canvas;
        ShellKit.Veil(world, canvas, 0.4f);
        ShellKit.Title(world, canvas, "Replays");
        ShellKit.BackButton(world, canvas, parts, MenuScene.Name);
        var panel = Sliced(world, canvas, "Panel", art.Ui.Panel, Middle, new Vector2(0, 8), new Vector2(1500, 776));
        var list = panel.AddComponent<ReplaysList>();
        list.note = parts.note;
        for (int i = 0; i < Rows; i++)
        {
            float y = 290 - i * 100;
            // A copy for each pass: the lambdas would otherwise share i and all act on row 6 after
            // the loop.
            int row = i;
            var title = Label(world, panel.transform, "Title " + i, "", 38, Cream, new Vector2(-250, y + 14), new Vector2(860, 48));
            title.FitToBox(22);
            var line = Label(world, panel.transform, "Line " + i, "", 28, ShellKit.Muted, new Vector2(-250, y - 26), new Vector2(860, 36));
            line.FitToBox(18);
            var watch = ShellKit.Button(world, panel.transform, "Watch", new Vector2(400, y), new Vector2(230, 84), () => list.Watch(row), 38, "Watch " + i);
            var star = ShellKit.Button(world, panel.transform, "Keep", new Vector2(620, y), new Vector2(190, 84), () => list.ToggleFavourite(row), 34, "Keep " + i);
            list.rows.Add(new ReplaysList.Row(title, line, watch, star));
        }
        list.empty = Label(world, panel.transform, "Empty", "No replays yet: every fight you finish is kept here.", 40, Cream, new Vector2(0, 60), new Vector2(1300, 60));
        list.page = Label(world, panel.transform, "Page", "", 32, Cream, new Vector2(0, -320), new Vector2(400, 44));
        // Entries run from newest to oldest, so going back a page means newer fights.
        ShellKit.Button(world, panel.transform, "Newer", new Vector2(-420, -320), new Vector2(260, 80), () => list.Turn(-1), 36);
        ShellKit.Button(world, panel.transform, "Older", new Vector2(420, -320), new Vector2(260, 80), () => list.Turn(1), 36);
        ShellKit.Finish(world, parts);
        // Has to follow the loop, as Refresh divides by the number of rows.
        list.Refresh();
        return list;
    }
}
