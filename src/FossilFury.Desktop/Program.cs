using FossilFury.Desktop.Audio;
using FossilFury.Desktop.Hosting;
using FossilFury.Engine;
using FossilFury.Game.Content;

namespace FossilFury.Desktop;

public static class Program
{
    /// <summary>Exit codes: 0 fine, 1 failed or crashed, 2 bad command line.</summary>
    public const int ExitOk = 0, ExitFailed = 1, ExitUsage = 2;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <param name="logsFolder">Where run logs and crash reports go; null for the state folder.</param>
    internal static int Run(string[] args, TextWriter stdout, TextWriter stderr, string? logsFolder = null)
    {
        var options = DesktopOptions.TryParse(args, out var error);
        if (options == null)
        {
            stderr.WriteLine($"FossilFury: {error}");
            stderr.WriteLine();
            stderr.WriteLine(DesktopOptions.Usage);
            return ExitUsage;
        }
        if (options.Help)
        {
            stdout.WriteLine(DesktopOptions.Usage);
            return ExitOk;
        }
        return Start(options, stderr, logsFolder ?? RunLogs.DefaultFolder());
    }

    private static int Start(DesktopOptions options, TextWriter stderr, string logsFolder)
    {
        var log = new Log();
        RunLogs? logs;
        try
        {
            logs = RunLogs.Start(log, logsFolder, options.LogPath, DateTime.Now);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (options.LogPath != null)
            {
                stderr.WriteLine($"FossilFury: cannot write the log file '{options.LogPath}': {ex.Message}");
                return ExitUsage;
            }
            // Without a writable state folder the game still runs; the log stays in memory.
            stderr.WriteLine($"FossilFury: cannot write a log file ({ex.Message}); running without one");
            logs = null;
        }

        // Crashes on other threads (network, discovery) still leave a report behind.
        UnhandledExceptionEventHandler onCrash = (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) ReportCrash(ex, log, logs, stderr);
        };
        AppDomain.CurrentDomain.UnhandledException += onCrash;

        var audio = new RaylibAudioOutput(log) { Muted = options.Mute };
        DesktopHost? host = null;
        World? world = null;
        try
        {
            log.Info($"Fossil Fury {RunLogs.Version} starting: {options}");
            if (logs != null) log.Info($"Log file: {logs.LogPath}");
            int seed = options.Seed ?? Random.Shared.Next();
            log.Info($"Seed {seed} (replay with --seed {seed})");

            world = new World(new WorldOptions { Seed = seed, Log = log, Audio = audio, Prefs = CreatePrefs(options, log) });
            GameSetup.Configure(world);
            string scene = options.Scene ?? GameSetup.FirstScene;
            if (!world.Scenes.Has(scene))
            {
                string known = string.Join(", ", world.Scenes.SceneNames.Order(StringComparer.Ordinal));
                string message = $"unknown scene '{scene}' (scenes: {(known.Length > 0 ? known : "none")})";
                log.Error(message);
                stderr.WriteLine($"FossilFury: {message}");
                return ExitUsage;
            }

            RaylibLogBridge.Attach(log);
            host = new DesktopHost(options, world, log);
            if (!host.Open())
            {
                stderr.WriteLine("FossilFury: could not open a window (is there a display?)");
                return ExitFailed;
            }
            audio.Open();
            world.Scenes.LoadSceneNow(scene);
            log.Info($"Scene '{scene}' loaded");

            int code = host.Run();
            world.Quit();
            return code;
        }
        catch (Exception ex)
        {
            ReportCrash(ex, log, logs, stderr);
            return ExitFailed;
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= onCrash;
            audio.Dispose();
            host?.Dispose();
            RaylibLogBridge.Detach();
            log.Info("Stopped");
            log.Dispose();
        }
    }

    private static IPrefs CreatePrefs(DesktopOptions options, Log log)
    {
        if (options.Profile != null) log.Info($"Profile '{options.Profile}'");
        return new MemoryPrefs();
    }

    private static void ReportCrash(Exception ex, Log log, RunLogs? logs, TextWriter stderr)
    {
        log.Error("Unhandled exception", ex);
        string? path = logs?.WriteCrashReport(ex, log, RaylibLogBridge.GpuInfo, DateTime.Now);
        stderr.WriteLine(path != null
            ? $"Fossil Fury stopped on an error; the report is at {path}"
            : $"Fossil Fury stopped on an error: {ex}");
    }
}
