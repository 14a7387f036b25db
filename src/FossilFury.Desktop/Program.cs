using FossilFury.Desktop.Audio;
using FossilFury.Desktop.Hosting;
using FossilFury.Desktop.Rendering;
using FossilFury.Engine;
using FossilFury.Game.Scenes;
using FossilFury.Game.Art;
using FossilFury.Game.Art.Sound;

namespace FossilFury.Desktop;

public static class Program
{
    /// <summary>Exit codes: 0 fine, 1 failed or crashed, 2 bad command line.</summary>
    public const int ExitOk = 0, ExitFailed = 1, ExitUsage = 2;

    /// <summary>Profile key of the time (UTC, round-trip format) the program last started with the profile.</summary>
    public const string LastStartedKey = "desktop.lastStarted";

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
        return Start(options, stdout, stderr, folders ?? PlatformFolders.ForThisMachine());
    }

    private static int Start(DesktopOptions options, TextWriter stdout, TextWriter stderr, PlatformFolders folders)
    {
        var startup = new StartupTimes(stdout);
        var log = new Log();
        // The sounds are made on other cores from the first moment; they are needed only when the scene loads.
        var sounds = Task.Factory.StartNew(() => GameSounds.Create(), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        RunLogs? logs;
        // A log that cannot be written any more is said once; the game goes on without it.
        Action<string> logFailed = message => stderr.WriteLine($"FossilFury: {message}");
        try
        {
            logs = RunLogs.Start(log, folders.LogsFolder, options.LogPath, DateTime.Now, logFailed);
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
        startup.Mark("logs");
        var notices = new List<string>();
        if (logs?.PreviousCrashReport is { } report)
        {
            stderr.WriteLine($"FossilFury: the last run stopped on an error; its report is at {report}");
            notices.Add($"The last run stopped on an error. Its report is at {report}");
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
        Task<SqlitePrefs>? opening = null;
        World? world = null;
        FossilFury.Game.Match.FightLog? fightLog = null;
        StreamWriter? netFightLog = null;
        try
        {
            log.Info($"Fossil Fury {RunLogs.Version} starting: {options}");
            if (logs != null) log.Info($"Log file: {logs.LogPath}");
            int seed = options.Seed ?? Random.Shared.Next();
            log.Info($"Seed {seed} (replay with --seed {seed})");
            if (folders.CreationError != null) log.Warning($"Folders: {folders.CreationError}");
            string profile = options.Profile ?? PlatformFolders.DefaultProfile;
            // The store opens (native library, schema check, a durable first write) while the window opens.
            opening = Task.Run(() => OpenProfile(folders, profile, log, stderr, notices));

            world = new World(new WorldOptions { Seed = seed, Log = log, Audio = audio });
            // The sounds are still being made; the scenes are known already.
            GameSetup.Configure(world, withSounds: false);
            ConfigureOnline(options, world, folders, log, stdout);
            var replays = FossilFury.Game.Match.ReplayDesk.Of(world);
            replays.store = new FossilFury.Game.Match.ReplayStore(Path.Combine(folders.DataFolder, "replays", profile), log);
            replays.gameVersion = RunLogs.Version;
            bool scriptedOnline = options.IsOnlineDuel;
            LanSettingsFrom(options).Register(world);
            if (options.IsNetDuel) NetDuelFrom(options, world, seed);
            if (scriptedOnline) ComputerPicks(options, world, seed);
            if (options.FightLogPath != null)
            {
                // A two-device duel writes its own log: both devices' lines name the sides "host" and "guest".
                try
                {
                    if (options.IsNetDuel || scriptedOnline) netFightLog = NetFightLogFile(world, options.FightLogPath);
                    else fightLog = FossilFury.Game.Match.FightLog.Open(world, options.FightLogPath);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
                {
                    log.Error($"Cannot write the fight log '{options.FightLogPath}'", ex);
                    stderr.WriteLine($"FossilFury: cannot write the fight log '{options.FightLogPath}': {ex.Message}");
                    return ExitUsage;
                }
            }
            string scene = options.Scene ?? (scriptedOnline ? FossilFury.Game.Scenes.Shell.OnlineDuelScene.Name
                : options.IsNetDuel ? FossilFury.Game.Scenes.NetDuel.NetDuelScene.Name
                : options.LanRoom ? FossilFury.Game.Scenes.Shell.LanDuelScene.Name : GameSetup.FirstScene);
            if (!world.Scenes.Has(scene))
            {
                string known = string.Join(", ", world.Scenes.SceneNames.Order(StringComparer.Ordinal));
                string message = $"unknown scene '{scene}' (scenes: {(known.Length > 0 ? known : "none")})";
                log.Error(message);
                stderr.WriteLine($"FossilFury: {message}");
                return ExitUsage;
            }

            // The command line is good: what needs no window is started on other cores while the window opens
            // (the look at the display, the font's glyphs, the shared art, a scratch run of the scene).
            RaylibLogBridge.Attach(log);
            var early = DesktopHost.StartEarlyWork(Path.Combine(folders.CacheFolder, "font"));
            var spriteCache = new SpriteDiskCache(Path.Combine(folders.CacheFolder, "sprites"),
                SpriteDiskCache.SaltOf(typeof(ArtLibrary), typeof(SkiaSharp.SKCanvas)), log);
            host = new DesktopHost(options, world, audio, log, stderr, startup, w => ArtLibrary.Of(w).Painter.Sprites, spriteCache);
            var art = ArtLibrary.Of(world);
            var shared = world.Services.Where(s => s.Value is ArtLibrary).ToList();
            var prepHost = host;
            // The scratch run builds the scene first, so the sprites it asks for are painted while the window opens.
            CodeWarmUp.Start(sounds, scene, log, shared, () => prepHost.PrepareInBackground(art.Painter.Sprites));
            if (!host.Open(early, out var why))
            {
                stderr.WriteLine($"FossilFury: could not open a window: {why}");
                return ExitFailed;
            }
            prefs = opening.GetAwaiter().GetResult();
            world.Prefs = prefs;
            startup.Mark("profile");
            lock (notices) foreach (var n in notices) host.ShowNotice(n);
            world.Services[GameSounds.ServiceKey] = sounds.GetAwaiter().GetResult();
            startup.Mark("sounds");
            host.Show();
            audio.Open();
            startup.Mark("audio");
            var actions = new DesktopActions(log, audio, host, options.Window);
            FossilFury.Game.Shell.HostActions.Set(world, actions);
            // A scripted duel plays once: the program ends when it is over.
            host.quitRequested = () => actions.QuitRequested || (options.NetAi || options.NetWatch) && FossilFury.Game.Scenes.NetDuel.NetDuelOutcome.Of(world).IsOver;
            host.fullscreenToggled = on => FossilFury.Game.Shell.GameSettings.Of(world).Fullscreen = on;
            world.Scenes.LoadSceneNow(scene);
            log.Info($"Scene '{scene}' loaded");
            startup.Mark("scene");

            int code = host.Run();
            world.Quit();
            // A run cut short by --frames (a screenshot) stopped where it was asked to.
            if ((options.NetAi || options.NetWatch) && options.Frames == null && NetDuelExit(FossilFury.Game.Scenes.NetDuel.NetDuelOutcome.Of(world), log, stderr) is { } failedDuel) code = failedDuel;
            // A run asked to log to a file that lost its log says so in its exit code too.
            if (code == ExitOk && options.LogPath != null && log.FileFailure != null) code = ExitFailed;
            if (fightLog is { Failed: true })
            {
                stderr.WriteLine($"FossilFury: the fight log '{options.FightLogPath}' could not be written to the end");
                if (code == ExitOk) code = ExitFailed;
            }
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
            // A lobby deleted as the game quits still reaches the services; then the embedded ones stop.
            if (world != null && FossilFury.Game.Connectivity.OnlineLink.IsIn(world)) CloseOnline(world, log);
            audio.Dispose();
            host?.Dispose();
            fightLog?.Dispose();
            netFightLog?.Dispose();
            // A run that stopped before the store was taken up still closes it.
            if (prefs == null && opening != null)
            {
                try { prefs = opening.GetAwaiter().GetResult(); }
                catch (Exception ex) { log.Error("Opening the profile failed", ex); }
            }
            prefs?.Dispose();
            RaylibLogBridge.Detach();
            log.Info("Stopped");
            log.Dispose();
        }
    }

    /// <summary>The two-device duel the command line asks for: the role, the address, and the computer's choice.</summary>
    internal static void NetDuelFrom(DesktopOptions options, World world, int seed)
    {
        var setup = FossilFury.Game.Scenes.NetDuel.NetDuelSetup.Of(world);
        bool hosting = options.NetHostPort != null;
        setup.role = hosting ? FossilFury.Game.Scenes.NetDuel.NetDuelRole.Host
            : options.NetWatch ? FossilFury.Game.Scenes.NetDuel.NetDuelRole.Watch : FossilFury.Game.Scenes.NetDuel.NetDuelRole.Join;
        setup.port = (options.NetHostPort ?? options.NetJoinPort!.Value).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The host is reached on any of the machine's addresses; the session itself is told its own loopback one.
        setup.address = hosting ? "127.0.0.1" : options.NetJoinAddress!;
        if (hosting) setup.listenAddress = "0.0.0.0";
        ComputerPicks(options, world, seed);
    }

    /// <summary>With --net-ai the computer plays this device's side of a two-device duel, with a fighter picked from the
    /// run's seed, so a scripted duel can be played again.</summary>
    private static void ComputerPicks(DesktopOptions options, World world, int seed)
    {
        var setup = FossilFury.Game.Scenes.NetDuel.NetDuelSetup.Of(world);
        setup.computerPlays = options.NetAi;
        if (!options.NetAi) return;
        var pick = new Random(seed);
        var roster = FossilFury.Game.Species.FighterLibrary.Of(world).Species;
        int id = pick.Next(roster.Count);
        setup.character = (id, pick.Next(roster[id].art.costumes.Count));
    }

    /// <summary>How this run reaches the online services (the address given, else the services built into the game,
    /// shared by the games on this machine) and what a scripted online run does.</summary>

    /// <summary>The two-device duel's log file, made afresh and written through line by line.</summary>
    private static StreamWriter NetFightLogFile(World world, string path)
    {
        var writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new System.Text.UTF8Encoding(false)) { AutoFlush = true };
        FossilFury.Game.Scenes.NetDuel.NetDuelSetup.Of(world).fightLog = writer;
        return writer;
    }

    /// <summary>How a scripted duel ends the program: null when it was played to its end, else the exit code, said on stderr.</summary>
    internal static int? NetDuelExit(FossilFury.Game.Scenes.NetDuel.NetDuelOutcome outcome, Log log, TextWriter stderr)
    {
        if (outcome.failure == null && outcome.IsOver) return null;
        string why = outcome.failure ?? "the window closed before the duel was over";
        log.Warning("Duel not played: " + why);
        stderr.WriteLine($"FossilFury: the duel could not be played: {why}");
        return ExitFailed;
    }

    internal static void ConfigureOnline(DesktopOptions options, World world, PlatformFolders folders, Log log, TextWriter stdout)
    {
        string? address = options.ServicesAddress;
        FossilFury.Game.Connectivity.OnlineLink.Configure(world, cancel => FossilFury.Services.Client.OnlineServices.ConnectAsync(address,
            c => SharedServices.FindOrStartAsync(folders.StateFolder, log, c), cancel: cancel));
        var online = FossilFury.Game.Connectivity.OnlineDuelSettings.Of(world);
        if (options.OnlineHost) online.script = FossilFury.Game.Connectivity.OnlineDuelScript.Host;
        if (options.OnlineJoin != null)
        {
            online.script = FossilFury.Game.Connectivity.OnlineDuelScript.Join;
            online.joinCode = options.OnlineJoin;
        }
        online.say = line =>
        {
            stdout.WriteLine(line);
            stdout.Flush();
        };
    }

    private static void CloseOnline(World world, Log log)
    {
        try
        {
            if (!FossilFury.Game.Connectivity.OnlineLink.Of(world).DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(8)))
                log.Warning("Online services: they did not stop in time");
        }
        catch (Exception ex) { log.Error("Online services: stopping them failed", ex); }
    }

    /// <summary>The local-network duel's addresses and ports: the command line's, else the game's defaults.</summary>
    internal static FossilFury.Game.Connectivity.LanSettings LanSettingsFrom(DesktopOptions options)
    {
        var lan = new FossilFury.Game.Connectivity.LanSettings { openRoomAtStart = options.LanRoom };
        if (options.DiscoveryPort != null) lan.discoveryPort = options.DiscoveryPort.Value;
        if (options.ScanTo != null) lan.scanTo = options.ScanTo;
        if (options.LanAddresses != null) lan.ownAddresses = [.. options.LanAddresses];
        if (options.GamePort != null) lan.gamePort = options.GamePort.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return lan;
    }

    /// <summary>
    /// Opens the profile's store. Trouble it met while opening (a folder or file it cannot use, an unreadable
    /// profile set aside) is the player's business: said on stderr and, once the window is up, on screen.
    /// </summary>
    private static SqlitePrefs OpenProfile(PlatformFolders folders, string profile, Log log, TextWriter stderr, List<string> notices)
    {
        var prefs = SqlitePrefs.OpenProfile(folders, profile, log);
        // One write here, off the window's thread, so the first one of a fight (a new best combo) finds the
        // store's write path ready instead of preparing it mid-frame. It also says when the profile was last used.
        if (prefs.IsPersistent) prefs.SetString(LastStartedKey, DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
        log.Info($"Profile '{profile}': {(prefs.IsPersistent ? prefs.Path : "kept in memory only, progress will not be saved")}");
        string? status = prefs.StatusMessage;
        if (status == null && !prefs.IsPersistent)
            status = $"Progress will not be saved this run: the profile {prefs.Path} cannot be used (see the log).";
        if (status != null)
        {
            stderr.WriteLine($"FossilFury: {status}");
            lock (notices) notices.Add(status);
        }
        return prefs;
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
