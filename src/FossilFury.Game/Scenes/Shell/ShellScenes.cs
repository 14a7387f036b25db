using FossilFury.Engine;

namespace FossilFury.Game.Scenes.Shell;

/// <summary>The menu screens of the game, by name.</summary>
public static class ShellScenes
{
    public static void Register(World world)
    {
        world.Scenes.Register(MenuScene.Name, MenuScene.Build);
        world.Scenes.Register(LevelsScene.Name, LevelsScene.Build);
        world.Scenes.Register(PrepScene.Name, PrepScene.Build);
        world.Scenes.Register(CharactersScene.Name, CharactersScene.Build);
        world.Scenes.Register(DuelSelectScene.Name, DuelSelectScene.Build);
        world.Scenes.Register(SettingsScene.Name, SettingsScene.Build);
        world.Scenes.Register(ReplaysScene.Name, w => ReplaysScene.Build(w));
        world.Scenes.Register(Scenes.Training.TrainingRoom.Name, Scenes.Training.TrainingRoom.Build);
        world.Scenes.Register(SettingsScene.ControlsName, SettingsScene.BuildControls);
        world.Scenes.Register(SettingsScene.AccessName, SettingsScene.BuildAccess);
        world.Scenes.Register(LanDuelScene.Name, LanDuelScene.Build);
        world.Scenes.Register(OnlineDuelScene.Name, OnlineDuelScene.Build);
        world.Scenes.Register(RoomsScene.Name, RoomsScene.Build);
        RoomsPreview.Register(world);
        // One line per screen in the run log: what a player saw, in order, when a report comes in.
        world.Scenes.sceneLoaded += name => world.Log.Info($"Screen: {name}");
    }
}
