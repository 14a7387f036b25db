using FossilFury.Engine;
using FossilFury.Game.Connectivity;
using FossilFury.Game.Scenes.NetDuel;

namespace FossilFury.Game.Scenes.Shell;

/// <summary>Plays the online duel screen by itself as the settings ask: hosts and starts once a guest is in, or joins
/// by code (again every few seconds while the lobby is not there yet).</summary>
public sealed class OnlineDuelAutopilot : Behaviour
{
    public const float RetryJoinAfter = 2f;
    public const string JoinCodeLine = "Join code: ";

    public OnlineLobbyControl? control;
    /// <summary>A scripted guest that has not got into the lobby by then gives up, saying why.</summary>
    public float giveUpAfter = 60f;

    bool created, said, started, gaveUp;
    double nextJoin, firstTry = -1;

    public override void Update()
    {
        var c = control;
        if (c == null || !c.initialized) return;
        var settings = OnlineDuelSettings.Of(World);
        switch (settings.script)
        {
            case OnlineDuelScript.Host:
                if (c.currentLobby == null)
                {
                    // Once: a lobby that closed later (its guest's game ended) is not opened again by itself.
                    if (!created) c.CreateLobby();
                    created = true;
                    return;
                }
                if (!said && c.isHost && c.currentLobby.LobbyCode is { Length: > 0 } code)
                {
                    said = true;
                    World.Log.Info(JoinCodeLine + code);
                    settings.say?.Invoke(JoinCodeLine + code);
                }
                if (!started && c.isHost && c.currentLobby.Players.Count > 1)
                {
                    started = true;
                    c.HostStartGame();
                }
                break;
            case OnlineDuelScript.Join:
                if (c.currentLobby != null || started || gaveUp || World.Time.unscaledTime < nextJoin) return;
                if (firstTry < 0) firstTry = World.Time.unscaledTime;
                if (World.Time.unscaledTime - firstTry > giveUpAfter)
                {
                    gaveUp = true;
                    string why = $"the lobby {settings.joinCode} could not be joined" + (c.problem.Length > 0 ? ": " + c.problem : "");
                    World.Log.Warning("Online duel: " + why);
                    NetDuelOutcome.Of(World).failure = why;
                    return;
                }
                nextJoin = World.Time.unscaledTime + RetryJoinAfter;
                if (c.gameStartingPanel is { activeSelf: true }) { started = true; return; }
                c.JoinLobbyByCode(settings.joinCode);
                break;
        }
    }
}
