using System.Globalization;
using FossilFury.Engine;
using FossilFury.Game.Match;
using FossilFury.Game.Progression;

namespace FossilFury.Game.Scenes.Fight;

/// <summary>
/// The fight screen's result wording and its buttons: the win and lose panels say who won (the ladder's next
/// level, or which player of a duel), and the buttons fight again or go on to the next level.
/// </summary>
public sealed class FightMenu : Behaviour
{
    public DinoGameManager? gameManager;
    public LevelManager? levelManager;
    public Text? winTitle, winLine, loseTitle, loseLine;
    /// <summary>The next-level button, hidden on the ladder's last rung and in duels.</summary>
    public SceneObject? nextButton;
    /// <summary>Pressed by Enter (or a pad's Start) while their panel shows, so a fight can be played to the end without the mouse.</summary>
    public Button? reviveButton, winButton, winAlternative, loseButton;
    public bool isDuel;
    public bool secondHuman;
    public AudioClip? clickSound, victorySound, defeatSound;

    [NotCopied] private Action<int, long>? onResult;

    // The fight's result, as the referee announces it: side 0 is the player's (player 1's in a duel).
    public override void Start()
    {
        onResult ??= (winner, _) => Shown(winner == 0);
        Fighter.FightReferee.Of(World).Result += onResult;
    }

    public override void OnDestroy()
    {
        if (onResult != null) Fighter.FightReferee.Of(World).Result -= onResult;
    }

    public override void Update()
    {
        var gm = gameManager;
        if (gm == null || !gm.gameEnd || !Confirmed() || Control.InputFocus.Of(World).IsTaken) return;
        if (gm.IsReviveOffered) Press(reviveButton);
        else if (gm.winGame != null && gm.winGame.activeInHierarchy)
            Press(winButton != null && winButton.gameObject.activeSelf ? winButton : winAlternative);
        else if (gm.loseGame != null && gm.loseGame.activeInHierarchy) Press(loseButton);
    }

    private bool Confirmed()
    {
        var input = World.Input;
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter)) return true;
        foreach (var pad in input.gamepads)
            if (pad != null && pad.connected && pad.GetButtonDown(GamepadButton.Start)) return true;
        return false;
    }

    private static void Press(Button? button)
    {
        if (button != null && button.isActiveAndEnabled && button.IsInteractable()) button.onClick.Invoke();
    }

    private void Shown(bool won)
    {
        var gm = gameManager!;
        bool bothDown = gm.fighter1 != null && gm.fighter2 != null && gm.fighter1.isDead && gm.fighter2.isDead;
        var sound = won || (isDuel && secondHuman) ? victorySound : defeatSound;
        if (sound != null) World.Audio.PlayOneShot(sound, 1f, AudioChannel.Effects);
        if (isDuel)
        {
            if (won) Say(winTitle, winLine, secondHuman ? "PLAYER 1 WINS" : "VICTORY!", Name(gm.fighter1) + " wins the duel");
            else if (bothDown) Say(loseTitle, loseLine, "DOUBLE K.O.", "Both fighters fell at once");
            else Say(loseTitle, loseLine, secondHuman ? "PLAYER 2 WINS" : "DEFEAT", Name(gm.fighter2) + " wins the duel");
            nextButton?.SetActive(false);
            return;
        }
        if (won)
        {
            int next = (levelManager?.GetCurrentLevel() ?? 0) + 1;
            bool more = next < FightLevels.Ladder.Length;
            Say(winTitle, winLine, "VICTORY!", more ? "Level " + (next + 1).ToString(CultureInfo.InvariantCulture) + " unlocked" : "You have beaten the whole ladder!");
            nextButton?.SetActive(more && !gm.isReplay);
        }
        else Say(loseTitle, loseLine, "DEFEAT", bothDown ? "Both fighters fell at once" : "Your fighter has fallen");
    }

    // A duel's fighters are named after their template ("Rex Jade"), which tells two of one kind apart.
    private static string Name(Fighter.DinoControl? c) =>
        c == null ? "Your fighter" : c.name.Length > 0 ? c.name : c.stats?.fighterName is { Length: > 0 } n ? n : "Your fighter";

    private static void Say(Text? title, Text? line, string t, string l)
    {
        if (title != null) title.text = t;
        if (line != null) line.text = l;
    }

    /// <summary>The same fight again.</summary>
    public void Retry()
    {
        Click();
        // A replay's button watches it again.
        if (gameManager is { isReplay: true } && ReplayDesk.Of(World).watching is { } w)
        {
            FightReplays.Watch(World, w.record, w.info, out _);
            return;
        }
        // The same fight again; a ladder level is set up afresh, so a character equipped meanwhile fights it.
        var current = MatchSetup.Current(World);
        if (current != null) MatchSetup.Hand(World, current.IsLadder ? FightSetups.Ladder(World, current.level, current.seed) : current);
        Go(World.Scenes.activeSceneName);
    }

    /// <summary>The fight just played, again, in its replay; a replay's own button watches it once more.</summary>
    public void WatchReplay()
    {
        Click();
        var desk = ReplayDesk.Of(World);
        var played = gameManager is { isReplay: true } ? desk.watching : desk.last is { } l ? (l.record, l.info) : null;
        if (played is { } p && !FightReplays.Watch(World, p.record, p.info, out var problem)) World.Log.Warning($"Replay: {problem}");
    }

    /// <summary>On to the next level of the ladder, in the scene its record names.</summary>
    public void NextLevel()
    {
        Click();
        int next = (levelManager?.GetCurrentLevel() ?? 0) + 1;
        if (next >= FightLevels.Ladder.Length) return;
        // On through the preparation step, as the level list goes.
        if (levelManager != null) levelManager.GoNextLevel();
        else World.Prefs.SetInt(LevelManager.TargetLevelKey, next);
        Go(Shell.PrepScene.Name);
    }

    private void Go(string scene)
    {
        var changer = FossilFury.Game.Shell.SceneChanger.Of(World);
        if (changer != null) changer.ChangeScene(scene);
        else World.Scenes.LoadScene(scene);
    }

    private void Click()
    {
        if (clickSound != null) World.Audio.PlayOneShot(clickSound, 1f, AudioChannel.Effects);
    }
}
