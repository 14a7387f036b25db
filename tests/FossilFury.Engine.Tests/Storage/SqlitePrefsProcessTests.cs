/*
 * Sets the profile store against real second processes, which a single-process test cannot
 * imitate. Each test prepares a file in its own temporary folder and starts children through
 * PrefsChildProcess with a job name and arguments. It then reads the report lines that Finish
 * returns and compares files on disk and stored values with what was expected. The order of steps
 * matters: bad files exist before the children start, and a child is finished before its effects
 * are checked.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace FossilFury.Engine.Tests;

/// <summary>Several game processes meeting one profile: a bad file found by many at once, or going bad under a live one.</summary>
public class SqlitePrefsProcessTests
{
    private const int Children = 8;

    /// <summary>A store of ours in WAL mode, 16 KiB, whose pages behind the header are then scrambled.</summary>
    private static void ScrambledStore(string path)
    {
        // The id and version match the store's own, so the file passes for a valid one until its
        // pages are read. The recursive query yields 30 rows of 300 characters each, about 9,000
        // in all, which spreads the table over several pages.
        RawSql(path, "PRAGMA journal_mode = WAL; "
            + "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID; "
            + $"PRAGMA application_id = {SqlitePrefs.ApplicationId}; PRAGMA user_version = 1; "
            + "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 30) "
            + "INSERT INTO prefs SELECT 'key' || i, 2, hex(zeroblob(150)) FROM n;");
        var bytes = File.ReadAllBytes(path);
        // Byte 18 of an SQLite header is the write version, where 2 means WAL. Without this check
        // a fixture that came out too small or in another mode would quietly test less.
        Assert.True(bytes.Length >= 16384 && bytes[18] == 2, "the fixture should be a WAL store of several pages");
        // The SQLite header takes the first 100 bytes, so the junk starts right behind it and
        // leaves the application id and version readable.
        var junk = SqlitePrefsTests.Garbage(bytes.Length - 100, seed: bytes.Length);
        Array.Copy(junk, 0, bytes, 100, junk.Length);
        File.WriteAllBytes(path, bytes);
    }

    private static void FolderInPlace(string path)
    {
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");
    }

    public static TheoryData<string, int> BadThings => new()
    {
        { "a WAL store scrambled behind its header", 40 },
        { "a folder", 10 },
    };

    [Theory]
    [MemberData(nameof(BadThings))]
    public void Eight_processes_opening_one_bad_profile_together_set_it_aside_once_and_lose_no_write(string what, int rounds)
    {
        using var dir = new TempFolder();
        // Filled for the scrambled file only; in the folder case the entries stay null and are not
        // read.
        var originals = new byte[rounds][];
        for (int r = 0; r < rounds; r++)
        {
            var round = Directory.CreateDirectory(dir.File("r" + r)).FullName;
            var path = Path.Combine(round, "default.db");
            if (what == "a folder") FolderInPlace(path);
            else
            {
                ScrambledStore(path);
                originals[r] = File.ReadAllBytes(path);
            }
        }

        // ToArray starts all the children before the first Finish waits. Left lazy, the sequence
        // would start and finish them one after another and there would be no race.
        var children = Enumerable.Range(0, Children)
            .Select(i => PrefsChildProcess.Start("race", [dir.Path, rounds.ToString(), i.ToString(), Children.ToString()])).ToArray();
        var reports = children.SelectMany(c => PrefsChildProcess.Finish(c, 120_000)).ToArray();

        var faults = new List<string>();
        for (int r = 0; r < rounds; r++)
        {
            var round = dir.File("r" + r);
            // The space after the number keeps round 1 from also collecting the lines of rounds 10
            // to 19.
            var lines = reports.Where(l => l.StartsWith($"r{r} ", StringComparison.Ordinal)).ToArray();
            int setAside = lines.Count(l => l.Contains("moved it aside", StringComparison.Ordinal));
            // One child must report the move and the others must stay silent, so a second line of
            // any sort counts as a fault.
            if (setAside != 1 || lines.Length != 1) faults.Add($"round {r}: {string.Join(" | ", lines)}");

            // Looks for files and folders alike, because the bad thing may itself be a folder.
            var asides = Directory.GetFileSystemEntries(round, "default.unreadable-*.db");
            if (asides.Length != 1) { faults.Add($"round {r}: {asides.Length} files set aside"); continue; }
            if (what == "a folder")
            {
                if (!Directory.Exists(asides[0]) || File.ReadAllText(Path.Combine(asides[0], "inside.txt")) != "kept")
                    faults.Add($"round {r}: the folder was not set aside whole");
            }
            else if (!File.ReadAllBytes(asides[0]).AsSpan().SequenceEqual(originals[r]))
                faults.Add($"round {r}: the set-aside file changed ({originals[r].Length} B, now {new FileInfo(asides[0]).Length} B)");

            using var store = new SqlitePrefs(Path.Combine(round, "default.db"), new Log());
            // Child i is expected to have stored i + 1, so child 0 left a 1 and the default 0 of a
            // missing key always shows up as a loss.
            var lost = Enumerable.Range(0, Children).Where(i => store.GetInt("child" + i) != i + 1).ToArray();
            if (lost.Length > 0) faults.Add($"round {r}: lost the writes of children {string.Join(",", lost)}");
        }
        // Faults are gathered over all rounds, since a race may fail in only a few of them; the
        // message shows the first eight.
        Assert.True(faults.Count == 0, $"{faults.Count} faults in {rounds} rounds:\n" + string.Join("\n", faults.Take(8)));
    }

    [Fact]
    public void A_live_writer_whose_file_another_process_sets_aside_writes_into_the_new_store()
    {
        using var dir = new TempFolder();
        var path = dir.File("default.db");
        var log = new Log();
        using var live = new SqlitePrefs(path, log);
        live.SetInt("before", 1);
        live.SetString("name", "Rex");

        // The file turns into something that is not our store while the live process holds it.
        RawSql(path, "PRAGMA wal_checkpoint(TRUNCATE)");
        // The checkpoint has just emptied the WAL, so the header is now read from this file and
        // the change takes effect. The share mode allows for the live store, which still has the
        // file open.
        using (var fs = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
        {
            fs.Position = 68; // the application id in the header
            fs.Write([0x12, 0x34, 0x56, 0x78]);
        }
        // Taken before the child runs, to prove later that neither process changed the file once
        // it was bad.
        var bad = File.ReadAllBytes(path);

        // Finishes before the live store writes again, so by then the path already holds a new
        // store.
        var report = PrefsChildProcess.Finish(PrefsChildProcess.Start("open-and-write", [path, "child"]));
        Assert.Contains(report, l => l.Contains("moved it aside", StringComparison.Ordinal));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "default.unreadable-*.db"));

        live.SetInt("after", 1);
        Assert.Equal(1, live.GetInt("child")); // and it sees what the other process wrote there
        live.SetInt("after", 2);

        Assert.Equal(bad, File.ReadAllBytes(aside));
        using var reopened = new SqlitePrefs(path, new Log());
        Assert.Equal(2, reopened.GetInt("after"));
        Assert.Equal(1, reopened.GetInt("child"));
        Assert.Equal(1, reopened.GetInt("before")); // this run's values carried over
        Assert.Equal("Rex", reopened.GetString("name"));
        Assert.True(log.Contains("is no longer the one at the path", LogLevel.Warning));
    }

    [Fact]
    public void A_value_kept_after_a_timed_out_write_outlives_another_process_commit_and_is_saved_by_the_next_write()
    {
        using var dir = new TempFolder();
        var path = dir.File("default.db");
        var log = new Log();
        // The short timeout makes the blocked write below give up after about 300 ms.
        using var prefs = new SqlitePrefs(path, log, busyTimeoutMilliseconds: 300);
        prefs.SetInt("first", 1);

        // The two processes signal through files: the child creates "holding" once it has its
        // transaction, and "release" lets it go on to commit.
        var holder = PrefsChildProcess.Start("hold-write", [path, dir.Path]);
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!File.Exists(dir.File("holding")) && DateTime.UtcNow < until && !holder.HasExited) Thread.Sleep(5);

        prefs.SetInt("kept", 7); // times out behind the other process's transaction
        Assert.True(log.Contains("could not save key 'kept'", LogLevel.Error));
        Assert.Equal(7, prefs.GetInt("kept"));

        File.WriteAllText(dir.File("release"), "");
        // Waits for the child to end, so its commit is in place before the next read.
        PrefsChildProcess.Finish(holder);
        Assert.Equal(42, prefs.GetInt("other")); // the other process's commit was read...
        Assert.Equal(7, prefs.GetInt("kept"));   // ...without losing what this run could not save yet

        prefs.SetInt("later", 1);
        using var reopened = new SqlitePrefs(path, new Log());
        Assert.Equal(7, reopened.GetInt("kept"));
        Assert.Equal(1, reopened.GetInt("later"));
        Assert.Equal(42, reopened.GetInt("other"));
        Assert.Equal(1, reopened.GetInt("first"));
    }

    [Fact]
    public void A_read_only_profile_says_so_once_and_runs_in_memory_with_its_saved_values()
    {
        // Unix file modes are not supported on Windows.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        var path = dir.File("default.db");
        using (var prefs = new SqlitePrefs(path, new Log())) prefs.SetInt("level", 3);
        var before = File.ReadAllBytes(path);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // The folder stays writable: only the file refuses writes. Root writes anything, so run the game unprivileged.
        File.SetUnixFileMode(dir.Path, (UnixFileMode)0x1FF);
        // Mode bits do not stop root, so a privileged run starts the child as an unprivileged
        // user, and 0x1FF (octal 777) keeps the folder open to that user.
        bool root = Environment.IsPrivilegedProcess;

        var lines = PrefsChildProcess.Finish(PrefsChildProcess.Start("read-only", [path], asNobody: root));

        Assert.Contains("persistent False", lines);
        Assert.Contains("level 3", lines);
        Assert.Contains("after writes 14", lines);
        var status = Assert.Single(lines, l => l.StartsWith("status ", StringComparison.Ordinal));
        Assert.Contains("will not be saved", status);
        Assert.Contains(path, status);
        Assert.Contains("read-only", status);
        Assert.Single(lines, l => l.StartsWith("log Error", StringComparison.Ordinal) || l.StartsWith("log Warning", StringComparison.Ordinal));
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    private static void RawSql(string path, string sql)
    {
        // Without pooling, disposing the connection really closes it and lets go of the file,
        // which the tests then read or overwrite.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
