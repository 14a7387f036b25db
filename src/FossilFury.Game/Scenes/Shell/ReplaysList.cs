/*
 * Shows saved fights in a fixed set of row widgets and carries out their buttons. Refresh reads
 * the store again, clamps the page and rewrites each row; Turn and ToggleFavourite end in it,
 * while Watch uses the entries it last read. The rows must be added before the first Refresh,
 * because their count is the page size and a divisor.
 */
using System.Globalization;
using FossilFury.Engine;
using FossilFury.Game.Scenes.Fight;
using FossilFury.Game.Match;

namespace FossilFury.Game.Scenes.Shell;

/// <summary>Fills the replays screen's rows from the store, one page at a time.</summary>
public sealed class ReplaysList : Behaviour
{
    public sealed record Row(Text title, Text line, Button watch, Button favourite);

    public readonly List<Row> rows = new();
    public Text? empty, page;
    public FossilFury.Game.Shell.ScreenNote? note;
    /// <summary>
    /// Index in entries of the top row; Refresh pulls it back into range.
    /// </summary>
    public int first;

    [NotCopied] private List<ReplayEntry> entries = new();

    public IReadOnlyList<ReplayEntry> Entries => entries;

    public void Refresh()
    {
        entries = ReplayDesk.Of(World).store?.List() ?? new List<ReplayEntry>();
        // Limits the start to the last page: 13 entries on 6 rows give 12 / 6 * 6 = 12, while 12
        // entries give 6.
        first = Math.Clamp(first, 0, Math.Max(0, (entries.Count - 1) / rows.Count * rows.Count));
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            int at = first + i;
            bool shown = at < entries.Count;
            foreach (var o in new[] { r.title.gameObject, r.line.gameObject, r.watch.gameObject, r.favourite.gameObject }) o.SetActive(shown);
            if (!shown) continue;
            var e = entries[at];
            r.title.text = (e.isFavourite ? "★ " : "") + (e.info?.title ?? "Replay " + e.id);
            // An entry without info shows its problem and cannot be watched, but can still be kept
            // or unkept.
            r.line.text = e.info is { } info ? Describe(info) : e.problem ?? "";
            r.watch.interactable = e.info != null;
            ShellKit.Caption(r.favourite).text = e.isFavourite ? "Unkeep" : "Keep";
        }
        if (empty != null) empty.gameObject.SetActive(entries.Count == 0);
        if (page != null)
            page.text = entries.Count == 0 ? "" : string.Create(CultureInfo.InvariantCulture,
                $"{first + 1}–{Math.Min(entries.Count, first + rows.Count)} of {entries.Count}");
    }

    private static string Describe(ReplayInfo info)
    {
        string winner = info.winner switch { 0 => "left side won", 1 => "right side won", _ => "no winner" };
        // Each step counts as 0.02 seconds: 4575 steps are 91.5, cut to 91 and shown as 1:31.
        double seconds = info.steps * 0.02;
        return string.Create(CultureInfo.InvariantCulture,
            $"{info.recordedAt.ToLocalTime():yyyy-MM-dd HH:mm} · {(int)seconds / 60}:{(int)seconds % 60:00} · {winner}");
    }

    public void Turn(int pages)
    {
        // May overshoot either end; Refresh clamps it.
        first += pages * rows.Count;
        Refresh();
    }

    public void Watch(int row)
    {
        if (first + row >= entries.Count) return;
        if (!FightReplays.Watch(World, entries[first + row].id, out var problem)) note?.Say(problem ?? "This replay cannot be played.");
    }

    public void ToggleFavourite(int row)
    {
        if (first + row >= entries.Count) return;
        var e = entries[first + row];
        var store = ReplayDesk.Of(World).store;
        // Here e holds the state before the change, so a true isFavourite means it was just
        // unkept.
        if (store == null || !store.SetFavourite(e.id, !e.isFavourite)) note?.Say("That replay could not be changed.");
        else note?.Say(e.isFavourite ? "No longer kept: it goes when 20 newer fights are saved." : "Kept for good.");
        Refresh();
    }
}
