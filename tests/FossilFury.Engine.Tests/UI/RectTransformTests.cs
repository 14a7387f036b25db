/*
 * Checks how RectTransform turns anchors, pivot, size and offsets into screen rectangles, and how
 * the canvas scales them to the window. Sizes and anchored positions are in reference units for a
 * 1920 by 1080 screen, while screenRect and transform.position are in screen pixels, so expected
 * values are multiplied by the scale factor where the window differs. Tests set the layout
 * properties, usually run a Frame so that the layout is worked out, and compare through the Near
 * helpers, which allow small rounding errors.
 */
using System.Numerics;

namespace FossilFury.Engine.Tests.UI;

public class RectTransformTests
{
    private static void Near(float expected, float actual, float tol = 0.01f) => Assert.InRange(actual, expected - tol, expected + tol);

    private static void Near(Rect expected, Rect actual)
    {
        Near(expected.x, actual.x); Near(expected.y, actual.y);
        Near(expected.width, actual.width); Near(expected.height, actual.height);
    }

    /// <summary>
    /// At 2560 by 1080 the width ratio is 4/3 and the height ratio 1, so the factor is the square
    /// root of 4/3, about 1.1547. The other sizes keep the 16:9 shape, and both ratios agree.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 2f / 3f)]
    [InlineData(3840, 2160, 2f)]
    [InlineData(2560, 1080, 1.1547005f)] // wide: the geometric mean of 4/3 and 1
    public void ScaleFactorBlendsWidthAndHeight(float w, float h, float expected)
    {
        var ui = new UiFixture(w, h);
        Near(expected, ui.canvas.scaleFactor, 1e-4f);
        Near(w / 2, ui.canvas.transform.position.X);
        Near(h / 2, ui.canvas.transform.position.Y);
        Near(Rect.MinMaxRect(0, 0, w, h), ui.canvas.rectTransform.screenRect);
    }

    [Fact]
    public void AnchorsAndPivotPlaceTheRectOnTheScreenAtAnySize()
    {
        var ui = new UiFixture();
        var go = ui.world.CreateObject("Corner", ui.canvas.transform);
        var corner = go.AddComponent<RectTransform>();
        corner.anchorMin = corner.anchorMax = Vector2.One; // top right
        corner.pivot = Vector2.One;
        corner.sizeDelta = new Vector2(200, 100);
        corner.anchoredPosition = new Vector2(-10, -10);

        var panel = ui.world.CreateObject("Panel", ui.canvas.transform).AddComponent<RectTransform>();
        panel.anchorMin = Vector2.Zero;
        panel.anchorMax = new Vector2(1, 0.5f); // bottom half, stretched
        panel.sizeDelta = new Vector2(-40, -20);
        panel.anchoredPosition = Vector2.Zero;

        ui.Frame();
        // The right edge is 1920 - 10 and the top edge 1080 - 10; taking off the size of 200 by
        // 100 gives the lower left corner (1710, 970).
        Near(new Rect(1710, 970, 200, 100), corner.screenRect);
        // The anchors span 1920 by 540. A negative sizeDelta shrinks that to 1880 by 520, and the
        // central pivot splits the loss into margins of 20 and 10.
        Near(new Rect(20, 10, 1880, 520), panel.screenRect);

        ui.Input.screenSize = new Vector2(1280, 720);
        ui.Frame();
        float s = 2f / 3f;
        Near(new Rect(1280 - 210 * s, 720 - 110 * s, 200 * s, 100 * s), corner.screenRect);
        Near(new Rect(20 * s, 10 * s, 1280 - 40 * s, 360 - 20 * s), panel.screenRect);
        // Resizing the window changes only the scale; the stored position stays in reference
        // units.
        Assert.Equal(new Vector2(-10, -10), corner.anchoredPosition);

        // A wide window keeps the corner in its corner too.
        ui.Input.screenSize = new Vector2(2560, 1080);
        ui.Frame();
        s = ui.canvas.scaleFactor;
        Near(2560 - 10 * s, corner.screenRect.xMax);
        Near(1080 - 10 * s, corner.screenRect.yMax);
    }

    [Fact]
    public void KnobMovedToATouchStaysAtThatScreenPixel()
    {
        var ui = new UiFixture(1280, 720);
        var bas = ui.ImageAt("Base", new Vector2(300, 300), new Vector2(200, 200));
        var knob = ui.ImageAt("Knob", Vector2.Zero, new Vector2(80, 80), bas.transform);
        ui.Frame();

        // The scale is 2/3 here and the base sits at pixel (200, 200), so this is an offset of
        // (50, -60) pixels or (75, -90) reference units. The write has to end up in the anchored
        // position, or the next layout would put the knob back.
        knob.transform.position = new Vector3(250, 140, 0);
        ui.Frame();
        Assert.Equal(250, knob.transform.position.X, 3);
        Assert.Equal(140, knob.transform.position.Y, 3);
        Near(250, knob.rectTransform.screenRect.center.X);
        Near(140, knob.rectTransform.screenRect.center.Y);
        // And it is found where it is drawn.
        Assert.Equal(knob.gameObject, ui.world.Ui.Raycast(new Vector2(250, 140)).gameObject);

        // Back on the base: the base's position is the joystick centre.
        knob.transform.position = bas.transform.position;
        ui.Frame();
        Assert.True(knob.rectTransform.anchoredPosition.Length() < 1e-3f);
        Near(300 * 2f / 3f, bas.transform.position.X);
    }

    [Fact]
    public void ZeroScaledBarsNeitherBreakLayoutNorCatchPointers()
    {
        var ui = new UiFixture();
        var bar = ui.ImageAt("Bar", new Vector2(500, 500), new Vector2(400, 40));
        // With the pivot on the left edge the bar starts at x 500 and shrinks towards it, so at
        // half scale it covers x 500 to 700.
        bar.rectTransform.pivot = new Vector2(0, 0.5f);
        bar.transform.localScale = new Vector3(0.5f, 1, 0); // how the health bar shows a fraction
        ui.Frame();
        Near(200, bar.rectTransform.screenRect.width);
        Assert.True(ui.world.Ui.Raycast(new Vector2(550, 500)).isValid);
        Assert.False(ui.world.Ui.Raycast(new Vector2(750, 500)).isValid);
        // At zero width there is no area to hit, not even at the pivot, and the bar must leave no
        // draw command behind.
        bar.transform.localScale = new Vector3(0, 1, 0);
        ui.Frame();
        Assert.False(ui.world.Ui.Raycast(new Vector2(500, 500)).isValid);
        Assert.DoesNotContain(ui.world.Ui.BuildDrawList(), c => c.graphic == bar);
    }

    [Fact]
    public void SizeWithCurrentAnchorsAndOffsets()
    {
        var ui = new UiFixture();
        var panel = ui.world.CreateObject("Panel", ui.canvas.transform).AddComponent<RectTransform>();
        panel.Stretch();
        panel.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 300);
        // On a stretched axis sizeDelta is the difference from the parent's size, so a height of
        // 300 is stored as 300 - 1080 = -780.
        Assert.Equal(new Vector2(0, 300 - 1080), panel.sizeDelta);
        Assert.Equal(300, panel.rect.height, 3);
        Assert.Equal(1920, panel.rect.width, 3);

        panel.offsetMin = new Vector2(10, 20);
        panel.offsetMax = new Vector2(-30, -40);
        // The offsets are measured from the lower left and upper right anchors: 1920 - 10 - 30 is
        // 1880 wide and 1080 - 20 - 40 is 1020 high.
        Near(new Rect(10, 20, 1880, 1020), panel.screenRect);
    }

    [Fact]
    public void CopiesKeepTheirAnchoredPositionUnderANewParent()
    {
        var ui = new UiFixture();
        var content = ui.Rect("Content", new Vector2(960, 540), new Vector2(800, 600));
        var template = SceneObject.CreateTemplate(ui.world, "Row");
        var row = template.AddComponent<RectTransform>();
        row.anchorMin = new Vector2(0, 1);
        row.anchorMax = new Vector2(1, 1);
        row.pivot = new Vector2(0.5f, 1);
        row.sizeDelta = new Vector2(0, 90);
        row.anchoredPosition = new Vector2(0, -100);

        var copy = ui.world.Instantiate(template, content.transform).GetComponent<RectTransform>()!;
        ui.Frame();
        Assert.Equal(new Vector2(0, -100), copy.anchoredPosition);
        // The content's left edge is at 560 and its top at 840. The row hangs 100 below that top
        // and is 90 high, so its bottom is at 650, and it takes the full width of 800 from its
        // anchors.
        Near(new Rect(560, 840 - 100 - 90, 800, 90), copy.screenRect);
    }
}
