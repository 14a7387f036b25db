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

