using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using FossilFury.Engine;

namespace FossilFury.Desktop.Hosting;

/// <summary>
/// Where start-up time goes, from the process's start to the first frame on screen, and how long the game's own
/// work of each frame takes (input, world, drawing commands; not the wait for the screen). The log gets the
/// start-up line; with <see cref="ReportVariable"/> set, stdout gets figures a benchmark can read.
/// </summary>
internal sealed partial class StartupTimes
{
    /// <summary>Set (to anything) to print "startup-ms ..." and "frame-work-ms ..." lines on stdout.</summary>
    public const string ReportVariable = "FOSSILFURY_STARTUP_REPORT";

    private readonly Stopwatch watch = Stopwatch.StartNew();
    private readonly double beforeMain;
    private readonly List<(string phase, double at)> marks = new();
    private readonly TextWriter? report;
    private double[] frameWork = [];
    private double[] frameCpu = [];
    private int frames;

    public StartupTimes(TextWriter stdout)
    {
        try
        {
            beforeMain = Math.Max(0, (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds);
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            beforeMain = 0;
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ReportVariable))) report = stdout;
    }

    /// <summary>Milliseconds since the process started.</summary>
    public double Now => beforeMain + watch.Elapsed.TotalMilliseconds;

    public void Mark(string phase) => marks.Add((phase, Now));

    /// <summary>Keeps the game-work time of up to <paramref name="count"/> frames (only when reporting).</summary>
    public void ExpectFrames(int count)
    {
        if (report == null || count <= 0) return;
        frameWork = new double[Math.Min(count, DesktopOptions.MaxFrames)];
        frameCpu = new double[frameWork.Length];
    }

    /// <summary>True when figures are reported; only then is the thread's processor time read.</summary>
    public bool Reporting => report != null;

    /// <summary>
    /// One frame's game work: <paramref name="ms"/> on the clock, and <paramref name="cpuMs"/> of this thread's
    /// processor time, which leaves out the waits of a busy machine (another process on our core).
    /// </summary>
    public void FrameWork(double ms, double cpuMs)
    {
        if (frames < frameWork.Length)
        {
            frameWork[frames] = ms;
            frameCpu[frames] = cpuMs;
        }
        frames++;
    }

    /// <summary>This thread's processor time in milliseconds (Linux; 0 elsewhere).</summary>
    public static unsafe double ThreadCpuMilliseconds()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        long* ts = stackalloc long[2];
        // CLOCK_THREAD_CPUTIME_ID
        return clock_gettime(3, ts) == 0 ? ts[0] * 1000.0 + ts[1] / 1e6 : 0;
    }

    [LibraryImport("libc", SetLastError = false)]
    private static unsafe partial int clock_gettime(int clock, long* timespec);

    /// <summary>Call once the first frame is presented.</summary>
    public void FirstFrame(Log log)
    {
        double total = Now;
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"Start-up: first frame on screen {total:0} ms after the process started (runtime {beforeMain:0}");
        double last = beforeMain;
        foreach (var (phase, at) in marks)
        {
            sb.Append(CultureInfo.InvariantCulture, $", {phase} {at - last:0}");
            last = at;
        }
        sb.Append(CultureInfo.InvariantCulture, $", first frame {total - last:0} ms)");
        log.Info(sb.ToString());
        report?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup-ms {total:0.0}"));
    }

    /// <summary>Call at the end of the run: the longest frames of game work, for the benchmark.</summary>
    public void Finish()
    {
        if (report == null || frames == 0) return;
        int n = Math.Min(frames, frameWork.Length);
        Report("frame-work-ms", frameWork, n);
        Report("frame-work-cpu-ms", frameCpu, n);
    }

    private void Report(string name, double[] all, int n)
    {
        // The first frame is start-up (measured above); the rest are the game's frames.
        var rest = all.AsSpan(1, Math.Max(0, n - 1)).ToArray();
        if (rest.Length == 0) return;
        int worst = 0;
        for (int i = 1; i < rest.Length; i++) if (rest[i] > rest[worst]) worst = i;
        Array.Sort(rest);
        double median = rest[rest.Length / 2];
        double p99 = rest[Math.Min(rest.Length - 1, (int)Math.Ceiling(rest.Length * 0.99) - 1)];
        report!.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name} median {median:0.000} p99 {p99:0.000} max {rest[^1]:0.000} at-frame {worst + 2}"));
    }
}
