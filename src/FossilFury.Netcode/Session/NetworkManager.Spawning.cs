/*
 * Keeps the tables of spawned network objects in step as objects enter and leave the session.
 * Scene objects and player copies both enter through Register, which fills the tables but calls no
 * OnNetworkSpawn; NotifySpawn does that afterwards. Objects leave through Despawn, whether game
 * code destroyed one or DespawnAll ends the session. A starting host registers the scene objects
 * before it spawns its own player.
 */
namespace FossilFury.Netcode;

// Objects of the session: the scene's own, numbered in scene order; player objects, copied from the template.
public sealed partial class NetworkManager
{
    private void RegisterSceneObjects()
    {
        sceneScratch.Clear();
        World.FindObjectsOfType(sceneScratch, includeInactive: true);
        uint id = 1;
        foreach (var o in sceneScratch)
        {
            // A skipped object uses up no number: of three objects with the second destroyed, the
            // others get 1 and 2, id ends at 3 and the count below is 2.
            if (o.spawned || o.IsDestroyed) continue;
            if (id >= Protocol.FirstSpawnedId)
            {
                World.Log.Error($"Network: more than {Protocol.FirstSpawnedId - 1} network objects in the scene; {o} is left out");
                continue;
            }
            Register(o, id++, ServerClientId, isPlayer: false, isScene: true);
        }
        sceneObjectCount = (int)(id - 1);
        sceneScratch.Clear();
        // Hooks wait until the whole scene is registered, so an OnNetworkSpawn can already look up
        // objects numbered after its own.
        foreach (var o in spawnOrder) NotifySpawn(o);
    }

    private void Register(NetworkObject o, uint id, ulong owner, bool isPlayer, bool isScene)
    {
        o.manager = this;
        o.networkId = id;
        o.ownerClientId = owner;
        o.isPlayer = isPlayer;
        o.isScene = isScene;
        o.spawned = true;
        o.CollectBehaviours();
        spawned[id] = o;
        spawnOrder.Add(o);
        foreach (var b in o.behaviours)
            if (b is NetworkStateSync s) { s.ResetSync(); syncs.Add(s); }
    }

    private void NotifySpawn(NetworkObject o)
    {
        foreach (var b in o.behaviours)
        {
            var nb = b;
            World.RunGuarded(nb, nb.OnNetworkSpawn);
        }
    }

    private void SpawnPlayer(uint id, ulong owner)
    {
        if (spawned.ContainsKey(id))
        {
            Bad.Warning("spawn-twice", $"Network: object {id} is already spawned; second spawn ignored");
            return;
        }
        var template = playerTemplate;
        if (template == null || template.IsDestroyed)
        {
            Bad.Warning("no-template", "Network: no player template is set; devices get no player object");
            return;
        }
        // Copy inactive, so that Awake and OnEnable already see the object's network id and owner.
        bool wasActive = template.activeSelf;
        Engine.SceneObject copy;
        try
        {
            if (wasActive) template.SetActive(false);
            copy = World.Instantiate(template);
        }
        finally { if (wasActive) template.SetActive(true); }
        copy.name = $"{template.name} (client {owner})";
        var no = copy.GetComponent<NetworkObject>() ?? copy.AddComponent<NetworkObject>();
        Register(no, id, owner, isPlayer: true, isScene: false);
        playerObjects[owner] = no;
        // Activation comes after Register and before NotifySpawn. The copy of an inactive template
        // stays inactive but is still notified.
        if (wasActive) copy.SetActive(true);
        NotifySpawn(no);
    }

    private void Despawn(NetworkObject o)
    {
        if (!o.spawned) return;
        spawned.Remove(o.networkId);
        spawnOrder.Remove(o);
        // The entry goes only if it still points at this object, so a later player object of the
        // same owner keeps its place.
        if (o.isPlayer && playerObjects.TryGetValue(o.ownerClientId, out var p) && p == o) playerObjects.Remove(o.ownerClientId);
        foreach (var b in o.behaviours)
        {
            if (b is NetworkStateSync s) syncs.Remove(s);
            if (!b.IsDestroyed) World.RunGuarded(b, b.OnNetworkDespawn);
        }
        // Decided before ClearSpawn touches the session fields: scene objects stay in the world,
        // player copies are destroyed.
        bool destroy = !o.isScene;
        o.ClearSpawn();
        if (destroy && !o.gameObject.IsDestroyed) World.Destroy(o.gameObject);
    }

    private void DespawnAll()
    {
        // Newest first. A despawn hook may remove further objects, hence the bounds check: if five
        // shrink to two during index 4, indexes 3 and 2 are skipped and 1 is next.
        for (int i = spawnOrder.Count - 1; i >= 0; i--)
            if (i < spawnOrder.Count) Despawn(spawnOrder[i]);
        spawned.Clear();
        spawnOrder.Clear();
        playerObjects.Clear();
        syncs.Clear();
    }

    /// <summary>A spawned object was destroyed by game code: it leaves the session here.</summary>
    internal void OnSpawnedObjectDestroyed(NetworkObject o)
    {
        // Stop clears listening before it despawns, so a session's normal end logs no such
        // warning.
        if (listening && o.isPlayer)
            World.Log.Warning($"Network: player object {o.networkId} of client {o.ownerClientId} was destroyed while its device is connected");
        Despawn(o);
    }

    /// <summary>Everything this device drives is sent whole to a newcomer at the end of the frame.</summary>
    private void ForceStates()
    {
        // Only marks the states; FrameEnd collects them.
        foreach (var s in syncs)
            if (s.CanCommitState) s.forceSend = true;
    }
}
