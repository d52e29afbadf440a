using System.Numerics;

namespace QuorelCode.Engine;

#pragma warning disable IDE1006 // lower-case members keep the names the game code uses

/// <summary>A component the finger can hit (images and texts with raycastTarget, colliders).</summary>
public interface IRaycastTarget
{
    /// <summary>False lets the finger pass through to what lies below.</summary>
    bool RaycastTarget { get; }

    /// <summary>True when the canvas point lies on this target.</summary>
    bool IsRaycastHit(Vector2 canvasPoint);
}

/// <summary>A group that can let the finger through its whole subtree (canvas groups).</summary>
public interface IRaycastGroup
{
    bool BlocksRaycasts { get; }
}

/// <summary>Which button a pointer event is about; the mouse stands in for one finger.</summary>
public enum InputButton
{
    Left = 0,
}

/// <summary>The node and target the finger hit.</summary>
public readonly record struct RaycastResult(Node? node, IRaycastTarget? target)
{
    public bool isValid => node != null;
}

/// <summary>State of the finger handed to pointer handlers (one instance, reused between presses).</summary>
public sealed class PointerEventData
{
    /// <summary>Finger position in canvas units.</summary>
    public Vector2 position { get; set; }

    /// <summary>Movement since the previous frame, canvas units.</summary>
    public Vector2 delta { get; set; }

    public Vector2 pressPosition { get; set; }

    /// <summary>The node whose handler received the press (down, else click, else up handler).</summary>
    public Node? pointerPress { get; set; }

    /// <summary>The node that receives drag events of this press.</summary>
    public Node? pointerDrag { get; set; }

    /// <summary>The topmost node under the finger that hovering reached.</summary>
    public Node? pointerEnter { get; set; }

    public RaycastResult pointerCurrentRaycast { get; set; }

    public RaycastResult pointerPressRaycast { get; set; }

    public bool dragging { get; set; }

    public bool eligibleForClick { get; set; }

    /// <summary>Handlers of IInitializePotentialDragHandler may clear it to drag from the first pixel.</summary>
    public bool useDragThreshold { get; set; } = true;

    public InputButton button { get; set; }

    /// <summary>Unscaled time of the last click.</summary>
    public float clickTime { get; set; }

    public int clickCount { get; set; }

    public Vector2 scrollDelta { get; set; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool used { get; private set; }

    public void Use() => used = true;

    internal void Reset() => used = false;

    public bool IsPointerMoving() => delta.LengthSquared() > 0;
}

/// <summary>Base of all event handler interfaces.</summary>
public interface IEventSystemHandler
{
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}

/// <summary>Told on press when this node would receive a drag (before the threshold is passed).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IDropHandler : IEventSystemHandler
{
    void OnDrop(PointerEventData eventData);
}

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}

/// <summary>Keyboard focus (input fields): selected on press, deselected when a press lands elsewhere.</summary>
public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect();
}

public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect();
}
