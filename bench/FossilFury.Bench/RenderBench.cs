/*
 * Runs the game as a child process on chosen scenes, then a bare raylib program on the quads of
 * the same scene, and prints a table comparing the figures both write to their output. Run picks
 * the scenes and builds the programs, then calls One per scene, which prepares a throwaway
 * profile, starts the game and after it the floor, because the floor reads a file from the report
 * folder the game was given. Parse turns either output into named figures, and Table aligns them.
 * A failed scene sets exit code 1 and the remaining scenes still run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using FossilFury.Engine;
using FossilFury.Game.Progression;

namespace FossilFury.Bench;

/// <summary>
/// The real program drawing a fixed scene under the current display (or Xvfb when there is none) for a fixed
/// number of frames, uncapped, as it reports itself: the main thread's processor time per frame, draws, flushes,
/// texture changes, pixels filled and bytes allocated per frame, peak memory. The floor is a bare raylib program
/// (bench/FossilFury.Floor) drawing the very quads of one of those frames from one atlas texture with
/// DrawTexturePro, in a window of the same size, measured the same way.
/// </summary>
internal static class RenderBench
{
    /// <summary>
    /// Zero raiders means no horde is written into the profile. Scene and raiders joined name the
    /// run's folder (ArmyFight40, ArmyFight200), so two entries must not share both.
    /// </summary>
    private static readonly (string label, string scene, int raiders)[] Runs =
    [
        ("ladder fight", "Fight", 0),
        ("duel", "DuelFightDemo", 0),
        ("army of 40", "ArmyFight", 40),
        ("army of 200", "ArmyFight", 200),
    ];

    public static void Run(string[] args)
    {
        int frames = 20_000; // an upper bound: the program stops once it has measured its frames
        var runs = Runs;
        if (args.Length >= 2)
        {
            // args[0] is the benchmark's own name, so the scene sits at args[1]. A missing or
            // unreadable raider count becomes 0, which leaves the profile without a horde.
            int raiders = args.Length > 2 && int.TryParse(args[2], out var n) ? n : 0;
            if (args.Length > 3 && int.TryParse(args[3], out var fr)) frames = fr;
            runs = [(args[1], args[1], raiders)];
        }
        var root = StartupBench.FindRepository();
        // The process id keeps two benches running at once out of each other's folders.
        var work = Path.Combine(Path.GetTempPath(), "ff-render-bench-" + Environment.ProcessId);
        try
        {
            // Returning from inside the try still reaches the cleanup below.
            if (!StartupBench.BuildPlain(root)) return;
            string game = Path.Combine(root, "src", "FossilFury.Desktop", "bin", "Release", "net10.0", "FossilFury.dll");
            string floor = Path.Combine(root, "bench", "FossilFury.Floor", "bin", "Release", "net10.0", "FossilFury.Floor.dll");
            Console.WriteLine($"render: up to 300 frames a run once the scene has run 4 s and 120 frames, window 1280x720, uncapped, "
                + (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? "under Xvfb" : $"display {Environment.GetEnvironmentVariable("DISPLAY")}"));
            foreach (var (label, scene, raiders) in runs) One(label, scene, raiders, frames, game, floor, Path.Combine(work, scene + raiders));
        }
        finally
        {
            // The folder may not exist yet if the build failed; the resulting
            // DirectoryNotFoundException is an IOException, so it is swallowed too.
            try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static void One(string label, string scene, int raiders, int frames, string game, string floor, string home)
    {
        // These three paths must match the XDG variables set below, or the game would look for the
        // bench profile somewhere else.
        var folders = new PlatformFolders(Path.Combine(home, "data"), Path.Combine(home, "state"), Path.Combine(home, "cache"));
        // The preferences are disposed at the end of this block, so the profile is closed again
        // before the game starts on it.
        if (raiders > 0)
        {
            // A horde far longer than the run, all of it kept on the field at once.
            using var prefs = SqlitePrefs.OpenProfile(folders, "bench", new Log());
            // Ids cycle through 0 to 17: entry 17 is "17", entry 18 is "0" again.
            prefs.SetString(LevelLoader.EnemySpawnedKey, string.Join(";", Enumerable.Range(0, 2000).Select(i => (i % 18).ToString(CultureInfo.InvariantCulture))));
            prefs.SetInt(LevelLoader.MaxSpawnedKey, raiders);
            prefs.SetFloat(LevelLoader.SpawnDelayKey, 0.02f);
            prefs.SetString(LevelLoader.EnemyTitleKey, "BENCH HORDE");
            prefs.SetInt(LevelLoader.BackgroundIdKey, 0);
        }
        var report = Path.Combine(home, "report");
        var env = new Dictionary<string, string>
        {
            ["XDG_DATA_HOME"] = Path.Combine(home, "data"),
            ["XDG_STATE_HOME"] = Path.Combine(home, "state"),
            ["XDG_CACHE_HOME"] = Path.Combine(home, "cache"),
            ["FOSSILFURY_RENDER_REPORT"] = report,
            // No house ad over the fight: only the fight is measured.
            ["FOSSILFURY_ADS"] = "fail=1",
        };
        // The profile name must be the one seeded above, and the fixed seed is the same for each
        // run.
        var (code, output) = StartupBench.StartUnderDisplay("dotnet",
            [game, "--scene", scene, "--profile", "bench", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--fps", "1000", "--mute", "--seed", "5"], env);
        var figures = Parse(output);
        // Exit code 0 is not enough: without the render-cpu-ms line the lookups below would throw.
        // The other figures are read unchecked, so the game has to print them as well.
        if (code != 0 || !figures.ContainsKey("render-cpu-ms"))
        {
            Console.Error.WriteLine($"{label}: the game failed (exit {code}):\n{output}");
            Environment.ExitCode = 1;
            return;
        }
        var (fcode, foutput) = StartupBench.StartUnderDisplay("dotnet", [floor, "quads", Path.Combine(report, "quads.bin"), "600"], env);
        var floorFigures = Parse(foutput);
        if (fcode != 0 || !floorFigures.ContainsKey("floor-cpu-ms"))
        {
            Console.Error.WriteLine($"{label}: the floor failed (exit {fcode}):\n{foutput}");
            Environment.ExitCode = 1;
            return;
        }
        double cpu = figures["render-cpu-ms"]["median"], cpuP99 = figures["render-cpu-ms"]["p99"];
        double floorCpu = floorFigures["floor-cpu-ms"]["median"];
        // Medians are compared, so a few slow frames barely move the ratio: 2.4 ms over a floor of
        // 2.0 ms gives 1.20x, inside the 1.3x goal.
        double ratio = cpu / floorCpu;
        double draws = figures["render-draws"]["median"];
        double peak = figures["render-peak-mib"]["value"];
        double held = figures["render-held-bytes-per-frame"]["value"];
        // A line "render-window 1280 720" arrives as value 1280 and second 720; their product
        // turns filled pixels into windows, so 1,843,200 pixels read 2.00.
        var (ww, wh) = (figures["render-window"]["value"], figures["render-window"]["second"]);
        bool ladder = scene == "Fight";
        // The ratio goal applies only at these raider counts, and the draw goal only to the scene
        // named exactly "Fight"; elsewhere goal and result stay blank.
        bool timed = raiders is 40 or 200;
        Console.WriteLine($"{label} ({scene}{(raiders > 0 ? $", {raiders} raiders" : "")}), {figures["render-cpu-ms"]["frames"]:0} frames measured from {4} s into the scene:");
        Table(
            ("main thread ms per frame, median / p99", $"{cpu:0.00} / {cpuP99:0.00}", "", ""),
            ("floor (bare raylib, same quads, one atlas), median", $"{floorCpu:0.00} ({floorFigures["floor-cpu-ms"]["quads"]:0} quads)", "", ""),
            ("  ratio to the floor", $"{ratio:0.00}x", timed ? "<= 1.3x" : "", timed ? Mark(ratio <= 1.3) : ""),
            ("draw calls per frame, median / p99", $"{draws:0} / {figures["render-draws"]["p99"]:0}", ladder ? "<= 10" : "", ladder ? Mark(draws <= 10) : ""),
            ("batch flushes per frame, median", $"{figures["render-flushes"]["median"]:0}", "", ""),
            ("texture changes per frame, median", $"{figures["render-texture-changes"]["median"]:0}", "", ""),
            ("quads per frame, median", $"{figures["render-quads"]["median"]:0}", "", ""),
            ("pixels filled per frame, in windows of its size", $"{figures["render-pixels"]["median"] / (ww * wh):0.00} of {ww:0}x{wh:0}", "", ""),
            ("bytes allocated per frame, mean", $"{figures["render-alloc-bytes"]["mean"]:0.#}", "", ""),
            ("bytes held per frame", $"{held:0.#}", "0", Mark(held <= 0)),
            ("peak memory (resident), MiB", $"{peak:0}", scene.Contains("Fight", StringComparison.Ordinal) ? "<= 250" : "", scene.Contains("Fight", StringComparison.Ordinal) ? Mark(peak <= 250) : ""));
    }

    private static string Mark(bool reached) => reached ? "reached" : "missed";

    /// <summary>Lines "name median X p99 Y ..." or "name X [Y]" into name → {key → value} ("value", "second" for bare numbers).</summary>
    internal static Dictionary<string, Dictionary<string, double>> Parse(string output)
    {
        // A name printed twice keeps its last line's figures.
        var all = new Dictionary<string, Dictionary<string, double>>();
        foreach (var line in output.Split('\n'))
        {
            var parts = line.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2) continue;
            var values = new Dictionary<string, double>();
            // A number straight after the name marks the bare form.
            if (double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var bare))
            {
                values["value"] = bare;
                if (parts.Length > 2 && double.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var second)) values["second"] = second;
            }
            // Steps over key and number pairs: "x median 1.2 p99 3.4" gives median 1.2 at i = 1
            // and p99 3.4 at i = 3. A trailing key without a number is dropped.
            for (int i = 1; i + 1 < parts.Length; i += 2)
                if (double.TryParse(parts[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) values[parts[i]] = v;
            // Lines that yielded no number, such as ordinary log text, are left out.
            if (values.Count > 0) all[parts[0]] = values;
        }
        return all;
    }

    internal static void Table(params (string what, string value, string goal, string result)[] rows)
    {
        // Widths start from the heading's length so short values cannot squeeze it. Max throws on
        // an empty sequence, so at least one row is required.
        int w0 = Math.Max("measure".Length, rows.Max(r => r.what.Length));
        int w1 = Math.Max("value".Length, rows.Max(r => r.value.Length));
        int w2 = Math.Max("goal".Length, rows.Max(r => r.goal.Length));
        var sb = new StringBuilder();
        sb.AppendLine($"  | {"measure".PadRight(w0)} | {"value".PadLeft(w1)} | {"goal".PadRight(w2)} | result  |");
        // The extra 2 covers the space on either side of a cell.
        sb.AppendLine($"  |{new string('-', w0 + 2)}|{new string('-', w1 + 2)}|{new string('-', w2 + 2)}|---------|");
        // The result column is fixed at 7, the length of "reached".
        foreach (var r in rows) sb.AppendLine($"  | {r.what.PadRight(w0)} | {r.value.PadLeft(w1)} | {r.goal.PadRight(w2)} | {r.result.PadRight(7)} |");
        Console.Write(sb.ToString());
    }
}
