using System.Numerics;

namespace FossilFury.Engine;

/// <summary>
/// The world's UI: canvases, the pointer and keyboard events, the selected object and the paint list.
///
/// Pointers: every touch is a pointer of its own (pointer id = finger id), so a thumb on the joystick and a finger
/// on an attack button work at once. The mouse is a pointer too (id -1, with hover) while there are no touches or
/// when it does not act as the touch; a desktop host may therefore either leave touches empty or mirror the mouse
/// into one touch. Each frame, before physics, every pointer is hit-tested against the topmost raycast target
/// (canvases by sorting order, then hierarchy order, later children on top; clipping masks, inactive objects and
/// canvas groups that do not block are respected) and gets enter/exit, down, up, click and drag events. Events go
/// to the nearest object, from the hit graphic upwards, that has a live handler for them. A drag starts once the
/// pointer has moved <see cref="pixelDragThreshold"/> pixels; if it is taken by another object than the press (a
/// scroll list under a row's button) the press is released without a click.
///
/// Notes for hosts: keep finger ids at 0 or above (-1 is the mouse). Send key presses once per physical press:
/// input fields repeat held Backspace, Delete and the arrows themselves. Put Ctrl+V's text in
/// <see cref="InputState.pastedText"/> (not in typedText), and move <see cref="clipboardRequest"/> to the clipboard
/// when it is set. Set <see cref="textMeasurer"/> to the font that draws the text.
/// </summary>
public sealed partial class UiSystem
{
    private readonly World world;
    private readonly List<Canvas> canvases = new();
    private readonly List<Selectable> selectables = new();
    private readonly List<ScrollRect> scrollRects = new();
    private readonly BaseEventData baseData = new();
    private SceneObject? selected;
    private bool selecting;
    private Dropdown? openDropdown;

    internal UiSystem(World world) => this.world = world;

    /// <summary>Measures text for wrapping and the caret; the desktop sets its font's measurer.</summary>
    public ITextMeasurer textMeasurer { get; set; } = new ApproximateTextMeasurer();

    /// <summary>Multiplies every label's size (the large-text setting); a label that fits its box still shrinks to it.</summary>
    public float textScale
    {
        get => scaleOfText;
        set => scaleOfText = float.IsFinite(value) && value > 0 ? value : 1f;
    }

    private float scaleOfText = 1f;

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public float pixelDragThreshold = 10f;

    /// <summary>Longest gap (real seconds) between two clicks that counts as a double click.</summary>
    public float doubleClickTime = 0.3f;

    /// <summary>Text the player copied (Ctrl+C / Ctrl+X in a field); the host puts it on the clipboard and clears it.</summary>
    public string? clipboardRequest;

    /// <summary>The selected object: the focused input field, the last pressed button. Null when none.</summary>
    public SceneObject? currentSelectedGameObject => selected != null && selected.IsDestroyed ? null : selected;

    /// <summary>The dropdown whose list is open, or null.</summary>
    public Dropdown? expandedDropdown => openDropdown;

    // ----- registration -----

    internal void Register(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void Unregister(Canvas c) => canvases.Remove(c);
    internal void Track(Selectable s) { if (!selectables.Contains(s)) selectables.Add(s); }
    internal void Untrack(Selectable s) => selectables.Remove(s);
    internal void Track(ScrollRect s) { if (!scrollRects.Contains(s)) scrollRects.Add(s); }
    internal void Untrack(ScrollRect s) => scrollRects.Remove(s);

    internal void OpenDropdown(Dropdown d)
    {
        if (openDropdown != null && openDropdown != d) openDropdown.Hide();
        openDropdown = d;
    }

    internal void CloseDropdown(Dropdown d)
    {
        if (openDropdown == d) openDropdown = null;
    }

    // ----- selection -----

    /// <summary>Selects <paramref name="obj"/> (null clears): the old selection gets OnDeselect, the new OnSelect.</summary>
    public void SetSelectedGameObject(SceneObject? obj)
    {
        if (selecting) return;
        if (obj != null && obj.IsDestroyed) obj = null;
        if (obj == currentSelectedGameObject) return;
        selecting = true;
        try
        {
            var old = currentSelectedGameObject;
            selected = obj;
            baseData.Reset();
            baseData.selectedObject = obj;
            if (old != null) ExecuteOn(old, Ev.Deselect, baseData);
            if (obj != null) ExecuteOn(obj, Ev.Select, baseData);
        }
        finally { selecting = false; }
    }
}
