using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Species;
using FossilFury.Game.Control;
using FossilFury.Game.Fighter;
using FossilFury.Game.Match;
using FossilFury.Game.Progression;
using FossilFury.Netcode;

namespace FossilFury.Game.NetMatch;

/// <summary>A roster fighter as the duel names it: character id (species in roster order) and type (costume).</summary>
public readonly record struct NetFighterChoice(int id, int type, FighterSpecies species, SceneObject template);

/// <summary>
/// Reads this device's saved choice, sends it, and gives each assembled fighter its side. The host's fighter is
/// player 1 on both devices (spawn 1, layer 1, bar 1, the manager's first fighter) and the guest's is player 2;
/// only the controls and the camera follow this device's own fighter. Once both fighters are placed the names are
/// handed to the fight manager and it is started.
/// </summary>
public sealed class MultiplayerCharacterLoader : Behaviour
{
    public const float CharacterInitializationSeconds = 0.05f;

    public bool isHost;
    /// <summary>This device watches: both fighters are the players' own, placed by who owns them.</summary>
    public bool isSpectator;
    public CameraFollow? camFollow;
    public MultiplayerGameManager? gameManager;
    public MultiplayerJoystickController? joystickController;
    public KeyboardGamepadController? keysController;
    public MultiplayerHPBarManager? barManager1, barManager2;
    /// <summary>Prefix under which the choice is saved (id under prefix + "ID", costume under prefix + id).</summary>
    public string selectionTitle = DuelSelection.PlayerPrefix;
    /// <summary>This device's player name.</summary>
    public string playerName = "";
    public NetworkDataHandler? networkData;
    /// <summary>This device's own choice, picked just after the scene starts.</summary>
    public NetFighterChoice? character;
    /// <summary>A choice made for this run (the computer's), in place of the saved one.</summary>
    public (int id, int type)? choice;
    public int player1Layer = FighterLayers.LayerOf(0), player2Layer = FighterLayers.LayerOf(1);
    public Transform? player1Spawn, player2Spawn;
    /// <summary>Parent of the placed fighters, their projectiles and shock waves.</summary>
    public Transform? container;
    /// <summary>The computer plays this device's fighter (the scripted duel).</summary>
    public bool enableAi;
    public float aiAggressiveness = 100;
    /// <summary>Makes the label that shows a player's name over its fighter.</summary>
    [NotCopied] public Func<Text>? nameLabels;

    public override void Start() => Invoke(nameof(CharacterInitialization), CharacterInitializationSeconds);

    /// <summary>Holds this device's player back until <see cref="Choose"/> (the player picks before the fight).</summary>
    public bool waitForChoice;

    public void CharacterInitialization()
    {
        if (!waitForChoice) character = GetCharacter(LoadedCharID(), LoadedCharType());
    }

    /// <summary>The player's pick: this device's player is placed with it.</summary>
    public void Choose(int id, int type)
    {
        choice = (id, type);
        waitForChoice = false;
        character = GetCharacter(id, type);
    }

    public int LoadedCharID() => choice?.id ?? DuelSelection.GetId(World.Prefs, selectionTitle);
    public int LoadedCharType() => choice?.type ?? DuelSelection.GetType(World.Prefs, selectionTitle, LoadedCharID());

    /// <summary>Sends this device's choice and name to the host.</summary>
    public void RegisterCharData()
    {
        var c = character ?? GetCharacter(LoadedCharID(), LoadedCharType());
        networkData?.AddDataRpc(c.id, c.type, playerName);
    }

    public void FetchCharData() => RegisterCharData();

    public void SetHost(bool hostStatus) => isHost = hostStatus;

    /// <summary>The roster fighter of a choice; one from another roster (or a damaged profile, or the other device)
    /// takes the first character or costume instead, so a duel is never lost to a bad number.</summary>
    public NetFighterChoice GetCharacter(int id, int type)
    {
        var library = FighterLibrary.Of(World);
        var all = library.Species;
        if ((uint)id >= (uint)all.Count)
        {
            World.Log.Warning($"{this}: character {id} is not in the roster of {all.Count}; taking the first");
            id = 0;
        }
        var species = all[id];
        if ((uint)type >= (uint)species.art.costumes.Count)
        {
            World.Log.Warning($"{this}: {species.name} has no costume {type}; taking the first");
            type = 0;
        }
        return new NetFighterChoice(id, type, species, library.Template(species, type));
    }

    /// <summary>Places the fighter of a player object on its side and wires it; returns the placed fighter.</summary>
    public DinoControl SetUpCharacter(MultiplayerPlayerController player, NetFighterChoice choice, bool isOwner)
    {
        bool first = isSpectator ? player.NetworkObject?.OwnerClientId == NetworkManager.ServerClientId : isOwner == isHost;
        int side = first ? 0 : 1;
        var spawn = first ? player1Spawn : player2Spawn;
        var at = spawn?.position ?? new Vector3(first ? -3 : 3, 0, 0);
        var control = FighterAssembler.Place(World, choice.template, first ? "Host Fighter" : "Guest Fighter", container,
            at.X, at.Y, side, faceRight: first, choice.species.art.soleDepth);
        // The fight manager still needs a fallen fighter when the result is shown.
        control.isDespawn = false;
        // Side numbers for the fight's referee and command tap: the host's fighter is the left side on both devices.
        CommandTap.Of(World).Name(control, side);
        control.gameObject.layer = first ? player1Layer : player2Layer;
        if (container != null) control.SetContainers(container);
        player.transform.position = control.transform.position;
        player.Bind(control);

        if (camFollow != null)
        {
            // Players and watchers alike frame both fighters (the camera keeps both in view).
            if (first) camFollow.pairA = control;
            else camFollow.pairB = control;
        }
        if (isOwner)
        {
            if (camFollow != null) camFollow.target = control.transform;
            // A released joystick stops its fighter every frame: the computer's fighter gets none.
            if (!enableAi)
            {
                if (joystickController != null) joystickController.fighter = control;
                if (keysController != null) keysController.fighter = control;
            }
            else
            {
                var ai = control.gameObject.AddComponent<DinoAI>();
                ai.controller = control;
                ai.aggressiveness = aiAggressiveness;
            }
        }
        var bar = first ? barManager1 : barManager2;
        if (bar != null)
        {
            bar.gameObject.SetActive(true);
            bar.target = control.gameObject;
            bar.Initialization();
        }
        var net = player.mUnitController!;
        if (gameManager != null)
        {
            if (first) gameManager.fighter1 = net;
            else gameManager.fighter2 = net;
            if (gameManager.fighter1 is { IsBound: true } && gameManager.fighter2 is { IsBound: true })
            {
                var names = networkData?.clientSelectionNames;
                if (names != null && names.Count >= 2)
                {
                    gameManager.fighter1Name = names[0] ?? "";
                    gameManager.fighter2Name = names[1] ?? "";
                }
                gameManager.Initialization();
            }
            else gameManager.PreparingFight();
        }
        return control;
    }
}
