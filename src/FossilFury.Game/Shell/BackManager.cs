using FossilFury.Engine;

namespace FossilFury.Game.Shell;

/// <summary>
/// The back key (Escape, or a pad's Start or Back): toggles the scene's confirmation panel, which pauses the
/// game while it is shown, at most once per half second. The re-arm counts real time, so the back key also
/// closes the panel it opened. A screen without a panel goes back to <see cref="backScene"/> instead. It also
/// carries the panel's outward actions: opening the developer page and sharing a text.
/// </summary>
public sealed class BackManager : Behaviour
{
    public const float RearmSeconds = 0.5f;
    public const string DeveloperPageKey = "developerPage";
    public const string DefaultDeveloperPage = "https://fossilfury.example.com/developer";

    public SceneObject? confirmPanel;
    /// <summary>Whether the panel holds the game still; a two-device duel cannot stop its clock on one device.</summary>
    public bool pausesGame = true;
    public bool isReady = true;
    /// <summary>Where the back key leads on a screen without a panel (through the scene's changer).</summary>
    public string backScene = "";
    public SceneChanger? changer;
    /// <summary>Says the outcome of the outward actions on screen (optional).</summary>
    public ScreenNote? note;
    /// <summary>When set, the panel is not shown while this says no (a fight that has not started, a binding being changed).</summary>
    [NotCopied] public Func<bool>? canAct;

    [NotCopied] private float readyAt;
    [NotCopied] private bool waitRelease;
    [NotCopied] private float timeScaleBefore = 1;

    /// <summary>Raised after the panel was shown (true) or hidden (false).</summary>
    [field: NotCopied] public event Action<bool>? Toggled;

    public override void Start()
    {
        confirmPanel?.SetActive(false);
    }

    public bool IsShown => confirmPanel != null && !confirmPanel.IsDestroyed && confirmPanel.activeSelf;

    public static bool BackHeld(InputState input)
    {
        if (input.GetKey(Key.Back) || input.GetKey(Key.Escape)) return true;
        foreach (var pad in input.gamepads)
            if (pad.connected && (pad.GetButton(GamepadButton.Start) || pad.GetButton(GamepadButton.Back))) return true;
        return false;
    }

    public override void Update()
    {
        if (!isReady && Time.unscaledTime >= readyAt) GetReady();
        bool held = BackHeld(World.Input);
        if (waitRelease)
        {
            if (held) return;
            waitRelease = false;
        }
        if (!isReady || !held) return;
        if (canAct != null && !canAct())
        {
            // The press belonged to something else (cancelling a key binding): wait until it is let go.
            waitRelease = true;
            return;
        }
        if (confirmPanel != null)
        {
            if (IsShown) Hide();
            else Show();
        }
        else if (backScene.Length > 0)
        {
            if (changer != null && !changer.IsDestroyed) changer.ChangeScene(backScene);
            else World.Scenes.LoadScene(backScene);
        }
        isReady = false;
        readyAt = Time.unscaledTime + RearmSeconds;
    }

    public void Show()
    {
        if (confirmPanel == null) return;
        if (!IsShown)
        {
            // A hit-stop is a blink, not a speed to come back to: it ends while the game is paused.
            bool blink = Effects.HitFeel.Of(World) is { IsStopping: true };
            timeScaleBefore = blink ? 1 : Time.timeScale;
        }
        confirmPanel.SetActive(true);
        if (pausesGame) Time.timeScale = 0;
        World.Log.Info($"Back panel shown ({confirmPanel.name})");
        Toggled?.Invoke(true);
    }

    public void Hide()
    {
        if (IsShown) World.Log.Info($"Back panel hidden ({confirmPanel!.name})");
        confirmPanel?.SetActive(false);
        // Back to the speed before the pause (a fight's slow finish stays slow), never to a standstill.
        if (pausesGame) Time.timeScale = timeScaleBefore > 0 ? timeScaleBefore : 1;
        timeScaleBefore = 1;
        Toggled?.Invoke(false);
    }

    public void GetReady() => isReady = true;

    public void OpenUrl(string url)
    {
        if (HostActions.Of(World).OpenUrl(url))
        {
            World.Log.Info($"Opened {url} in the browser");
            note?.Say("Opened in your browser");
            return;
        }
        World.Log.Warning($"Could not open {url}: no browser was found");
        note?.Say("No browser could be opened. The address is " + url);
    }

    public void OpenUrl()
    {
        var page = World.Prefs.GetString(DeveloperPageKey, "");
        OpenUrl(page.Length > 0 ? page : DefaultDeveloperPage);
    }

    /// <summary>The desktop has no share sheet: the text goes to the clipboard, ready to paste.</summary>
    public void ShareText(string textToShare)
    {
        HostActions.Of(World).SetClipboardText(textToShare);
        World.Log.Info("Share text copied to the clipboard");
        note?.Say("Copied to the clipboard - paste it anywhere to share");
    }
}
