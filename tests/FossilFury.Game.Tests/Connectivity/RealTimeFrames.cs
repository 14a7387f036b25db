using System.Diagnostics;
using FossilFury.Engine;

namespace FossilFury.Game.Tests.Connectivity;

/// <summary>
/// Frames of a headless world that advance game time by the real time that passed (at most 0.1 s), as a window
/// would, so services and threads see their real rates; and the wait for a condition over such frames.
/// </summary>
internal sealed class RealTimeFrames(HeadlessHost host)
{
    readonly Stopwatch clock = Stopwatch.StartNew();
    double lastStep;

    public void Step()
    {
        double now = clock.Elapsed.TotalSeconds;
        float dt = (float)Math.Clamp(now - lastStep, 0.001, 0.1);
        lastStep = now;
        host.Step(dt);
        Thread.Sleep(2);
    }

    /// <summary>Runs <paramref name="step"/> until the condition holds; fails with what was awaited and <paramref name="why"/>.</summary>
    public static void Until(Func<bool> condition, string what, double seconds, Action step, Func<string> why)
    {
        var limit = Stopwatch.StartNew();
        while (!condition())
        {
            if (limit.Elapsed.TotalSeconds > seconds) throw new Xunit.Sdk.XunitException($"Timed out waiting for {what}. {why()}");
            step();
        }
    }
}
