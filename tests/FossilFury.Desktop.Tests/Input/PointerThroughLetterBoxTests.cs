using System.Numerics;
using FossilFury.Desktop.Input;
using FossilFury.Engine;

namespace FossilFury.Desktop.Tests.Input;

/// <summary>The desktop's mouse, through the bars and the y flip, driving the UI model as the one touch.</summary>
public class PointerThroughLetterBoxTests
{
    [Fact]
    public void AClickOnAButtonInALetterBoxedWindowClicksItOnceWithHoverAndPressedLooks()
    {
        var world = new World(new WorldOptions { RethrowExceptions = true });
        var canvas = world.CreateObject("Canvas").AddComponent<Canvas>();
        var go = world.CreateObject("Button", canvas.transform);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.sizeDelta = new Vector2(200, 100);
        rt.anchoredPosition = new Vector2(300, 200);   // reference pixels from the bottom left
        var image = go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        button.targetGraphic = image;
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        // A 1280x1024 window: the picture is 1280x720 at scale 2/3, with 152-pixel bars above and below.
        var box = new LetterBox(new Vector2(1920, 1080), new Vector2(1280, 1024));
        var onButton = box.ReferenceToWindow(new Vector2(300, 200));
        var raw = new RawInput { windowSize = box.Window };
        var translator = new InputTranslator();
        void Frame(Vector2 mouse, bool down)
        {
            raw.BeginPoll();
            raw.mouse = mouse;
            raw.mouseButtons[0] = down;
            world.Input.NewFrame();
            translator.Translate(raw, box, world.Input);
            world.Frame(1f / 60f);
        }

        Frame(new Vector2(10, 10), false);                 // in the top bar
        Assert.Equal(Selectable.SelectionState.Normal, button.currentSelectionState);
        Frame(onButton, false);
        Assert.Equal(Selectable.SelectionState.Highlighted, button.currentSelectionState);
        Frame(onButton, true);
        Assert.Equal(Selectable.SelectionState.Pressed, button.currentSelectionState);
        Frame(onButton + new Vector2(3, 2), true);
        Frame(onButton + new Vector2(3, 2), false);
        Frame(onButton + new Vector2(3, 2), false);
        Assert.Equal(1, clicks);
        Assert.Equal(Selectable.SelectionState.Highlighted, button.currentSelectionState);

        // The same spot on the other side of the y flip is empty.
        var mirrored = box.ReferenceToWindow(new Vector2(300, 1080 - 200));
        Frame(mirrored, true);
        Frame(mirrored, false);
        Assert.Equal(1, clicks);
    }
}
