/*
 * Carries out the game's requests to its surroundings by passing them to raylib, the window host,
 * the audio output or the operating system. Requests that need a window check the host first,
 * because they can arrive before it opens or after it closes. Quitting only raises a flag, which
 * has to be polled by whoever runs the loop.
 */
using System.Diagnostics;
using FossilFury.Desktop.Audio;
using FossilFury.Engine;
using FossilFury.Game.Shell;
using Raylib_cs;

namespace FossilFury.Desktop.Hosting;

/// <summary>
/// What the game asks of the desktop: the clipboard (raylib's), the platform's browser for web addresses,
/// quitting the window loop, borderless fullscreen, vsync and the three volumes.
/// </summary>
internal sealed class DesktopActions : IHostActions
{
    private readonly Log log;
    private readonly RaylibAudioOutput audio;
    private readonly DesktopHost host;
    /// <summary>
    /// True until the first SetFullscreen call, and only if the command line chose a window mode.
    /// </summary>
    private bool keepCommandLineWindow;

    public DesktopActions(Log log, RaylibAudioOutput audio, DesktopHost host, WindowMode commandLine)
    {
        this.log = log;
        this.audio = audio;
        this.host = host;
        // --windowed or --fullscreen on the command line wins over the saved setting at start.
        keepCommandLineWindow = commandLine != WindowMode.Default;
    }

    public bool QuitRequested { get; private set; }

    public void SetClipboardText(string text)
    {
        if (host.IsOpen) Raylib.SetClipboardText(text);
    }

    public bool OpenUrl(string url) => TryOpen(url, log);

    /// <summary>Only web addresses are handed on, as one argument and never through a shell.</summary>
    internal static bool TryOpen(string url, Log log)
    {
        // Uri lower-cases the scheme, so "HTTP:" passes; a bare host name is not absolute and
        // "file:" has the wrong scheme, so both are refused.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log.Warning($"Not opening \"{url}\": only http and https addresses are opened");
            return false;
        }
        try
        {
            ProcessStartInfo start;
            if (OperatingSystem.IsWindows()) start = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            else
            {
                start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                start.ArgumentList.Add(uri.AbsoluteUri);
                // Redirected so the opener's messages stay out of the game's terminal.
                start.RedirectStandardError = true;
                start.RedirectStandardOutput = true;
            }
            using var process = Process.Start(start);
            // True means a process was started, not that a page appeared.
            return process != null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Warning($"No browser to open {uri.AbsoluteUri}: {ex.Message}");
            return false;
        }
    }

    public void Quit() => QuitRequested = true;

    public void SetFullscreen(bool on)
    {
        // The first call is taken to be the saved setting and is dropped whatever its value: after
        // --windowed, a saved "on" changes nothing, and the next call reaches the host.
        if (keepCommandLineWindow)
        {
            keepCommandLineWindow = false;
            return;
        }
        host.SetFullscreen(on);
    }

    /// <summary>
    /// Null without a window, so callers can tell "unknown" from "windowed".
    /// </summary>
    public bool? IsFullscreen => host.IsOpen ? host.IsFullscreen : null;

    public void SetVsync(bool on)
    {
        if (!host.IsOpen) return;
        if (on) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        log.Info(on ? "Vsync on" : "Vsync off");
    }

    public void SetVolumes(float master, float music, float effects)
    {
        audio.MasterVolume = master;
        audio.MusicVolume = music;
        audio.EffectsVolume = effects;
    }
}
