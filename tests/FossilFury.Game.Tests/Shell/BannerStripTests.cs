/*
 * Loads each menu scene on a 1920 by 1080 screen, lets it run for half a second and collects the
 * visible graphics whose rectangle overlaps the banner's strip. Any that remain after the filters
 * fail the test, which lists their scene paths. The banner itself is not needed, as only its size
 * is used.
 */
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Ads;
using FossilFury.Game.Scenes;
using FossilFury.Game.Scenes.Shell;

namespace FossilFury.Game.Tests.Shell;

/// <summary>Once ads have started, the bottom banner sits on every menu screen: nothing the player reads or presses
/// may lie under its strip.</summary>
public class BannerStripTests
{
    [Theory]
    [InlineData(MenuScene.Name)]
    [InlineData(LevelsScene.Name)]
    [InlineData(PrepScene.Name)]
    [InlineData(CharactersScene.Name)]
    [InlineData(DuelSelectScene.Name)]
    [InlineData(SettingsScene.Name)]
    [InlineData(SettingsScene.ControlsName)]
    public void Nothing_on_the_screen_lies_under_the_banner(string scene)
    {
        var world = new World(new WorldOptions { Seed = 2, RethrowExceptions = true });
        RecordingAudioOutput.AttachTo(world);
        GameSetup.Configure(world);
        world.Input.screenSize = new Vector2(1920, 1080);
        world.Scenes.LoadSceneNow(scene);
        for (int i = 0; i < 30; i++) world.Frame(1 / 60f);

        // Centred on 960, half the screen width, and rising from the bottom edge at y = 0. Both
        // depend on the screen size set above.
        var strip = new Rect(960 - HouseAdBanner.Width / 2, 0, HouseAdBanner.Width, HouseAdBanner.Height);
        var under = new List<string>();
        foreach (var g in world.FindObjectsOfType<Graphic>())
        {
            if (!g.isActiveAndEnabled || g.color.a <= 0.02f) continue;
            if (g is Text t && string.IsNullOrWhiteSpace(t.text)) continue;
            var r = g.rectTransform.screenRect;
            if (r.width >= 1900 && r.height >= 1000) continue; // a backdrop or veil behind everything
            // The comparisons are strict, so a graphic that only touches the strip's edge passes.
            if (r.xMin < strip.xMax && r.xMax > strip.xMin && r.yMin < strip.yMax && r.yMax > strip.yMin)
                under.Add(Path(g.transform) + (g is Text tx ? $" \"{tx.text}\"" : ""));
        }
        Assert.True(under.Count == 0, "under the banner: " + string.Join("; ", under));
    }

    /// <summary>
    /// Climbs to the root and joins the names on the way back, as in "Canvas/Panel/Label".
    /// </summary>
    private static string Path(Transform t) => t.parent == null ? t.gameObject.name : Path(t.parent) + "/" + t.gameObject.name;
}
