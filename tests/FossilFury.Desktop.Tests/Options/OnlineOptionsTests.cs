/*
 * Checks how DesktopOptions.TryParse reads the online-play switches. One theory feeds it accepted
 * command lines and compares the parsed values; the other feeds it bad ones and looks for the
 * reason in the error text.
 */
namespace FossilFury.Desktop.Tests.Options;

public class OnlineOptionsTests
{
    [Theory]
    [InlineData("--services http://127.0.0.1:5080 --online-host", "http://127.0.0.1:5080", true, null)]
    [InlineData("--online-join abc123 --net-ai", null, false, "ABC123")]
    [InlineData("--services=https://fossil.example/ --online-join=QW3RTY", "https://fossil.example/", false, "QW3RTY")]
    public void The_online_options_are_read(string args, string? services, bool host, string? join)
    {
        var o = DesktopOptions.TryParse(args.Split(' '), out var error);
        Assert.Null(error);
        Assert.Equal((services, host, join), (o!.ServicesAddress, o.OnlineHost, o.OnlineJoin));
        // Round trip: ToString must write a command line that parses back to an equal value, so
        // "abc123", held as "ABC123", has to survive a second parse unchanged.
        Assert.Equal(o, DesktopOptions.TryParse(o.ToString().Split(' '), out _));
    }

    [Theory]
    [InlineData("--services ftp://127.0.0.1/", "not an http or https address")]
    [InlineData("--services localhost:5080", "not an http or https address")]
    [InlineData("--online-join AB", "not a lobby code")]
    [InlineData("--online-join AB-12;", "not a lobby code")]
    [InlineData("--online-host --online-join ABC123", "exclude each other")]
    [InlineData("--online-host=1", "takes no value")]
    [InlineData("--online-host --net-join 127.0.0.1:7777", "exclude each other")]
    [InlineData("--net-ai", "--online-host or --online-join")]
    public void Bad_online_options_are_refused_with_a_reason(string args, string expected)
    {
        // A refusal is a null result plus a message, of which only a fragment is pinned.
        Assert.Null(DesktopOptions.TryParse(args.Split(' '), out var error));
        Assert.Contains(expected, error);
    }
}
