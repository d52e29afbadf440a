using QuorelCode.Engine;

namespace QuorelCode.Game;

/// <summary>Runs an action when the finger taps the node (a plain image that is not a button, such as a panel's dimmed backdrop).</summary>
public sealed class UIClickListener : Component, IPointerClickHandler
{
    public Action? OnClick { get; set; }

    protected override bool WantsUpdate => false;

    public void OnPointerClick(PointerEventData eventData) => OnClick?.Invoke();
}
