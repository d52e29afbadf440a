using QuorelCode.Engine;

namespace QuorelCode.Game.WaterSort;

/// <summary>What a tap on a panel's dimmed backdrop ("content") does.</summary>
internal static class PanelBackdrop
{
    /// <summary>A tap on the backdrop runs action; with none the tap is only swallowed (the panel needs an answer).</summary>
    public static void OnTap(BasePanel panel, Action? action)
    {
        if (panel.Node.FindChild("content") is { } content && content.GetComponent<Image>() != null)
        {
            content.GetOrAddComponent<UIClickListener>().OnClick = action;
        }
    }
}
