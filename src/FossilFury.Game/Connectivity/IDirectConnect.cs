namespace FossilFury.Game.Connectivity;

/// <summary>Starts a two-device session on a direct address, as host or as guest (the game port as text).</summary>
public interface IDirectConnect
{
    void ConnectSimple(bool isHost, string ipSent, string portSent);

    /// <summary>Watches the duel on a direct address without playing in it.</summary>
    void ConnectWatch(string ipSent, string portSent) { }
}
