using FossilFury.Engine;

namespace FossilFury.Engine.Tests.Hosting;

public class LogFileTests
{
    [Fact]
    public void AFileThatStopsTakingWritesIsGivenUpOnceAndNeverThrows()
    {
        // /dev/full takes the open and refuses every write, as a full disk does.
        if (!File.Exists("/dev/full")) return;
        var told = new List<string>();
        var log = new Log();
        log.ForwardToFile("/dev/full", told.Add);

        log.Info("first");
        log.Info("second");
        log.Dispose();

        var message = Assert.Single(told);
        Assert.Contains("/dev/full", message);
        Assert.Equal(message, log.FileFailure);
        // The lines are still kept for crash reports and tests.
        Assert.True(log.Contains("second"));
    }
}
