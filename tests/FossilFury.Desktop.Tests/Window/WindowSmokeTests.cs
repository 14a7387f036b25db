using System.Diagnostics;
using FossilFury.Game.Scenes;
using SkiaSharp;

namespace FossilFury.Desktop.Tests.Window;

/// <summary>A fact that needs a display: the existing one, or a virtual one through xvfb-run.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (ProgramRunner.Display == null) Skip = "No display: DISPLAY is unset and xvfb-run is not installed";
    }
}

internal static class ProgramRunner
{
    /// <summary>How to reach a display: "" for the existing DISPLAY, "xvfb-run" for a virtual one, null for none.</summary>
    public static readonly string? Display = FindDisplay();

    /// <summary>True when xvfb-run can give a run a virtual X server of its own.</summary>
    public static readonly bool HasXvfbRun = OnPath("xvfb-run");

    private static string? FindDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return "";
        if (OperatingSystem.IsWindows()) return "";
        return HasXvfbRun ? "xvfb-run" : null;
    }

    public static bool OnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, tool))) return true;
        return false;
    }

    /// <summary>The game program built next to the tests, and the dotnet that runs it.</summary>
    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "FossilFury.dll");
    public static string Dotnet => Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";

    /// <summary>
    /// Runs a bash script (which starts the program and drives it, with xdotool say) under a virtual X server of
    /// its own, with the program's folders under <paramref name="homeFolder"/>, and waits for it.
    /// </summary>
    public static ProgramRun RunScript(string homeFolder, string script, TimeSpan timeout, params string[] scriptArgs)
    {
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "bash", script }.Concat(scriptArgs)) psi.ArgumentList.Add(a);
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(homeFolder, "state");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(homeFolder, "data");
        using var process = Process.Start(psi)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the script did not finish within {timeout.TotalSeconds} s");
        }
        process.WaitForExit();
        return new ProgramRun(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Runs the game program (built next to the tests) as a child process and waits for it.</summary>
    public static ProgramRun Run(string homeFolder, TimeSpan timeout, params string[] args)
        => Run(homeFolder, timeout, withDisplay: true, args);

    public static ProgramRun Run(string homeFolder, TimeSpan timeout, bool withDisplay, params string[] args)
        => Run(new RunSetup(homeFolder) { WithDisplay = withDisplay }, timeout, args);

    public static ProgramRun Run(RunSetup setup, TimeSpan timeout, params string[] args)
    {
        string homeFolder = setup.HomeFolder;
        bool withDisplay = setup.WithDisplay;
        var program = Path.Combine(AppContext.BaseDirectory, "FossilFury.dll");
        Assert.True(File.Exists(program), $"the program is not built next to the tests: {program}");
        var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (!withDisplay)
        {
            psi.FileName = dotnet;
            psi.Environment.Remove("DISPLAY");
        }
        else if (Display == "xvfb-run" || setup.OwnServer)
        {
            psi.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", ("-screen 0 1280x720x24 " + setup.ServerArgs).TrimEnd(), dotnet }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = dotnet;
        psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Keep the child's logs, crash notices and saved progress out of the user's folders.
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(homeFolder, "state");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(homeFolder, "data");
        foreach (var (name, value) in setup.Environment)
        {
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }

        using var process = Process.Start(psi)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the program did not exit within {timeout.TotalSeconds} s");
        }
        process.WaitForExit();
        return new ProgramRun(process.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>How a test starts the program: its home folder, display and environment.</summary>
internal sealed record RunSetup(string HomeFolder)
{
    public bool WithDisplay { get; init; } = true;

    /// <summary>Run under a virtual X server of its own (xvfb-run) even when a display exists.</summary>
    public bool OwnServer { get; init; }

    /// <summary>Extra arguments for the virtual X server (when xvfb-run provides the display).</summary>
    public string ServerArgs { get; init; } = "";

    /// <summary>Variables to set (null removes one) in the program's environment, after the test's own.</summary>
    public IReadOnlyList<(string name, string? value)> Environment { get; init; } = [];
}

internal sealed record ProgramRun(int Code, string Stdout, string Stderr)
{
    public string Output => Stdout + Stderr;

    /// <summary>The program's own one-line messages on stderr.</summary>
    public string[] Messages => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public void Deconstruct(out int code, out string output)
    {
        code = Code;
        output = Output;
    }
}

public class WindowSmokeTests
{
    [WindowFact]
    public void TheGalleryRendersIntoAScreenshot() => SceneRendersIntoAScreenshot(GameSetup.FirstScene, 30);

    [WindowFact]
    public void TheSandboxRendersIntoAScreenshot() => SceneRendersIntoAScreenshot("Sandbox", 240);

    private static void SceneRendersIntoAScreenshot(string scene, int frames)
    {
        using var dir = new TempDir();
        var shot = Path.Combine(dir.Path, "shots", scene.ToLowerInvariant() + ".png");
        var log = Path.Combine(dir.Path, "run.log");
        var (code, output) = ProgramRunner.Run(dir.Path, TimeSpan.FromSeconds(120),
            "--scene", scene, "--screenshot", shot, "--frames", frames.ToString(), "--log", log, "--seed", "5");

        var logText = File.Exists(log) ? File.ReadAllText(log) : "(no log)";
        Assert.True(code == 0, $"exit code {code}\n{output}\n{logText}");
        Assert.True(File.Exists(shot), "no screenshot was saved");
        Assert.Contains("Screenshot saved", logText);
        Assert.Contains($"Scene '{scene}' loaded", logText);
        Assert.DoesNotContain("[Error]", logText);

        using var bitmap = SKBitmap.Decode(shot);
        Assert.NotNull(bitmap);
        Assert.Equal(1280, bitmap.Width);
        Assert.Equal(720, bitmap.Height);
        var colours = new HashSet<uint>();
        int dark = 0, samples = 0;
        for (int y = 0; y < bitmap.Height; y += 4)
            for (int x = 0; x < bitmap.Width; x += 4)
            {
                var c = bitmap.GetPixel(x, y);
                colours.Add((uint)c);
                if (c.Red + c.Green + c.Blue < 24) dark++;
                samples++;
            }
        Assert.True(dark < samples * 0.9, $"the screenshot is almost all black ({dark} of {samples} samples)");
        Assert.True(colours.Count > 50, $"the screenshot has only {colours.Count} colours");
    }

    [WindowFact]
    public void APlainRunLastsItsFramesAndClosesCleanly()
    {
        // With no input at all the run must last its frames and exit cleanly with the log closed.
        using var dir = new TempDir();
        var log = Path.Combine(dir.Path, "run.log");
        var (code, output) = ProgramRunner.Run(dir.Path, TimeSpan.FromSeconds(120), "--frames", "5", "--log", log, "--fps", "30", "--mute", "--profile", "Smoke");
        var logText = File.Exists(log) ? File.ReadAllText(log) : "(no log)";
        Assert.True(code == 0, $"exit code {code}\n{output}\n{logText}");
        Assert.Contains("Ran 5 frames", logText);
        Assert.Contains("frame cap 30", logText);
        // What the scene shows is made before its first frame, and start-up reports where its time went.
        Assert.Matches($@"Scene '{GameSetup.FirstScene}': \d+ sprites ready", logText);
        Assert.Contains("Start-up: first frame on screen", logText);
        Assert.Contains("Stopped", logText);
        // The profile's progress has its own store in the data folder.
        Assert.True(File.Exists(Path.Combine(dir.Path, "data", "FossilFury", "profiles", "smoke.db")), logText);
    }

    [WindowFact]
    public void AScreenshotThatCannotBeSavedFailsTheRun()
    {
        using var dir = new TempDir();
        var blocker = Path.Combine(dir.Path, "blocker");
        File.WriteAllText(blocker, "a file where the folder should be");
        var log = Path.Combine(dir.Path, "run.log");
        var (code, output) = ProgramRunner.Run(dir.Path, TimeSpan.FromSeconds(120),
            "--screenshot", Path.Combine(blocker, "shot.png"), "--frames", "2", "--log", log);
        var logText = File.Exists(log) ? File.ReadAllText(log) : "(no log)";
        Assert.True(code == Program.ExitFailed, $"exit code {code}\n{output}\n{logText}");
        Assert.Contains("Could not save the screenshot", logText);
        // The reason is said where the one who ran it looks, not only in the log.
        Assert.Contains(output.Split('\n'), l => l.StartsWith("FossilFury: could not save the screenshot to ") && l.Contains("blocker"));
    }

    [Fact]
    public void WithoutADisplayTheProgramSaysSoInsteadOfCrashing()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        var log = Path.Combine(dir.Path, "run.log");
        var (code, output) = ProgramRunner.Run(dir.Path, TimeSpan.FromSeconds(120), withDisplay: false, "--frames", "2", "--log", log);
        Assert.True(code == Program.ExitFailed, $"exit code {code}\n{output}");
        Assert.Contains("no X display", output);
        Assert.Contains("Stopped", File.ReadAllText(log));
    }
}
