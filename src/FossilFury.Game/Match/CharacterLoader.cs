using FossilFury.Engine;
using FossilFury.Game.Control;
using FossilFury.Game.Fighter;

namespace FossilFury.Game.Match;

/// <summary>
/// Switches on one of the fighters prepared in the scene and points the fight at it: the player's saved costume
/// (<see cref="isMainCharacter"/>), or the level's enemy when the level loader calls <see cref="EnemyLoad"/>.
/// It acts 0.05 s after it starts, before the fight manager and the health bars look (both at 0.1 s).
/// </summary>
public sealed class CharacterLoader : Behaviour
{
    public const string SelectedSuffix = "Selected";
    public const float DelayedInitializationSeconds = 0.05f;

    public List<SceneObject> characters = [];
    public string charname = "";
    public int selected;
    public bool isMainCharacter = true;
    /// <summary>The main character comes from the saved choice; a fight built from its set-up clears this and sets <see cref="selected"/>.</summary>
    public bool readSavedChoice = true;
    public bool isSecondaryCharacter;
    public bool enableAi = true;
    public bool enableAiAttack = true;
    public bool enableAiFullAggressive;
    public CameraFollow? camFollow;
    public DinoGameManager? gameManager;
    public JoystickController? joystickController;
    /// <summary>The same player's keyboard and pad driver, handed the same fighter as the joystick.</summary>
    public KeyboardGamepadController? keysController;
    public HPBarManager? barManager;
    /// <summary>When set, the fighter is the one this selection screen's display shows.</summary>
    public IFighterShower? duelCharShower;

    /// <summary>The saved costume key of <paramref name="charname"/>.</summary>
    public static string SelectedKey(string charname) => charname + SelectedSuffix;

    public override void Start() => Invoke(nameof(DelayedInitialization), DelayedInitializationSeconds);

    public void DelayedInitialization()
    {
        SceneObject? character = null;
        bool shower = duelCharShower != null && duelCharShower is not Component { IsDestroyed: true };
        if (shower)
        {
            character = duelCharShower!.ShownHero();
            if (character == null)
            {
                World.Log.Warning($"{this}: the duel display shows no fighter; nothing is loaded");
                return;
            }
        }
        else if (isMainCharacter)
        {
            if (readSavedChoice) selected = World.Prefs.GetInt(SelectedKey(charname), 0);
            if (!RefreshSelectedCharacter()) return;
            character = characters[selected];
        }
        if (isMainCharacter)
        {
            if (camFollow != null) camFollow.target = character!.transform;
            if (gameManager != null) gameManager.fighter1 = character!.GetComponent<DinoControl>();
            SetUpCharacter(character!);
        }
        else if (isSecondaryCharacter)
        {
            // The second fighter of a duel comes from the duel screens; without them there is nobody to load.
            if (character == null)
            {
                World.Log.Warning($"{this}: a second-fighter loader has no duel screen to take its fighter from; nothing is loaded");
                return;
            }
            if (gameManager != null) gameManager.fighter2 = character.GetComponent<DinoControl>();
            SetUpCharacter(character);
        }
        else if (character != null)
        {
            // Neither role, with a display: the duel's second fighter, left to its own computer opponent.
            if (gameManager != null) gameManager.fighter2 = character.GetComponent<DinoControl>();
            if (barManager != null) barManager.target = character;
        }
        // Neither role without a display: the level loader calls EnemyLoad.
    }

    /// <summary>Switches every prepared fighter off and entry <see cref="selected"/> on. False when there is none to show.</summary>
    public bool RefreshSelectedCharacter()
    {
        if (characters.Count == 0)
        {
            World.Log.Warning($"{this}: no prepared fighters to choose from");
            return false;
        }
        if ((uint)selected >= (uint)characters.Count || characters[selected] == null)
        {
            // A saved choice from another roster (or a damaged profile) falls back to the first fighter.
            World.Log.Warning($"{this}: choice {selected} is not among the {characters.Count} prepared fighters; taking the first");
            selected = 0;
        }
        foreach (var c in characters)
            if (c != null && !c.IsDestroyed) c.SetActive(false);
        characters[selected].SetActive(true);
        return true;
    }

    /// <summary>Hands one fighter to the joystick, the bar and its computer opponent.</summary>
    public void SetUpCharacter(SceneObject character)
    {
        var control = character.GetComponent<DinoControl>();
        if (joystickController != null) joystickController.fighter = control;
        if (keysController != null) keysController.fighter = control;
        if (barManager != null) barManager.target = character;
        var ai = character.GetComponent<DinoAI>();
        if (ai == null) return;
        ai.enabled = enableAi;
        if (!enableAiAttack) ai.attackRange = 0;
        if (enableAiFullAggressive) ai.aggressiveness = 100;
    }

    /// <summary>The level's enemy: switches entry <paramref name="index"/> on and makes it the fight's second fighter.</summary>
    public void EnemyLoad(int index)
    {
        selected = index;
        if (!RefreshSelectedCharacter()) return;
        var character = characters[selected];
        if (gameManager != null) gameManager.fighter2 = character.GetComponent<DinoControl>();
        if (barManager != null) barManager.target = character;
    }
}
