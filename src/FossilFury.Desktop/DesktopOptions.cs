/*
 * Turns command-line arguments into an immutable record and can write such a record back as option
 * text. TryParse walks the arguments once: it splits off a value written after '=', refuses
 * repeats, lets NoValue or Value settle whether a value belongs there, checks it and replaces the
 * record with a changed copy. Rules between options wait until the loop is over, so their order on
 * the line does not matter. The first failure ends parsing with null and a message. A new option
 * needs a property, a case in TryParse, a line in Usage and one in ToString.
 */
using System.Globalization;
using System.Text;
using FossilFury.Engine;

namespace FossilFury.Desktop;

/// <summary>How the window starts: what the user asked for, or nothing (the default, windowed).</summary>
public enum WindowMode { Default, Windowed, Fullscreen }

/// <summary>The program's command line, parsed. Defaults are a plain windowed start of the first scene.</summary>
public sealed record DesktopOptions
{
    /// <summary>
    /// Both limits are inclusive and reach the user in the error message of Int.
    /// </summary>
    public const int MinFps = 1;
    public const int MaxFps = 1000;
    public const int MaxFrames = 1_000_000;
    /// <summary>
    /// Used only when a screenshot is asked for without a frame count; Usage repeats the number as
    /// text, so change both together.
    /// </summary>
    public const int DefaultScreenshotFrames = 60;

    /// <summary>
    /// The checks are made in TryParse, not here: a record built with an initializer holds whatever
    /// it is given.
    /// </summary>
    public string? Profile { get; init; }
    public WindowMode Window { get; init; }
    /// <summary>
    /// Only known not to be blank; whether a scene of that name exists is not checked here.
    /// </summary>
    public string? Scene { get; init; }
    /// <summary>
    /// Kept as typed, so a relative path still depends on the current directory when it is used.
    /// </summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to render before exiting; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    public string? LogPath { get; init; }
    /// <summary>Where the fights' events are written as JSON lines; null writes none.</summary>
    public string? FightLogPath { get; init; }
    /// <summary>
    /// Any int is allowed, zero and negative ones included, so only null can mean that no seed was
    /// given.
    /// </summary>
    public int? Seed { get; init; }

    /// <summary>Frame cap; null follows the monitor's refresh rate.</summary>
    public int? Fps { get; init; }

    public bool Mute { get; init; }
    public bool Help { get; init; }

    // The internet duel: the services' address (null: the embedded ones), and a scripted host or guest.
    public string? ServicesAddress { get; init; }
    public bool OnlineHost { get; init; }
    /// <summary>
    /// The lobby code in upper case, whatever case the user typed.
    /// </summary>
    public string? OnlineJoin { get; init; }
    /// <summary>
    /// Hosting and joining count alike; TryParse makes sure that at most one of them is set.
    /// </summary>
    public bool IsOnlineDuel => OnlineHost || OnlineJoin != null;

    // The local-network duel: null leaves the game's defaults (port 8888, the broadcast address, port 7777, the
    // machine's own addresses).
    public int? DiscoveryPort { get; init; }
    public System.Net.IPAddress? ScanTo { get; init; }
    /// <summary>
    /// When set by TryParse it holds at least one address, each in the form IPAddress prints.
    /// </summary>
    public IReadOnlyList<string>? LanAddresses { get; init; }
    public int? GamePort { get; init; }
    public bool LanRoom { get; init; }

    // The two-device duel started from the command line: host on a port, or join an address and port.
    public int? NetHostPort { get; init; }
    /// <summary>
    /// TryParse sets address and port together, and ToString relies on that when it reads the port.
    /// </summary>
    public string? NetJoinAddress { get; init; }
    public int? NetJoinPort { get; init; }
    /// <summary>The computer chooses and plays this device's side; the program quits when the duel is over.</summary>
    public bool NetAi { get; init; }
    /// <summary>With the join address: watch the duel instead of playing in it; the program quits when it is over.</summary>
    public bool NetWatch { get; init; }
    /// <summary>
    /// Also true for a watcher, since --net-watch fills the same join address and differs only by
    /// NetWatch.
    /// </summary>
    public bool IsNetDuel => NetHostPort != null || NetJoinAddress != null;

    /// <summary>A screenshot run without --frames takes its picture after this many frames.</summary>
    public int FramesToRun => Frames ?? (ScreenshotPath != null ? DefaultScreenshotFrames : 0);

    /// <summary>
    /// The closing quotes set the margin: their indentation is removed from every line, so a line
    /// indented less than they are does not compile.
    /// </summary>
    public static string Usage => """
        Usage: FossilFury [options]

          --profile NAME      play with the saved progress of profile NAME (letters, digits, '-', '_')
          --windowed          start in a window (the default)
          --fullscreen        start fullscreen
          --scene NAME        open scene NAME instead of the first scene
          --screenshot FILE   save a PNG of the screen after the last frame, then exit
          --frames N          render N frames, then exit (60 with --screenshot when not given)
          --log FILE          write the log to FILE instead of the state folder
          --fight-log FILE    write every fight's hits, falls, revives and results to FILE as JSON lines
          --seed N            seed of the game's random numbers
          --fps N             frame cap (default: the monitor's refresh rate)
          --mute              start with the sound off
          --services URL      the online services' address (default: built into the game, shared by every
                              game on this machine)
          --online-host       open a lobby at start, print "Join code: XXXXXX", start the duel when a guest joins
          --online-join CODE  join the online lobby with that code at start (--net-ai and --fight-log work as in
                              the direct duel)
          --discovery-port N  UDP port of LAN rooms (default 8888)
          --scan-to ADDRESS   where the LAN scan is sent (default the broadcast address 255.255.255.255)
          --lan-addresses A,B this device's own IPv4 addresses for the LAN duel (default: read from the machine)
          --game-port N       port of a LAN duel's session (default 7777)
          --lan-room          open the LAN duel screen with a room of your own open
          --net-host PORT     host a two-device duel on PORT (7777 is the game's port), on all of this machine's addresses
          --net-join ADDRESS:PORT  join the two-device duel hosted at ADDRESS:PORT
          --net-watch ADDRESS:PORT  watch the two-device duel hosted at ADDRESS:PORT; quits when it is over
          --net-ai            with --net-host or --net-join: the computer chooses and plays; quits when the duel is over
          --help              show this text

        F11 or Alt+Enter toggles fullscreen. Escape is the back key.
        """;

    /// <summary>Parses the command line; on failure <paramref name="error"/> says what is wrong and the result is null.</summary>
    public static DesktopOptions? TryParse(IReadOnlyList<string> args, out string? error)
    {
        // Each option replaces this record with a copy that differs in the properties it sets, so
        // an early return leaves no half-filled result behind.
        var o = new DesktopOptions();
        error = null;
        // Compares ordinally, as the switch does, so option names are case-sensitive and "--Mute"
        // is unknown.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits at the first '=', so "--log=a=b" gives the value "a=b". Position 2 would mean
            // an empty name: "--=x" stays whole and ends as an unknown option, as does "-h=1" with
            // its single dash.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            // Works on the name without its value, so "--fps=30 --fps 60" is a repeat. The two
            // window options share one key, which makes the second of them fail whichever comes
            // first.
            if (!seen.Add(name is "--windowed" or "--fullscreen" ? "--window-mode" : name))
            {
                error = name is "--windowed" or "--fullscreen"
                    ? "--windowed and --fullscreen exclude each other and may appear once"
                    : $"{name} is given twice";
                return null;
            }

            switch (name)
            {
                // Help does not end the parsing: a mistake elsewhere on the line still gives an
                // error instead of the help text. The three spellings are separate names to the
                // repeat check.
                case "--help" or "-h" or "-?":
                    if (!NoValue(name, inline, out error)) return null;
                    o = o with { Help = true };
                    break;
                case "--windowed":
                    if (!NoValue(name, inline, out error)) return null;
                    o = o with { Window = WindowMode.Windowed };
                    break;
                case "--fullscreen":
                    if (!NoValue(name, inline, out error)) return null;
                    o = o with { Window = WindowMode.Fullscreen };
                    break;
                case "--mute":
                    if (!NoValue(name, inline, out error)) return null;
                    o = o with { Mute = true };
                    break;
                case "--profile":
                    {
                        // Value may move i past the argument it takes, which is why i is passed by
                        // reference; the same holds in the cases below.
                        if (!Value(args, ref i, name, inline, out var v, out error)) return null;
                        if (!IsProfileName(v))
                        {
                            error = $"--profile '{v}' is not a profile name: use 1 to {PlatformFolders.MaxProfileNameLength} letters, digits, '-' or '_'";
                            return null;
                        }
                        o = o with { Profile = v };
                        break;
                    }
                case "--scene":
                    {
                        if (!Value(args, ref i, name, inline, out var v, out error)) return null;
                        // An empty value can get this far, because "--scene=" counts as having
                        // one.
                        if (string.IsNullOrWhiteSpace(v)) { error = "--scene needs a scene name"; return null; }
                        o = o with { Scene = v };
                        break;
                    }
                case "--screenshot":
                    {
                        if (!Value(args, ref i, name, inline, out var v, out error)) return null;
                        // Tests only the form of the path; whether the file can be written shows
                        // when it is used.
                        if (!IsUsablePath(v)) { error = $"--screenshot '{v}' is not a file path"; return null; }
                        o = o with { ScreenshotPath = v };
                        break;
                    }
                case "--log":
                    {
                        if (!Value(args, ref i, name, inline, out var v, out error)) return null;
                        if (!IsUsablePath(v)) { error = $"--log '{v}' is not a file path"; return null; }
                        o = o with { LogPath = v };
                        break;
                    }
                case "--fight-log":
                    {
                        if (!Value(args, ref i, name, inline, out var v, out error)) return null;
                        if (!IsUsablePath(v)) { error = $"--fight-log '{v}' is not a file path"; return null; }
                        o = o with { FightLogPath = v };
                        break;
                    }
                case "--frames":
                    {
                        if (!Value(args, ref i, name, inline, out var v, out error)) return null;
                        // The minimum of 1 keeps 0 free: in FramesToRun it can then only mean that
                        // no frame count applies.
                        if (!Int(name, v, 1, MaxFrames, out int n, out error)) return null;
                        o = o with { Frames = n };
                        break;
                    }
                case "--fps":
                    {
                        if (!Value(args, ref i, name, inline, out var v, out error)) return null;
                        if (!Int(name, v, MinFps, MaxFps, out int n, out error)) return null;
                        o = o with { Fps = n };
                        break;
                    }
                case "--seed":
                    {
                        if (!Value(args, ref i, name, inline, out var v, out error)) return null;
                        // The range is the whole of int, so only text that does not parse is
                        // refused.
                        if (!Int(name, v, int.MinValue, int.MaxValue, out int n, out error)) return null;
                        o = o with { Seed = n };
                        break;
                    }
                case "--services":
                    {
                        if (!Value(args, ref i, name, inline, out var v, out error)) return null;
                        if (!Uri.TryCreate(v, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                        {
                            error = $"--services '{v}' is not an http or https address";
                            return null;
                        }
                        // Stores the text as typed; the parsed Uri served only for the check.
                        o = o with { ServicesAddress = v };
                        break;
                    }
                case "--online-host":
                    if (!NoValue(name, inline, out error)) return null;
                    o = o with { OnlineHost = true };
                    break;
                case "--online-join":
                    {
                        if (!Value(args, ref i, name, inline, out var v, out error)) return null;
                        // Accepts 4 to 16 ASCII letters and digits; the ASCII test keeps out
                        // letters and digits of other scripts.
                        if (v.Length is < 4 or > 16 || !v.All(char.IsAsciiLetterOrDigit))
                        {
                            error = $"--online-join '{v}' is not a lobby code (letters and digits)";
                            return null;
                        }
                        // Makes the code independent of how it was typed: "ab12cd" becomes
                        // "AB12CD".
                        o = o with { OnlineJoin = v.ToUpperInvariant() };
                        break;
                    }
                case "--net-ai":
                    if (!NoValue(name, inline, out error)) return null;
                    o = o with { NetAi = true };
                    break;
                case "--net-host":
                    {
                        if (!Value(args, ref i, name, inline, out var v, out error)) return null;
                        // Port 0 is refused, although systems commonly take it to mean any free
                        // port, because the guest has to know the number.
                        if (!Int(name, v, 1, 65535, out int n, out error)) return null;
                        o = o with { NetHostPort = n };
                        break;
                    }
                // Joining and watching take the same value and differ only in the NetWatch flag.
                case "--net-join" or "--net-watch":
                    {
                        if (!Value(args, ref i, name, inline, out var v, out error)) return null;
                        int colon = v.LastIndexOf(':');
                        if (colon <= 0 || !IsIPv4(v[..colon], out var joinAddress))
                        {
                            error = $"{name} '{v}' is not ADDRESS:PORT with an IPv4 address";
                            return null;
                        }
                        // Nothing after the colon arrives here as empty text and is refused as not
                        // being a number.
                        if (!Int(name, v[(colon + 1)..], 1, 65535, out int n, out error)) return null;
                        // The repeat check sees two different names, so the clash is found here:
                        // after --net-join NetWatch is false, and a following --net-watch compares
                        // it with true. Without this the later option would silently overwrite the
                        // earlier one.
                        if (o.NetJoinAddress != null && o.NetWatch != (name == "--net-watch"))
                        {
                            error = "--net-join and --net-watch exclude each other";
                            return null;
                        }
                        o = o with { NetJoinAddress = joinAddress.ToString(), NetJoinPort = n, NetWatch = name == "--net-watch" };
                        break;
                    }
                case "--lan-room":
                    if (!NoValue(name, inline, out error)) return null;
                    o = o with { LanRoom = true };
                    break;
                case "--discovery-port" or "--game-port":
                    {
                        if (!Value(args, ref i, name, inline, out var v, out error)) return null;
                        if (!Int(name, v, 1, 65535, out int n, out error)) return null;
                        // Both options share the port check; the name decides which property
                        // receives the number.
                        o = name == "--game-port" ? o with { GamePort = n } : o with { DiscoveryPort = n };
                        break;
                    }
                case "--scan-to":
                    {
                        if (!Value(args, ref i, name, inline, out var v, out error)) return null;
                        if (!IsIPv4(v, out var address)) { error = $"--scan-to '{v}' is not an IPv4 address"; return null; }
                        o = o with { ScanTo = address };
                        break;
                    }
                case "--lan-addresses":
                    {
                        if (!Value(args, ref i, name, inline, out var v, out error)) return null;
                        var list = v.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
                        string? bad = list.FirstOrDefault(a => !IsIPv4(a, out _));
                        // The message quotes the first bad entry, or the whole value when nothing
                        // was left of it, as with a lone comma.
                        if (list.Length == 0 || bad != null) { error = $"--lan-addresses '{bad ?? v}' is not a list of IPv4 addresses"; return null; }
                        // Safe to parse again without a check because every entry has just passed
                        // IsIPv4; ToArray fixes the result instead of leaving a query that would
                        // run on each read.
                        o = o with { LanAddresses = list.Select(a => System.Net.IPAddress.Parse(a).ToString()).ToArray() };
                        break;
                    }
                default:
                    // Quotes the whole argument, value included. A stray word after a switch also
                    // ends here: in "--mute 1" the 1 is an unexpected argument.
                    error = arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'";
                    return null;
            }
        }
        // From here on only combinations are checked. The first broken rule gives the message, so
        // the order of these tests decides what the user reads.
        if (o.OnlineHost && o.OnlineJoin != null)
        {
            error = "--online-host and --online-join exclude each other";
            return null;
        }
        if (o.NetHostPort != null && o.NetJoinAddress != null)
        {
            error = "--net-host and --net-join exclude each other";
            return null;
        }
        // The pairs above have been settled, so each kind of duel has at most one role left, and
        // only the two kinds can still clash.
        if (o.IsOnlineDuel && o.IsNetDuel)
        {
            error = "the online duel (--online-host, --online-join) and the direct one (--net-host, --net-join) exclude each other";
            return null;
        }
        if (o.NetAi && o.NetWatch)
        {
            error = "--net-ai and --net-watch exclude each other: a watcher plays no side";
            return null;
        }
        if (o.NetHostPort != null && o.NetWatch)
        {
            error = "--net-host and --net-watch exclude each other";
            return null;
        }
        // The computer needs a side to play, and any of the four ways into a duel provides one;
        // watching was ruled out above.
        if (o.NetAi && !o.IsNetDuel && !o.IsOnlineDuel)
        {
            error = "--net-ai needs --net-host, --net-join, --online-host or --online-join";
            return null;
        }
        // The error is null here, because each helper clears it on success and every failure has
        // already returned.
        return o;
    }

    /// <summary>
    /// For switches. An empty value is still a value, so "--mute=" is refused like "--mute=1".
    /// </summary>
    private static bool NoValue(string name, string? inline, out string? error)
    {
        error = inline != null ? $"{name} takes no value" : null;
        return inline == null;
    }

    /// <summary>
    /// Finds the value after '=' or in the next argument, and moves i only when it takes that next
    /// argument.
    /// </summary>
    private static bool Value(IReadOnlyList<string> args, ref int i, string name, string? inline, out string value, out string? error)
    {
        error = null;
        if (inline != null)
        {
            // Taken as it is, even when empty or starting with dashes, so "--log=--x" is the way
            // to pass such a name.
            value = inline;
            return true;
        }
        // A following option is not a value: "--log --fps 30" is a missing value, not a log called "--fps".
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            // Out parameters need a value on every path; the callers return without reading this
            // one.
            value = "";
            error = $"{name} needs a value";
            return false;
        }
        // Steps onto the value, so that the loop's own increment goes on to the argument after it.
        // A single dash is no obstacle, which lets "--seed -5" through.
        value = args[++i];
        return true;
    }

    /// <summary>
    /// Limits are inclusive. After a failure the value may hold 0 or the number out of range, so
    /// callers must look at the result first.
    /// </summary>
    private static bool Int(string name, string text, int min, int max, out int value, out string? error)
    {
        error = null;
        // Allows digits with a sign in front and nothing else: " 5", "1,000" and "1.5" fail, and
        // so does a number too large for an int.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
        {
            error = $"{name} '{text}' is not a whole number";
            return false;
        }
        if (value < min || value > max)
        {
            error = $"{name} {value} is out of range ({min}..{max})";
            return false;
        }
        return true;
    }

    /// <summary>A dotted IPv4 address with all four parts ("10.1" is not one, though the parser would take it).</summary>
    private static bool IsIPv4(string text, out System.Net.IPAddress address)
    {
        // A placeholder for the failing path, so that the out parameter is never null.
        address = System.Net.IPAddress.None;
        if (text.Count(c => c == '.') != 3 || !System.Net.IPAddress.TryParse(text, out var parsed)
            || parsed.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork) return false;
        address = parsed;
        return true;
    }

    /// <summary>Profile names become file names; the store's own rule decides.</summary>
    public static bool IsProfileName(string name) => PlatformFolders.IsValidProfileName(name);

    /// <summary>
    /// Decides from the text alone whether a path can name a file; it neither opens nor creates
    /// anything.
    /// </summary>
    private static bool IsUsablePath(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.IndexOfAny(Path.GetInvalidPathChars()) >= 0) return false;
        try
        {
            // Resolves the path against the current directory and lets the platform reject
            // malformed ones. A path ending in a separator, such as "shots/", has no file name and
            // is refused.
            var full = Path.GetFullPath(path);
            return Path.GetFileName(full).Length > 0;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            // To the caller a path the platform cannot resolve is simply unusable, so bad input
            // ends in a message rather than an exception.
            return false;
        }
    }

    /// <summary>
    /// Replaces the text a record would generate with the options that were set, in a fixed order
    /// rather than the order typed. Values are not quoted, so a path with blanks reads as several
    /// words.
    /// </summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        if (Profile != null) sb.Append(" --profile ").Append(Profile);
        // The default mode prints nothing, which keeps an explicit --windowed distinguishable from
        // no choice at all.
        if (Window == WindowMode.Windowed) sb.Append(" --windowed");
        if (Window == WindowMode.Fullscreen) sb.Append(" --fullscreen");
        if (Scene != null) sb.Append(" --scene ").Append(Scene);
        if (ScreenshotPath != null) sb.Append(" --screenshot ").Append(ScreenshotPath);
        if (FightLogPath != null) sb.Append(" --fight-log ").Append(FightLogPath);
        if (Frames != null) sb.Append(" --frames ").Append(Frames.Value.ToString(CultureInfo.InvariantCulture));
        if (LogPath != null) sb.Append(" --log ").Append(LogPath);
        // Numbers are written in the invariant culture, the one Int reads them with, so a negative
        // seed keeps a plain minus sign.
        if (Seed != null) sb.Append(" --seed ").Append(Seed.Value.ToString(CultureInfo.InvariantCulture));
        if (Fps != null) sb.Append(" --fps ").Append(Fps.Value.ToString(CultureInfo.InvariantCulture));
        if (Mute) sb.Append(" --mute");
        if (ServicesAddress != null) sb.Append(" --services ").Append(ServicesAddress);
        if (OnlineHost) sb.Append(" --online-host");
        if (OnlineJoin != null) sb.Append(" --online-join ").Append(OnlineJoin);
        if (DiscoveryPort != null) sb.Append(" --discovery-port ").Append(DiscoveryPort.Value.ToString(CultureInfo.InvariantCulture));
        if (ScanTo != null) sb.Append(" --scan-to ").Append(ScanTo);
        if (LanAddresses != null) sb.Append(" --lan-addresses ").Append(string.Join(',', LanAddresses));
        if (GamePort != null) sb.Append(" --game-port ").Append(GamePort.Value.ToString(CultureInfo.InvariantCulture));
        if (LanRoom) sb.Append(" --lan-room");
        if (NetHostPort != null) sb.Append(" --net-host ").Append(NetHostPort.Value.ToString(CultureInfo.InvariantCulture));
        // One address property serves two options, so NetWatch picks the name. The port is read
        // without a check, on the strength of TryParse having set it with the address.
        if (NetJoinAddress != null) sb.Append(NetWatch ? " --net-watch " : " --net-join ").Append(NetJoinAddress).Append(':').Append(NetJoinPort!.Value.ToString(CultureInfo.InvariantCulture));
        if (NetAi) sb.Append(" --net-ai");
        if (Help) sb.Append(" --help");
        // Every option is appended with a blank in front, so the first character is skipped: "
        // --mute" becomes "--mute". With nothing set there is no character to skip, hence the
        // separate text.
        return sb.Length == 0 ? "(defaults)" : sb.ToString(1, sb.Length - 1);
    }
}
