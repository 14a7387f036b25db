using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace FossilFury.Engine.Tests;

/// <summary>
/// Runs other processes on a store's file, for the several-process tests. The child is this test assembly
/// started under <c>dotnet exec</c>; the runtime's startup hook (<see cref="StartupHook"/>) does the child's job
/// before the empty entry point runs. A child reports on its standard output, one line per fact.
/// </summary>
internal static class PrefsChildProcess
{
    public const string Variable = "FOSSILFURY_PREFS_CHILD";

    /// <summary>Starts a child that runs <paramref name="job"/>; <paramref name="asNobody"/> runs it as an unprivileged user (needs root).</summary>
    public static Process Start(string job, string[] args, bool asNobody = false)
    {
        var assembly = typeof(PrefsChildProcess).Assembly.Location;
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var info = new ProcessStartInfo(asNobody ? "setpriv" : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (asNobody)
        {
            foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", dotnet }) info.ArgumentList.Add(a);
            info.Environment["HOME"] = Path.GetTempPath();
            info.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
        }
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(assembly);
        info.Environment["DOTNET_STARTUP_HOOKS"] = assembly;
        info.Environment[Variable] = string.Join('\n', [job, .. args]);
        return Process.Start(info) ?? throw new InvalidOperationException("could not start the second process");
    }

    public static Process Start(string path, string prefix, int count) => Start("share", [path, prefix, count.ToString()]);

    /// <summary>Waits for the child and returns its output lines; fails the test if it failed.</summary>
    public static string[] Finish(Process child, int timeoutMs = 60_000)
    {
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(timeoutMs))
        {
            child.Kill(entireProcessTree: true);
            Assert.Fail("a child process did not finish");
        }
        Assert.True(child.ExitCode == 0, $"child process failed ({child.ExitCode}): {errors.Result}{output.Result}");
        return output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    public static void RunChild(string env)
    {
        var parts = env.Split('\n');
        var args = parts[1..];
        switch (parts[0])
        {
            case "share": Share(args[0], args[1], int.Parse(args[2])); break;
            case "race": Race(args[0], int.Parse(args[1]), int.Parse(args[2]), int.Parse(args[3])); break;
            case "open-and-write": OpenAndWrite(args[0], args[1]); break;
            case "hold-write": HoldWrite(args[0], args[1]); break;
            case "read-only": ReadOnly(args[0]); break;
            default: throw new InvalidOperationException("unknown child job " + parts[0]);
        }
    }

    /// <summary>Writes numbered keys, and counts how often the parent's progress counter moved meanwhile.</summary>
    private static void Share(string path, string prefix, int count)
    {
        var log = new Log();
        using var prefs = new SqlitePrefs(path, log);
        if (!prefs.IsPersistent) throw new InvalidOperationException("child could not open the store");
        int seen = -1, changes = 0;
        for (int i = 0; i < count; i++)
        {
            prefs.SetInt(prefix + i, i);
            int parent = prefs.GetInt("parentCount");
            if (parent != seen) { seen = parent; changes++; }
            Thread.Sleep(1);
        }
        prefs.SetInt("child saw parent progress", changes);
        ThrowOnWarnings(log);
    }

    /// <summary>
    /// Round after round, opens the store of round r (folder/r{r}/default.db) at the same moment as the other
    /// children, writes its own key and closes. Reports "r{r} {level} {message}" for every warning or error.
    /// </summary>
    private static void Race(string folder, int rounds, int index, int children)
    {
        for (int r = 0; r < rounds; r++)
        {
            var round = Path.Combine(folder, "r" + r);
            Barrier(round, "ready", index, children);
            var log = new Log();
            using (var prefs = new SqlitePrefs(Path.Combine(round, "default.db"), log))
            {
                prefs.SetInt("child" + index, index + 1);
                if (!prefs.IsPersistent) Console.WriteLine($"r{r} Error in memory only");
                if (prefs.GetInt("child" + index) != index + 1) Console.WriteLine($"r{r} Error own value not read back");
            }
            foreach (var line in log.Lines)
                if (line.Level >= LogLevel.Warning) Console.WriteLine($"r{r} {line.Level} {line.Message.Replace('\n', ' ')}");
            Barrier(round, "done", index, children);
        }
    }

    /// <summary>Marks this child as arrived and waits until all have.</summary>
    private static void Barrier(string folder, string name, int index, int children)
    {
        File.WriteAllText(Path.Combine(folder, $"{name}-{index}.mark"), "");
        var until = DateTime.UtcNow.AddSeconds(60);
        for (int spins = 0; Directory.GetFiles(folder, name + "-*.mark").Length < children; spins++)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the other children never arrived");
            // Spin at first so that the children start the round together; then stop burning a core.
            if (spins < 2000) Thread.Yield();
            else Thread.Sleep(1);
        }
    }

    private static void OpenAndWrite(string path, string key)
    {
        var log = new Log();
        using var prefs = new SqlitePrefs(path, log);
        if (!prefs.IsPersistent) throw new InvalidOperationException("child could not open the store");
        prefs.SetInt(key, 1);
        foreach (var line in log.Lines) Console.WriteLine($"{line.Level} {line.Message}");
    }

    /// <summary>Holds a write transaction on the store until the parent creates the file "release", then commits 'other' = 42.</summary>
    private static void HoldWrite(string path, string folder)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var tx = c.BeginTransaction(deferred: false);
        using (var cmd = c.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO prefs VALUES ('other', 0, 42)";
            cmd.ExecuteNonQuery();
        }
        File.WriteAllText(Path.Combine(folder, "holding"), "");
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!File.Exists(Path.Combine(folder, "release")) && DateTime.UtcNow < until) Thread.Sleep(5);
        tx.Commit();
    }

    /// <summary>Opens the store, reads one saved value and writes a few: reports what it saw and every log line.</summary>
    private static void ReadOnly(string path)
    {
        var log = new Log();
        using (var prefs = new SqlitePrefs(path, log))
        {
            Console.WriteLine($"persistent {prefs.IsPersistent}");
            Console.WriteLine($"status {prefs.StatusMessage}");
            Console.WriteLine($"level {prefs.GetInt("level")}");
            for (int i = 0; i < 5; i++) prefs.SetInt("level", 10 + i);
            Console.WriteLine($"after writes {prefs.GetInt("level")}");
        }
        foreach (var line in log.Lines) Console.WriteLine($"log {line.Level} {line.Message}");
    }

    private static void ThrowOnWarnings(Log log)
    {
        foreach (var line in log.Lines)
            if (line.Level >= LogLevel.Warning) throw new InvalidOperationException("child logged: " + line.Message);
    }
}
