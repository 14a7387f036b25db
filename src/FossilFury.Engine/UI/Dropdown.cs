using System.Numerics;

namespace FossilFury.Engine;

/// <summary>
/// A pick-one list. A click opens the list of <see cref="options"/> below the dropdown (above it when the screen
/// has no room below); choosing an item sets <see cref="value"/>, runs <see cref="onValueChanged"/> and closes the
/// list; a press outside closes it without going through to what lies behind. The open list is drawn and hit-tested
/// by the UI itself on top of every canvas, so scenes need no list template.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    public sealed class OptionData
    {
        public string text;
        public Sprite? image;

        public OptionData() : this("") { }
        public OptionData(string text, Sprite? image = null) { this.text = text; this.image = image; }
    }

    private int valueIndex;

    public List<OptionData> options = new();
    /// <summary>Shows the chosen option's text.</summary>
    public Text? captionText;
    /// <summary>Shows the chosen option's image, if any.</summary>
    public Image? captionImage;
    public UiEvent<int> onValueChanged = new();

    // Look of the open list (reference pixels).
    public float itemHeight = 60f;
    public int itemFontSize = 30;
    public int maxVisibleItems = 6;
    public Sprite? listSprite;
    public Vector4 listSliceBorder;
    public Color listColor = new(0.12f, 0.12f, 0.14f, 0.97f);
    public Color itemHighlightColor = new(1f, 1f, 1f, 0.18f);
    public Color itemSelectedColor = new(1f, 0.8f, 0.2f, 0.35f);
    public Color itemTextColor = Color.white;
    public float itemPadding = 16f;

    [NotCopied] private bool expanded;
    [NotCopied] internal float listScroll;
    [NotCopied] internal int hoverItem = -1;
    [NotCopied] internal int pressedItem = -1;

    public int value
    {
        get => valueIndex;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int input) => Set(input, notify: false);

    public bool isExpanded => expanded;

    private void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        if (v == valueIndex) { RefreshShownValue(); return; }
        valueIndex = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(valueIndex);
    }

    /// <summary>Shows the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        var opt = valueIndex >= 0 && valueIndex < options.Count ? options[valueIndex] : null;
        if (captionText != null && !captionText.IsDestroyed) captionText.text = opt?.text ?? "";
        if (captionImage != null && !captionImage.IsDestroyed)
        {
            captionImage.sprite = opt?.image;
            captionImage.enabled = opt?.image != null;
        }
    }

    public void AddOptions(List<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(List<OptionData> items)
    {
        options.AddRange(items);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        valueIndex = 0;
        RefreshShownValue();
    }

    /// <summary>Opens the list.</summary>
    public void Show()
    {
        if (expanded || !isActiveAndEnabled || !IsInteractable() || options.Count == 0) return;
        expanded = true;
        hoverItem = pressedItem = -1;
        int visible = Math.Max(1, maxVisibleItems);
        // Open with the chosen item in view.
        listScroll = Math.Clamp(valueIndex - visible + 1, 0, Math.Max(0, options.Count - visible));
        World.Ui.OpenDropdown(this);
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (!expanded) return;
        expanded = false;
        World.Ui.CloseDropdown(this);
    }

    /// <summary>Chooses item <paramref name="index"/> of the open list and closes it.</summary>
    internal void Choose(int index)
    {
        Hide();
        value = index;
    }

    internal override void EngineEnable()
    {
        onValueChanged.Bind(World);
        base.EngineEnable();
        RefreshShownValue();
    }

    internal override void EngineDisable()
    {
        Hide();
        base.EngineDisable();
    }

    internal override void EngineAfterCopy(Component original)
    {
        // Options are plain data: each copy gets its own, so renaming one copy's option leaves the other alone.
        for (int i = 0; i < options.Count; i++) options[i] = new OptionData(options[i].text, options[i].image);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !IsInteractable()) return;
        if (expanded) Hide(); else Show();
    }

    /// <summary>The open list's geometry in screen pixels: the whole list and one item's height.</summary>
    internal Rect ListRect(Vector2 screen, out float itemPx, out int visible)
    {
        var own = GetComponent<RectTransform>()?.screenRect ?? default;
        float s = MathF.Abs(transform.lossyScale.Y);
        if (s <= 0) s = 1;
        itemPx = itemHeight * s;
        visible = Math.Clamp(options.Count, 1, Math.Max(1, maxVisibleItems));
        float h = itemPx * visible;
        // Below the dropdown when it fits, otherwise above, otherwise wherever there is more room.
        float below = own.yMin, above = screen.Y - own.yMax;
        float y = below >= h || below >= above ? own.yMin - h : own.yMax;
        if (y < 0 && below >= above) y = 0;
        return new Rect(own.xMin, y, own.width, h);
    }
}
