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

    /// <param name="folders">Where profiles, run logs and crash reports go; null for this machine's folders.</param>
    internal static int Run(string[] args, TextWriter stdout, TextWriter stderr, PlatformFolders? folders = null)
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
        return Start(options, stderr, folders ?? PlatformFolders.ForThisMachine());
    }

    private static int Start(DesktopOptions options, TextWriter stderr, PlatformFolders folders)
    {
        var log = new Log();
        RunLogs? logs;
        try
        {
            logs = RunLogs.Start(log, folders.LogsFolder, options.LogPath, DateTime.Now);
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
        SqlitePrefs? prefs = null;
        World? world = null;
        try
        {
            log.Info($"Fossil Fury {RunLogs.Version} starting: {options}");
            if (logs != null) log.Info($"Log file: {logs.LogPath}");
            int seed = options.Seed ?? Random.Shared.Next();
            log.Info($"Seed {seed} (replay with --seed {seed})");
            if (folders.CreationError != null) log.Warning($"Folders: {folders.CreationError}");
            string profile = options.Profile ?? PlatformFolders.DefaultProfile;
            prefs = SqlitePrefs.OpenProfile(folders, profile, log);
            log.Info($"Profile '{profile}': {(prefs.IsPersistent ? prefs.Path : "kept in memory only, progress will not be saved")}");

            world = new World(new WorldOptions { Seed = seed, Log = log, Audio = audio, Prefs = prefs });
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
            host = new DesktopHost(options, world, audio, log);
            if (!host.Open(out var why))
            {
                stderr.WriteLine($"FossilFury: could not open a window: {why}");
                return ExitFailed;
            }
            audio.Open();
            var actions = new DesktopActions(log, audio, host, options.Window);
            FossilFury.Game.Shell.HostActions.Set(world, actions);
            host.quitRequested = () => actions.QuitRequested;
            host.fullscreenToggled = on => FossilFury.Game.Shell.GameSettings.Of(world).Fullscreen = on;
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
            prefs?.Dispose();
            RaylibLogBridge.Detach();
            log.Info("Stopped");
            log.Dispose();
        }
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
