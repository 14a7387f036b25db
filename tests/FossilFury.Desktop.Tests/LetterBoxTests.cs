using System.Numerics;

namespace FossilFury.Desktop.Tests;

public class LetterBoxTests
{
    private static readonly Vector2 Reference = new(1920, 1080);

    [Theory]
    // window,           scale,   picture offset (top left)
    [InlineData(1280, 720, 2f / 3f, 0, 0)]        // same aspect: no bars
    [InlineData(1920, 1080, 1f, 0, 0)]
    [InlineData(2560, 1080, 1f, 320, 0)]          // wider: bars left and right
    [InlineData(1280, 1024, 2f / 3f, 0, 152)]     // taller: bars top and bottom
    [InlineData(800, 1200, 800f / 1920f, 0, 375)]
    public void ThePictureFitsCentredAtTheLargestScale(float w, float h, float scale, float x, float y)
    {
        var box = new LetterBox(Reference, new Vector2(w, h));
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(x, box.Offset.X, 3);
        Assert.Equal(y, box.Offset.Y, 3);
        Assert.True(box.Size.X <= w + 0.01f && box.Size.Y <= h + 0.01f);
        Assert.True(MathF.Abs(box.Size.X - w) < 0.01f || MathF.Abs(box.Size.Y - h) < 0.01f, "one side fills the window");
    }

    [Theory]
    [InlineData(2560, 1080, 320, 0, 0, 1080)]       // picture's top left → reference (0, top)
    [InlineData(2560, 1080, 2240, 1080, 1920, 0)]   // picture's bottom right → (right, 0)
    [InlineData(2560, 1080, 1280, 540, 960, 540)]   // centre
    [InlineData(1280, 1024, 640, 152, 960, 1080)]   // taller window, top edge of the picture
    [InlineData(1280, 1024, 0, 872, 0, 0)]          // bottom left of the picture
    public void PointsOnThePictureMapBackToReferencePixelsWithYUp(float w, float h, float mx, float my, float rx, float ry)
    {
        var box = new LetterBox(Reference, new Vector2(w, h));
        Assert.True(box.WindowToReference(new Vector2(mx, my), out var r));
        Assert.Equal(rx, r.X, 2);
        Assert.Equal(ry, r.Y, 2);
        var back = box.ReferenceToWindow(r);
        Assert.Equal(mx, back.X, 2);
        Assert.Equal(my, back.Y, 2);
    }

    [Theory]
    [InlineData(2560, 1080, 100, 500, 0, 580)]      // left bar: clamped to the left edge
    [InlineData(2560, 1080, 2500, 10, 1920, 1070)]  // right bar
    [InlineData(1280, 1024, 640, 20, 960, 1080)]    // top bar: clamped to the top
    [InlineData(1280, 1024, 640, 1010, 960, 0)]     // bottom bar
    [InlineData(1280, 720, -50, -50, 0, 1080)]      // outside the window altogether
    public void PointsInTheBarsAreClampedAndReportedOutside(float w, float h, float mx, float my, float rx, float ry)
    {
        var box = new LetterBox(Reference, new Vector2(w, h));
        Assert.False(box.WindowToReference(new Vector2(mx, my), out var r));
        Assert.Equal(rx, r.X, 2);
        Assert.Equal(ry, r.Y, 2);
    }

    [Fact]
    public void AMinimisedWindowKeepsTheMappingFinite()
    {
        var box = new LetterBox(Reference, Vector2.Zero);
        box.WindowToReference(Vector2.Zero, out var r);
        Assert.True(float.IsFinite(r.X) && float.IsFinite(r.Y));
        Assert.True(box.Scale > 0);
    }
}
