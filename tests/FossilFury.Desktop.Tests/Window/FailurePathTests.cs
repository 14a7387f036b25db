namespace FossilFury.Desktop.Tests.Window;

/// <summary>
/// The program started as a player would, on machines and folders where something is wrong: each failure is one
/// clear line on stderr and the exit code says it, never a crash of the process.
/// </summary>
public class FailurePathTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    public static TheoryData<string, string, string, string> BrokenDisplays => new()
    {
        // name, virtual server arguments ("-" for no server at all), environment "NAME=VALUE", expected words
        { "unreachable display", "-", "DISPLAY=:4711", "cannot reach the X display ':4711'" },
        { "no GLX on the display", "-extension GLX", "", "has no OpenGL (GLX)" },
        { "driver below OpenGL 3.3", "", "MESA_GL_VERSION_OVERRIDE=2.1", "cannot give OpenGL 3.3" },
    };

    [Theory]
    [MemberData(nameof(BrokenDisplays))]
    public void ADisplayTheGameCannotUseIsSaidInOneLine(string name, string serverArgs, string env, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        bool ownServer = serverArgs != "-";
        if (ownServer && !ProgramRunner.HasXvfbRun) return;
        if (!ownServer && File.Exists("/tmp/.X11-unix/X4711")) return;
        using var dir = new TempDir();
        var log = Path.Combine(dir.Path, "run.log");
        var environment = env.Length == 0 ? [] : new List<(string, string?)> { (env[..env.IndexOf('=')], env[(env.IndexOf('=') + 1)..]) };
        var run = ProgramRunner.Run(new RunSetup(dir.Path)
        {
            WithDisplay = ownServer,
            OwnServer = ownServer,
            ServerArgs = ownServer ? serverArgs : "",
            Environment = environment,
        }, Timeout, "--frames", "2", "--mute", "--log", log);

        // xvfb-run may replace the code when it cannot clean up its own server's files (seen on loaded machines).
        bool serverLeftovers = ownServer && run.Stderr.Contains("xvfb-run: error: problem while cleaning up");
        Assert.True(run.Code == Program.ExitFailed || (serverLeftovers && run.Code is not (134 or 139)), $"{name}: exit code {run.Code}\n{run.Output}");
        var line = Assert.Single(run.Messages, l => !l.StartsWith("xvfb-run:"));
        Assert.StartsWith("FossilFury: could not open a window: ", line);
        Assert.Contains(expected, line);
        Assert.Contains("Stopped", File.ReadAllText(log));
    }

    [WindowFact]
    public void ALogThatCannotBeWrittenIsSaidOnceAndTheRunStillEnds()
    {
        if (!File.Exists("/dev/full")) return;
        using var dir = new TempDir();
        var run = ProgramRunner.Run(dir.Path, Timeout, "--frames", "3", "--mute", "--log", "/dev/full");

        // Not an abort at exit: the run ends on its own, and says the log it was asked for is missing.
        Assert.True(run.Code == Program.ExitFailed, $"exit code {run.Code}\n{run.Output}");
        var line = Assert.Single(run.Messages);
        Assert.StartsWith("FossilFury: the log file '/dev/full' cannot be written", line);
    }

    [WindowFact]
    public void ADataFolderThatCannotBeUsedIsSaidOnStderrAndOnScreen()
    {
        using var dir = new TempDir();
        var blocked = Path.Combine(dir.Path, "blocked");
        Directory.CreateDirectory(blocked);
        File.WriteAllText(Path.Combine(blocked, "FossilFury"), "a file where the game's data folder should be");
        var log = Path.Combine(dir.Path, "run.log");
        var run = ProgramRunner.Run(new RunSetup(dir.Path) { Environment = [("XDG_DATA_HOME", blocked)] }, Timeout,
            "--frames", "5", "--mute", "--log", log);

        var logText = File.ReadAllText(log);
        // The game still runs, with progress in memory, as it should; it just may not keep quiet about it.
        Assert.True(run.Code == Program.ExitOk, $"exit code {run.Code}\n{run.Output}\n{logText}");
        var line = Assert.Single(run.Messages);
        Assert.StartsWith("FossilFury: Progress will not be saved this run", line);
        Assert.Contains("On screen: Progress will not be saved this run", logText);
    }

    [WindowFact]
    public void ACrashReportOfTheLastRunIsNamedOnStderrAndShownOnceOnScreen()
    {
        using var dir = new TempDir();
        var logs = Path.Combine(dir.Path, "state", "FossilFury", "logs");
        Directory.CreateDirectory(logs);
        var report = Path.Combine(logs, "crash-20260101-000000-1.txt");
        File.WriteAllText(report, "Fossil Fury crash report");
        File.WriteAllText(Path.Combine(logs, "last-crash.txt"), report);

        var first = Path.Combine(dir.Path, "first.log");
        var run = ProgramRunner.Run(dir.Path, Timeout, "--frames", "5", "--mute", "--log", first);
        Assert.True(run.Code == Program.ExitOk, $"exit code {run.Code}\n{run.Output}");
        Assert.Equal($"FossilFury: the last run stopped on an error; its report is at {report}", Assert.Single(run.Messages));
        Assert.Contains($"On screen: The last run stopped on an error. Its report is at {report}", File.ReadAllText(first));

        var second = Path.Combine(dir.Path, "second.log");
        run = ProgramRunner.Run(dir.Path, Timeout, "--frames", "5", "--mute", "--log", second);
        Assert.Empty(run.Messages);
        Assert.DoesNotContain("On screen", File.ReadAllText(second));
    }

    [WindowFact]
    public void AMachineWithoutASoundDeviceStartsQuietly()
    {
        using var dir = new TempDir();
        foreach (var mute in new[] { false, true })
        {
            var log = Path.Combine(dir.Path, $"run-{mute}.log");
            var run = ProgramRunner.Run(dir.Path, Timeout, mute ? ["--frames", "3", "--mute", "--log", log] : ["--frames", "3", "--log", log]);
            var logText = File.ReadAllText(log);
            Assert.True(run.Code == Program.ExitOk, $"mute {mute}: exit code {run.Code}\n{run.Output}\n{logText}");
            Assert.True(run.Stderr.Trim().Length == 0, $"mute {mute}: stderr is not quiet:\n{run.Stderr}");
            var audioLines = logText.Split('\n').Where(l => l.Contains("] Audio: ")).ToArray();
            var line = Assert.Single(audioLines);
            // Muted, the sound system is not touched at all; otherwise its outcome is one line of the log.
            if (mute) Assert.Contains("muted", line);
            else Assert.True(line.Contains("device ready") || line.Contains("no audio device"), line);
        }
    }
}
