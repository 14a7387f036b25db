/*
 * Checks the SQLite-backed store through its public methods, on real files in a temporary folder.
 * Most tests write with one store, dispose it and read with a second one, so that the values must
 * come from disk and not from memory. Others damage the file with raw bytes or raw SQL and expect
 * it to be moved aside unchanged, with a fresh store in its place. The rest put two stores, a raw
 * connection or a second process on one file. The log is part of the contract: tests count its
 * errors and warnings as well as checking values.
 */
using Microsoft.Data.Sqlite;

namespace FossilFury.Engine.Tests;

public class SqlitePrefsTests
{
    [Fact]
    public void Values_of_each_type_survive_closing_and_reopening()
    {
        using var dir = new TempFolder();
        var path = dir.File("p.db");
        // Shared by all three stores below, so the final check covers writing, reopening and
        // deleting.
        var log = new Log();
        using (var prefs = new SqlitePrefs(path, log))
        {
            // A store that had fallen back to memory would accept the same writes, so this is
            // checked first.
            Assert.True(prefs.IsPersistent);
            prefs.SetInt("min", int.MinValue);
            prefs.SetInt("max", int.MaxValue);
            prefs.SetFloat("f", 0.1f);
            prefs.SetFloat("tiny", float.Epsilon);
            prefs.SetFloat("nan", float.NaN);
            prefs.SetFloat("inf", float.NegativeInfinity);
            prefs.SetString("s", "Ptéro ☃ 𝄞");
            prefs.SetString("empty", "");
            prefs.SetString("null", null!);
            prefs.SetInt("retyped", 3);
            // A key holds one value of one type: the text replaces the 3, and GetInt later reads
            // 0.
            prefs.SetString("retyped", "now text");
            prefs.SetInt("gone", 1);
            prefs.DeleteKey("gone");
        }
        using (var prefs = new SqlitePrefs(path, log))
        {
            Assert.Equal(int.MinValue, prefs.GetInt("min"));
            Assert.Equal(int.MaxValue, prefs.GetInt("max"));
            // Compared without a tolerance, so floats have to come back exactly, down to the
            // smallest one.
            Assert.Equal(0.1f, prefs.GetFloat("f"));
            Assert.Equal(float.Epsilon, prefs.GetFloat("tiny"));
            Assert.True(float.IsNaN(prefs.GetFloat("nan")));
            Assert.Equal(float.NegativeInfinity, prefs.GetFloat("inf"));
            Assert.Equal("Ptéro ☃ 𝄞", prefs.GetString("s"));
            Assert.True(prefs.HasKey("empty"));
            // Gives "" and not the fallback, which shows that a null string is stored as an empty
            // one and its key exists.
            Assert.Equal("", prefs.GetString("null", "fallback"));
            Assert.Equal("now text", prefs.GetString("retyped"));
            Assert.Equal(0, prefs.GetInt("retyped"));
            Assert.False(prefs.HasKey("gone"));

            prefs.DeleteAll();
        }
        using (var prefs = new SqlitePrefs(path, log))
            Assert.False(prefs.HasKey("min"));
        LogAssert.NoErrors(log);
    }

    [Fact]
    public void Missing_keys_and_type_mismatches_read_the_default()
    {
        using var dir = new TempFolder();
        using var prefs = new SqlitePrefs(dir.File("p.db"), new Log());
        Assert.Equal(0, prefs.GetInt("nothing"));
        Assert.Equal(0f, prefs.GetFloat("nothing"));
        Assert.Equal("", prefs.GetString("nothing"));
        Assert.Equal(7, prefs.GetInt("nothing", 7));
        Assert.False(prefs.HasKey("nothing"));

        prefs.SetInt("i", 5);
        prefs.SetFloat("f", 2.5f);
        prefs.SetString("s", "12");
        // Values are not converted between types: the integer 5 does not read as 5f, nor the text
        // "12" as 12. The caller's default comes back instead, as with -1f below.
        Assert.Equal(0f, prefs.GetFloat("i"));
        Assert.Equal("", prefs.GetString("i"));
        Assert.Equal(0, prefs.GetInt("f"));
        Assert.Equal("", prefs.GetString("f"));
        Assert.Equal(0, prefs.GetInt("s"));
        Assert.Equal(-1f, prefs.GetFloat("s", -1f));
        Assert.True(prefs.HasKey("i"));
    }

    [Fact]
    public void Odd_keys_and_values_are_stored_as_they_are()
    {
        // Covers the empty key, quotes, SQL text, parameter markers, wildcards, control
        // characters, letters beyond ASCII and a very long key. Any of them would break if keys
        // were pasted into the SQL.
        string[] keys =
        {
            "", " ", "it's", "say \"hi\"", "'; DROP TABLE prefs; --", "$key", "@key", ":key", "?1", "a%_b*",
            "line\nbreak", "tab\there", "Ünïcødé-鍵", "🦖Kills", new string('k', 5000),
        };
        using var dir = new TempFolder();
        var path = dir.File("p.db");
        using (var prefs = new SqlitePrefs(path, new Log()))
            for (int i = 0; i < keys.Length; i++)
            {
                // Starts at 1, so no expected value equals the 0 that a missing key reads as.
                prefs.SetInt(keys[i], i + 1);
                // The suffix gives each key a second row, so both the number and the text survive;
                // the empty key becomes "#text".
                prefs.SetString(keys[i] + "#text", keys[i]);
            }
        using (var prefs = new SqlitePrefs(path, new Log()))
            for (int i = 0; i < keys.Length; i++)
            {
                Assert.Equal(i + 1, prefs.GetInt(keys[i]));
                Assert.Equal(keys[i], prefs.GetString(keys[i] + "#text"));
            }
        // Keys differing only in case are distinct, as in the in-memory store.
        using (var prefs = new SqlitePrefs(path, new Log()))
        {
            prefs.SetInt("Level1", 1);
            Assert.Equal(0, prefs.GetInt("level1"));
        }
    }

    /// <summary>
    /// Each case is a label and an action that puts a bad file at the given path. Some are not
    /// databases at all; others open well but have foreign tables, the wrong columns or a schema
    /// version that is too high.
    /// </summary>
    public static TheoryData<string, Action<string>> BadFiles => new()
    {
        { "garbage", p => File.WriteAllBytes(p, Garbage(8192, seed: 1)) },
        { "a few bytes", p => File.WriteAllBytes(p, new byte[] { 1, 2, 3 }) },
        { "text", p => File.WriteAllText(p, "level1=1\nlevel2=1\n") },
        { "pages scrambled behind an intact header", ScrambleBehindHeader },
        { "another program's database", p => RawSql(p, "CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('x', 1);") },
        { "our id but other columns", p => RawSql(p, $"CREATE TABLE prefs (k TEXT, v TEXT); PRAGMA application_id = {SqlitePrefs.ApplicationId}; PRAGMA user_version = 1;") },
        { "a newer schema version", p => RawSql(p, $"CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value); PRAGMA application_id = {SqlitePrefs.ApplicationId}; PRAGMA user_version = 99;") },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void An_unreadable_file_is_set_aside_and_replaced_by_a_fresh_store(string what, Action<string> spoil)
    {
        // The label only names the case in the test results.
        _ = what;
        using var dir = new TempFolder();
        var path = dir.File("default.db");
        spoil(path);
        // Read after spoiling and before the store opens, as the reference for the file set aside.
        var original = File.ReadAllBytes(path);
        var log = new Log();

        using (var prefs = new SqlitePrefs(path, log))
        {
            Assert.True(prefs.IsPersistent);
            // Holds for the text case too, although that file contains "level1=1": nothing is
            // taken over from a bad file.
            Assert.Equal(0, prefs.GetInt("level1"));
            prefs.SetInt("level1", 1);
        }

        // One error tells the whole story, so it has to name both the profile's path and the place
        // the old file went to.
        var line = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "default.unreadable-*.db"));
        Assert.Contains(path, line.Message);
        Assert.Contains(aside, line.Message);
        Assert.Equal(original, File.ReadAllBytes(aside));

        using (var prefs = new SqlitePrefs(path, log))
            Assert.Equal(1, prefs.GetInt("level1"));
        // The log is the same one as before, so a count that is still one means the fresh store
        // reopened without complaint.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Each_bad_file_gets_its_own_name_and_none_is_overwritten()
    {
        using var dir = new TempFolder();
        var path = dir.File("default.db");
        var log = new Log();
        for (int i = 0; i < 3; i++)
        {
            // The store of the previous round was disposed at the end of its loop body, so this
            // overwrites a closed file with new garbage.
            File.WriteAllBytes(path, Garbage(4096, seed: i));
            using var prefs = new SqlitePrefs(path, log);
            Assert.True(prefs.IsPersistent);
        }
        var asides = Directory.GetFiles(dir.Path, "default.unreadable-*.db");
        Assert.Equal(3, asides.Length);
        // Compared as hex strings because a set of byte arrays would compare references, not
        // contents. The set also ignores order, which the file names do not promise.
        var contents = asides.Select(a => Convert.ToHexString(File.ReadAllBytes(a))).ToHashSet();
        for (int i = 0; i < 3; i++) Assert.Contains(Convert.ToHexString(Garbage(4096, seed: i)), contents);
    }

    [Fact]
    public void A_stale_journal_moves_aside_with_its_file()
    {
        using var dir = new TempFolder();
        var path = dir.File("default.db");
        File.WriteAllBytes(path, Garbage(4096, seed: 5));
        // SQLite finds a WAL by the database name plus "-wal", so a stale one left here would lie
        // beside the fresh store as if it belonged to it.
        File.WriteAllBytes(path + "-wal", Garbage(1000, seed: 6));
        using (var prefs = new SqlitePrefs(path, new Log()))
            prefs.SetInt("x", 1);
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "default.unreadable-*.db"));
        // The journal takes the new name with the same ending, so the pair still fits together.
        Assert.Equal(Garbage(1000, seed: 6), File.ReadAllBytes(aside + "-wal"));
        using (var prefs = new SqlitePrefs(path, new Log()))
            Assert.Equal(1, prefs.GetInt("x"));
    }

    [Fact]
    public void A_file_that_goes_bad_while_open_is_set_aside_and_this_runs_values_kept()
    {
        using var dir = new TempFolder();
        var path = dir.File("p.db");
        var log = new Log();
        using (var prefs = new SqlitePrefs(path, log))
        {
            // Fifty values of 300 characters make the file several pages long.
            for (int i = 0; i < 50; i++) prefs.SetString("k" + i, new string('x', 300));
            // Everything into the main file, then that file is overwritten in place under the open store.
            RawSql(path, "PRAGMA wal_checkpoint(TRUNCATE)");
            // Exactly as long as the file, because opening it does not truncate it and a shorter
            // write would leave old pages at the end.
            var garbage = Garbage((int)new FileInfo(path).Length, seed: 3);
            using (var fs = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) fs.Write(garbage);

            // The first call to meet the damage; it must move the file, build a new store and
            // still save its own value.
            prefs.SetInt("after", 1);

            Assert.True(prefs.IsPersistent);
            Assert.Equal(garbage, File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir.Path, "p.unreadable-*.db"))));
        }
        Assert.True(log.Contains("failed while trying to save key 'after'", LogLevel.Error));
        Assert.True(log.Contains("moved it aside", LogLevel.Error));
        using (var prefs = new SqlitePrefs(path, new Log()))
        {
            Assert.Equal(1, prefs.GetInt("after"));
            // k49 was written before the damage and not since, so it can only have come from the
            // values the open store kept in memory.
            Assert.Equal(300, prefs.GetString("k49").Length);
        }
    }

    [Fact]
    public void A_location_that_cannot_hold_a_store_falls_back_to_memory_with_an_error()
    {
        using var dir = new TempFolder();
        // A regular file where a folder should be stops even a root user from creating the store.
        File.WriteAllText(dir.File("blocker"), "not a folder");
        var path = Path.Combine(dir.File("blocker"), "profiles", "default.db");
        var log = new Log();

        using var prefs = new SqlitePrefs(path, log);

        Assert.False(prefs.IsPersistent);
        Assert.True(log.Contains(path, LogLevel.Error));
        prefs.SetInt("level1", 1);
        prefs.SetString("name", "Rex");
        Assert.Equal(1, prefs.GetInt("level1"));
        Assert.Equal("Rex", prefs.GetString("name"));
        // The failure is reported once, at opening; the later writes to memory add no errors of
        // their own.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Unreadable_rows_read_as_the_default_with_a_warning()
    {
        using var dir = new TempFolder();
        var path = dir.File("p.db");
        using (var prefs = new SqlitePrefs(path, new Log())) prefs.SetInt("good", 1);
        // Each row is unreadable in its own way: a number above int.MaxValue (2,147,483,647), text
        // where a number belongs, an unfamiliar kind, and bytes where text belongs.
        RawSql(path, "INSERT INTO prefs VALUES ('big', 0, 9999999999), ('textint', 0, 'x'), ('weird', 7, 1), ('blob', 2, x'00ff');");
        var log = new Log();
        using (var prefs = new SqlitePrefs(path, log))
        {
            Assert.Equal(1, prefs.GetInt("good"));
            Assert.Equal(0, prefs.GetInt("big"));
            Assert.Equal(0, prefs.GetInt("textint"));
            Assert.Equal(0, prefs.GetInt("weird"));
            Assert.Equal("", prefs.GetString("blob"));
        }
        // One warning for each of the four bad rows, and none for "good".
        Assert.Equal(4, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("unreadable")));
    }

    [Fact]
    public void Two_stores_on_one_file_see_each_others_writes_at_once()
    {
        using var dir = new TempFolder();
        var path = dir.File("p.db");
        var log = new Log();
        using var a = new SqlitePrefs(path, log);
        using var b = new SqlitePrefs(path, log);

        Assert.Equal(0, b.GetInt("level1")); // b has cached the (empty) store
        a.SetInt("level1", 1);
        // Reads through b must notice a's commit, although b cached the store a moment ago.
        Assert.Equal(1, b.GetInt("level1"));
        b.SetString("name", "Rex");
        Assert.Equal("Rex", a.GetString("name"));
        a.DeleteKey("name");
        Assert.False(b.HasKey("name"));

        // Interleaved: a's and b's writes alternate, each store reading its own and the other's.
        for (int i = 0; i < 100; i++)
        {
            a.SetInt("a" + i, i);
            b.SetInt("b" + i, i);
            (i % 2 == 0 ? a : b).SetInt("shared", i);
            Assert.Equal(i, a.GetInt("b" + i));
            Assert.Equal(i, b.GetInt("a" + i));
        }
        a.DeleteAll();
        // Written after a's DeleteAll, so it must survive, while b must drop the a0 it had read
        // before.
        b.SetInt("after", 1);
        Assert.Equal(1, a.GetInt("after"));
        Assert.False(b.HasKey("a0"));
        LogAssert.NoErrors(log);
    }

    [Fact]
    public async Task Concurrent_writers_on_one_file_lose_nothing()
    {
        using var dir = new TempFolder();
        var path = dir.File("p.db");
        var log = new Log();
        const int perWriter = 150;
        using var a = new SqlitePrefs(path, log);
        using var b = new SqlitePrefs(path, log);

        // The results of these reads are ignored, since the other task may not have written the
        // key yet; they only mix reads in with the writes.
        var ta = Task.Run(() => { for (int i = 0; i < perWriter; i++) { a.SetInt("a" + i, i); a.GetInt("b" + i); } });
        var tb = Task.Run(() => { for (int i = 0; i < perWriter; i++) { b.SetFloat("b" + i, i); b.GetFloat("a" + i); } });
        await Task.WhenAll(ta, tb);

        using var reopened = new SqlitePrefs(path, log);
        // a and b show what the live stores believe, and reopened shows what reached the file; all
        // three have to agree.
        foreach (var store in new[] { a, b, reopened })
            for (int i = 0; i < perWriter; i++)
            {
                Assert.Equal(i, store.GetInt("a" + i));
                Assert.Equal(i, store.GetFloat("b" + i));
            }
        LogAssert.NoErrors(log);
    }

    [Fact]
    public async Task A_write_waits_for_another_writers_transaction_instead_of_failing()
    {
        using var dir = new TempFolder();
        var path = dir.File("p.db");
        var log = new Log();
        using var prefs = new SqlitePrefs(path, log);

        using var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        other.Open();
        // Not deferred, so the write lock is taken here and not at the first statement.
        var tx = other.BeginTransaction(deferred: false);
        using (var cmd = other.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO prefs VALUES ('other', 0, 42)";
            cmd.ExecuteNonQuery();
        }
        // Commits from another thread, because SetInt below blocks this one. The store's default
        // busy timeout has to outlast the 300 ms.
        var release = Task.Run(async () => { await Task.Delay(300); tx.Commit(); tx.Dispose(); });

        prefs.SetInt("mine", 1); // blocks until the other transaction commits
        // Also brings out any exception from the commit.
        await release;

        Assert.Equal(42, prefs.GetInt("other"));
        Assert.Equal(1, prefs.GetInt("mine"));
        LogAssert.NoErrors(log);
    }

    [Fact]
    public void A_second_process_on_the_same_profile_shares_it_safely()
    {
        using var dir = new TempFolder();
        var path = dir.File("shared.db");
        var log = new Log();
        const int count = 300;
        using var prefs = new SqlitePrefs(path, log);
        // Reading before the child starts makes the store look at the still empty file, so the
        // child's values must be noticed later.
        Assert.Equal(0, prefs.GetInt("child199"));

        using var child = PrefsChildProcess.Start(path, "child", count);
        // Keep writing for as long as the child runs, so the two processes' writes truly interleave. Both pause a
        // moment between writes as a game does between frames; a writer that never pauses can starve the other,
        // since SQLite's write lock is not fair.
        int written = 0;
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!child.HasExited && DateTime.UtcNow < until)
        {
            prefs.SetInt("parent" + written, written);
            // Incremented only after the numbered key is saved, so a parentCount of 5 means that
            // parent0 to parent4 are already there.
            prefs.SetInt("parentCount", ++written);
            Thread.Sleep(1);
        }
        // The loop above also ends after 60 seconds, so the child may still be running here and
        // gets ten more.
        Assert.True(child.WaitForExit(10_000), "the second process did not finish");
        Assert.True(child.ExitCode == 0, "second process failed: " + child.StandardError.ReadToEnd() + child.StandardOutput.ReadToEnd());

        // The open store sees the other process's commits without reopening, and nothing was lost either way.
        for (int i = 0; i < count; i++) Assert.Equal(i, prefs.GetInt("child" + i));
        for (int i = 0; i < written; i++) Assert.Equal(i, prefs.GetInt("parent" + i));
        // Without overlap the test would prove little, so the child's own record must show that it
        // saw the parent move on.
        Assert.True(prefs.GetInt("child saw parent progress") >= 2, "the child never saw the parent's writes while both ran");
        LogAssert.NoErrors(log);
    }

    [Fact]
    public void Reads_of_an_unchanged_store_allocate_nothing()
    {
        using var dir = new TempFolder();
        using var prefs = new SqlitePrefs(dir.File("p.db"), new Log());
        prefs.SetInt("level", 3);
        prefs.SetString("name", "Rex");
        // Warms up first, so that one-time allocations on the first calls stay out of the
        // measurement.
        for (int i = 0; i < 10; i++) { prefs.GetInt("level"); prefs.GetString("name"); prefs.HasKey("x"); }
        // Counts this thread alone, so other work in the test process does not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int sum = 0;
        for (int i = 0; i < 1000; i++) sum += prefs.GetInt("level") + prefs.GetString("name").Length + (prefs.HasKey("x") ? 1 : 0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each pass adds 3 for the level, 3 for the length of "Rex" and 0 for the missing key, so
        // 1,000 passes give 6,000.
        Assert.Equal(6000, sum);
    }

    /// <summary>
    /// The same length and seed give the same bytes again, so a test can rebuild the expected
    /// contents instead of keeping them.
    /// </summary>
    internal static byte[] Garbage(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static void ScrambleBehindHeader(string path)
    {
        using (var prefs = new SqlitePrefs(path, new Log()))
            for (int i = 0; i < 50; i++) prefs.SetString("key" + i, new string('x', 200));
        var bytes = File.ReadAllBytes(path);
        // More than 4,096 bytes, so the junk reaches beyond the first page even at SQLite's usual
        // page size.
        Assert.True(bytes.Length > 4096);
        // The first 100 bytes, SQLite's header, stay as they are, so the file still looks like a
        // valid store when opened.
        var junk = Garbage(bytes.Length - 100, seed: 9);
        Array.Copy(junk, 0, bytes, 100, junk.Length);
        File.WriteAllBytes(path, bytes);
    }

    private static void RawSql(string path, string sql)
    {
        // Pooling is off so that disposing closes the file at once; a pooled connection would keep
        // it open behind the test's back.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
