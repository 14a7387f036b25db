namespace FossilFury.Engine;

public enum PlatformKind { Linux, Windows, MacOS }

/// <summary>
/// Where the game keeps its files: the data folder (profile stores) and the state folder (logs), each a
/// "FossilFury" folder inside the platform's base folder, created when resolved.
/// Linux: $XDG_DATA_HOME or ~/.local/share, and $XDG_STATE_HOME or ~/.local/state.
/// Windows: LocalApplicationData for both. macOS: ~/Library/Application Support and ~/Library/Logs.
/// </summary>
public sealed class PlatformFolders
{
    public const string GameFolderName = "FossilFury";
    public const string DefaultProfile = "default";
    public const int MaxProfileNameLength = 32;
    public const string StoreExtension = ".db";

    // Names Windows reserves for devices, whatever the extension: "con.db" would open the console.
    private static readonly HashSet<string> ReservedNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL",
        "COM0", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT0", "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    /// <summary>Uses the given base folders (the game's folder goes inside each); tests pass temporary ones. Without a
    /// cache base, caches go inside the state folder.</summary>
    public PlatformFolders(string dataBase, string stateBase, string? cacheBase = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataBase);
        ArgumentException.ThrowIfNullOrEmpty(stateBase);
        DataFolder = Path.Combine(Path.GetFullPath(dataBase), GameFolderName);
        StateFolder = Path.Combine(Path.GetFullPath(stateBase), GameFolderName);
        ProfilesFolder = Path.Combine(DataFolder, "profiles");
        LogsFolder = Path.Combine(StateFolder, "logs");
        CacheFolder = cacheBase != null ? Path.Combine(Path.GetFullPath(cacheBase), GameFolderName) : Path.Combine(StateFolder, "cache");
        foreach (var folder in new[] { ProfilesFolder, LogsFolder })
        {
            try { Directory.CreateDirectory(folder); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                // The store logs its own failure when it cannot open there; keep the first reason for the host.
                CreationError ??= $"could not create {folder}: {ex.Message}";
            }
        }
    }

    /// <summary>The folders of this machine and user.</summary>
    public static PlatformFolders ForThisMachine()
    {
        var platform = CurrentPlatform();
        var (data, state) = ResolveBases(platform, Environment.GetEnvironmentVariable,
            static f => Environment.GetFolderPath(f, Environment.SpecialFolderOption.Create));
        return new PlatformFolders(data, state, CacheBase(platform, Environment.GetEnvironmentVariable, state));
    }

    /// <summary>Where things that can be made again are kept: $XDG_CACHE_HOME or ~/.cache on Linux, ~/Library/Caches
    /// on macOS, the local application data on Windows (given as <paramref name="stateBase"/> there).</summary>
    public static string CacheBase(PlatformKind platform, Func<string, string?> environment, string stateBase)
    {
        switch (platform)
        {
            case PlatformKind.Windows:
                return stateBase;
            case PlatformKind.MacOS:
                return Path.Combine(Path.GetDirectoryName(stateBase) ?? stateBase, "Caches");
            default:
                var xdg = environment("XDG_CACHE_HOME");
                if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
                var home = environment("HOME");
                return !string.IsNullOrEmpty(home) ? Path.Combine(home, ".cache") : Path.Combine(stateBase, "cache");
        }
    }

    /// <summary>
    /// The base folders (without the game's folder) for <paramref name="platform"/>, from environment
    /// variables and special folders given as functions so every platform's rule can be checked anywhere.
    /// </summary>
    public static (string dataBase, string stateBase) ResolveBases(
        PlatformKind platform, Func<string, string?> environment, Func<Environment.SpecialFolder, string> specialFolder)
    {
        string Home()
        {
            var home = specialFolder(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) home = environment("HOME") ?? "";
            // No home at all (a bare service account): somewhere writable beats crashing.
            return string.IsNullOrEmpty(home) ? Path.GetTempPath() : home;
        }

        switch (platform)
        {
            case PlatformKind.Windows:
            {
                var local = specialFolder(Environment.SpecialFolder.LocalApplicationData);
                if (string.IsNullOrEmpty(local)) local = Path.Combine(Home(), "AppData", "Local");
                return (local, local);
            }
            case PlatformKind.MacOS:
            {
                var home = Home();
                return (Path.Combine(home, "Library", "Application Support"), Path.Combine(home, "Library", "Logs"));
            }
            default:
            {
                // XDG: a relative value is invalid and must be ignored.
                static string? Absolute(string? p) => !string.IsNullOrEmpty(p) && Path.IsPathRooted(p) ? p : null;
                var data = Absolute(environment("XDG_DATA_HOME")) ?? Path.Combine(Home(), ".local", "share");
                var state = Absolute(environment("XDG_STATE_HOME")) ?? Path.Combine(Home(), ".local", "state");
                return (data, state);
            }
        }
    }

    public static PlatformKind CurrentPlatform() =>
        OperatingSystem.IsWindows() ? PlatformKind.Windows
        : OperatingSystem.IsMacOS() ? PlatformKind.MacOS
        : PlatformKind.Linux;

    /// <summary>The game's cache folder: painted pictures kept between runs (created when first written).</summary>
    public string CacheFolder { get; }

    /// <summary>The game's data folder ("…/FossilFury").</summary>
    public string DataFolder { get; }

    /// <summary>The game's state folder ("…/FossilFury"), for logs.</summary>
    public string StateFolder { get; }

    public string ProfilesFolder { get; }
    public string LogsFolder { get; }

    /// <summary>Why a folder could not be created, or null. The host logs it.</summary>
    public string? CreationError { get; }

    /// <summary>The store file of a profile. Throws <see cref="ArgumentException"/> for a name that is not allowed.</summary>
    public string ProfileStorePath(string profile) => Path.Combine(ProfilesFolder, FileStem(profile) + StoreExtension);

    /// <summary>The log file of a profile, so two instances on two profiles do not interleave their lines.</summary>
    public string LogFilePath(string profile) => Path.Combine(LogsFolder, FileStem(profile) + ".log");

    /// <summary>
    /// Profile names become file names, so they are held to 1..32 ASCII letters, digits, '-' and '_': no name can
    /// reach outside the profiles folder. Names differing only in case are one profile (they would be one file on
    /// Windows and macOS anyway), so the file uses the lower-case form.
    /// </summary>
    private static string FileStem(string profile)
    {
        CheckProfileName(profile);
        return profile.ToLowerInvariant();
    }

    public static bool IsValidProfileName(string? name) => ProfileNameProblem(name) == null;

    /// <summary>Throws a clear <see cref="ArgumentException"/> when <paramref name="name"/> is not a valid profile name.</summary>
    public static void CheckProfileName(string? name)
    {
        var problem = ProfileNameProblem(name);
        if (problem != null)
            throw new ArgumentException(
                $"Profile name {(name == null ? "(none)" : $"\"{name}\"")} is not allowed: {problem}. "
                + $"Use 1 to {MaxProfileNameLength} letters (A-Z, a-z), digits, '-' or '_'.", "profile");
    }

    private static string? ProfileNameProblem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "it is empty";
        if (name.Length > MaxProfileNameLength) return $"it is {name.Length} characters long";
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_'))
                return $"it contains {(char.IsControl(c) || char.IsWhiteSpace(c) ? $"U+{(int)c:X4}" : $"'{c}'")}";
        if (ReservedNames.Contains(name)) return "it is a device name on Windows";
        return null;
    }
}
