using System.Globalization;
using FossilFury.Engine;

namespace FossilFury.Game.Progression;

/// <summary>
/// The stored form of a character selection: prefix + "ID" holds the character id (or the arena index), and
/// prefix + the id in decimal holds that character's costume.
/// </summary>
public static class DuelSelection
{
    public const string IdSuffix = "ID";

    /// <summary>The prefixes of the one-device duel's screens: the player's side, the opponent's side, the arena.</summary>
    public const string PlayerPrefix = "duelPlayer", OpponentPrefix = "duelOpponent", ArenaPrefix = "duelArena";

    public static string IdKey(string prefix) => prefix + IdSuffix;
    public static string TypeKey(string prefix, int id) => prefix + id.ToString(CultureInfo.InvariantCulture);

    public static int GetId(IPrefs prefs, string prefix) => prefs.GetInt(IdKey(prefix), 0);
    public static int GetType(IPrefs prefs, string prefix, int id) => prefs.GetInt(TypeKey(prefix, id), 0);
}
