/*
 * Follows mouse and touch input from a press to the events that scene objects receive: hit
 * testing, bubbling, clicks, drags, hover and the tints of buttons. Most tests build a UiFixture,
 * place images on its canvas, move pointers and then compare exact event logs or click counts.
 * Recorder components write entries such as "A:down", and two recorders given one log show the
 * order of events across objects. Positions are screen pixels with y pointing up, while an image
 * placed under a parent is positioned from that parent's centre. The later tests cover failing
 * listeners, lost touches, toggles and copied buttons.
 */
using System.Numerics;

namespace FossilFury.Engine.Tests.UI;

public class PointerEventTests
{
    [Fact]
    public void ClickIsDownAndUpOnTheSameTarget()
    {
        var ui = new UiFixture();
        var a = ui.ImageAt("A", new Vector2(200, 200), new Vector2(100, 100)).gameObject.AddComponent<Recorder>();
        var b = ui.ImageAt("B", new Vector2(500, 200), new Vector2(100, 100)).gameObject.AddComponent<Recorder>();
        // Both recorders write to one list, so the log also fixes the order of events between A
        // and B.
        b.log = a.log;

        ui.Tap(new Vector2(210, 190));
        // A touch leaves the screen when it is lifted, so the exit follows the click at once. A
        // mouse would stay and keep hovering.
        Assert.Equal(new[] { "A:enter", "A:down", "A:up", "A:click", "A:exit" }, a.log);

        a.log.Clear();
        ui.TouchDown(0, new Vector2(200, 200));
        ui.TouchMove(0, new Vector2(505, 200)); // A drags itself: the press stays with A, ends on B without a click
        ui.TouchUp(0, new Vector2(505, 200));
        Assert.Equal(new[] { "A:enter", "A:down", "A:exit", "B:enter", "A:begin", "A:drag", "A:up", "A:end", "B:exit" }, a.log);

        // A tap that begins and ends between two frames still clicks.
        a.log.Clear();
        // Both calls come before a single Frame, so the release must not overwrite the press that
        // was never processed.
        ui.Input.SetTouch(3, new Vector2(500, 200), true);
        ui.Input.SetTouch(3, new Vector2(500, 200), false);
        ui.Frame();
        Assert.Contains("B:click", a.log);
    }

    /// <summary>
    /// Button has no use for a drag, so the drag goes to the list around it. This is what lets a
    /// user scroll a list by pulling on one of its buttons.
    /// </summary>
    [Fact]
    public void DragBeginsPastTheThresholdAndTakesThePressFromAButtonInside()
    {
        var ui = new UiFixture();
        var list = ui.ImageAt("List", new Vector2(500, 500), new Vector2(400, 400)).gameObject.AddComponent<Recorder>();
        var rowImage = ui.ImageAt("Row", Vector2.Zero, new Vector2(300, 80), list.transform);
        var button = rowImage.gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        ui.TouchDown(0, new Vector2(500, 500));
        Assert.Equal(new[] { "List:enter" }, list.log); // the press went to the button
        // 6 px from the press point is still below the drag threshold, and 15 px in the next move
        // is past it.
        ui.TouchMove(0, new Vector2(500, 506));
        Assert.DoesNotContain("List:begin", list.log);
        Assert.Equal(Selectable.SelectionState.Pressed, button.currentSelectionState);

        ui.TouchMove(0, new Vector2(500, 515));
        Assert.Equal(new[] { "List:enter", "List:begin", "List:drag" }, list.log);
        Assert.NotEqual(Selectable.SelectionState.Pressed, button.currentSelectionState); // released without a click
        ui.TouchMove(0, new Vector2(500, 530));
        ui.TouchMove(0, new Vector2(500, 530)); // no movement, no drag event
        ui.TouchUp(0, new Vector2(500, 530));
        Assert.Equal(new[] { "List:enter", "List:begin", "List:drag", "List:drag", "List:end", "List:exit" }, list.log);
        // The second drag event runs from y 515 to y 530. Each delta is counted from the last
        // position, not from the press point, which would give 30.
        Assert.Equal(new Vector2(0, 15), list.dragDeltas[1]);
        Assert.Equal(0, clicks);

        // A short press on the button is still a click.
        ui.TouchDown(0, new Vector2(500, 500));
        // 3 px both ways is a distance of about 4.2 px, too short to become a drag, so the button
        // keeps its press.
        ui.TouchMove(0, new Vector2(503, 503));
        ui.TouchUp(0, new Vector2(503, 503));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The tap hits the label, which handles nothing itself. Down, up and click go to the first
    /// handler found on the way up the hierarchy, while enter reaches every recorder on that way.
    /// </summary>
    [Fact]
    public void EventsBubbleToTheNearestLiveHandler()
    {
        var ui = new UiFixture();
        var panel = ui.ImageAt("Panel", new Vector2(500, 500), new Vector2(400, 400));
        var outer = panel.gameObject.AddComponent<Recorder>();
        var middle = ui.Rect("Middle", Vector2.Zero, new Vector2(300, 300), panel.transform);
        var label = ui.world.CreateObject("Label", middle.transform).AddComponent<Text>();
        label.text = "hi";

        ui.Tap(new Vector2(500, 500));
        Assert.Equal(new[] { "Panel:enter", "Panel:down", "Panel:up", "Panel:click", "Panel:exit" }, outer.log);

        var inner = middle.gameObject.AddComponent<Recorder>();
        inner.log = outer.log;
        outer.log.Clear();
        ui.TouchDown(0, new Vector2(500, 500));
        // Middle takes the down, so Panel gets none, yet both are entered, the inner one first.
        Assert.Equal(new[] { "Middle:enter", "Panel:enter", "Middle:down" }, outer.log);
        ui.TouchUp(0, new Vector2(500, 500));

        // A disabled handler gets nothing; the event goes on up.
        inner.enabled = false;
        outer.log.Clear();
        ui.Tap(new Vector2(500, 500));
        Assert.Contains("Panel:click", outer.log);
        Assert.DoesNotContain(outer.log, e => e.StartsWith("Middle"));
    }

    /// <summary>
    /// Finger 0 holds the stick while two others tap the attack button. Sharing press state between
    /// touches would release the stick or lose the clicks, and a player could not move and attack
    /// at once.
    /// </summary>
    [Fact]
    public void EachTouchIsItsOwnPointer()
    {
        var ui = new UiFixture();
        var stick = ui.ImageAt("Stick", new Vector2(300, 300), new Vector2(400, 400)).gameObject.AddComponent<PressOnly>();
        var attack = ui.ImageAt("Attack", new Vector2(1600, 300), new Vector2(150, 150)).gameObject.AddComponent<Button>();
        int hits = 0;
        attack.onClick.AddListener(() => hits++);

        ui.TouchDown(0, new Vector2(300, 300));
        ui.TouchMove(0, new Vector2(340, 320));
        ui.Tap(new Vector2(1600, 300), finger: 1);
        ui.Tap(new Vector2(1610, 290), finger: 2);
        Assert.True(stick.isDown);
        Assert.Equal(2, hits);
        Assert.Equal(1, stick.downs);
        // Finger 0 is still down on the stick; finger 1 has been lifted and no longer counts as
        // being over anything.
        Assert.True(ui.world.Ui.IsPointerOverUI(0));
        Assert.False(ui.world.Ui.IsPointerOverUI(1));

        ui.TouchUp(0, new Vector2(350, 330));
        Assert.False(stick.isDown);
        Assert.Equal(1, stick.ups);
    }

    /// <summary>
    /// Every step changes one property and asks Raycast at the same point again, so the expected
    /// hit depends on all the steps before it. Keep the order when adding a case.
    /// </summary>
    [Fact]
    public void HitTestingFollowsPaintOrderMasksGroupsAndActivity()
    {
        var ui = new UiFixture();
        var at = new Vector2(500, 500);
        var back = ui.ImageAt("Back", at, new Vector2(200, 200));
        var front = ui.ImageAt("Front", at, new Vector2(200, 200));
        Assert.Equal(front.gameObject, ui.world.Ui.Raycast(at).gameObject); // later sibling on top

        var child = ui.ImageAt("Child", Vector2.Zero, new Vector2(50, 50), back.transform);
        Assert.Equal(front.gameObject, ui.world.Ui.Raycast(at).gameObject); // a child of the lower one stays below
        // Moving the lower image to the end takes its child along, so the whole subtree now lies
        // above the front image.
        back.transform.SetAsLastSibling();
        Assert.Equal(child.gameObject, ui.world.Ui.Raycast(at).gameObject); // children on top of their parent

        // A higher sorting order wins whatever the hierarchy says.
        var overlay = ui.world.CreateObject("Overlay").AddComponent<Canvas>();
        overlay.sortingOrder = -1;
        var popup = ui.world.CreateObject("Popup", overlay.transform).AddComponent<RectTransform>();
        popup.sizeDelta = new Vector2(100, 100);
        // The popup is anchored to the centre of its canvas, (960, 540), so subtracting that puts
        // it at screen point (500, 500).
        popup.anchoredPosition = new Vector2(500 - 960, 500 - 540);
        var popupImage = popup.gameObject.AddComponent<Image>();
        // The new canvas and popup need a layout pass before they have a place on the screen. The
        // changes of order, group and activity below are seen by Raycast without another frame.
        ui.Frame();
        Assert.Equal(child.gameObject, ui.world.Ui.Raycast(at).gameObject);
        overlay.sortingOrder = 5;
        Assert.Equal(popupImage.gameObject, ui.world.Ui.Raycast(at).gameObject);

        // A group that does not block lets pointers through; a disabled graphic or an inactive object is not hit.
        var group = overlay.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        Assert.Equal(child.gameObject, ui.world.Ui.Raycast(at).gameObject);
        child.raycastTarget = false;
        // With the child out of the test its parent behind it is hit, so turning off raycastTarget
        // affects that one graphic and not its ancestors.
        Assert.Equal(back.gameObject, ui.world.Ui.Raycast(at).gameObject);
        back.gameObject.SetActive(false);
        Assert.Equal(front.gameObject, ui.world.Ui.Raycast(at).gameObject);
        front.enabled = false;
        Assert.False(ui.world.Ui.Raycast(at).isValid);

        // A mask hides the parts of its children that lie outside it.
        var view = ui.ImageAt("View", new Vector2(1200, 500), new Vector2(200, 200));
        view.raycastTarget = false;
        view.gameObject.AddComponent<RectMask2D>();
        // The view covers y 400 to 600 and the row y 550 to 750. They share only 550 to 600, so y
        // 590 hits the row and y 640 does not.
        var row = ui.ImageAt("Row", new Vector2(0, 150), new Vector2(200, 200), view.transform);
        Assert.Equal(row.gameObject, ui.world.Ui.Raycast(new Vector2(1200, 590)).gameObject);
        Assert.False(ui.world.Ui.Raycast(new Vector2(1200, 640)).isValid); // row's part above the view
    }

    [Fact]
    public void PointerOverUiForTouchesAndTheMouse()
    {
        var ui = new UiFixture();
        ui.ImageAt("Button", new Vector2(100, 100), new Vector2(100, 100));
        ui.MouseAt(new Vector2(100, 100));
        Assert.True(ui.world.Ui.IsPointerOverUI());
        Assert.True(ui.world.Ui.IsPointerOverUI(PointerEventData.MousePointerId));
        ui.MouseAt(new Vector2(900, 900));
        Assert.False(ui.world.Ui.IsPointerOverUI());

        ui.TouchDown(4, new Vector2(90, 110));
        Assert.True(ui.world.Ui.IsPointerOverUI(4));
        // Without an id the question covers all pointers: the mouse rests on empty space at (900,
        // 900), and the touch alone makes this true.
        Assert.True(ui.world.Ui.IsPointerOverUI());
        ui.TouchUp(4, new Vector2(90, 110));
        ui.Frame();
        Assert.False(ui.world.Ui.IsPointerOverUI(4));
    }

    /// <summary>
    /// The tint is checked along with the clicks because both depend on the same state. A button is
    /// usable only if its own flag and the groups above it allow it.
    /// </summary>
    [Fact]
    public void ButtonsHonourInteractableGroupsAndTints()
    {
        var ui = new UiFixture();
        var img = ui.ImageAt("Button", new Vector2(100, 100), new Vector2(100, 100));
        var button = img.gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var pos = new Vector2(100, 100);

        ui.Input.mousePosition = pos;
        ui.Input.SetMouseButton(0, true);
        ui.Frame();
        // No graphic was assigned to the button, so it tints the Image on its own object.
        Assert.Equal(button.colors.pressedColor, img.tint);
        ui.Input.SetMouseButton(0, false);
        ui.Frame();
        Assert.Equal(1, clicks);
        Assert.Equal(button.colors.highlightedColor, img.tint); // the mouse still hovers

        button.interactable = false;
        ui.MouseClick(pos);
        Assert.Equal(1, clicks);
        Assert.Equal(button.colors.disabledColor, img.tint);

        button.interactable = true;
        // The group sits on the canvas, not on the button, so the button has to look up through
        // its parents.
        var group = ui.canvas.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        ui.MouseClick(pos);
        Assert.Equal(1, clicks);
        Assert.Equal(button.colors.disabledColor, img.tint);
        group.interactable = true;
        ui.MouseClick(pos);
        Assert.Equal(2, clicks);

        ui.MouseAt(new Vector2(800, 800));
        Assert.Equal(button.colors.normalColor, img.tint);
    }

    /// <summary>
    /// This test builds its world by hand and so has to run the input itself: a press and a frame,
    /// then NewFrame, then the release and another frame. The button lies at (960, 540), the centre
    /// of a 1920 by 1080 screen.
    /// </summary>
    [Fact]
    public void AFailingListenerIsLoggedAndTheOthersStillRun()
    {
        var world = new World(new WorldOptions());
        world.Input.screenSize = new Vector2(1920, 1080);
        var canvas = world.CreateObject("Canvas").AddComponent<Canvas>();
        var go = world.CreateObject("B", canvas.transform);
        var rt = go.AddComponent<RectTransform>();
        rt.anchoredPosition = Vector2.Zero;
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        int ran = 0;
        // The throwing listener is added first, so the count can reach 1 only if the call goes on
        // after the exception.
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => ran++);
        world.Input.SetTouch(0, new Vector2(960, 540), true);
        world.Frame(1 / 60f);
        world.Input.NewFrame();
        world.Input.SetTouch(0, new Vector2(960, 540), false);
        world.Frame(1 / 60f);
        Assert.Equal(1, ran);
        Assert.True(world.Log.Contains("listener", LogLevel.Error));
    }

    [Fact]
    public void CancelledTouchesAndVanishedTargetsEndWithoutAClick()
    {
        var ui = new UiFixture();
        var img = ui.ImageAt("Button", new Vector2(100, 100), new Vector2(100, 100));
        var rec = img.gameObject.AddComponent<Recorder>();
        ui.TouchDown(0, new Vector2(100, 100));
        ui.Input.ReleaseAll(); // the window lost focus mid-press
        ui.Frame();
        // A cancelled press still gets its up and exit, so a handler can reset itself, but no
        // click.
        Assert.Equal(new[] { "Button:enter", "Button:down", "Button:up", "Button:exit" }, rec.log);

        // The pressed object is destroyed during the press: the release goes nowhere and nothing fails.
        rec.log.Clear();
        ui.TouchDown(1, new Vector2(100, 100));
        // Destroyed between press and release, the target gets no up or exit, and the pointer must
        // drop its reference to it.
        ui.world.Destroy(img.gameObject);
        ui.Frame();
        ui.TouchUp(1, new Vector2(100, 100));
        Assert.Equal(new[] { "Button:enter", "Button:down" }, rec.log);
        Assert.False(ui.world.Ui.IsPointerOverUI());
    }

    [Fact]
    public void TogglesFlipOnClick()
    {
        var ui = new UiFixture();
        var img = ui.ImageAt("Toggle", new Vector2(100, 100), new Vector2(100, 100));
        var check = ui.ImageAt("Check", Vector2.Zero, new Vector2(50, 50), img.transform);
        var toggle = img.gameObject.AddComponent<Toggle>();
        toggle.graphic = check;
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        // The check mark is brought in line with the toggle's off state by this frame; until then
        // the image may still be enabled.
        ui.Frame();
        Assert.False(check.enabled);
        ui.Tap(new Vector2(100, 100)); // a press on the check mark reaches the toggle
        ui.Tap(new Vector2(100, 100));
        Assert.Equal(new[] { true, false }, seen);
        toggle.SetIsOnWithoutNotify(true);
        // The silent setter still updates the check mark at once; only the event is left out.
        Assert.True(check.enabled);
        Assert.Equal(2, seen.Count);
    }

    /// <summary>
    /// Counts calls, so the test can tell which copy of the component a click reached.
    /// </summary>
    private sealed class Row : Behaviour
    {
        public int joins;
        public void Join() => joins++;
    }

    [Fact]
    public void CopiedButtonsCallTheirOwnCopies()
    {
        var ui = new UiFixture();
        var template = SceneObject.CreateTemplate(ui.world, "Row");
        var row = template.AddComponent<Row>();
        var rt = template.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(100, 100);
        template.AddComponent<Image>();
        // The listener is bound to the template's own Row. Instantiate has to point it at the Row
        // of each copy, or a tap on any copy would raise the template's count.
        template.AddComponent<Button>().onClick.AddListener(row.Join);

        var a = ui.world.Instantiate(template, ui.canvas.transform);
        a.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-300, 0);
        var b = ui.world.Instantiate(template, ui.canvas.transform);
        b.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(300, 0);
        // Copy b lies 300 right of the canvas centre and covers x 1210 to 1310, well clear of copy
        // a.
        ui.Tap(new Vector2(960 + 300, 540));
        Assert.Equal(0, a.GetComponent<Row>()!.joins);
        Assert.Equal(1, b.GetComponent<Row>()!.joins);
        Assert.Equal(0, row.joins);
    }
}
