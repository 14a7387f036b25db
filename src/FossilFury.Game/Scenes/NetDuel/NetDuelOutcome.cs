using FossilFury.Engine;
using FossilFury.Game.NetMatch;
using FossilFury.Netcode;

namespace FossilFury.Game.Scenes.NetDuel;

/// <summary>
/// How the world's two-device duel went, for a host that plays one duel and stops (the scripted duel): over once the
/// result was shown and the session has closed, or failed with the reason (it could not start, or the other device
/// left first).
/// </summary>
public sealed class NetDuelOutcome
{
    private const string ServiceKey = "FossilFury.NetDuelOutcome";

    public bool resultShown;
    public bool? hostWon;
    public bool sessionClosed;
    public string? failure;

    public bool IsOver => failure != null || resultShown && sessionClosed;

    public static NetDuelOutcome Of(World world)
    {
        if (world.Services.TryGetValue(ServiceKey, out var o) && o is NetDuelOutcome s) return s;
        s = new NetDuelOutcome();
        world.Services[ServiceKey] = s;
        return s;
    }

    /// <summary>Follows the duel of a freshly built scene.</summary>
    internal static void Follow(World world, NetworkManager network, NetworkControl control, MultiplayerGameManager game)
    {
        var outcome = new NetDuelOutcome();
        world.Services[ServiceKey] = outcome;
        control.Failed += text => outcome.failure ??= text;
        game.Abandoned += _ => outcome.failure ??= MultiplayerGameManager.OpponentLeftText;
        game.ResultDecided += hostWon =>
        {
            outcome.resultShown = true;
            outcome.hostWon = hostWon;
            if (!network.IsListening) outcome.sessionClosed = true;
        };
        network.SessionStopped += _ => { if (outcome.resultShown) outcome.sessionClosed = true; };
    }
}
