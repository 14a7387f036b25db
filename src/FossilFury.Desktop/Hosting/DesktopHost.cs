using System.Diagnostics;
using System.Numerics;
using FossilFury.Desktop.Audio;
using FossilFury.Desktop.Input;
using FossilFury.Desktop.Rendering;
using FossilFury.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace FossilFury.Desktop.Hosting;

/// <summary>
/// The window and its loop. Each frame, in this order: poll input into the world's snapshot, run the world's frame,
/// draw the world laid out at the reference resolution straight into the window's letter box (scaled there, so
/// only the pixels on screen are filled), present.
/// </summary>
internal sealed unsafe class DesktopHost : IDisposable
{
    public const string Title = "Fossil Fury";
    public const int StartWidth = 1280;
    public const int StartHeight = 720;

    /// <summary>The game draws at this size; the window shows it letter-boxed.</summary>
    public static readonly Vector2 ReferenceSize = new(1920, 1080);

    /// <summary>Longest frame the world is stepped by; a stall (window drag, breakpoint) is not replayed as a leap.</summary>
    public const float MaxFrameTime = 0.25f;

    /// <summary>Frames with more game work than this are logged (at debug level) with what took the time.</summary>
    public const double SlowFrameWork = 2.0;

    private readonly DesktopOptions options;
    private readonly World world;
    private readonly Log log;
    private readonly RaylibAudioOutput audio;
    private readonly RaylibInputReader reader = new();
    private readonly RawInput raw = new();
    private readonly InputTranslator translator = new();
    private readonly TextWriter stderr;
    private readonly NoticeBanner notices;
    private readonly StartupTimes startup;
    private readonly RenderReport? renderReport;
    private readonly SpritePrep prep;
    private readonly Func<World, IReadOnlyList<Sprite>>? sceneSprites;
    private Task? preparing;
    private bool warmUpDue, warmedUp;
    private double frameWork, frameCpu, lastUploadMs;
    private bool collected;
    private int slowFrames, lastSlowReport = -60;
    private FontFace? font;
    private WorldRenderer? renderer;
    private bool windowOpen;
    private IDisposable? displayProbe;
    private bool hideEnter;

    /// <param name="stderr">Where failures the player must see on a terminal are said, in one line each.</param>
    /// <param name="sceneSprites">What a loaded scene may show, made ready before its first frame.</param>
    /// <param name="spriteCache">Painted sprites kept between runs; none paints every start.</param>
    public DesktopHost(DesktopOptions options, World world, RaylibAudioOutput audio, Log log, TextWriter stderr, StartupTimes startup,
        Func<World, IReadOnlyList<Sprite>>? sceneSprites = null, SpriteDiskCache? spriteCache = null)
    {
        this.startup = startup;
        renderReport = RenderReport.FromEnvironment(Console.Out);
        this.sceneSprites = sceneSprites;
        prep = new SpritePrep(log, spriteCache);
        world.Scenes.sceneLoaded += _ => warmUpDue = true;
        this.options = options;
        this.world = world;
        this.audio = audio;
        this.log = log;
        this.stderr = stderr;
        notices = new NoticeBanner(log);
    }

    /// <summary>
    /// Paints <paramref name="sprites"/> on worker threads while the window opens and the scene loads. Safe from any
    /// thread; the next warm-up waits for it.
    /// </summary>
    public void PrepareInBackground(IReadOnlyList<Sprite> sprites)
    {
        lock (prep)
        {
            // Late: the scene has been warmed up already, and what was not ready then was made there.
            if (warmedUp) return;
            var previous = preparing;
            preparing = Task.Run(() =>
            {
                previous?.Wait();
                prep.Prepare(sprites);
            });
        }
    }

    /// <summary>Shows <paramref name="text"/> over the game for a while (the player's attention, not the log's).</summary>
    public void ShowNotice(string text) => notices.Add(text);

    /// <summary>The work before a window that needs no window: the look at the display, the font's glyphs.</summary>
    public sealed class EarlyWork
    {
        public required Task<(bool ok, string why, IDisposable? probe)> display;
        public required Task<PreparedFont> font;
    }

    /// <summary>
    /// Starts <see cref="EarlyWork"/>, each on a thread of its own: the window waits for both, so they must not queue
    /// behind the painting that fills the thread pool. <see cref="Open"/> takes them up.
    /// </summary>
    /// <param name="fontCache">Where the font's prepared glyphs are kept between starts; none prepares them every time.</param>
    public static EarlyWork StartEarlyWork(string? fontCache = null) => new()
    {
        display = Task.Factory.StartNew(() =>
        {
            bool ok = DisplayCheck.CanOpenWindow(out var why, out var probe);
            return (ok, why, probe);
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default),
        font = Task.Factory.StartNew(() => FontFace.Prepare(fontCache), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default),
    };

    /// <summary>
    /// Opens the window, hidden until <see cref="Show"/> (no empty window while the start-up finishes), and loads
    /// the font. False when no window could be opened;
    /// <paramref name="why"/> then says why, for the player.
    /// </summary>
    public bool Open(EarlyWork? early, out string why)
    {
        early ??= StartEarlyWork();
        (bool ok, why, displayProbe) = early.display.GetAwaiter().GetResult();
        if (!ok)
        {
            log.Error($"Could not open a window: {why}");
            return false;
        }
        startup.Mark("display check");
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(StartWidth, StartHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            why = "raylib could not create it (is there a display?)";
            log.Error($"Could not open a window: {why}");
            return false;
        }
        windowOpen = true;
        var clickWatch = X11ClickWatch.TryOpen(out var noWatch);
        reader.WatchClicks(clickWatch);
        log.Info(clickWatch != null ? "Input: clicks shorter than a frame are caught through XInput 2"
            : $"Input: clicks shorter than a frame may be lost ({noWatch})");
        // Escape is the game's back key, never a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);

        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        int fps = options.Fps ?? (refresh > 0 ? refresh : 60);
        Raylib.SetTargetFPS(fps);
        log.Info($"Window {StartWidth}x{StartHeight}, drawing at {ReferenceSize.X}x{ReferenceSize.Y}, frame cap {fps} (monitor {refresh} Hz)");

        if (options.Window == WindowMode.Fullscreen) ToggleFullscreen();

        startup.Mark("window");

        font = FontFace.Load(log, early.font);
        world.Ui.textMeasurer = font;
        renderer = new WorldRenderer(log, font, prep);
        world.Input.screenSize = ReferenceSize;
        startup.Mark("font");
        return true;
    }

    public void Show()
    {
        if (windowOpen) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    /// <summary>Whether the window is open (raylib calls are safe).</summary>
    public bool IsOpen => windowOpen;

    /// <summary>Told when F11 or Alt+Enter switched fullscreen, so the saved setting follows.</summary>
    public Action<bool>? fullscreenToggled;

    /// <summary>Set by the game's quit button: the loop ends after this frame.</summary>
    public Func<bool>? quitRequested;

    /// <summary>Runs until the window closes, or for the options' frame count. Returns the exit code.</summary>
    public int Run()
    {
        int framesToRun = options.FramesToRun;
        int frame = 0;
        startup.ExpectFrames(framesToRun);
        renderReport?.Expect(framesToRun);
        while (!Raylib.WindowShouldClose())
        {
            if (renderReport != null) renderer!.Recorder = renderReport.BeginFrame(world.Time.unscaledTime);
            if (quitRequested?.Invoke() == true)
            {
                log.Info("Quit from the game");
                return Program.ExitOk;
            }
            frame++;
            bool last = (framesToRun > 0 && frame >= framesToRun) || renderReport?.IsComplete == true;
            Step();
            startup.FrameWork(frameWork, frameCpu);
            if (frame > 1 && frameWork > SlowFrameWork)
            {
                // Said at most once a second: a crowded fight may be slow every frame, and the log keeps its lines.
                slowFrames++;
                if (frame - lastSlowReport >= 60)
                {
                    log.Debug($"Frame {frame}: {frameWork:0.0} ms of game work ({lastUploadMs:0.0} ms of it making textures{(collected ? ", a garbage collection in it" : "")}); {slowFrames} slow frame(s) since the last note");
                    lastSlowReport = frame;
                    slowFrames = 0;
                }
            }
            if (last)
            {
                int code = Program.ExitOk;
                if (options.ScreenshotPath != null && !SaveScreenshot(options.ScreenshotPath)) code = Program.ExitFailed;
                Raylib.EndDrawing();
                if (frame == 1) startup.FirstFrame(log);
                renderReport?.EndFrame(renderer!.LastFrame);
                log.Info($"Ran {frame} frames; exiting");
                startup.Finish();
                renderReport?.Finish(renderer!.Pages, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                return code;
            }
            Raylib.EndDrawing();
            if (frame == 1) startup.FirstFrame(log);
            renderReport?.EndFrame(renderer!.LastFrame);
        }
        log.Info("Window closed");
        startup.Finish();
        return Program.ExitOk;
    }

    /// <summary>One frame up to presenting: the caller ends the drawing (after a screenshot, if any).</summary>
    private void Step()
    {
        bool altEnter = (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))
            && Raylib.IsKeyPressed(KeyboardKey.Enter);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || altEnter)
        {
            ToggleFullscreen();
            fullscreenToggled?.Invoke(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));
        }

        reader.Poll(raw);
        // The Enter of Alt+Enter is the window's, not a submit in the game: hidden until it is let go.
        if (altEnter) hideEnter = true;
        if (hideEnter && !raw.Key(Key.Enter)) hideEnter = false;
        if (hideEnter) raw.SetKey(Key.Enter, false);
        world.Input.NewFrame();
        var box = new LetterBox(ReferenceSize, raw.windowSize);
        translator.Translate(raw, box, world.Input);

        int collections = GC.CollectionCount(0);
        double cpuStart = startup.Reporting ? StartupTimes.ThreadCpuMilliseconds() : 0;
        long started = Stopwatch.GetTimestamp();
        world.Frame(Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime));
        frameWork = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        frameCpu = startup.Reporting ? StartupTimes.ThreadCpuMilliseconds() - cpuStart : 0;
        collected = GC.CollectionCount(0) != collections;
        if (world.Ui.clipboardRequest is { } copied)
        {
            // Ctrl+C or Ctrl+X in a text field.
            Raylib.SetClipboardText(copied);
            world.Ui.clipboardRequest = null;
        }
        audio.Update();

        if (warmUpDue) WarmUp();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.Black);
        renderer!.Draw(world, ReferenceSize, box.Offset, box.Scale);
        // The game's own work: its frame and whatever was made for the first time while drawing.
        lastUploadMs = renderer.TakeUploadMilliseconds();
        frameWork += lastUploadMs;
        frameCpu += lastUploadMs;

        if (notices.IsShowing)
        {
            notices.Update(Raylib.GetFrameTime(), world.Input.anyKeyDown || world.Input.GetMouseButtonDown(0));
            notices.Draw(font!, renderer, (int)raw.windowSize.X, (int)raw.windowSize.Y);
        }
    }

    /// <summary>A scene was loaded: paint and upload what it may show now, not at its first use in a fight.</summary>
    private void WarmUp()
    {
        warmUpDue = false;
        if (sceneSprites == null || renderer == null) return;
        long started = Stopwatch.GetTimestamp();
        Task? ahead;
        lock (prep)
        {
            ahead = preparing;
            preparing = null;
            warmedUp = true;
        }
        try
        {
            ahead?.Wait();
        }
        catch (AggregateException ex)
        {
            log.Warning($"Painting ahead failed ({ex.InnerException?.Message}); the rest is painted on first use");
        }
        var sprites = sceneSprites(world);
        var dormant = DormantSprites(world);
        renderer.WarmUp(sprites, dormant);
        renderer.TakeUploadMilliseconds();
        var (cached, painted) = prep.TakeCounts();
        log.Info($"Scene '{world.Scenes.activeSceneName}': {sprites.Count} sprites ready in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms "
            + $"({cached} from the sprite cache, {painted} painted, {dormant.Count} kept until shown; {renderer.PageCount} atlas pages, {renderer.TextureBytes / (1024 * 1024)} MiB)");
    }

    /// <summary>Hidden pictures of a group this big (a whole arena's scenery) wait until they are shown.</summary>
    public const long DormantGroupPixels = 1 << 20;

    /// <summary>
    /// The sprites that only hidden objects of the scene show, in groups big enough to matter (the arenas a fight
    /// does not use): nothing draws them before something is switched on, and then their group is put on a page at
    /// once. Smaller hidden groups (a fighter switched on a moment after the start) are made ready as usual, and
    /// templates (what is spawned) and animation clips may show any sprite, so only pictures of hidden scene
    /// objects that no shown one uses count.
    /// </summary>
    internal static HashSet<Sprite> DormantSprites(World world)
    {
        var shown = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        var hidden = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        foreach (var r in world.FindObjectsOfType<SpriteRenderer>(includeInactive: true))
            if (r.sprite != null) (r.gameObject.activeInHierarchy ? shown : hidden).Add(r.sprite);
        foreach (var image in world.FindObjectsOfType<FossilFury.Engine.Image>(includeInactive: true))
            if (image.sprite != null) (image.gameObject.activeInHierarchy ? shown : hidden).Add(image.sprite);
        hidden.ExceptWith(shown);
        foreach (var group in hidden.GroupBy(SpriteAtlas.GroupOf).ToList())
            if (group.Sum(sp => (long)sp.width * sp.height) < DormantGroupPixels) hidden.ExceptWith(group);
        return hidden;
    }

    /// <summary>Whether the window is in borderless fullscreen now.</summary>
    public bool IsFullscreen => windowOpen && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Borderless fullscreen on or off (no change when it already is).</summary>
    public void SetFullscreen(bool on)
    {
        if (!windowOpen || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) == on) return;
        ToggleFullscreen();
    }

    private void ToggleFullscreen()
    {
        // Borderless fullscreen: no mode switch, quick to enter and leave, and other windows keep working.
        Raylib.ToggleBorderlessWindowed();
        log.Info(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "Fullscreen on" : "Fullscreen off");
    }

    private bool SaveScreenshot(string path)
    {
        string full = path;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Read back before presenting: afterwards the back buffer's content is undefined.
            Rlgl.DrawRenderBatchActive();
            var png = EncodeScreen();
            if (png == null) return ScreenshotFailed(full, "the picture could not be read back or encoded");
            // Written by us, not by raylib, so a failure comes with its reason (no room, no permission).
            File.WriteAllBytes(full, png);
            log.Info($"Screenshot saved to {full}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return ScreenshotFailed(full, ex.Message);
        }
    }

    private bool ScreenshotFailed(string path, string why)
    {
        string message = $"could not save the screenshot to {path}: {why}";
        log.Error(char.ToUpperInvariant(message[0]) + message[1..]);
        stderr.WriteLine($"FossilFury: {message}");
        return false;
    }

    private static byte[]? EncodeScreen()
    {
        var image = Raylib.LoadImageFromScreen();
        if (image.Data == null) return null;
        try
        {
            int size = 0;
            sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            byte* data = Raylib.ExportImageToMemory(image, type, &size);
            if (data == null || size <= 0) return null;
            var bytes = new ReadOnlySpan<byte>(data, size).ToArray();
            Raylib.MemFree(data);
            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        renderer?.Dispose();
        renderer = null;
        font?.Dispose();
        font = null;
        reader.Dispose();
        if (windowOpen) Raylib.CloseWindow();
        windowOpen = false;
        displayProbe?.Dispose();
        displayProbe = null;
    }
}
