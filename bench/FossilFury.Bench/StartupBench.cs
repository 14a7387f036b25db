/*
 * Builds and publishes the desktop program, then launches it repeatedly under xvfb-run and prints
 * the median and extremes of the figures it writes about itself. Run goes on only if both dotnet
 * commands of Build succeed, then calls Measure once for the published executable and once for the
 * plain DLL under dotnet. Each child process goes through Start, which hands back its exit code
 * and complete output as text. A failed command or run is reported on stderr and sets
 * Environment.ExitCode to 1 instead of throwing.
 */
using System.Diagnostics;
using System.Globalization;

namespace FossilFury.Bench;

/// <summary>
/// Starts the real program under a virtual X server again and again and reads what it reports about itself: the
/// time from the process's start to its first frame on screen, and the longest frame of game work in the sandbox's
/// first seconds (the first hits included). The program is published as it ships (ReadyToRun) and, for
/// comparison, also run from its plain build.
/// </summary>
internal static class StartupBench
{
    private const string Scene = "Sandbox";
    private const int Frames = 240;

    public static void Run(int runs)
    {
        var root = FindRepository();
        var desktop = Path.Combine(root, "src", "FossilFury.Desktop");
        // The process id in the name keeps two benches running at the same time out of each
        // other's folders.
        var work = Path.Combine(Path.GetTempPath(), "ff-startup-bench-" + Environment.ProcessId);
        var published = Path.Combine(work, "published");
        try
        {
            Console.WriteLine($"Start-up: {runs} runs each, scene {Scene}, {Frames} frames at 60 fps, Xvfb 1280x720x24");
            if (!Build(desktop, published)) return;
            var plain = Path.Combine(desktop, "bin", "Release", "net10.0", "FossilFury.dll");
            Measure("published (ReadyToRun)", Path.Combine(published, "FossilFury"), [], runs, work);
            Measure("plain build", "dotnet", [plain], runs, work);
        }
        finally
        {
            // Clean-up is best effort and must not hide an earlier error. If the build failed
            // before the folder was made, Delete throws DirectoryNotFoundException, which is an
            // IOException and so is swallowed too.
            try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static bool Build(string desktop, string published)
    {
        foreach (var args in new[]
        {
            new[] { "build", desktop, "-c", "Release", "--nologo", "-v", "q" },
            ["publish", desktop, "-c", "Release", "-r", "linux-x64", "--self-contained", "false", "-p:PublishReadyToRun=true", "-o", published, "--nologo", "-v", "q"],
        })
        {
            var (code, output) = Start("dotnet", args, null);
            if (code != 0)
            {
                Console.Error.WriteLine($"dotnet {args[0]} failed:\n{output}");
                Environment.ExitCode = 1;
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Gives up on this label at the first failed run and prints no figures for it; Run still goes
    /// on to the next label. The count of runs must be at least 1, since the summary indexes into
    /// the list of first frames.
    /// </summary>
    private static void Measure(string label, string program, string[] programArgs, int runs, string work)
    {
        var firstFrame = new List<double>();
        var worstWork = new List<double>();
        var worstCpu = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var home = Path.Combine(work, "home-" + i);
            // xvfb-run takes its own options first (-a picks a free server number, -s passes the
            // screen to the server), then the program. For the plain build the DLL path has to
            // come directly after "dotnet", ahead of the game's options.
            var args = new List<string> { "-a", "-s", "-screen 0 1280x720x24", program };
            args.AddRange(programArgs);
            args.AddRange(["--scene", Scene, "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--fps", "60", "--mute", "--seed", "5"]);
            var (code, output) = Start("xvfb-run", args, home);
            // Null means the line was not seen or its number did not parse. Only startup-ms is
            // required; the two work figures may be missing and are then left out of the summary.
            double? ms = null, worst = null, worstOnCpu = null;
            foreach (var line in output.Split('\n'))
            {
                var parts = line.Trim().Split(' ');
                if (parts.Length >= 2 && parts[0] == "startup-ms") ms = Number(parts[1]);
                // The figure is the word after "max": the words frame-work-ms, max, 7.5 give index
                // 1 and the value 7.5. IndexOf returns -1 when the word is absent.
                int max = Array.IndexOf(parts, "max");
                if (parts[0] == "frame-work-ms" && max > 0 && max + 1 < parts.Length) worst = Number(parts[max + 1]);
                if (parts[0] == "frame-work-cpu-ms" && max > 0 && max + 1 < parts.Length) worstOnCpu = Number(parts[max + 1]);
            }
            if (code != 0 || ms == null)
            {
                Console.Error.WriteLine($"{label}: run {i + 1} failed (exit {code}):\n{output}");
                Environment.ExitCode = 1;
                return;
            }
            firstFrame.Add(ms.Value);
            if (worst != null) worstWork.Add(worst.Value);
            if (worstOnCpu != null) worstCpu.Add(worstOnCpu.Value);
        }
        // Median, min and max are read by position below, so the lists must be sorted first.
        firstFrame.Sort();
        worstWork.Sort();
        worstCpu.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label,-24} first frame: median {Median(firstFrame):0} ms, min {firstFrame[0]:0} ms, max {firstFrame[^1]:0} ms"));
        if (worstWork.Count > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{"",-24} longest frame of game work after the first (per run): median {Median(worstWork):0.00} ms, max {worstWork[^1]:0.00} ms"));
        if (worstCpu.Count > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{"",-24} the same in the main thread's processor time (no waits for a core): median {Median(worstCpu):0.00} ms, max {worstCpu[^1]:0.00} ms"));
    }

    /// <summary>
    /// Needs a sorted, non-empty list. An even count takes the upper of the two middle values: with
    /// 4 entries, index 2, the third smallest.
    /// </summary>
    private static double Median(List<double> sorted) => sorted[sorted.Count / 2];

    private static double? Number(string text)
        => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;

    /// <summary>
    /// With a home, the child gets its own state and data folders and the switch for the start-up
    /// report; with null, as for the dotnet commands, it simply inherits this process's
    /// environment.
    /// </summary>
    private static (int code, string output) Start(string file, IEnumerable<string> args, string? home)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (home != null)
        {
            psi.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
            psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
            psi.Environment["FOSSILFURY_STARTUP_REPORT"] = "1";
        }
        using var process = Process.Start(psi)!;
        // Both pipes must be drained together: if stderr were read only after stdout ended, a
        // child that filled the stderr pipe would block and neither side would go on.
        var stderr = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, stdout + stderr.Result);
    }

    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "FossilFury.slnx"))) return dir.FullName;
        throw new InvalidOperationException("cannot find the repository (FossilFury.slnx) above " + AppContext.BaseDirectory);
    }
}
