/*
 * Checks the list of draw commands that the UI builds from a tree of objects: their order,
 * colours, rectangles, texture coordinates and text lines. Each test sets up a UiFixture, changes
 * components and builds the list again, since a change shows only in a newly built list. Layout
 * values are in units of a 1920 by 1080 reference screen and commands are in screen pixels, so
 * expected numbers carry the scale between the two. The last test covers pointer input instead.
 */
using System.Numerics;

namespace FossilFury.Engine.Tests.UI;

public class DrawListTests
{
    private static List<UiDrawCommand> Draw(UiFixture ui) => new(ui.world.Ui.BuildDrawList());

    [Fact]
    public void PaintOrderIsCanvasOrderThenParentsBeforeChildren()
    {
        var ui = new UiFixture();
        // Created first but sorted above the others, so the popup can only come last because of
        // its order.
        var top = ui.world.CreateObject("Top").AddComponent<Canvas>();
        top.sortingOrder = 1;
        var popup = ui.world.CreateObject("Popup", top.transform).AddComponent<Image>();
        var a = ui.ImageAt("A", new Vector2(100, 100), new Vector2(50, 50));
        var a1 = ui.ImageAt("A1", Vector2.Zero, new Vector2(20, 20), a.transform);
        var b = ui.ImageAt("B", new Vector2(300, 100), new Vector2(50, 50));
        var hidden = ui.ImageAt("Hidden", new Vector2(400, 100), new Vector2(50, 50));
        hidden.gameObject.SetActive(false);
        var names = Draw(ui).ConvertAll(c => c.graphic!.name);
        Assert.Equal(new[] { "A", "A1", "B", "Popup" }, names);

        top.sortingOrder = -1;
        Assert.Equal("Popup", Draw(ui)[0].graphic!.name);
    }

    [Fact]
    public void CanvasGroupAlphaMultipliesDownTheTree()
    {
        var ui = new UiFixture();
        var fader = ui.ImageAt("Fader", new Vector2(960, 540), new Vector2(1920, 1080));
        fader.color = new Color(0, 0, 0, 0.8f);
        var group = fader.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        var inner = ui.ImageAt("Inner", Vector2.Zero, new Vector2(100, 100), fader.transform);
        var innerGroup = inner.gameObject.AddComponent<CanvasGroup>();
        innerGroup.alpha = 0.5f;
        var label = ui.world.CreateObject("Label", inner.transform).AddComponent<Text>();
        label.text = "Paused";
        label.outlineWidth = 2;
        label.outlineColor = new Color(1, 0, 0, 1);

        var list = Draw(ui);
        // The fader gets 0.8 * 0.5 = 0.4. Inner and its label pass through both groups and get 0.5
        // * 0.5 = 0.25, and the outline fades with its text.
        Assert.Equal(0.4f, list[0].color.a, 4);
        Assert.Equal(0.25f, list[1].color.a, 4);
        Assert.Equal(0.25f, list[2].color.a, 4);
        Assert.Equal(0.25f, list[2].outlineColor.a, 4);

        // Now only Inner's own 0.5 counts, so it stays visible even when the outer group drops to
        // 0.
        innerGroup.ignoreParentGroups = true;
        Assert.Equal(0.5f, Draw(ui)[1].color.a, 4);
        group.alpha = 0;
        Assert.Equal(new[] { "Inner", "Label" }, Draw(ui).ConvertAll(c => c.graphic!.name)); // invisible quads are skipped
    }

    [Fact]
    public void FilledAndSlicedImages()
    {
        var ui = new UiFixture(1280, 720);
        var sprite = new Sprite("bar", 64, 16, new byte[64 * 16 * 4], new Vector2(0.5f, 0.5f));
        var bar = ui.ImageAt("Bar", new Vector2(600, 300), new Vector2(300, 30));
        bar.sprite = sprite;
        bar.type = Image.Type.Filled;
        bar.fillAmount = 0.25f;
        bar.fillOrigin = 1;
        // 1280 / 1920 and 720 / 1080 both give this scale.
        float s = 2f / 3f;
        var cmd = Draw(ui)[0];
        // Origin 1 fills from the right, so a quarter fill shows the last quarter of the texture,
        // from 0.75 to 1.
        Assert.Equal(new Rect(0.75f, 0, 0.25f, 1), cmd.uv);
        // The bar is 300 wide around 600, so its right edge is at 750 and the filled quarter is 75
        // wide: 500 and 50 pixels.
        Assert.Equal(750 * s, cmd.rect.xMax, 2);
        Assert.Equal(75 * s, cmd.rect.width, 2);

        bar.type = Image.Type.Sliced;
        bar.sliceBorder = new Vector4(8, 4, 8, 4);
        cmd = Draw(ui)[0];
        Assert.True(cmd.sliced);
        Assert.Equal(new Vector4(8, 4, 8, 4) * s, cmd.borderScreen);
        bar.rectTransform.sizeDelta = new Vector2(12, 30); // too small for its corners: they shrink to meet
        cmd = Draw(ui)[0];
        // Twelve units are 8 pixels, but the left and right borders want 5.33 each, 10.67
        // together.
        Assert.Equal(cmd.rect.width, cmd.borderScreen.X + cmd.borderScreen.Z, 3);

        bar.transform.localScale = new Vector3(-1, 1, 1);
        Assert.True(Draw(ui)[0].flipX);
    }

    [Fact]
    public void TextLinesArePlacedInScreenPixels()
    {
        var ui = new UiFixture(960, 540); // half the reference size
        var label = ui.Rect("Label", new Vector2(500, 500), new Vector2(400, 200)).gameObject.AddComponent<Text>();
        label.fontSize = 40;
        label.text = "Tiny Rex wins";
        label.alignment = TextAnchor.MiddleCenter;
        var fx = label.gameObject.AddComponent<Outline>();
        fx.effectColor = Color.black;
        fx.effectDistance = new Vector2(3, -3);

        var lines = Draw(ui).FindAll(c => c.kind == UiDrawKind.Text);
        // Approximate font: 20 px per letter, 40/3 per space at size 40; 13 characters with 2 spaces.
        float width = 11 * 20 + 2 * 40f / 3f;
        Assert.Single(lines);
        Assert.Equal(20, lines[0].fontSize, 3);
        // The whole text is 220 + 26.67 = 246.67 units wide, which is 123.33 pixels at half scale.
        Assert.Equal(width / 2, lines[0].rect.width, 2);
        Assert.Equal(250, lines[0].rect.center.X, 2);
        Assert.Equal(250, lines[0].rect.center.Y, 2);
        Assert.Equal(1.5f, lines[0].outlineWidth, 3);

        // "Tiny Rex" takes 153.33 units and fits in 200; with "wins" it would need 246.67.
        label.rectTransform.sizeDelta = new Vector2(200, 200); // wraps at the spaces
        label.alignment = TextAnchor.UpperLeft;
        lines = Draw(ui).FindAll(c => c.kind == UiDrawKind.Text);
        Assert.Equal(new[] { "Tiny Rex", "wins" }, lines.ConvertAll(c => c.text));
        Assert.Equal(200, lines[0].rect.xMin, 2);
        // The box reaches from 400 to 600 in height and y grows upwards, so its top is at 300
        // pixels.
        Assert.Equal(300, lines[0].rect.yMax, 2);
        // A line is 24 pixels high, or 48 units at size 40.
        Assert.Equal(300 - 24, lines[1].rect.yMax, 2);

        // Two lines would need 96 units.
        label.rectTransform.sizeDelta = new Vector2(200, 60); // only one line fits
        Assert.Single(Draw(ui).FindAll(c => c.kind == UiDrawKind.Text));
        label.resizeTextForBestFit = true;
        label.resizeTextMaxSize = 40;
        label.resizeTextMinSize = 10;
        // Without wrapping, the text has to shrink until its one line fits the box, 200 units or
        // 100 pixels wide.
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        lines = Draw(ui).FindAll(c => c.kind == UiDrawKind.Text);
        Assert.Single(lines);
        Assert.True(lines[0].rect.width <= 100.01f);
    }

    [Fact]
    public void AFaderBlocksPointersUntilHidden()
    {
        var ui = new UiFixture();
        var button = ui.ImageAt("Play", new Vector2(960, 540), new Vector2(200, 100)).gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // Added after the button and covering the screen, so it takes the tap even at an alpha of
        // 0.3.
        var fader = ui.ImageAt("Fader", new Vector2(960, 540), new Vector2(1920, 1080));
        var group = fader.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0.3f;
        ui.Tap(new Vector2(960, 540));
        Assert.Equal(0, clicks);
        fader.gameObject.SetActive(false);
        ui.Tap(new Vector2(960, 540));
        Assert.Equal(1, clicks);
    }
}
