/*
 * Runs MultiplayerDataHandler in a small headless world and checks what becomes of a typed or
 * stored name. Each test builds a Panel, which wires the handler to its widgets and runs one
 * frame, then reads the outcome from the widgets, the handler's own field and the world's Prefs.
 * Start conditions are chosen through the constructor: Prefs that already hold a name, or another
 * word list name.
 */
using FossilFury.Engine;
using FossilFury.Game.Connectivity;

namespace FossilFury.Game.Tests.Connectivity;

/// <summary>The player's name: the panel's rules, the word filter, the stored name.</summary>
public class PlayerNameTests
{
    private sealed class Panel
    {
        public readonly World world;
        public readonly MultiplayerDataHandler names;
        public readonly SceneObject panel;
        public readonly InputField field;
        public readonly Text error, label;

        public Panel(IPrefs? prefs = null, string wordList = MultiplayerDataHandler.WordListName)
        {
            world = new World(new WorldOptions { Seed = 1, RethrowExceptions = true, Prefs = prefs });
            var obj = world.CreateObject("Names");
            // Held inactive until the word list name and the widgets are assigned, so the handler
            // does not become active with its references unset.
            obj.SetActive(false);
            names = obj.AddComponent<MultiplayerDataHandler>();
            names.wordListName = wordList;
            panel = world.CreateObject("Panel");
            panel.SetActive(false);
            field = world.CreateObject("Field").AddComponent<InputField>();
            error = world.CreateObject("Error").AddComponent<Text>();
            label = world.CreateObject("Label").AddComponent<Text>();
            names.nameAskerPanel = panel;
            names.nameAskerField = field;
            names.nameAskerError = error;
            names.multiplayerPlayerNameText = label;
            obj.SetActive(true);
            world.Frame(1 / 60f);
        }
    }

    /// <summary>
    /// A null saved value means the name is refused with the given message. The limit lies between
    /// the first two rows: 12 characters pass, 13 do not. Three spaces pass because only an empty
    /// name is refused. A masked word keeps its length, and "Bassline" stays whole although it
    /// contains a word that is masked when it stands alone.
    /// </summary>
    [Theory]
    [InlineData("TwelveLetter", "TwelveLetter", null)]
    [InlineData("ThirteenChars", null, MultiplayerDataHandler.TooLongMessage)]
    [InlineData("", null, MultiplayerDataHandler.EmptyMessage)]
    [InlineData("   ", "   ", null)]
    [InlineData("Raptor", "Raptor", null)]
    [InlineData("ShitKicker", "****Kicker", null)]
    [InlineData("my ass", "my ***", null)]
    [InlineData("Bassline", "Bassline", null)]
    [InlineData("xxFUCKxx", "xx****xx", null)]
    public void Saving_a_name_checks_its_length_then_filters_it_everywhere_it_shows(string typed, string? saved, string? error)
    {
        var p = new Panel();
        Assert.True(p.panel.activeSelf); // no name yet: asked for
        Assert.True(p.names.HasLoadedWords);
        p.field.text = typed;
        p.names.SaveName();
        // A refusal must leave no trace: the panel stays open for another try, and neither the
        // field nor Prefs takes the name.
        if (saved == null)
        {
            Assert.Equal(error, p.error.text);
            Assert.True(p.error.gameObject.activeSelf);
            Assert.True(p.panel.activeSelf);
            Assert.Equal("", p.names.multiplayerPlayerName);
            Assert.False(p.world.Prefs.HasKey(MultiplayerDataHandler.NameKey));
            return;
        }
        Assert.False(p.panel.activeSelf);
        Assert.Equal(saved, p.names.multiplayerPlayerName);
        Assert.Equal(saved, p.world.Prefs.GetString(MultiplayerDataHandler.NameKey));
        Assert.Equal(saved, p.label.text);
        Assert.Equal(saved, p.field.text);
    }

    [Fact]
    public void A_stored_name_keeps_the_panel_closed_and_shows_in_the_label_and_field()
    {
        var prefs = new MemoryPrefs();
        // Stored before the Panel is built, since its constructor already activates the handler
        // and runs the frame.
        prefs.SetString(MultiplayerDataHandler.NameKey, "Rex-Lover");
        var p = new Panel(prefs);
        Assert.False(p.panel.activeSelf);
        Assert.Equal("Rex-Lover", p.label.text);
        Assert.Equal("Rex-Lover", p.field.text);
    }

    [Fact]
    public void Without_a_word_list_names_are_saved_as_typed_and_the_log_says_so()
    {
        var p = new Panel(wordList: "noSuchList");
        Assert.False(p.names.HasLoadedWords);
        Assert.True(p.world.Log.Contains("No File Found", LogLevel.Warning));
        p.field.text = "ShitKicker";
        p.names.SaveName();
        Assert.Equal("ShitKicker", p.world.Prefs.GetString(MultiplayerDataHandler.NameKey));
    }
}
