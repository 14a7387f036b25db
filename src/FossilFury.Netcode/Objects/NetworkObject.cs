using FossilFury.Engine;

namespace FossilFury.Netcode;

/// <summary>
/// Marks an object tree as one object of the network session, known on every device by the same network id. Player
/// objects are spawned by the session from its player template, one per connected device, and owned by that device;
/// objects placed in the scene are numbered in scene order when the session starts (both devices build the scene
/// by the same code) and are owned by the host. The networked behaviours in the tree (down to any nested network
/// object) are numbered in tree order when the object is spawned.
/// </summary>
public sealed class NetworkObject : Behaviour
{
    [NotCopied] internal NetworkManager? manager;
    [NotCopied] internal uint networkId;
    [NotCopied] internal ulong ownerClientId;
    [NotCopied] internal bool spawned;
    [NotCopied] internal bool isPlayer;
    [NotCopied] internal bool isScene;
    [NotCopied] internal readonly List<NetworkBehaviour> behaviours = new();

    public uint NetworkObjectId => spawned ? networkId : 0;
    public ulong OwnerClientId => ownerClientId;
    public bool IsSpawned => spawned && manager != null;
    public bool IsOwner => IsSpawned && manager!.LocalClientId == ownerClientId;
    public bool IsPlayerObject => isPlayer;
    public bool IsLocalPlayer => isPlayer && IsOwner;
    public bool IsSceneObject => isScene;

    /// <summary>The networked behaviours of this object in tree order (their index travels in every message).</summary>
    public IReadOnlyList<NetworkBehaviour> Behaviours => behaviours;

    internal void CollectBehaviours()
    {
        behaviours.Clear();
        foreach (var b in gameObject.GetComponentsInChildren<NetworkBehaviour>(includeInactive: true))
            if (b.GetComponentInParent<NetworkObject>() == this)
            {
                b.netObject = this;
                b.behaviourIndex = behaviours.Count;
                behaviours.Add(b);
            }
    }

    internal void ClearSpawn()
    {
        spawned = false;
        manager = null;
        foreach (var b in behaviours)
            if (b.netObject == this) { b.netObject = null; b.behaviourIndex = -1; }
        behaviours.Clear();
    }

    public override void OnDestroy()
    {
        if (spawned) manager?.OnSpawnedObjectDestroyed(this);
    }
}
