/*
 * Drives a Dropdown by simulated taps and by code, checking its value, caption, change events and
 * whether its list is open. Each test calls Make for a fresh world with three options and a log of
 * notified values, so no state passes between tests. A tap on the box opens the list, and Item
 * gives the point to tap for a row; it holds only for the box position and item height set in
 * Make. The last test reads the draw list to check paint order.
 */
using System.Numerics;

namespace FossilFury.Engine.Tests.UI;

public class DropdownTests
{
    private static (UiFixture ui, Dropdown dd, Text caption, List<int> changes) Make()
    {
        var ui = new UiFixture();
        var box = ui.ImageAt("Dropdown", new Vector2(500, 700), new Vector2(300, 60));
        var dd = box.gameObject.AddComponent<Dropdown>();
        var caption = ui.world.CreateObject("Label", box.transform).AddComponent<Text>();
        caption.rectTransform.Stretch();
        dd.captionText = caption;
        dd.itemHeight = 60;
        dd.AddOptions(new List<string> { "168", "10", "172" });
        // The listener goes on after AddOptions, so the log holds only what happens once setup is
        // done.
        var changes = new List<int>();
        dd.onValueChanged.AddListener(changes.Add);
        return (ui, dd, caption, changes);
    }

    // Items are 60 px high, listed from just below the box (whose bottom is at y 670).
    private static Vector2 Item(int i) => new(500, 670 - 30 - 60 * i);

    [Fact]
    public void ChoosingAnItemSetsTheValueAndCloses()
    {
        var (ui, dd, caption, changes) = Make();
        Assert.Equal("168", caption.text);
        ui.Tap(new Vector2(500, 700));
        Assert.True(dd.isExpanded);

        ui.Tap(Item(2));
        Assert.False(dd.isExpanded);
        Assert.Equal(2, dd.value);
        Assert.Equal("172", caption.text);
        Assert.Equal(new[] { 2 }, changes);

        // Choosing the current value again changes nothing.
        ui.Tap(new Vector2(500, 700));
        ui.Tap(Item(2));
        Assert.Equal(new[] { 2 }, changes);
    }

    [Fact]
    public void APressOutsideClosesTheListAndGoesNoFurther()
    {
        var (ui, dd, _, changes) = Make();
        var behind = ui.ImageAt("Behind", new Vector2(1500, 300), new Vector2(200, 200)).gameObject.AddComponent<Button>();
        int clicks = 0;
        behind.onClick.AddListener(() => clicks++);

        ui.Tap(new Vector2(500, 700));
        ui.Tap(new Vector2(1500, 300));
        Assert.False(dd.isExpanded);
        Assert.Equal(0, clicks);
        Assert.Empty(changes);
        // The first outside tap was used up by closing the list; now that it is closed, the same
        // tap reaches the button.
        ui.Tap(new Vector2(1500, 300));
        Assert.Equal(1, clicks);

        // The box itself toggles the list.
        ui.Tap(new Vector2(500, 700));
        ui.Tap(new Vector2(500, 700));
        Assert.False(dd.isExpanded);
    }

    [Fact]
    public void CodeCanRefillAndSelectWithoutTheList()
    {
        var (ui, dd, caption, changes) = Make();
        dd.ClearOptions();
        Assert.Equal("", caption.text);
        dd.options.Add(new Dropdown.OptionData("1 . 20"));
        dd.options.Add(new Dropdown.OptionData("1 . 31"));
        dd.value = 1;
        Assert.Equal("1 . 31", caption.text);
        dd.SetValueWithoutNotify(0);
        Assert.Equal("1 . 20", caption.text);
        dd.value = 9; // clamped to the last option
        Assert.Equal(1, dd.value);
        // The first 1 comes from moving 0 to 1. The second comes from 9 being clamped to 1 after
        // the value was silently put back to 0. ClearOptions and SetValueWithoutNotify add
        // nothing.
        Assert.Equal(new[] { 1, 1 }, changes);

        dd.interactable = false;
        ui.Tap(new Vector2(500, 700));
        Assert.False(dd.isExpanded);
    }

    [Fact]
    public void OpenListIsDrawnOnTopOfEverything()
    {
        var (ui, dd, _, _) = Make();
        var later = ui.world.CreateObject("Top").AddComponent<Canvas>();
        later.sortingOrder = 10;
        // The cover must not take pointers, or the tap below could land on it instead of the box.
        later.gameObject.AddComponent<Image>().raycastTarget = false;
        ui.Tap(new Vector2(500, 700));
        var list = ui.world.Ui.BuildDrawList();
        int top = -1, first = -1;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].graphic?.gameObject == later.gameObject) top = i;
            // Rows of the open list are drawn without a graphic, which tells this "10" apart from
            // text drawn by a Text component.
            if (list[i].kind == UiDrawKind.Text && list[i].text == "10" && list[i].graphic == null) first = i;
        }
        Assert.True(top >= 0 && first > top);
        Assert.Equal(UiDrawKind.PopClip, list[^1].kind);
    }
}
