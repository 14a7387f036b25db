using System.Diagnostics;
using FossilFury.Game.Content;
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

    private static string? FindDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return "";
        if (OperatingSystem.IsWindows()) return "";
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "xvfb-run"))) return "xvfb-run";
        return null;
    }

    /// <summary>Runs the game program (built next to the tests) as a child process and waits for it.</summary>
    public static (int code, string output) Run(string homeFolder, TimeSpan timeout, params string[] args)
        => Run(homeFolder, timeout, withDisplay: true, args);

    public static (int code, string output) Run(string homeFolder, TimeSpan timeout, bool withDisplay, params string[] args)
    {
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
        else if (Display == "xvfb-run")
        {
            psi.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", dotnet }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = dotnet;
        psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Keep the child's logs, crash notices and saved progress out of the user's folders.
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(homeFolder, "state");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(homeFolder, "data");

        using var process = Process.Start(psi)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the program did not exit within {timeout.TotalSeconds} s");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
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
