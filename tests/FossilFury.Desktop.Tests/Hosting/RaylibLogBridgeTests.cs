/*
 * Checks that raylib's trace lines reach the engine's log between Attach and Detach, and that
 * lines about the GPU are also collected in GpuInfo. The hook is process-wide, so Detach sits in a
 * finally block and the class shares the collection of the other raylib tests.
 */
using FossilFury.Desktop.Hosting;
using FossilFury.Engine;
using Raylib_cs;

namespace FossilFury.Desktop.Tests.Hosting;

[Collection(FossilFury.Desktop.Tests.Rendering.RaylibInProcess.Name)]
public class RaylibLogBridgeTests
{
    [Fact]
    public void RaylibsLinesReachTheWorldsLogAndItsGpuLinesAreKept()
    {
        var log = new Log();
        RaylibLogBridge.Attach(log);
        try
        {
            Raylib.TraceLog(TraceLogLevel.Warning, "TEST: something odd");
            Raylib.TraceLog(TraceLogLevel.Info, "    > Renderer:   Test   GPU 9000");
            Raylib.TraceLog(TraceLogLevel.Debug, "below the level raylib prints");
        }
        finally
        {
            RaylibLogBridge.Detach();
        }
        Assert.True(log.Contains("raylib: TEST: something odd", LogLevel.Warning));
        Assert.True(log.Contains("Renderer:   Test   GPU 9000", LogLevel.Info));
        Assert.False(log.Contains("below the level"));
        // The log keeps raylib's spacing, while GpuInfo drops the leading marker and squeezes runs
        // of spaces into one.
        Assert.Contains("Renderer: Test GPU 9000", RaylibLogBridge.GpuInfo);

        Raylib.TraceLog(TraceLogLevel.Warning, "TEST: after detaching");
        Assert.False(log.Contains("after detaching"));
    }
}
