using FossilFury.Netcode;

namespace FossilFury.Game.NetMatch;

/// <summary>
/// Who plays in the duel: one entry per registered player (character id, costume, name), entry 0 the host's and
/// entry 1 the guest's. The host keeps the lists; each registration reaches the host (<see cref="AddDataRpcId"/>),
/// which then rebuilds the guest's copy from scratch (<see cref="StartSyncDataRpcId"/>, then one
/// <see cref="SyncDataRpcId"/> per entry), so both devices hold the same entries in the same order.
/// </summary>
public sealed class NetworkDataHandler : NetworkBehaviour
{
    public const uint FetchDataRpcId = 681666933, StartSyncDataRpcId = 1618638046, SyncDataRpcId = 3664483503, AddDataRpcId = 1098444710;

    /// <summary>Entries a session keeps at most: a peer that registers over and over cannot grow the lists for ever.</summary>
    public const int MaxEntries = 16;
    /// <summary>Longest player name taken from the other device, in UTF-16 units.</summary>
    public const int MaxNameLength = 64;

    public MultiplayerCharacterLoader? charLoader;
    public List<int> clientSelectionIds = [];
    public List<int> clientSelectionTypes = [];
    public List<string?> clientSelectionNames = [];

    private bool IsHostDevice => charLoader != null && charLoader.isHost;

    protected override void RegisterRpcs(RpcRegistry r)
    {
        r.Add(FetchDataRpcId, FetchData, label: nameof(FetchDataRpc));
        r.Add(StartSyncDataRpcId, StartSyncData, label: nameof(StartSyncDataRpc));
        r.Add<int, int, string>(SyncDataRpcId, SyncData, label: nameof(SyncDataRpc));
        r.Add<int, int, string>(AddDataRpcId, AddData, label: nameof(AddDataRpc));
    }

    public void FetchDataRpc() => SendRpc(FetchDataRpcId);
    public void StartSyncDataRpc() => SendRpc(StartSyncDataRpcId);
    public void SyncDataRpc(int selectedId, int selectedType, string? selectedName) => SendRpc(SyncDataRpcId, selectedId, selectedType, selectedName);
    public void AddDataRpc(int selectedId, int selectedType, string? selectedName) => SendRpc(AddDataRpcId, selectedId, selectedType, selectedName);

    /// <summary>On the host: gives a watcher that came late the entries it missed.</summary>
    public void SendEntriesTo(ulong clientId)
    {
        if (!IsHostDevice) return;
        var to = RpcTarget.Client(clientId);
        SendRpcTo(to, StartSyncDataRpcId);
        for (int i = 0; i < clientSelectionIds.Count; i++)
            SendRpcTo(to, SyncDataRpcId, clientSelectionIds[i], clientSelectionTypes[i], clientSelectionNames[i]);
    }

    private void FetchData()
    {
        if (!IsHostDevice) return;
        StartSyncDataRpc();
        for (int i = 0; i < clientSelectionIds.Count; i++)
            SyncDataRpc(clientSelectionIds[i], clientSelectionTypes[i], clientSelectionNames[i]);
    }

    private void StartSyncData()
    {
        if (IsHostDevice) return;
        clientSelectionIds.Clear();
        clientSelectionTypes.Clear();
        clientSelectionNames.Clear();
    }

    private void SyncData(int selectedId, int selectedType, string? selectedName)
    {
        if (IsHostDevice) return;
        Append(selectedId, selectedType, selectedName);
    }

    private void AddData(int selectedId, int selectedType, string? selectedName)
    {
        if (!IsHostDevice) return;
        if (Append(selectedId, selectedType, selectedName)) FetchDataRpc();
    }

    private bool Append(int id, int type, string? name)
    {
        if (clientSelectionIds.Count >= MaxEntries)
        {
            World.Log.Warning($"{this}: {MaxEntries} players are registered already; one more is ignored");
            return false;
        }
        if (name != null && name.Length > MaxNameLength) name = name[..MaxNameLength];
        clientSelectionIds.Add(id);
        clientSelectionTypes.Add(type);
        clientSelectionNames.Add(name);
        return true;
    }
}
