using FossilFury.Engine;
using FossilFury.Game.Art;
using FossilFury.Game.Scenes;
using FossilFury.Game.Scenes.Labs;
using FossilFury.Game.Scenes.Sandbox;

namespace FossilFury.Game.Scenes;

/// <summary>Everything a host does to turn an empty world into this game: layers, scenes, sounds.</summary>
public static class GameSetup
{
    /// <summary>The scene a plain start opens.</summary>
    public const string FirstScene = Shell.MenuScene.Name;

    /// <param name="withSounds">
    /// False leaves the sounds out (a few hundred milliseconds of synthesis): a host that makes them on another core
    /// registers them itself (<see cref="Art.Sound.GameSounds.Register"/>) before the first scene loads.
    /// </param>
    public static void Configure(World world, bool withSounds = true)
    {
        if (withSounds) Art.Sound.GameSounds.Register(world);
        AddSortingLayers(world.Rendering.SortingLayers);
        GalleryScene.Register(world);
        world.Scenes.Register(RosterDuelScene.Name, RosterDuelScene.Build);
        world.Scenes.Register(SandboxScene.Name, SandboxScene.Build);
        world.Scenes.Register(ControlsLabScene.Name, ControlsLabScene.Build);
        world.Scenes.Register(ControlsLabScene.DuelName, ControlsLabScene.BuildDuel);
        world.Scenes.Register(ControlsSetupScene.Name, ControlsSetupScene.Build);
        world.Scenes.Register(AdLabScene.Name, AdLabScene.Build);
        world.Scenes.Register(AdLabScene.InterstitialName, AdLabScene.BuildInterstitial);
        world.Scenes.Register(AdLabScene.RewardedName, AdLabScene.BuildRewarded);
        world.Scenes.Register(SandboxScene.DemoName, SandboxScene.BuildDemo);
        Scenes.Fight.FightScenes.Register(world);
        Scenes.NetDuel.NetDuelScene.Register(world);
        Shell.ShellScenes.Register(world);
    }

    /// <summary>Back to front: arena layers, the default layer, fighters, then foreground decoration.</summary>
    private static void AddSortingLayers(SortingLayers layers)
    {
        if (!layers.Contains(ArenaArt.BackgroundLayer)) layers.AddBehind(ArenaArt.BackgroundLayer, SortingLayers.DefaultName);
        if (!layers.Contains(DinoAssembler.SortingLayer)) layers.AddInFront(DinoAssembler.SortingLayer, SortingLayers.DefaultName);
        if (!layers.Contains(ArenaArt.ForegroundLayer)) layers.AddInFront(ArenaArt.ForegroundLayer, DinoAssembler.SortingLayer);
    }
}
