/*
 * Tests where the game keeps its data and state on each platform, and which profile names may
 * become file names. Most tests point PlatformFolders at two bases inside a temporary folder and
 * check the paths and directories that result. Two also open a profile's store there, to show that
 * it lands in the right place or falls back to memory when the folder can't be made. The platform
 * rules are tested through ResolveBases with made-up lookups, so they don't depend on the machine
 * running the tests.
 */
namespace FossilFury.Engine.Tests;

public class PlatformFoldersTests
{
    [Theory]
    [InlineData("default")]
    [InlineData("a")]
    [InlineData("Player_2")]
    [InlineData("left-hand")]
    [InlineData("---")]
    [InlineData("abcdefghijklmnopqrstuvwxyz012345")] // 32
    public void Valid_profile_names_map_to_a_store_inside_the_profiles_folder(string name)
    {
        using var dir = new TempFolder();
        var folders = new PlatformFolders(dir.File("data"), dir.File("state"));
        var path = folders.ProfileStorePath(name);
        // The direct parent must be the profiles folder, so a name can't add a level or climb out.
        // The file name is in lower case: "Player_2" becomes "player_2.db".
        Assert.Equal(folders.ProfilesFolder, Path.GetDirectoryName(path));
        Assert.Equal(name.ToLowerInvariant() + ".db", Path.GetFileName(path));
        Assert.True(PlatformFolders.IsValidProfileName(name));
    }

    /// <summary>
    /// Each row pairs a name with a fragment the error must contain. Characters that can't be seen
    /// in a message, such as a tab, are named by code point, others in quotes. The long name has
    /// one character more than the limit of 32, and device names are refused in either case.
    /// </summary>
    [Theory]
    [InlineData(null, "empty")]
    [InlineData("", "empty")]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456", "33 characters")]
    [InlineData("..", "'.'")]
    [InlineData(".", "'.'")]
    [InlineData("../other", "'.'")]
    [InlineData("a/b", "'/'")]
    [InlineData("a\\b", "'\\'")]
    [InlineData("/etc/passwd", "'/'")]
    [InlineData("C:", "':'")]
    [InlineData("two words", "U+0020")]
    [InlineData("tab\there", "U+0009")]
    [InlineData("nul\0byte", "U+0000")]
    [InlineData("Zoé", "'é'")]
    [InlineData("name.db", "'.'")]
    [InlineData("con", "device name")]
    [InlineData("LPT1", "device name")]
    public void Other_profile_names_are_refused_with_a_clear_error(string? name, string reason)
    {
        using var dir = new TempFolder();
        var folders = new PlatformFolders(dir.File("data"), dir.File("state"));
        // Assert.Throws wants this exact type, so a null name must not surface as the derived
        // ArgumentNullException.
        var ex = Assert.Throws<ArgumentException>(() => folders.ProfileStorePath(name!));
        Assert.Contains(reason, ex.Message);
        // Besides the reason, the message has to tell the player what is allowed.
        Assert.Contains("letters", ex.Message);
        Assert.False(PlatformFolders.IsValidProfileName(name));
        // Log files are named after profiles too, so they must refuse the same names.
        Assert.Throws<ArgumentException>(() => folders.LogFilePath(name!));
    }

    [Fact]
    public void Names_differing_in_case_are_one_profile()
    {
        using var dir = new TempFolder();
        var folders = new PlatformFolders(dir.File("data"), dir.File("state"));
        // Both become "rex.db". With case kept, they would be two profiles on some file systems
        // and one on others.
        Assert.Equal(folders.ProfileStorePath("Rex"), folders.ProfileStorePath("rEX"));
    }

    [Fact]
    public void The_game_folders_are_created_inside_the_given_bases()
    {
        using var dir = new TempFolder();
        var folders = new PlatformFolders(dir.File("data"), dir.File("state"));
        Assert.Equal(Path.Combine(dir.File("data"), "FossilFury"), folders.DataFolder);
        Assert.Equal(Path.Combine(dir.File("state"), "FossilFury"), folders.StateFolder);
        // Constructing the object is enough to create the folders; no other call has been made
        // yet.
        Assert.True(Directory.Exists(folders.ProfilesFolder));
        Assert.True(Directory.Exists(folders.LogsFolder));
        Assert.Null(folders.CreationError);

        // Locals declared with using are disposed in reverse order, so the store closes before the
        // temporary folder goes.
        using var prefs = SqlitePrefs.OpenProfile(folders, PlatformFolders.DefaultProfile, new Log());
        prefs.SetInt("level0", 1);
        Assert.True(File.Exists(Path.Combine(folders.ProfilesFolder, "default.db")));
    }

    [Fact]
    public void A_folder_that_cannot_be_created_is_reported_not_thrown()
    {
        using var dir = new TempFolder();
        // A plain file stands where the base folder should be. That blocks creating folders below
        // it even for a user such as root, whom permissions would not stop.
        File.WriteAllText(dir.File("file"), "");
        var folders = new PlatformFolders(dir.File("file"), dir.File("state"));
        Assert.Contains(folders.ProfilesFolder, folders.CreationError);
        var log = new Log();
        using var prefs = SqlitePrefs.OpenProfile(folders, "default", log);
        // The store still opens but keeps its values in memory, and the log has to say so as an
        // error because saves won't survive.
        Assert.False(prefs.IsPersistent);
        Assert.True(log.Contains("in memory", LogLevel.Error));
    }

    /// <summary>
    /// The columns are the platform, the XDG data and state values, and the data and state bases
    /// expected. An empty value counts as unset, and the macOS and Windows rows show that XDG
    /// values have no effect there.
    /// </summary>
    public static TheoryData<PlatformKind, string?, string?, string, string> Bases => new()
    {
        { PlatformKind.Linux, null, null, "/home/rex/.local/share", "/home/rex/.local/state" },
        { PlatformKind.Linux, "/xdg/data", "/xdg/state", "/xdg/data", "/xdg/state" },
        { PlatformKind.Linux, "", "", "/home/rex/.local/share", "/home/rex/.local/state" },
        // A relative XDG value is invalid and ignored.
        { PlatformKind.Linux, "relative/data", "state", "/home/rex/.local/share", "/home/rex/.local/state" },
        { PlatformKind.MacOS, "/xdg/data", null, "/home/rex/Library/Application Support", "/home/rex/Library/Logs" },
        { PlatformKind.Windows, "/xdg/data", null, "/local", "/local" },
    };

    [Theory]
    [MemberData(nameof(Bases))]
    public void Base_folders_follow_each_platforms_rule(PlatformKind platform, string? xdgData, string? xdgState, string data, string state)
    {
        // Stands in for the environment, so a row can set the XDG values without changing the real
        // process.
        string? Env(string name) => name switch
        {
            "XDG_DATA_HOME" => xdgData,
            "XDG_STATE_HOME" => xdgState,
            "HOME" => "/home/rex",
            _ => null,
        };
        string Special(Environment.SpecialFolder f) => f switch
        {
            Environment.SpecialFolder.UserProfile => "/home/rex",
            Environment.SpecialFolder.LocalApplicationData => "/local",
            _ => "",
        };
        var (dataBase, stateBase) = PlatformFolders.ResolveBases(platform, Env, Special);
        // Both sides go through GetFullPath because a Windows host would add a drive and turn the
        // slashes round.
        Assert.Equal(Path.GetFullPath(data), Path.GetFullPath(dataBase));
        Assert.Equal(Path.GetFullPath(state), Path.GetFullPath(stateBase));
    }

    [Fact]
    public void A_fresh_home_where_special_folders_read_empty_still_gives_folders()
    {
        // GetFolderPath can return "" on a fresh home; HOME then serves.
        var (data, state) = PlatformFolders.ResolveBases(PlatformKind.Linux, n => n == "HOME" ? "/home/new" : null, _ => "");
        Assert.Equal("/home/new/.local/share", data);
        Assert.Equal("/home/new/.local/state", state);
        // With no local application data folder reported, the Windows rule builds the usual
        // AppData path below HOME.
        var (winData, _) = PlatformFolders.ResolveBases(PlatformKind.Windows, n => n == "HOME" ? "/home/new" : null, _ => "");
        Assert.Equal(Path.Combine("/home/new", "AppData", "Local"), winData);
    }
}
