/*
 * Checks which sprites DesktopHost.DormantSprites holds back, using a world where some objects are
 * switched off. Pictures that only hidden objects use qualify if their group is large enough.
 */
using System.Numerics;
using FossilFury.Desktop.Hosting;
using FossilFury.Engine;

namespace FossilFury.Desktop.Tests.Rendering;

public class DormantSpritesTests
{
    private static Sprite Picture(string name, int w, int h) => new(name, w, h, () => new byte[w * h * 4], Vector2.Zero);

    private static void Show(World world, string name, Sprite sprite, bool active)
    {
        var o = world.CreateObject(name);
        o.AddComponent<SpriteRenderer>().sprite = sprite;
        o.SetActive(active);
    }

    [Fact]
    public void Only_big_groups_of_pictures_that_nothing_shown_uses_wait_until_they_are_shown()
    {
        var world = new World(new WorldOptions { Seed = 1 });
        // Sky and trees together come to 1,104,000 texels, against 36,000 for the fighter's body.
        var sky = Picture("Arena/Swamp/Sky", 1200, 600);
        var trees = Picture("Arena/Swamp/Trees", 1200, 320);
        var shared = Picture("Arena/Swamp/Rock", 100, 100);
        var body = Picture("Rex/Jade/Body", 200, 180);
        Show(world, "Hidden sky", sky, active: false);
        Show(world, "Hidden trees", trees, active: false);
        Show(world, "Hidden rock", shared, active: false);
        // The same sprite is on a hidden and a shown object; one shown user is enough to keep it
        // out of the result.
        Show(world, "Shown rock", shared, active: true);
        // A fighter switched on a moment after the start: too small a group to wait.
        Show(world, "Hidden fighter", body, active: false);

        var dormant = DesktopHost.DormantSprites(world);
        // Both sides are sorted by name, so the order of the result does not matter.
        Assert.Equal(new[] { sky, trees }.OrderBy(s => s.name), dormant.OrderBy(s => s.name));
    }
}
