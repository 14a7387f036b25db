using FossilFury.Engine;

namespace FossilFury.Game.Connectivity;

/// <summary>
/// The player's name on the two-device screens: asked for the first time they open, at most
/// <see cref="MaxNameLength"/> characters, passed through the word filter, saved, and shown. The room name a LAN
/// host announces and the name above a networked fighter come from <see cref="multiplayerPlayerName"/>.
/// </summary>
public sealed class MultiplayerDataHandler : Behaviour
{
    public const string NameKey = "multiplayerPlayerName";
    public const string WordListName = "wordsStars";
    public const int MaxNameLength = 12;
    public const string EmptyMessage = "Name can not be empty";
    public const string TooLongMessage = "Name too long!";

    public string multiplayerPlayerName = "";
    public SceneObject? nameAskerPanel;
    public InputField? nameAskerField;
    public Text? nameAskerError;
    public Text? multiplayerPlayerNameText;
    /// <summary>The word list's resource name (a test may point it at one that does not exist).</summary>
    public string wordListName = WordListName;

    /// <summary>Called when a name is saved (the screen closes the panel's focus, a waiting host goes on).</summary>
    [NotCopied] public Action? nameSaved;

    [NotCopied] private readonly WordFilter filter = new();
    [NotCopied] private bool hasLoadedWords;
    [NotCopied] private string dirty = "";

    public bool HasLoadedWords => hasLoadedWords;

    public override void Start() => InitializeName();

    public void InitializeName()
    {
        getRescourceFile();
        multiplayerPlayerName = World.Prefs.GetString(NameKey);
        if (multiplayerPlayerName.Length == 0 && nameAskerPanel != null && nameAskerField != null)
        {
            nameAskerPanel.SetActive(true);
            nameAskerError?.gameObject.SetActive(false);
        }
        if (multiplayerPlayerName.Length > 0 && multiplayerPlayerNameText != null)
        {
            multiplayerPlayerNameText.text = multiplayerPlayerName;
            nameAskerField?.SetTextWithoutNotify(multiplayerPlayerName);
        }
    }

    /// <summary>The panel's confirm button.</summary>
    public void SaveName()
    {
        string typed = nameAskerField?.text ?? "";
        if (typed.Length == 0)
        {
            NameError(EmptyMessage);
            return;
        }
        if (typed.Length > MaxNameLength)
        {
            NameError(TooLongMessage);
            return;
        }
        multiplayerPlayerName = CheckWords(typed);
        World.Prefs.SetString(NameKey, multiplayerPlayerName);
        nameAskerPanel?.SetActive(false);
        if (multiplayerPlayerNameText != null) multiplayerPlayerNameText.text = multiplayerPlayerName;
        nameAskerField?.SetTextWithoutNotify(multiplayerPlayerName);
        World.Log.Info("Player name saved");
        nameSaved?.Invoke();
    }

    /// <summary>Opens the panel to change the name (the typed name starts as the current one).</summary>
    public void AskName()
    {
        if (nameAskerPanel == null) return;
        nameAskerField?.SetTextWithoutNotify(multiplayerPlayerName);
        nameAskerError?.gameObject.SetActive(false);
        nameAskerPanel.SetActive(true);
    }

    public void NameError(string message)
    {
        if (nameAskerError == null) return;
        nameAskerError.text = message;
        nameAskerError.gameObject.SetActive(true);
    }

    public string CheckWords(string unfiltered)
    {
        if (!hasLoadedWords) return unfiltered;
        dirty = unfiltered;
        filter.Clean(ref dirty);
        return dirty;
    }

    public void getRescourceFile()
    {
        var text = TextResources.Load(wordListName);
        if (text == null)
        {
            World.Log.Warning("No File Found");
            return;
        }
        finishedLoadingWords(text);
    }

    public void finishedLoadingWords(string wordFileText)
    {
        hasLoadedWords = true;
        filter.Parse(wordFileText);
    }
}
