/*
 * Covers the desktop command line from raw arguments to their effect. Most tests call
 * DesktopOptions.TryParse, which returns either options and a null error, or null and a reason.
 * Two go a step further and pass the parsed options to Program, to see which duel or LAN settings
 * come out. The last three run Program.Run itself through the RunProgram helper and check the exit
 * code together with what lands on each output stream.
 */
using FossilFury.Game.Scenes.NetDuel;
using FossilFury.Engine;

namespace FossilFury.Desktop.Tests.Options;

public class DesktopOptionsTests
{
    [Fact]
    public void NoArgumentsGiveAPlainWindowedStart()
    {
        var o = DesktopOptions.TryParse([], out var error);
        Assert.Null(error);
        Assert.Equal(new DesktopOptions(), o);
        // With neither --frames nor --screenshot given, the frame count is 0.
        Assert.Equal(0, o!.FramesToRun);
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        // Passed as an array because the screenshot path holds a space, which splitting a string
        // would break. The -7 also shows that a value may start with a single dash.
        var o = DesktopOptions.TryParse(
            ["--profile", "p2", "--fullscreen", "--scene", "Menu", "--screenshot", "/tmp/a b/x.png", "--frames", "30",
             "--log", "run.log", "--seed", "-7", "--fps", "144", "--mute", "--fight-log", "fights.jsonl"], out var error);
        Assert.Null(error);
        // The comparison is by value over the whole object, so an option that ended up in the
        // wrong property fails here too.
        Assert.Equal(new DesktopOptions
        {
            Profile = "p2", Window = WindowMode.Fullscreen, Scene = "Menu", ScreenshotPath = "/tmp/a b/x.png", Frames = 30,
            LogPath = "run.log", Seed = -7, Fps = 144, Mute = true, FightLogPath = "fights.jsonl",
        }, o);
    }

    [Theory]
    [InlineData("--net-host 7777 --net-ai", NetDuelRole.Host, "7777", "127.0.0.1", "0.0.0.0", true)]
    [InlineData("--net-join 127.0.0.9:47000", NetDuelRole.Join, "47000", "127.0.0.9", "", false)]
    [InlineData("--net-watch 127.0.0.9:47000", NetDuelRole.Watch, "47000", "127.0.0.9", "", false)]
    public void The_duel_flags_become_the_duels_set_up(string args, NetDuelRole role, string port, string address, string listen, bool computer)
    {
        // Splitting on spaces works only because none of these values contains one.
        var o = DesktopOptions.TryParse(args.Split(' '), out var error);
        Assert.Null(error);
        var world = new FossilFury.Engine.World(new FossilFury.Engine.WorldOptions());
        Program.NetDuelFrom(o!, world, seed: 4);
        var setup = NetDuelSetup.Of(world);
        Assert.Equal((role, port, address, listen, computer), (setup.role, setup.port, setup.address, setup.listenAddress, setup.computerPlays));
        // The computer's choice comes from the seed; a player's is the saved one.
        Assert.Equal(computer, setup.character != null);
        // ToString must give back the same flags in the same order, so the printed form can be
        // parsed again.
        Assert.Equal(args, o!.ToString());
    }

    [Fact]
    public void TheLanDuelsAddressesAndPortsBecomeItsSettings()
    {
        // The address list is one argument with a space after its comma; the parser has to trim
        // each entry.
        var o = DesktopOptions.TryParse(
            ["--discovery-port", "28888", "--scan-to", "127.0.0.3", "--lan-addresses", "127.0.0.2, 127.0.1.2", "--game-port", "27777", "--lan-room"],
            out var error);
        Assert.Null(error);
        var lan = Program.LanSettingsFrom(o!);
        Assert.Equal(28888, lan.discoveryPort);
        Assert.Equal("127.0.0.3", lan.scanTo.ToString());
        Assert.Equal(["127.0.0.2", "127.0.1.2"], lan.ownAddresses!);
        Assert.Equal("127.0.0.2", lan.ListenAddress.ToString());
        Assert.Equal("27777", lan.gamePort);
        Assert.True(lan.openRoomAtStart);
        // Printed without the space, so the list stays a single argument when the text is split
        // again.
        Assert.Contains("--lan-addresses 127.0.0.2,127.0.1.2", o!.ToString());

        // Nothing given: the game's own defaults.
        var plain = Program.LanSettingsFrom(new DesktopOptions());
        Assert.Equal((8888, "255.255.255.255", "7777", null, "0.0.0.0"),
            (plain.discoveryPort, plain.scanTo.ToString(), plain.gamePort, plain.ownAddresses, plain.ListenAddress.ToString()));
    }

    [Theory]
    [InlineData("--fps=30", 30)]
    [InlineData("--fps 1", 1)]
    [InlineData("--fps 1000", 1000)]
    public void ValuesMayFollowAnEqualsSign(string args, int fps)
    {
        // The form with the equals sign stays one argument after the split, while the others
        // become two. 1 is the lowest rate accepted, since the refusal cases below include 0.
        var o = DesktopOptions.TryParse(args.Split(' '), out var error);
        Assert.Null(error);
        Assert.Equal(fps, o!.Fps);
    }

    [Fact]
    public void AScreenshotWithoutFramesTakesItsPictureAfterSixty()
    {
        var o = DesktopOptions.TryParse(["--screenshot", "x.png"], out _)!;
        // An explicit --frames wins over the screenshot default, as the 5 on the next line shows.
        Assert.Equal(DesktopOptions.DefaultScreenshotFrames, o.FramesToRun);
        Assert.Equal(5, DesktopOptions.TryParse(["--screenshot", "x.png", "--frames", "5"], out _)!.FramesToRun);
    }

    /// <summary>
    /// Some cases sit on a boundary. A value starting with two dashes counts as missing, so "--log
    /// --fps 30" is refused although -1 is read as a number. The long profile name has 33
    /// characters (26 letters and 7 digits). The seed 99999999999 exceeds a 32-bit integer and is
    /// reported as not a whole number rather than out of range, while port 99999 parses and then
    /// fails the range check.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("extra", "unexpected argument 'extra'")]
    [InlineData("--fps", "--fps needs a value")]
    [InlineData("--log --fps 30", "--log needs a value")]
    [InlineData("--fps abc", "'abc' is not a whole number")]
    [InlineData("--fps 0", "out of range")]
    [InlineData("--fps 2.5", "not a whole number")]
    [InlineData("--frames -1", "out of range")]
    [InlineData("--seed 99999999999", "not a whole number")]
    [InlineData("--profile ../evil", "not a profile name")]
    [InlineData("--profile a/b", "not a profile name")]
    [InlineData("--profile abcdefghijklmnopqrstuvwxyz0123456", "not a profile name")]
    [InlineData("--windowed --fullscreen", "exclude each other")]
    [InlineData("--fps 30 --fps 60", "--fps is given twice")]
    [InlineData("--help=yes", "--help takes no value")]
    [InlineData("--scene=", "--scene needs a scene name")]
    [InlineData("--discovery-port 0", "out of range")]
    [InlineData("--game-port 70000", "out of range")]
    [InlineData("--scan-to 10.1", "not an IPv4 address")]
    [InlineData("--scan-to ::1", "not an IPv4 address")]
    [InlineData("--lan-addresses 127.0.0.2,nope", "'nope' is not a list of IPv4 addresses")]
    [InlineData("--lan-room=1", "--lan-room takes no value")]
    [InlineData("--net-host 0", "out of range")]
    [InlineData("--net-join 127.0.0.1", "is not ADDRESS:PORT")]
    [InlineData("--net-join host:7777", "is not ADDRESS:PORT")]
    [InlineData("--net-join 127.0.0.1:99999", "out of range")]
    [InlineData("--net-host 7777 --net-join 127.0.0.1:7777", "exclude each other")]
    [InlineData("--net-join 127.0.0.1:7777 --net-watch 127.0.0.1:7777", "exclude each other")]
    [InlineData("--net-watch 127.0.0.1:7777 --net-ai", "a watcher plays no side")]
    [InlineData("--net-watch 127.0.0.1", "is not ADDRESS:PORT")]
    [InlineData("--net-ai", "--net-ai needs --net-host")]
    public void BadCommandLinesAreRefusedWithAReason(string args, string expected)
    {
        var o = DesktopOptions.TryParse(args.Split(' '), out var error);
        Assert.Null(o);
        // Only a fragment of the message is matched, so the wording around it can change freely.
        Assert.Contains(expected, error);
    }

    [Fact]
    public void HelpPrintsTheUsageAndSucceeds()
    {
        var (code, stdout, stderr) = RunProgram("--help");
        Assert.Equal(Program.ExitOk, code);
        Assert.Contains("--screenshot FILE", stdout);
        Assert.Equal("", stderr);
    }

    [Fact]
    public void ABadCommandLinePrintsTheUsageToStandardErrorAndFails()
    {
        var (code, stdout, stderr) = RunProgram("--nope");
        Assert.Equal(Program.ExitUsage, code);
        // Standard output stays empty on failure, so the usage text goes to a different stream
        // than it does for --help.
        Assert.Equal("", stdout);
        Assert.Contains("unknown option '--nope'", stderr);
        Assert.Contains("Usage:", stderr);
    }

    [Fact]
    public void AnUnknownSceneIsAClearErrorBeforeAnyWindowOpens()
    {
        // The log needs its own folder here, because RunProgram disposes the one it creates before
        // returning and the log is read after that.
        using var dir = new TempDir();
        var log = Path.Combine(dir.Path, "run.log");
        var (code, _, stderr) = RunProgram("--scene", "NoSuchScene", "--log", log);
        Assert.Equal(Program.ExitUsage, code);
        Assert.Contains("unknown scene 'NoSuchScene'", stderr);
        // The same error must reach the log file as well as standard error, and be fully written
        // by the time Run returns.
        Assert.Contains("unknown scene 'NoSuchScene'", File.ReadAllText(log));
    }

    /// <summary>
    /// Runs the program in process, with string writers in place of the console and with data and
    /// state folders under a temporary directory. Only suitable for arguments that end before a
    /// window opens, since the call blocks until Run returns.
    /// </summary>
    private static (int code, string stdout, string stderr) RunProgram(params string[] args)
    {
        using var dir = new TempDir();
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var folders = new PlatformFolders(Path.Combine(dir.Path, "data"), Path.Combine(dir.Path, "state"));
        int code = Program.Run(args, stdout, stderr, folders);
        return (code, stdout.ToString(), stderr.ToString());
    }
}
