using System.Globalization;
using System.Numerics;
using FossilFury.Desktop.Rendering;
using RlColor = Raylib_cs.Color;

namespace FossilFury.Desktop.Hosting;

/// <summary>
/// What each rendered frame cost, for the render benchmark: the main thread's processor time for the whole frame
/// (world, drawing, presenting), draws, flushes, texture changes, quads, pixels filled and bytes allocated, then
/// the run's peak memory and what the measured frames left held. One frame's quads are written out for the
/// benchmark's bare raylib program to draw the same. Only when <see cref="Variable"/> names a folder.
/// </summary>
internal sealed class RenderReport
{
    /// <summary>A folder: the report's quads go there, its figures to stdout.</summary>
    public const string Variable = "FOSSILFURY_RENDER_REPORT";

    /// <summary>Frames before measuring starts: the scene settles, the code is compiled.</summary>
    public const int SkipFrames = 120;

    /// <summary>Nor before this much time of the scene has passed: a fight's count-in is over, the fighting is on.</summary>
    public const double SkipSeconds = 4.0;

    /// <summary>Frames measured at most: a fight is measured while it is on, not after the last fighter fell.</summary>
    public const int MeasuredFrames = 300;

    private readonly string folder;
    private readonly TextWriter stdout;
    // Sized for the run at its start: the report must not allocate while it measures.
    private List<double> cpu = new(), draws = new(), flushes = new(), textures = new(), quads = new(), pixels = new(), bytes = new();
    private readonly List<QuadBatch.Recorded> dump = new();
    private long heldAtStart;
    private int frame, dumpFrame, firstMeasured = int.MaxValue;
    private double cpuStart;
    private long allocStart;

    private RenderReport(string folder, TextWriter stdout)
    {
        this.folder = folder;
        this.stdout = stdout;
    }

    public static RenderReport? FromEnvironment(TextWriter stdout)
    {
        var folder = Environment.GetEnvironmentVariable(Variable);
        return string.IsNullOrEmpty(folder) ? null : new RenderReport(folder, stdout);
    }

    /// <summary>Sizes the report for the run.</summary>
    public void Expect(int frames)
    {
        int n = Math.Max(16, Math.Min(frames, MeasuredFrames));
        cpu = new(n); draws = new(n); flushes = new(n); textures = new(n); quads = new(n); pixels = new(n); bytes = new(n);
        dump.Capacity = 4096;
    }

    /// <summary>All frames measured: the run can end.</summary>
    public bool IsComplete => cpu.Count >= MeasuredFrames;

    private bool Measuring => frame >= firstMeasured && frame < firstMeasured + MeasuredFrames;

    /// <summary>Before a frame, <paramref name="sceneSeconds"/> into the scene; returns the recorder to hand the
    /// batch for this frame (or null): the quads of the middle measured frame are written out.</summary>
    public List<QuadBatch.Recorded>? BeginFrame(double sceneSeconds)
    {
        frame++;
        if (firstMeasured == int.MaxValue && frame > SkipFrames && sceneSeconds >= SkipSeconds)
        {
            firstMeasured = frame;
            dumpFrame = frame + MeasuredFrames / 2;
            heldAtStart = GC.GetTotalMemory(forceFullCollection: true);
        }
        cpuStart = StartupTimes.ThreadCpuMilliseconds();
        allocStart = GC.GetAllocatedBytesForCurrentThread();
        return frame == dumpFrame ? dump : null;
    }

    /// <summary>After a frame was presented.</summary>
    public void EndFrame(in DrawStats stats)
    {
        if (!Measuring) return;
        cpu.Add(StartupTimes.ThreadCpuMilliseconds() - cpuStart);
        bytes.Add(GC.GetAllocatedBytesForCurrentThread() - allocStart);
        draws.Add(stats.drawCalls);
        flushes.Add(stats.flushes);
        textures.Add(stats.textureChanges);
        quads.Add(stats.quads);
        pixels.Add(stats.pixels);
        if (cpu.Count == MeasuredFrames) heldAfter = GC.GetTotalMemory(forceFullCollection: true);
    }

    private long heldAfter;

    /// <summary>At the end of the run: the figures on stdout, the quads into the folder.</summary>
    public void Finish(IReadOnlyList<(uint id, int width, int height)> pages, float windowWidth, float windowHeight)
    {
        if (cpu.Count == 0)
        {
            stdout.WriteLine($"render-nothing-measured the run ended before {SkipSeconds} s of the scene and {SkipFrames} frames had passed");
            return;
        }
        if (heldAfter == 0) heldAfter = GC.GetTotalMemory(forceFullCollection: true);
        long held = heldAfter - heldAtStart;
        Line("render-cpu-ms", cpu);
        Line("render-draws", draws);
        Line("render-flushes", flushes);
        Line("render-texture-changes", textures);
        Line("render-quads", quads);
        Line("render-pixels", pixels);
        Line("render-alloc-bytes", bytes);
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"render-held-bytes-per-frame {held / (double)cpu.Count:0.0}"));
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"render-peak-mib {PeakMiB():0.0}"));
        var gc = GC.GetGCMemoryInfo();
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"render-managed-mib allocated {GC.GetTotalAllocatedBytes() / 1048576.0:0.0} committed {gc.TotalCommittedBytes / 1048576.0:0.0} heap {gc.HeapSizeBytes / 1048576.0:0.0}"));
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"render-window {windowWidth:0} {windowHeight:0}"));
        try
        {
            Directory.CreateDirectory(folder);
            using var w = new BinaryWriter(File.Create(Path.Combine(folder, "quads.bin")));
            w.Write(pages.Count);
            foreach (var (id, width, height) in pages) { w.Write(id); w.Write(width); w.Write(height); }
            w.Write(dump.Count);
            foreach (var q in dump)
            {
                w.Write(q.texture);
                foreach (var p in new[] { q.tl, q.bl, q.br, q.tr }) { w.Write(p.X); w.Write(p.Y); }
                w.Write(q.u0); w.Write(q.v0); w.Write(q.u1); w.Write(q.v1);
                w.Write(q.color.R); w.Write(q.color.G); w.Write(q.color.B); w.Write(q.color.A);
            }
            stdout.WriteLine($"render-quads-file {Path.Combine(folder, "quads.bin")}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stdout.WriteLine($"render-quads-file-failed {ex.Message}");
        }
    }

    private void Line(string name, List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        double median = sorted[sorted.Length / 2];
        double p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} median {median:0.###} p99 {p99:0.###} mean {values.Average():0.###} frames {values.Count}"));
    }

    /// <summary>The process's peak resident memory (Linux), in MiB; 0 where unknown.</summary>
    public static double PeakMiB()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException) { }
        return 0;
    }
}
