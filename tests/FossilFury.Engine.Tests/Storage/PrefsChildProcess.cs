using System.Diagnostics;

namespace FossilFury.Engine.Tests;

/// <summary>
/// Runs a second process that opens a store on the same file, for the two-instance tests. The child is this
/// test assembly started under <c>dotnet exec</c>; the runtime's startup hook (<see cref="StartupHook"/>) does the
/// child's work before the empty entry point runs.
/// </summary>
internal static class PrefsChildProcess
{
    public const string Variable = "FOSSILFURY_PREFS_CHILD";

    public static Process Start(string path, string prefix, int count)
    {
        var assembly = typeof(PrefsChildProcess).Assembly.Location;
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var info = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(assembly);
        info.Environment["DOTNET_STARTUP_HOOKS"] = assembly;
        info.Environment[Variable] = string.Join('\n', path, prefix, count.ToString());
        return Process.Start(info) ?? throw new InvalidOperationException("could not start the second process");
    }

    /// <summary>The child's work: write numbered keys, and count how often the parent's progress counter moved meanwhile.</summary>
    public static void RunChild(string job)
    {
        var parts = job.Split('\n');
        string path = parts[0], prefix = parts[1];
        int count = int.Parse(parts[2]);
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
        foreach (var line in log.Lines)
            if (line.Level >= LogLevel.Warning) throw new InvalidOperationException("child logged: " + line.Message);
    }
}
