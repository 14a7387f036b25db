using FossilFury.Engine;

namespace FossilFury.Game.Connectivity;

/// <summary>What the online duel screen does by itself, for a scripted run: nothing, host a lobby (and start as soon
/// as a guest is in), or join the lobby with a code.</summary>
public enum OnlineDuelScript { None, Host, Join }

/// <summary>The run's settings of the online duel, set by the program before the screen opens.</summary>
public sealed class OnlineDuelSettings
{
    const string Key = "Connectivity.OnlineDuelSettings";

    public OnlineDuelScript script;
    /// <summary>The lobby code a scripted guest joins.</summary>
    public string joinCode = "";
    /// <summary>Where a scripted host says its lobby's code ("Join code: XXXXXX"); the program's standard output.</summary>
    public Action<string>? say;
    /// <summary>The computer chooses and plays this device's side of the duel.</summary>
    public bool computerPlays;

    public static OnlineDuelSettings Of(World world)
    {
        if (world.Services.TryGetValue(Key, out var found) && found is OnlineDuelSettings s) return s;
        s = new OnlineDuelSettings();
        world.Services[Key] = s;
        return s;
    }
}

/// <summary>Plays the online duel screen by itself as the settings ask: hosts and starts once a guest is in, or joins
/// by code (again every few seconds while the lobby is not there yet).</summary>
public sealed class OnlineDuelAutopilot : Behaviour
{
    public const float RetryJoinAfter = 2f;
    public const string JoinCodeLine = "Join code: ";

    public OnlineLobbyControl? control;

    bool created, said, started;
    double nextJoin;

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
                if (c.currentLobby != null || started || World.Time.unscaledTime < nextJoin) return;
                nextJoin = World.Time.unscaledTime + RetryJoinAfter;
                if (c.gameStartingPanel is { activeSelf: true }) { started = true; return; }
                c.JoinLobbyByCode(settings.joinCode);
                break;
        }
    }
}
