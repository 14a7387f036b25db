/*
 * Builds the game and a bare-window program, launches each repeatedly as a child process under
 * xvfb-run and turns the lines they print into medians and ratios. Run builds first because the
 * measurements start the files the builds leave behind; it then measures the bare window, then the
 * published and the plain program, cold and warm. Each launch goes through Start, which sets up
 * the environment, to the private Run, which captures both output streams. Homes, caches and the
 * published program live in one temporary folder that is removed at the end. A failed child
 * process shows up as false, 0 or null in the return value, not as an exception.
 */
using System.Diagnostics;
using System.Globalization;

namespace FossilFury.Bench;

/// <summary>
/// Starts the real program under a virtual X server again and again and reads what it reports about itself: the
/// time from the process's start to its first frame on screen, and the longest frame of game work in the sandbox's
/// first seconds (the first hits included). The program is published as it ships (ReadyToRun) and, for
/// comparison, also run from its plain build; each with its sprite cache cold (a fresh one every run) and warm
/// (kept from a run before). The floor is a bare raylib window presenting its first frame (bench/FossilFury.Floor).
/// </summary>
internal static class StartupBench
{
    private const string Scene = "Sandbox";
    /// <summary>
    /// At the 60 fps passed along with it, 240 frames make each run last about four seconds after
    /// start-up.
    /// </summary>
    private const int Frames = 240;

    /// <summary>
    /// Expects at least one run: with none, the lists of times stay empty and Median has no element
    /// to pick.
    /// </summary>
    public static void Run(int runs)
    {
        var root = FindRepository();
        var desktop = Path.Combine(root, "src", "FossilFury.Desktop");
        // The process id keeps two benchmarks running at the same time out of each other's
        // folders.
        var work = Path.Combine(Path.GetTempPath(), "ff-startup-bench-" + Environment.ProcessId);
        var published = Path.Combine(work, "published");
        try
        {
            Console.WriteLine($"Start-up: {runs} runs each, scene {Scene}, {Frames} frames at 60 fps, Xvfb 1280x720x24");
            // The second build starts only if the first succeeded; the builders have already
            // printed the reason and set the exit code.
            if (!Build(desktop, published) || !BuildPlain(root)) return;
            var plain = Path.Combine(desktop, "bin", "Release", "net10.0", "FossilFury.dll");
            // A result of 0 means the bare window could not be measured; the programs are still
            // measured, but no ratio is printed.
            double bare = MeasureFloor(Path.Combine(root, "bench", "FossilFury.Floor", "bin", "Release", "net10.0", "FossilFury.Floor.dll"), runs, work);
            foreach (bool warm in new[] { false, true })
            {
                string cache = warm ? "warm" : "cold";
                // The published program is started directly, while the plain build below is a dll
                // that has to be handed to dotnet.
                double? r2r = Measure($"published (ReadyToRun), {cache} cache", Path.Combine(published, "FossilFury"), [], runs, work, warm);
                double? jit = Measure($"plain build, {cache} cache", "dotnet", [plain], runs, work, warm);
                double goal = warm ? 1.5 : 2.0;
                // Needs all three figures, which also rules out a division by zero. With a bare
                // window of 200 ms and a published median of 360 ms the ratio is 1.80: reached
                // against the cold goal of 2.0, missed against the warm goal of 1.5.
                if (bare > 0 && r2r is { } a && jit is { } b)
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{"",-24} to the bare window: published {a / bare:0.00}x, plain {b / bare:0.00}x (goal <= {goal:0.0}x: {(a / bare <= goal ? "reached" : "missed")} published, {(b / bare <= goal ? "reached" : "missed")} plain)"));
            }
        }
        finally
        {
            // Clean-up is best effort. After a failed build the folder may not exist; that error
            // is an IOException too and is swallowed here, so it cannot hide the real result.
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
            // No home is passed, so the build runs in the caller's own environment.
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

    /// <summary>The bare window's median time to its first frame.</summary>
    private static double MeasureFloor(string floor, int runs, string work)
    {
        var times = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            // The -a switch lets xvfb-run pick a free display number, so a server that is already
            // running does not get in the way.
            var (code, output) = Start("xvfb-run", ["-a", "-s", "-screen 0 1280x720x24", "dotnet", floor, "window"], Path.Combine(work, "floor-" + i));
            var ms = RenderBench.Parse(output).GetValueOrDefault("startup-ms")?.GetValueOrDefault("value");
            if (code != 0 || ms == null)
            {
                Console.Error.WriteLine($"bare window: run {i + 1} failed (exit {code}):\n{output}");
                // One failed run discards the times gathered so far, so a median never rests on
                // fewer runs than asked for.
                return 0;
            }
            times.Add(ms.Value);
        }
        // Median and the minimum and maximum below read by position, so the order matters.
        times.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{"bare raylib window",-24} first frame: median {Median(times):0} ms, min {times[0]:0} ms, max {times[^1]:0} ms"));
        return Median(times);
    }

    /// <summary>
    /// Returns the median time to the first frame, or null as soon as one counted run fails.
    /// </summary>
    private static double? Measure(string label, string program, string[] programArgs, int runs, string work, bool warmCache)
    {
        var firstFrame = new List<double>();
        var worstWork = new List<double>();
        var worstCpu = new List<double>();
        // The label's hash gives the published and the plain program separate warm caches. String
        // hashes differ from process to process, but the folder only has to be found again within
        // this one.
        var shared = Path.Combine(work, "shared-cache-" + Math.Abs(label.GetHashCode()));
        // A warm series starts at -1 to fill the cache: with 5 runs the program starts six times
        // and five are counted.
        for (int i = warmCache ? -1 : 0; i < runs; i++)
        {
            // A new home for every run keeps state and data from carrying over; in a warm series
            // only the cache is shared.
            var home = Path.Combine(work, "home-" + Guid.NewGuid().ToString("N"));
            var args = new List<string> { "-a", "-s", "-screen 0 1280x720x24", program };
            args.AddRange(programArgs);
            args.AddRange(["--scene", Scene, "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--fps", "60", "--mute", "--seed", "5"]);
            // Warm: every run finds what the run before (the first, not counted) painted.
            var (code, output) = Start("xvfb-run", args, home, warmCache ? shared : null);
            if (i < 0) continue;
            double? ms = null, worst = null, worstOnCpu = null;
            foreach (var line in output.Split('\n'))
            {
                // Splitting an empty line still yields one empty string, so parts[0] below exists
                // for every line.
                var parts = line.Trim().Split(' ');
                if (parts.Length >= 2 && parts[0] == "startup-ms") ms = Number(parts[1]);
                // The value follows the word "max": in "frame-work-ms median 1.2 max 4.5" the word
                // is at index 3 and 4.5 at index 4. Index -1 means it is absent, and the length
                // check below covers a line that ends with it.
                int max = Array.IndexOf(parts, "max");
                if (parts[0] == "frame-work-ms" && max > 0 && max + 1 < parts.Length) worst = Number(parts[max + 1]);
                if (parts[0] == "frame-work-cpu-ms" && max > 0 && max + 1 < parts.Length) worstOnCpu = Number(parts[max + 1]);
            }
            // Only the start-up time is required. The two frame-work figures are optional, so
            // their lists can be shorter than firstFrame or empty.
            if (code != 0 || ms == null)
            {
                Console.Error.WriteLine($"{label}: run {i + 1} failed (exit {code}):\n{output}");
                Environment.ExitCode = 1;
                return null;
            }
            firstFrame.Add(ms.Value);
            if (worst != null) worstWork.Add(worst.Value);
            if (worstOnCpu != null) worstCpu.Add(worstOnCpu.Value);
        }
        firstFrame.Sort();
        worstWork.Sort();
        worstCpu.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label,-24} first frame: median {Median(firstFrame):0} ms, min {firstFrame[0]:0} ms, max {firstFrame[^1]:0} ms"));
        // Guards Median and the last-element index against an empty list.
        if (worstWork.Count > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{"",-24} longest frame of game work after the first (per run): median {Median(worstWork):0.00} ms, max {worstWork[^1]:0.00} ms"));
        if (worstCpu.Count > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{"",-24} the same in the main thread's processor time (no waits for a core): median {Median(worstCpu):0.00} ms, max {worstCpu[^1]:0.00} ms"));
        return Median(firstFrame);
    }

    /// <summary>The plain Release builds of the program and of the floor.</summary>
    internal static bool BuildPlain(string root)
    {
        foreach (var project in new[] { Path.Combine(root, "src", "FossilFury.Desktop"), Path.Combine(root, "bench", "FossilFury.Floor") })
        {
            var (code, output) = Start("dotnet", ["build", project, "-c", "Release", "--nologo", "-v", "q"], null);
            if (code != 0)
            {
                Console.Error.WriteLine($"dotnet build {project} failed:\n{output}");
                Environment.ExitCode = 1;
                return false;
            }
        }
        return true;
    }

    /// <summary>Runs a windowed program on the current display, or under Xvfb when there is none.</summary>
    internal static (int code, string output) StartUnderDisplay(string file, IEnumerable<string> args, IReadOnlyDictionary<string, string> env)
    {
        // An unset and an empty DISPLAY both count as having no display.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // The new array takes the program's name before file is overwritten, so the program
            // becomes an argument of xvfb-run, ahead of its own arguments.
            args = new[] { "-a", "-s", "-screen 0 1280x720x24", file }.Concat(args);
            file = "xvfb-run";
        }
        return Run(file, args, env);
    }

    /// <summary>
    /// Needs an ascending list that is not empty. With an even count it takes the upper of the two
    /// middle values: index 2 of 4.
    /// </summary>
    private static double Median(List<double> sorted) => sorted[sorted.Count / 2];

    /// <summary>
    /// Gives null for unreadable text, which the caller treats like a missing line; the invariant
    /// culture expects a decimal point on every machine.
    /// </summary>
    private static double? Number(string text)
        => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;

    /// <summary>
    /// With a home, the program's state, data and cache folders are redirected below it, and a
    /// given cache replaces the one in the home.
    /// </summary>
    private static (int code, string output) Start(string file, IEnumerable<string> args, string? home, string? cache = null)
    {
        var env = new Dictionary<string, string>();
        if (home != null)
        {
            env["XDG_STATE_HOME"] = Path.Combine(home, "state");
            env["XDG_DATA_HOME"] = Path.Combine(home, "data");
            env["XDG_CACHE_HOME"] = cache ?? Path.Combine(home, "cache");
            env["FOSSILFURY_STARTUP_REPORT"] = "1";
        }
        return Run(file, args, env);
    }

    private static (int code, string output) Run(string file, IEnumerable<string> args, IReadOnlyDictionary<string, string> env)
    {
        // Redirected streams and a changed environment both require starting without the shell.
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Arguments added one by one need no quoting, so "-screen 0 1280x720x24" arrives as a
        // single argument.
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var process = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read. Reading them
        // one after the other could hang once the child fills the pipe nobody is reading.
        var stderr = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // Standard error is appended after the whole of standard output, so the text does not show
        // how the two interleaved.
        return (process.ExitCode, stdout + stderr.Result);
    }

    internal static string FindRepository()
    {
        // Climbs from the benchmark's own binary folder, so the result does not depend on the
        // current directory; Parent is null above the root, which ends the search.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "FossilFury.slnx"))) return dir.FullName;
        throw new InvalidOperationException("cannot find the repository (FossilFury.slnx) above " + AppContext.BaseDirectory);
    }
}
