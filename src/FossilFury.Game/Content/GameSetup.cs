using FossilFury.Engine;

namespace FossilFury.Game.Content;

/// <summary>Everything a host does to turn an empty world into this game: layers, scenes, sounds.</summary>
public static class GameSetup
{
    /// <summary>The scene a plain start opens.</summary>
    public const string FirstScene = "Gallery";

    public static void Configure(World world)
    {
        Sound.GameSounds.Register(world);
    }
}
