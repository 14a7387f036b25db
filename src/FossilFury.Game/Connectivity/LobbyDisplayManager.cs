using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Progression;

namespace FossilFury.Game.Connectivity;

/// <summary>
/// The scrolling list of joinable games: LAN rooms found by the scan and online lobbies found on the lobby
/// service. The rows are rebuilt once a second from the entries that pass the name filter; an online row shows
/// the host's fighter and, while this device is in an online lobby, its own row offers the check button instead of
/// joining. The scan adds entries from its own thread, so the entry lists are guarded by one lock.
/// </summary>
public sealed class LobbyDisplayManager : Behaviour
{
    /// <summary>Gap between two rows, in reference pixels.</summary>
    public const float RowGap = 10f;

    /// <summary>The row template: carries a <see cref="LobbyDisplayData"/>; its height sets the row pitch.</summary>
    public SceneObject? lobbyDataModel;
    /// <summary>The list's content area; rows are its children.</summary>
    public RectTransform? lobbySpace;
    public List<LobbyData> lobbyData = new();
    public List<LobbyData> filteredLobbyData = new();
    public List<LobbyDisplayData> lobbyDisplayData = new();
    public InputField? searchField;
    public SceneObject? noLobbyPanel;
    public DuelCharacterShower? characterShower;
    /// <summary>Where avatars come from when there is no <see cref="characterShower"/>: a fighter's head by id and type.</summary>
    [NotCopied] public Func<int, int, Sprite?>? avatarSource;
    public NetworkDiscovery? networkDiscovery;
    /// <summary>The online lobby that feeds online rows (absent on the LAN screen).</summary>
    public IOnlineLobbyRows? onlineLobbyControl;
    /// <summary>Lobby code of the online lobby this device is in; "" when none.</summary>
    public string currentLobbyCode { get; set; } = "";
    /// <summary>
    /// A LAN room not heard from in this many seconds leaves the list (a few missed scans); 0 keeps rooms for
    /// as long as the screen is open.
    /// </summary>
    public float lanEntryLifetime = 8f;
    /// <summary>Most entries kept: a network full of answering devices cannot grow the list without end.</summary>
    public int maxEntries = 64;

    /// <summary>Called after each rebuild (the screen puts the keyboard focus back on the same row).</summary>
    [NotCopied] public Action? rowsRebuilt;

    [NotCopied] private readonly object gate = new();

    public override void Start() => InvokeRepeating(nameof(RefreshLobbyData), 1f, 1f);

    /// <summary>Rebuilds the rows from the entries that pass the filter.</summary>
    public void RefreshLobbyData()
    {
        DropSilentRooms();
        FilterName();
        List<LobbyData> shown;
        lock (gate) shown = new List<LobbyData>(filteredLobbyData);

        float pitch = RowHeight() + RowGap;
        if (lobbySpace != null && !lobbySpace.IsDestroyed)
            lobbySpace.sizeDelta = new Vector2(lobbySpace.sizeDelta.X, pitch * shown.Count);

        foreach (var row in lobbyDisplayData)
            if (row != null && !row.IsDestroyed) Destroy(row.gameObject);
        lobbyDisplayData.Clear();

        if (lobbyDataModel != null && !lobbyDataModel.IsDestroyed)
        {
            for (int i = 0; i < shown.Count; i++)
            {
                var entry = shown[i];
                var obj = Instantiate(lobbyDataModel, lobbySpace?.transform);
                var row = obj.GetComponent<LobbyDisplayData>();
                if (row == null) continue;
                lobbyDisplayData.Add(row);
                PlaceRow(obj, i, pitch);
                row.SetData(i, entry);
                if (entry.isOnline)
                {
                    if (row.lobbyAvatarDisplay != null)
                    {
                        row.lobbyAvatarDisplay.sprite = characterShower != null
                            ? characterShower.GetCharacterAvatar(entry.charId, entry.charType)
                            : avatarSource?.Invoke(entry.charId, entry.charType);
                        row.lobbyAvatarDisplay.gameObject.SetActive(row.lobbyAvatarDisplay.sprite != null);
                    }
                    if (entry.lobbyCode == currentLobbyCode) row.IsAlreadyJoined(true);
                    else if (currentLobbyCode.Length > 0) row.IsAlreadyJoined(false);
                }
                row.lobbyDisplayManager = this;
            }
        }
        noLobbyPanel?.SetActive(shown.Count == 0);
        rowsRebuilt?.Invoke();
    }

    /// <summary>Keeps, in order, the entries whose name holds the search text (any case); all when it is empty.</summary>
    public void FilterName()
    {
        string search = searchField != null && !searchField.IsDestroyed ? searchField.text : "";
        lock (gate)
        {
            filteredLobbyData.Clear();
            foreach (var entry in lobbyData)
                if (search.Length == 0 || entry.lobbyName.Contains(search, StringComparison.OrdinalIgnoreCase))
                    filteredLobbyData.Add(entry);
        }
    }

    /// <summary>
    /// Adds a LAN room; one already listed at the same address and port is only marked as heard from. True when
    /// the room is new.
    /// </summary>
    public bool AddNewLobbyData(string name, string ip, string port)
    {
        float now = World.Time.unscaledTime;
        lock (gate)
        {
            foreach (var entry in lobbyData)
            {
                if (entry.isOnline || entry.ipAddress != ip || entry.port != port) continue;
                entry.lastSeen = now;
                return false;
            }
            if (lobbyData.Count >= maxEntries) return false;
            lobbyData.Add(new LobbyData { isOnline = false, lobbyName = name, ipAddress = ip, port = port, lastSeen = now });
        }
        World.Log.Info($"Lobby list: room '{name}' at {ip}:{port}");
        return true;
    }

    /// <summary>Adds an online lobby, unless one with the same name and join code is listed already.</summary>
    public void AddNewOnlineLobbyData(string lobbyCode, string name, int charId, int charType, string joinCode)
    {
        lock (gate)
        {
            foreach (var entry in lobbyData)
                if (entry.isOnline && entry.lobbyName == name && entry.joinCode == joinCode) return;
            if (lobbyData.Count >= maxEntries) return;
            lobbyData.Add(new LobbyData
            {
                isOnline = true, lobbyCode = lobbyCode, lobbyName = name, charId = charId, charType = charType, joinCode = joinCode,
            });
        }
    }

    public void ClearLobbyData()
    {
        lock (gate) lobbyData.Clear();
    }

    /// <summary>
    /// Empties the online entries only, before a new lobby list: where the LAN scan feeds the same list, its rooms
    /// stay (<see cref="ClearLobbyData"/> would take them along).
    /// </summary>
    public void ClearOnlineLobbyData()
    {
        lock (gate) lobbyData.RemoveAll(e => e.isOnline);
    }

    /// <summary>Whether the LAN scan feeds this list as well as the online lobby.</summary>
    public bool holdsLanRooms => networkDiscovery != null;

    /// <summary>The entries as they stand, copied under the lock (for screens and tests).</summary>
    public List<LobbyData> Snapshot()
    {
        lock (gate) return new List<LobbyData>(lobbyData);
    }

    /// <summary>The entries as they stand, copied under the lock into <paramref name="into"/> (emptied first): for
    /// callers that look a few times a second and keep one list for it.</summary>
    public void Snapshot(List<LobbyData> into)
    {
        lock (gate)
        {
            into.Clear();
            into.AddRange(lobbyData);
        }
    }

    /// <summary>Joins the LAN room of entry <paramref name="index"/> of the whole list.</summary>
    public void Join(int index)
    {
        LobbyData? entry;
        lock (gate) entry = (uint)index < (uint)lobbyData.Count ? lobbyData[index] : null;
        if (entry == null || entry.isOnline || networkDiscovery == null) return;
        networkDiscovery.CreateClientJoin(entry.ipAddress, entry.port, entry.lobbyName);
    }

    public void JoinOnline(int index) => onlineLobbyControl?.JoinLobby(index);

    public void OpenCurrentLobbyOnline() => onlineLobbyControl?.OpenClosedLobbyPanel();

    /// <summary>The position of <paramref name="entry"/> in the whole list, or -1.</summary>
    internal int IndexOf(LobbyData entry)
    {
        lock (gate) return lobbyData.IndexOf(entry);
    }

    private void DropSilentRooms()
    {
        if (lanEntryLifetime <= 0) return;
        float now = World.Time.unscaledTime;
        // Rooms are only heard while this device scans: hosting or joining says nothing about them being gone.
        bool listening = networkDiscovery == null
            || networkDiscovery.state is NetworkDiscovery.DiscoveryState.Scanning or NetworkDiscovery.DiscoveryState.Off;
        lock (gate)
        {
            if (!listening)
            {
                foreach (var e in lobbyData) e.lastSeen = now;
                return;
            }
            lobbyData.RemoveAll(e => !e.isOnline && now - e.lastSeen > lanEntryLifetime);
        }
    }

    private float RowHeight()
    {
        var rt = lobbyDataModel?.GetComponent<RectTransform>();
        return rt != null ? rt.sizeDelta.Y : 0f;
    }

    /// <summary>Rows stack down from the top of the content area, one pitch apart.</summary>
    private static void PlaceRow(SceneObject row, int i, float pitch)
    {
        var rt = row.GetComponent<RectTransform>();
        if (rt == null) return;
        rt.anchorMin = new Vector2(0.5f, 1f);
        rt.anchorMax = new Vector2(0.5f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.anchoredPosition = new Vector2(0, -i * pitch - RowGap / 2);
    }
}
