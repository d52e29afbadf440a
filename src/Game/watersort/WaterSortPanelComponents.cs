/*
 * Registers a factory for each water-sort panel under its class name, so a layout's component name
 * can yield a panel object.
 */
using QuorelCode.Engine;

namespace QuorelCode.Game.WaterSort;

/// <summary>The water-sort scene's panels, by the names their layouts give them.</summary>
internal static class WaterSortPanelComponents
{
    public static void Register()
    {
        // The key comes from nameof, so renaming a panel class also changes the name that layouts
        // must use.
        LayoutComponents.Register(nameof(PanelChangeBottle), (_, _, _) => new PanelChangeBottle(), true);
        LayoutComponents.Register(nameof(PromoteOneBottle), (_, _, _) => new PromoteOneBottle(), true);
        LayoutComponents.Register(nameof(PanelSmallGameWinView), (_, _, _) => new PanelSmallGameWinView(), true);
        LayoutComponents.Register(nameof(PanelSmallGameFailTip), (_, _, _) => new PanelSmallGameFailTip(), true);
        LayoutComponents.Register(nameof(PanelSmallGameFailView), (_, _, _) => new PanelSmallGameFailView(), true);
    }
}
