/*
 * Checks how a run gets its log file and how a crash is passed on to the next run. RunLogs.Start
 * ties a Log to a file, prunes old run files and warns of a crash report left behind;
 * WriteCrashReport leaves that report. The tests pass in a fixed clock, so file names are
 * predictable, and a temporary folder for each test. A Log is disposed before its file is read, so
 * that its lines are on disk.
 */
using FossilFury.Desktop.Hosting;
using FossilFury.Engine;

namespace FossilFury.Desktop.Tests.Hosting;

public class RunLogsTests
{
    private static readonly DateTime Now = new(2026, 3, 4, 5, 6, 7);

    [Fact]
    public void EachRunWritesItsOwnFileAndOnlyTheLastTenAreKept()
    {
        using var dir = new TempDir();
        var paths = new List<string>();
        // Twelve runs against a limit of ten: the two oldest files must go.
        for (int i = 0; i < 12; i++)
        {
            using var log = new Log();
            var logs = RunLogs.Start(log, dir.Path, null, Now.AddMinutes(i));
            log.Info($"run {i}");
            paths.Add(logs.LogPath);
            // Later runs must look newer even on file systems with coarse times.
            File.SetLastWriteTimeUtc(logs.LogPath, DateTime.UtcNow.AddMinutes(i - 20));
        }
        // The name comes from the time passed to Start, to the second, so ordinal name order is
        // also time order here.
        Assert.Equal(Path.Combine(dir.Path, "run-20260304-050607.log"), paths[0]);
        var left = Directory.GetFiles(dir.Path, "run-*.log").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(RunLogs.KeepRuns, left.Length);
        Assert.Equal(paths.Skip(2).Order(StringComparer.Ordinal), left);
        Assert.Contains("run 11", File.ReadAllText(paths[11]));
    }

    [Fact]
    public void TwoRunsStartedInOneSecondDoNotShareAFile()
    {
        using var dir = new TempDir();
        using var a = new Log();
        using var b = new Log();
        var first = RunLogs.Start(a, dir.Path, null, Now).LogPath;
        // The same time would give the same name, so Start has to pick another one for the second
        // run.
        var second = RunLogs.Start(b, dir.Path, null, Now).LogPath;
        Assert.NotEqual(first, second);
        a.Info("from a");
        b.Info("from b");
        a.Dispose();
        b.Dispose();
        Assert.DoesNotContain("from b", File.ReadAllText(first));
        Assert.Contains("from b", File.ReadAllText(second));
    }

    [Fact]
    public void TheLogOptionChoosesTheFile()
    {
        using var dir = new TempDir();
        // The folder "sub" does not exist yet, so Start has to create it.
        var chosen = Path.Combine(dir.Path, "sub", "mine.log");
        using var log = new Log();
        var logs = RunLogs.Start(log, Path.Combine(dir.Path, "logs"), chosen, Now);
        log.Info("hello");
        log.Dispose();
        Assert.Equal(chosen, logs.LogPath);
        Assert.Contains("hello", File.ReadAllText(chosen));
        // GetFiles throws if the folder is missing, so this also requires Start to create the
        // usual log folder, though no run file goes there.
        Assert.Empty(Directory.GetFiles(Path.Combine(dir.Path, "logs"), "run-*.log"));
    }

    [Fact]
    public void ACrashLeavesAReportThatTheNextStartNamesOnce()
    {
        using var dir = new TempDir();
        string report;
        using (var log = new Log())
        {
            var logs = RunLogs.Start(log, dir.Path, null, Now);
            for (int i = 0; i < 250; i++) log.Info($"line {i}");
            Exception ex;
            // Thrown and caught rather than just constructed, so the exception carries a stack
            // trace as in a real crash.
            try { throw new InvalidOperationException("boom"); }
            catch (InvalidOperationException e) { ex = e; }
            report = logs.WriteCrashReport(ex, log, ["Renderer: llvmpipe"], Now)!;
        }
        var text = File.ReadAllText(report);
        Assert.Contains("Version: ", text);
        Assert.Contains("OS: ", text);
        Assert.Contains(".NET: ", text);
        Assert.Contains("GPU: Renderer: llvmpipe", text);
        Assert.Contains("InvalidOperationException: boom", text);
        Assert.Contains("line 249", text);
        Assert.Contains("line 50", text);
        Assert.DoesNotContain("line 49\n", text.Replace("\r\n", "\n"));

        using (var next = new Log())
        {
            RunLogs.Start(next, dir.Path, null, Now.AddMinutes(1));
            Assert.True(next.Contains($"Previous run crashed: report at {report}", LogLevel.Warning));
        }
        // The second start already named the report, so the third must stay quiet even if the
        // report is still there.
        using (var third = new Log())
        {
            RunLogs.Start(third, dir.Path, null, Now.AddMinutes(2));
            Assert.False(third.Contains("Previous run crashed"));
        }
    }
}
