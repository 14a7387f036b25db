using FossilFury.Engine;
using FossilFury.Game.Scenes;
using FossilFury.Game.Effects;
using FossilFury.Game.Shell;

namespace FossilFury.Game.Tests.Shell;

/// <summary>The accessibility settings reach what they change: large text every label, reduced flash the hit flash.</summary>
public class AccessibilityTests
{
    private static Dictionary<string, float> MenuSizes(bool large)
    {
        var world = new World(new WorldOptions { Seed = 1, RethrowExceptions = true });
        GameSetup.Configure(world, withSounds: false);
        GameSettings.Of(world).LargeText = large;
        world.Scenes.LoadSceneNow(FossilFury.Game.Scenes.Shell.MenuScene.Name);
        var host = new HeadlessHost(world);
        for (int i = 0; i < 5; i++) host.Step(1f / 60);
        world.Ui.BuildDrawList(); // lays the labels out, as a window does
        return world.FindObjectsOfType<Text>().Where(t => t.isActiveAndEnabled && t.text.Length > 0)
            .GroupBy(t => t.gameObject.name + "/" + t.text).ToDictionary(g => g.Key, g => g.First().fontSizeUsed);
    }

    [Fact]
    public void Large_text_makes_the_labels_larger_and_those_that_fit_their_box_still_fit()
    {
        var normal = MenuSizes(false);
        var large = MenuSizes(true);
        // Labels with room grow by the whole step; those in a tight box only as far as the box allows.
        Assert.Contains(large, kv => normal[kv.Key] > 0 && Math.Abs(kv.Value / normal[kv.Key] - GameSettings.LargeTextScale) < 0.03f);
        Assert.All(normal, kv => Assert.True(large[kv.Key] >= kv.Value, $"{kv.Key} shrank"));
        Assert.True(large.Count(kv => large[kv.Key] > normal[kv.Key]) >= normal.Count / 2, "most labels should grow");
    }

    [Theory]
    [InlineData(false, 0.72f)]
    [InlineData(true, 0.72f * HitFlash.ReducedStrength)]
    public void Reduced_flash_lights_a_struck_fighter_faintly(bool reduced, float alpha)
    {
        var world = new World(new WorldOptions { Seed = 1, RethrowExceptions = true });
        var feelObject = world.CreateObject("Hit Feel");
        feelObject.AddComponent<HitFeel>().reducedFlash = reduced;
        var fighter = world.CreateObject("Fighter");
        var picture = fighter.AddComponent<SpriteRenderer>();
        var flash = fighter.AddComponent<HitFlash>();
        world.Frame(1f / 60);
        flash.Flash(new Color(1, 1, 1, 0.72f));
        Assert.Equal(alpha, picture.flashColor.a, 3);
    }
}
