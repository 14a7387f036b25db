using FossilFury.Engine;
using FossilFury.Game.Fighter;
using FossilFury.Netcode;

namespace FossilFury.Game.NetMatch;

/// <summary>
/// The network player object of one device's player, on every device. The device that owns it places the fighter it
/// chose at once, shows its own name and sends its choice; on the other device the object waits until both players'
/// choices are known there (retrying every second, its name in red meanwhile), then places a fresh copy of the chosen
/// roster fighter and shows the other player's name in red.
///
/// The fighter is an ordinary roster fighter beside the player object; this object carries its network side and
/// follows it: the owner's fighter leads and the player object (whose place is copied to the other device) goes where
/// it is; on the other device the fighter goes where the player object is.
/// </summary>
public sealed class MultiplayerPlayerController : NetworkBehaviour
{
    public const float RetrySeconds = 1f, FixRigidbodySeconds = 0.1f, ChoiceCheckSeconds = 0.1f;
    public static readonly Color OtherPlayerColor = new(1, 0, 0, 1);

    /// <summary>The placed fighter, once assembled.</summary>
    public DinoControl? unitController;
    public MultiplayerDinoControl? mUnitController;
    /// <summary>The player's name above the fighter.</summary>
    public Text? playerNameText;
    public MultiplayerCharacterLoader? charLoader;

    [NotCopied] private Rigidbody2D? body;

    public bool IsAssembled => unitController != null && !unitController.IsDestroyed;

    public override void Start()
    {
        charLoader ??= World.FindObjectOfType<MultiplayerCharacterLoader>();
        if (charLoader == null)
        {
            World.Log.Warning($"{this}: the scene has no networked character loader; the player stays unassembled");
            return;
        }
        playerNameText ??= charLoader.nameLabels?.Invoke();
        if (IsOwner) InitializeOwnPlayer();
        else Invoke(nameof(InitializeOtherPlayers), RetrySeconds);
    }

    /// <summary>Places this device's fighter and sends its choice, once the player has one.</summary>
    public void InitializeOwnPlayer()
    {
        if (IsAssembled || charLoader == null || !IsSpawned) return;
        if (charLoader.waitForChoice)
        {
            Invoke(nameof(InitializeOwnPlayer), ChoiceCheckSeconds);
            return;
        }
        Initialize(charLoader.character ?? charLoader.GetCharacter(charLoader.LoadedCharID(), charLoader.LoadedCharType()));
        SetName(charLoader.playerName, null);
        charLoader.RegisterCharData();
        Invoke(nameof(FixRigidbody), FixRigidbodySeconds);
    }

    /// <summary>Places the other device's fighter once both choices are known here.</summary>
    public void InitializeOtherPlayers()
    {
        if (IsAssembled || charLoader == null) return;
        var data = charLoader.networkData;
        if (data == null || data.clientSelectionNames.Count < 2)
        {
            if (playerNameText != null) playerNameText.color = OtherPlayerColor;
            Invoke(nameof(InitializeOtherPlayers), RetrySeconds);
            return;
        }
        bool watching = charLoader.isSpectator;
        int entry = watching ? (NetworkObject?.OwnerClientId == NetworkManager.ServerClientId ? 0 : 1) : charLoader.isHost ? 1 : 0;
        Initialize(charLoader.GetCharacter(data.clientSelectionIds[entry], data.clientSelectionTypes[entry]));
        // A watcher has no player of its own: neither name is the other one's.
        SetName(data.clientSelectionNames[entry], watching ? null : OtherPlayerColor);
        Invoke(nameof(FixRigidbody), FixRigidbodySeconds);
    }

    public void Initialize(NetFighterChoice character)
    {
        if (IsAssembled || charLoader == null) return;
        unitController = charLoader.SetUpCharacter(this, character, IsOwner);
    }

    /// <summary>Makes <paramref name="fighter"/> this player's fighter.</summary>
    internal void Bind(DinoControl fighter)
    {
        unitController = fighter;
        body = fighter.body;
        mUnitController?.Bind(fighter);
        var animatorCopy = GetComponent<ClientNetworkAnimator>();
        if (animatorCopy != null) animatorCopy.animator = fighter.anim;
        var link = fighter.GetComponent<NetFighterLink>() ?? fighter.gameObject.AddComponent<NetFighterLink>();
        link.player = mUnitController;
        if (playerNameText != null)
        {
            var tag = playerNameText.GetComponent<NameTag>() ?? playerNameText.gameObject.AddComponent<NameTag>();
            tag.fighter = fighter.stats;
        }
    }

    private void SetName(string? name, Color? color)
    {
        if (playerNameText == null) return;
        playerNameText.text = name ?? "";
        if (color is { } c) playerNameText.color = c;
        playerNameText.gameObject.SetActive(true);
    }

    public void FixRigidbody()
    {
        if (body != null && !body.IsDestroyed) body.isKinematic = false;
    }

    public override void LateUpdate()
    {
        if (!IsAssembled || !IsSpawned) return;
        var fighter = unitController!.transform;
        if (IsOwner)
        {
            transform.position = fighter.position;
            transform.localScale = fighter.localScale;
            return;
        }
        if (fighter.position != transform.position) fighter.position = transform.position;
        if (fighter.localScale != transform.localScale) fighter.localScale = transform.localScale;
        if (body != null && !body.IsDestroyed) body.velocity = System.Numerics.Vector2.Zero;
    }

    public override void OnNetworkDespawn()
    {
        if (playerNameText != null && !playerNameText.IsDestroyed) playerNameText.gameObject.SetActive(false);
    }

    public override void OnDestroy()
    {
        if (playerNameText != null && !playerNameText.IsDestroyed) World.Destroy(playerNameText.gameObject);
    }
}
