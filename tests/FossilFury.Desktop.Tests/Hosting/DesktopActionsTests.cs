/*
 * Checks that TryOpen refuses an address that is not http or https by returning false and logging
 * a warning, whether it has another scheme, looks like a command-line option or is plain text.
 */
using FossilFury.Desktop.Hosting;
using FossilFury.Engine;

namespace FossilFury.Desktop.Tests.Hosting;

public class DesktopActionsTests
{
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("not an address")]
    [InlineData("")]
    public void Only_web_addresses_are_handed_to_the_browser(string url)
    {
        using var log = new Log();
        Assert.False(DesktopActions.TryOpen(url, log));
        Assert.True(log.Contains("only http and https addresses are opened", LogLevel.Warning));
    }
}
