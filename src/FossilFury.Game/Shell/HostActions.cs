using FossilFury.Engine;

namespace FossilFury.Game.Shell;

/// <summary>
/// What the game asks of the program around it: the clipboard, the browser, quitting, and the window's
/// fullscreen, vsync and volumes. The desktop program puts its own into the world's services; without one
/// (headless runs, tests) <see cref="HeadlessHostActions"/> remembers what was asked.
/// </summary>
public interface IHostActions
{
    void SetClipboardText(string text);
    /// <summary>Opens an address in the platform's browser; false when there is none to open it.</summary>
    bool OpenUrl(string url);
    void Quit();
    void SetFullscreen(bool on);
    /// <summary>Whether the window is fullscreen now, when the program knows (a command line may have chosen it
    /// against the saved setting); null leaves the saved setting as the answer.</summary>
    bool? IsFullscreen => null;
    void SetVsync(bool on);
    void SetVolumes(float master, float music, float effects);
}

public static class HostActions
{
    public const string ServiceKey = "FossilFury.HostActions";

    public static IHostActions Of(World world)
    {
        if (world.Services.TryGetValue(ServiceKey, out var found) && found is IHostActions actions) return actions;
        var fallback = new HeadlessHostActions();
        world.Services[ServiceKey] = fallback;
        return fallback;
    }

    public static void Set(World world, IHostActions actions) => world.Services[ServiceKey] = actions;
}

/// <summary>Keeps what the game asked for, so tests and headless runs can look.</summary>
public sealed class HeadlessHostActions : IHostActions
{
    public string? clipboard;
    public readonly List<string> openedUrls = [];
    public bool canOpenUrls;
    public bool quitAsked;
    public bool fullscreen;
    public bool vsync = true;
    public (float master, float music, float effects) volumes = (1, 1, 1);

    public void SetClipboardText(string text) => clipboard = text;

    public bool OpenUrl(string url)
    {
        openedUrls.Add(url);
        return canOpenUrls;
    }

    public void Quit() => quitAsked = true;
    public void SetFullscreen(bool on) => fullscreen = on;
    public void SetVsync(bool on) => vsync = on;
    public void SetVolumes(float master, float music, float effects) => volumes = (master, music, effects);
}
