namespace FossilFury.Engine;

/// <summary>Tints of a selectable's target graphic in each of its states.</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    /// <summary>Multiplies every tint (values above 1 brighten).</summary>
    public float colorMultiplier;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
    };
}

/// <summary>
/// The base of everything the player presses: an interactable flag, the tint of a target graphic for the normal,
/// highlighted (pointer over it), pressed, selected and disabled states, and selection on press.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    private bool interactableFlag = true;

    /// <summary>The graphic tinted by the state (usually the button's background image).</summary>
    public Graphic? targetGraphic;
    public ColorBlock colors = ColorBlock.defaultColorBlock;

    [NotCopied] private bool isPointerInside;
    [NotCopied] private bool isPointerDown;
    [NotCopied] private bool hasSelection;

    /// <summary>Whether the player can use it. Canvas groups above can also make it non-interactable.</summary>
    public bool interactable
    {
        get => interactableFlag;
        set
        {
            if (interactableFlag == value) return;
            interactableFlag = value;
            if (!value && IsAttached && hasSelection && World.Ui.currentSelectedGameObject == gameObject) World.Ui.SetSelectedGameObject(null);
            ApplyState();
        }
    }

    /// <summary>Interactable itself and under no canvas group that forbids it.</summary>
    public bool IsInteractable() => interactableFlag && UiSystem.GroupsAllowInteraction(transform);

    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (hasSelection && KeepsSelectedLook) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Input fields look selected while focused; buttons do not keep a look after the press.</summary>
    private protected virtual bool KeepsSelectedLook => false;

    public override void Awake()
    {
        if (targetGraphic == null) targetGraphic = GetComponent<Graphic>();
    }

    internal override void EngineEnable()
    {
        World.Ui.Track(this);
        ApplyState();
    }

    internal override void EngineDisable()
    {
        isPointerDown = false;
        isPointerInside = false;
        if (hasSelection && World.Ui.currentSelectedGameObject == gameObject) World.Ui.SetSelectedGameObject(null);
        hasSelection = false;
        World.Ui.Untrack(this);
        if (targetGraphic != null && !targetGraphic.IsDestroyed) targetGraphic.tint = Color.white;
    }

    /// <summary>Makes this the selected object.</summary>
    public void Select() => World.Ui.SetSelectedGameObject(gameObject);

    /// <summary>Recomputes the tint (the UI does it every frame too, for canvas groups that change).</summary>
    internal void ApplyState()
    {
        if (targetGraphic == null || targetGraphic.IsDestroyed) return;
        var c = currentSelectionState switch
        {
            SelectionState.Highlighted => colors.highlightedColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Selected => colors.selectedColor,
            SelectionState.Disabled => colors.disabledColor,
            _ => colors.normalColor,
        };
        float m = colors.colorMultiplier;
        targetGraphic.CrossFadeColor(new Color(Math.Min(c.r * m, 1f), Math.Min(c.g * m, 1f), Math.Min(c.b * m, 1f), Math.Min(c.a * m, 1f)));
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        if (IsInteractable())
        {
            isPointerDown = true;
            Select();
        }
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        isPointerDown = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { isPointerInside = true; ApplyState(); }
    public virtual void OnPointerExit(PointerEventData eventData) { isPointerInside = false; ApplyState(); }
    public virtual void OnSelect(BaseEventData eventData) { hasSelection = true; ApplyState(); }
    public virtual void OnDeselect(BaseEventData eventData) { hasSelection = false; ApplyState(); }
}

/// <summary>A button: <see cref="onClick"/> runs when a press that began on it ends on it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick = new();

    internal override void EngineEnable()
    {
        onClick.Bind(World);
        base.EngineEnable();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !IsInteractable()) return;
        onClick.Invoke();
    }
}

/// <summary>An on/off switch; <see cref="onValueChanged"/> runs when it flips.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOnFlag;
    /// <summary>Shown while the toggle is on (a check mark).</summary>
    public Graphic? graphic;
    public UiEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => isOnFlag;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (isOnFlag == value) return;
        isOnFlag = value;
        SyncGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    internal override void EngineEnable()
    {
        onValueChanged.Bind(World);
        SyncGraphic();
        base.EngineEnable();
    }

    /// <summary>Shows the check mark exactly while on (also when the mark is wired after the toggle woke).</summary>
    internal void SyncGraphic()
    {
        if (graphic != null && !graphic.IsDestroyed && graphic.enabled != isOnFlag) graphic.enabled = isOnFlag;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !IsInteractable()) return;
        isOn = !isOn;
    }
}
