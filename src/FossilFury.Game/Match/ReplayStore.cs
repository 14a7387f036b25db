using System.Globalization;
using FossilFury.Engine;

namespace FossilFury.Game.Match;

/// <summary>One replay in the store, as the replays list shows it.</summary>
public sealed record ReplayEntry(string id, bool isFavourite, ReplayInfo? info, string? problem);

/// <summary>
/// The replay files of a profile, in a folder of the data folder: the last <see cref="Kept"/> fights, newest first,
/// plus the favourites (a folder of their own), which are kept for good. A file is written whole under another name
/// and then moved into place, so a crash mid-write leaves no half replay.
/// </summary>
public sealed class ReplayStore
{
    public const int Kept = 20;
    private const string FavouritesFolder = "favourites";

    private readonly string folder, favourites;
    private readonly Log log;
    private int made;

    public ReplayStore(string folder, Log log)
    {
        this.folder = Path.GetFullPath(folder);
        favourites = Path.Combine(this.folder, FavouritesFolder);
        this.log = log;
    }

    public string Folder => folder;

    /// <summary>Saves the fight and drops the oldest plain replays beyond <see cref="Kept"/>; the new replay's id, or null when it could not be written (logged).</summary>
    public string? Save(FightRecord record, ReplayInfo info)
    {
        string id = info.recordedAt.UtcDateTime.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)
            + "-" + (made++).ToString(CultureInfo.InvariantCulture);
        string path = PathOf(id, favourite: false);
        string temp = path + ".part";
        try
        {
            Directory.CreateDirectory(folder);
            using (var f = File.Create(temp)) ReplayFile.Write(f, record, info);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Replay: could not save {path}", ex);
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return null;
        }
        Prune();
        return id;
    }

    /// <summary>Every replay, newest first; a file that cannot be read is listed with its problem.</summary>
    public List<ReplayEntry> List()
    {
        var all = new List<ReplayEntry>();
        foreach (var (path, favourite) in Files())
        {
            string id = Path.GetFileNameWithoutExtension(path);
            try
            {
                using var f = File.OpenRead(path);
                all.Add(new ReplayEntry(id, favourite, ReplayFile.ReadInfo(f), null));
            }
            catch (ReplayFileException ex) { all.Add(new ReplayEntry(id, favourite, null, ex.Message)); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                all.Add(new ReplayEntry(id, favourite, null, "This replay could not be read: " + ex.Message));
            }
        }
        all.Sort((a, b) => string.CompareOrdinal(b.id, a.id));
        return all;
    }

    /// <summary>The replay <paramref name="id"/>. Throws <see cref="ReplayFileException"/> when it is gone, damaged or from another version.</summary>
    public (FightRecord record, ReplayInfo info) Load(string id)
    {
        string? path = Find(id);
        if (path == null) throw new ReplayFileException("This replay is no longer there.");
        try
        {
            using var f = File.OpenRead(path);
            return ReplayFile.Read(f);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFileException("This replay could not be read: " + ex.Message);
        }
    }

    /// <summary>Marks a replay a favourite (kept for good) or a plain one again (then the oldest beyond the last
    /// <see cref="Kept"/> go). False when there is no such replay or it could not be moved (logged).</summary>
    public bool SetFavourite(string id, bool favourite)
    {
        string? from = Find(id);
        if (from == null) return false;
        string to = PathOf(id, favourite);
        if (from == to) return true;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Move(from, to);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Replay: could not move {from} to {to}", ex);
            return false;
        }
        if (!favourite) Prune();
        return true;
    }

    private void Prune()
    {
        var plain = Files().Where(f => !f.favourite).Select(f => f.path).OrderByDescending(Path.GetFileName, StringComparer.Ordinal).ToList();
        foreach (var path in plain.Skip(Kept))
        {
            try { File.Delete(path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { log.Warning($"Replay: could not delete {path}: {ex.Message}"); }
        }
    }

    private IEnumerable<(string path, bool favourite)> Files()
    {
        foreach (var (dir, fav) in new[] { (folder, false), (favourites, true) })
        {
            if (!Directory.Exists(dir)) continue;
            string[] found;
            try { found = Directory.GetFiles(dir, "*" + ReplayFile.Extension); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { log.Warning($"Replay: cannot list {dir}: {ex.Message}"); continue; }
            foreach (var f in found) yield return (f, fav);
        }
    }

    // Ids are the store's own file names; anything else (a path, "..") is no replay of ours.
    private string? Find(string id)
    {
        if (id.Length == 0 || id.Any(c => !(char.IsAsciiLetterOrDigit(c) || c == '-'))) return null;
        foreach (bool fav in new[] { false, true })
        {
            string p = PathOf(id, fav);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    private string PathOf(string id, bool favourite) => Path.Combine(favourite ? favourites : folder, id + ReplayFile.Extension);
}
