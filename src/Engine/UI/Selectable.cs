namespace QuorelCode.Engine;

#pragma warning disable IDE1006 // lower-case members keep the names the game code uses

/// <summary>
/// Base of the controls the finger works (buttons, toggles, sliders, input fields, drop-downs). With the
/// colour-tint transition it tints its target graphic darker while pressed and grey while it cannot be used.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public enum Transition
    {
        None,
        ColorTint,
    }

    private CompRef<Graphic> _target;

    /// <summary>When false the control ignores the finger and shows its disabled tint.</summary>
    public bool interactable { get; set; } = true;

    public Transition transition { get; set; } = Transition.ColorTint;

    public Color normalColor { get; set; } = Color.White;

    public Color pressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    public Color disabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 1f);

    /// <summary>The graphic tinted by state; defaults to the graphic on the same node.</summary>
    public Graphic? targetGraphic
    {
        get => _target.Get();
        set
        {
            _target.Set(value);
            Claim(value);
        }
    }

    /// <summary>True between a press on this control and its release.</summary>
    public bool IsPressed { get; private set; }

    public bool IsHovered { get; private set; }

    /// <summary>Interactable itself and not switched off by a canvas group above it.</summary>
    public bool IsInteractable() => interactable && CanvasGroup.AllowsInteraction(Node);

    protected override void Awake()
    {
        if (targetGraphic == null)
        {
            targetGraphic = GetComponent<Graphic>();
        }

        Claim(targetGraphic);
    }

    protected override void OnDisable()
    {
        IsPressed = false;
        IsHovered = false;
    }

    /// <summary>
    /// The tint this control gives a graphic it drives, worked out when the graphic is drawn rather than
    /// every frame: white unless the graphic is still its target and the control is on.
    /// </summary>
    internal Color TintFor(Graphic g) =>
        !IsActiveAndEnabled || !ReferenceEquals(targetGraphic, g) || transition == Transition.None ? Color.White
        : !IsInteractable() ? disabledColor
        : IsPressed ? pressedColor
        : normalColor;

    private void Claim(Graphic? g)
    {
        if (g != null)
        {
            g.TintedBy = this;
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            IsPressed = true;
        }
    }

    public virtual void OnPointerUp(PointerEventData eventData) => IsPressed = false;

    public virtual void OnPointerEnter(PointerEventData eventData) => IsHovered = true;

    public virtual void OnPointerExit(PointerEventData eventData) => IsHovered = false;

    protected internal override Component? CloneInto(Node target, Func<Node?, Node?> remap)
    {
        var s = (Selectable)base.CloneInto(target, remap)!;
        s._target = _target.Remap(remap);
        s.IsPressed = false;
        s.IsHovered = false;
        return s;
    }
}

/// <summary>A control that runs <see cref="onClick"/> when tapped.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick { get; private set; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            onClick.Invoke();
        }
    }

    protected internal override Component? CloneInto(Node target, Func<Node?, Node?> remap)
    {
        var b = (Button)base.CloneInto(target, remap)!;
        b.onClick = new UIEvent();
        return b;
    }
}
