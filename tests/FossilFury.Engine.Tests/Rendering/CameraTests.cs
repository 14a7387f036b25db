/*
 * Checks the camera's conversions between screen, viewport and world, first with a landscape and a
 * portrait screen and then with a screen and size of zero. The screen size is read from the
 * world's Input, so the tests set it before they use the camera.
 */
using System.Numerics;
using static FossilFury.Engine.Tests.RenderFixtures;

namespace FossilFury.Engine.Tests;

public class CameraTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(600, 800)]
    public void ScreenAndWorldRoundTrip(float w, float h)
    {
        var world = TestWorld.Create();
        world.Input.screenSize = new Vector2(w, h);
        var cam = world.AddCamera(at: new Vector2(3, -2), size: 5);

        Assert.Equal(w / h, cam.aspect, 5);
        var rect = cam.visibleWorldRect;
        // Size is half the visible height, so 5 shows 10 units; the width follows the aspect,
        // 17.78 at 1280 by 720 and 7.5 at 600 by 800.
        AssertNear(new Vector2(10 * w / h, 10), rect.size);
        AssertNear(new Vector2(3, -2), rect.center);

        // The screen centre is the camera; the bottom-left pixel corner is the rect's min; y runs up.
        AssertNear(new Vector3(3, -2, -10), cam.ScreenToWorldPoint(new Vector3(w / 2, h / 2, 0)));
        AssertNear(new Vector3(rect.min, -10), cam.ScreenToWorldPoint(Vector3.Zero));
        // The z passed in is the distance ahead of the camera: the camera sits at z = -10, so a
        // depth of 10 lands on z = 0 and a depth of 0 stays at -10.
        AssertNear(new Vector3(rect.max, 0), cam.ViewportToWorldPoint(new Vector3(1, 1, 10)));
        Assert.True(cam.ScreenToWorldPoint(new Vector3(0, h, 0)).Y > cam.ScreenToWorldPoint(Vector3.Zero).Y);

        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(7.5f, 1.25f, 0), new Vector3(-4, -6.5f, 3) })
        {
            var screen = cam.WorldToScreenPoint(p);
            // The depth has to survive the trip as well, which the point at z = 3 checks.
            AssertNear(p, cam.ScreenToWorldPoint(screen));
            AssertNear(new Vector3(screen.X / w, screen.Y / h, screen.Z), cam.WorldToViewportPoint(p));
        }
        // One world unit is h / 10 pixels.
        var s0 = cam.WorldToScreenPoint(new Vector3(3, -2, 0));
        var s1 = cam.WorldToScreenPoint(new Vector3(4, -1, 0));
        // A step of one unit on both axes must give equal pixels, 72 or 80 here, or the picture
        // would be stretched.
        AssertNear(new Vector2(h / 10, h / 10), new Vector2(s1.X - s0.X, s1.Y - s0.Y));
    }

    [Fact]
    public void DegenerateScreenAndSizeStayFinite()
    {
        var world = TestWorld.Create();
        world.Input.screenSize = Vector2.Zero; // a minimised window
        // Zero height and zero size both invite a division by zero, which would spread NaN or
        // infinity into later positions.
        var cam = world.AddCamera(size: 0);
        var p = cam.ScreenToWorldPoint(new Vector3(10, 10, 0));
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y));
        Assert.True(float.IsFinite(cam.aspect));
        Assert.Equal(0, world.Rendering.BuildDrawList(cam).Count);
    }
}
