/*
 * Checks scrolling in a masked ScrollRect by finger, by wheel and through its normalized position,
 * and which rows reach the draw list. Make builds the same scene for the three tests on top of
 * UiFixture, whose input helpers run a frame themselves, so asserts can follow a gesture directly.
 * The numbers rest on one sum: 1000 of content minus 300 of view leaves 700 to scroll, and a
 * positive anchoredPosition.Y moves the content up to show later rows.
 */
using System.Numerics;

namespace FossilFury.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>A 400x300 view at (300..700, 400..700) with a 1000-high content of ten 100-high rows.</summary>
    private static (UiFixture ui, ScrollRect scroll, RectTransform content, List<Image> rows) Make()
    {
        var ui = new UiFixture();
        var view = ui.ImageAt("View", new Vector2(500, 550), new Vector2(400, 300));
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        // Without inertia the content rests where the drag leaves it, so the tests can compare
        // exact positions.
        scroll.inertia = false;
        var content = ui.world.CreateObject("Content", view.transform).AddComponent<RectTransform>();
        // Anchored and pivoted at the view's top edge, so an anchoredPosition of zero shows row 0
        // and Y is the distance scrolled.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, 1000);
        content.anchoredPosition = Vector2.Zero;
        scroll.content = content;
        var rows = new List<Image>();
        for (int i = 0; i < 10; i++)
        {
            var row = ui.world.CreateObject("Row" + i, content.transform).AddComponent<RectTransform>();
            row.anchorMin = new Vector2(0, 1);
            row.anchorMax = new Vector2(1, 1);
            row.pivot = new Vector2(0.5f, 1);
            row.sizeDelta = new Vector2(0, 100);
            // Rows hang down from the content's top: row 2 covers 200 to 300 below it.
            row.anchoredPosition = new Vector2(0, -100 * i);
            rows.Add(row.gameObject.AddComponent<Image>());
        }
        ui.Frame();
        return (ui, scroll, content, rows);
    }

    [Fact]
    public void DraggingScrollsWithinTheContent()
    {
        var (ui, scroll, content, rows) = Make();
        Assert.Equal(rows[0].gameObject, ui.world.Ui.Raycast(new Vector2(500, 650)).gameObject);
        Assert.Equal(1, scroll.verticalNormalizedPosition, 3);

        // The finger rises from 450 to 650, which puts the content's top at 900. The point at 650
        // is then 250 below the top, inside row 2.
        ui.TouchDown(0, new Vector2(500, 450));
        ui.TouchMove(0, new Vector2(520, 500));
        ui.TouchMove(0, new Vector2(540, 650));
        Assert.Equal(new Vector2(0, 200), content.anchoredPosition); // vertical only, follows the finger
        Assert.Equal(rows[2].gameObject, ui.world.Ui.Raycast(new Vector2(500, 650)).gameObject);

        ui.TouchMove(0, new Vector2(540, 2000)); // far past the end: stops at the last row
        Assert.Equal(new Vector2(0, 700), content.anchoredPosition);
        // Normalized position runs from 1 at the top to 0 at the bottom. The finger has risen
        // 1550, but only 700 could be scrolled.
        Assert.Equal(0, scroll.verticalNormalizedPosition, 3);
        ui.TouchUp(0, new Vector2(540, 2000));

        ui.TouchDown(0, new Vector2(500, 650));
        ui.TouchMove(0, new Vector2(500, -2000)); // and never above the first
        ui.TouchUp(0, new Vector2(500, -2000));
        Assert.Equal(Vector2.Zero, content.anchoredPosition);
    }

    [Fact]
    public void WheelScrollsAndShrunkContentSnapsBack()
    {
        var (ui, scroll, content, _) = Make();
        ui.Input.mousePosition = new Vector2(500, 550);
        ui.Input.mouseScrollDelta = new Vector2(0, -2);
        ui.Frame();
        Assert.Equal(new Vector2(0, 2 * scroll.scrollSensitivity), content.anchoredPosition);

        // The rows were rebuilt and fewer remain: the view does not stay scrolled into emptiness.
        content.sizeDelta = new Vector2(0, 200);
        // 200 of content is less than the 300 of view, so there is nothing to scroll and this
        // frame must bring the position back to zero.
        ui.Frame();
        Assert.Equal(Vector2.Zero, content.anchoredPosition);

        scroll.inertia = true;
        content.sizeDelta = new Vector2(0, 1000);
        // Counted from the bottom, so the offset is (1 - 0.5) * 700 = 350. No frame runs before
        // the check: the setter itself moves the content.
        scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(350, content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void RowsOutsideTheViewAreClippedFromTheDrawList()
    {
        var (ui, _, _, rows) = Make();
        var list = ui.world.Ui.BuildDrawList();
        // Starting at -1 makes the indexing below throw if a clip command is missing.
        int push = -1, pop = -1;
        var drawn = new List<Graphic>();
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].kind == UiDrawKind.PushClip) push = i;
            if (list[i].kind == UiDrawKind.PopClip) pop = i;
            if (list[i].kind == UiDrawKind.Image && list[i].graphic is { } g) drawn.Add(g);
        }
        Assert.Equal(new Rect(300, 400, 400, 300), list[push].rect);
        Assert.False(list[pop].hasClip);
        // The first image drawn is the view's own, hence the range from 1. Rows 0 to 2 fill 700
        // down to 400; row 3 only touches the lower edge and must be left out.
        Assert.Equal(new Graphic[] { rows[0], rows[1], rows[2] }, drawn.GetRange(1, drawn.Count - 1));
    }
}
