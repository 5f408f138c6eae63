namespace Varn.Engine;

/// <summary>Colours of a selectable's states for the colour-tint transition.</summary>
[Serializable]
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    /// <summary>Multiplies the state colour (values above 1 brighten).</summary>
    public float colorMultiplier;
    /// <summary>Seconds a change of state takes to fade in (unscaled time).</summary>
    public float fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>
/// Base of the controls the pointer can use (buttons and later sliders, toggles, input fields). It tracks
/// whether the pointer is inside, pressed and whether it is selected, and shows that state on its target graphic.
/// A pointer down on an interactable selectable makes it the event system's selected object, which it stays
/// after the release until something else is selected (or a press lands on something that is not selectable).
/// A selectable is interactable when its own flag is on and every canvas group above it allows interaction.
/// <para>Subclasses that override OnEnable or OnDisable call the base method.</para>
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition
    {
        None = 0,
        ColorTint = 1,
    }

    protected enum SelectionState
    {
        Normal,
        Highlighted,
        Pressed,
        Selected,
        Disabled,
    }

    [SerializeField] private bool interactable = true;
    [SerializeField] private Transition transition = Transition.ColorTint;
    [SerializeField] private ColorBlock colors = ColorBlock.defaultColorBlock;
    [SerializeField] private Graphic? targetGraphic;

    private bool pointerInside;
    private bool pointerDown;
    private bool hasSelection;

    protected Selectable() { }

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            Refresh(false);
        }
    }

    public Transition TransitionMode
    {
        get => transition;
        set { transition = value; Refresh(true); }
    }

    public ColorBlock Colors
    {
        get => colors;
        set { colors = value; Refresh(true); }
    }

    /// <summary>The graphic that shows the state (the graphic on the same object when not set).</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic is not null && !targetGraphic.IsDestroyed ? targetGraphic : owner?.GetComponent<Graphic>();
        set { targetGraphic = value; Refresh(true); }
    }

    /// <summary>Interactable, and no canvas group above forbids it.</summary>
    public bool IsInteractable() => interactable && (owner is null || CanvasGroup.AllowsInteraction(Transform));

    protected bool IsPointerInside => pointerInside;
    protected bool IsPointerDown => pointerDown;
    protected bool HasSelection => hasSelection;

    protected SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (pointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    // ---- events ----

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        if (IsInteractable() && eventData.EventSystem.IsActiveAndEnabled) eventData.EventSystem.SetSelectedGameObject(owner, eventData);
        pointerDown = true;
        Refresh(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        pointerDown = false;
        Refresh(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        pointerInside = true;
        Refresh(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        pointerInside = false;
        Refresh(false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        Refresh(false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        Refresh(false);
    }

    internal void OnCanvasGroupChanged() => Refresh(false);

    // ---- state display ----

    protected override void OnEnable()
    {
        if (EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelectedGameObject, owner)) hasSelection = true;
        Refresh(true);
    }

    protected override void OnDisable()
    {
        pointerInside = false;
        pointerDown = false;
        hasSelection = false;
        ShowState(SelectionState.Normal, true);
    }

    private void Refresh(bool instant)
    {
        if (!IsActiveAndEnabled) return;
        ShowState(CurrentSelectionState, instant);
    }

    /// <summary>Shows a state on the target graphic; subclasses with other transitions extend it.</summary>
    protected virtual void ShowState(SelectionState state, bool instant)
    {
        Graphic? g = TargetGraphic;
        if (g is null || transition != Transition.ColorTint) return;
        Color c = state switch
        {
            SelectionState.Highlighted => colors.highlightedColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Selected => colors.selectedColor,
            SelectionState.Disabled => colors.disabledColor,
            _ => colors.normalColor,
        };
        g.CrossFadeColor(c * colors.colorMultiplier, instant ? 0f : colors.fadeDuration, true, true);
    }
}

/// <summary>A selectable that calls <see cref="OnClick"/> when clicked or submitted while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    private readonly UIEvent onClick = new();

    protected Button() { }

    /// <summary>Called on every click; listeners are not copied with the object.</summary>
    public UIEvent OnClick => onClick;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();

    private void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}
