using FossilFury.Engine;
using FossilFury.Game.Progression;

namespace FossilFury.Game.Scenes.Shell;

/// <summary>The preparation step between the level list and the fight: it hands the chosen level's record to the fight scene.</summary>
public static class PrepScene
{
    public const string Name = "LevelPrep";

    public static void Build(World world)
    {
        var camera = world.CreateObject("Main Camera");
        camera.tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>().backgroundColor = new Color(0.02f, 0.01f, 0.04f, 1f);
        var obj = world.CreateObject("Level Preparer");
        var preparer = obj.AddComponent<LevelPreparer>();
        preparer.levelData = Ladder.BuildLevelData(world, obj.transform);
        preparer.Prepared += level => Match.MatchSetup.Hand(world, Scenes.Fight.FightSetups.Ladder(world, level));
    }
}
