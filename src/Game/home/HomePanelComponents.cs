/*
 * Ties class names to factories, so that a layout can name a component as text and get an object
 * of that class. Register hands LayoutComponents one key and one lambda per class and creates no
 * panel itself. Each lambda ignores its three arguments and returns a new instance, so two builds
 * never share fields.
 */
using QuorelCode.Engine;

namespace QuorelCode.Game;

/// <summary>The set-up panels, settings and small dialogs of the home screen, by the names their layouts give them.</summary>
internal static class HomePanelComponents
{
    /// <summary>
    /// The keys come from nameof, so renaming a class silently changes its key, and a layout still
    /// holding the old text no longer matches.
    /// </summary>
    public static void Register()
    {
        LayoutComponents.Register(nameof(PanelSettingView), (_, _, _) => new PanelSettingView(), true);
        LayoutComponents.Register(nameof(PanelLanguageView), (_, _, _) => new PanelLanguageView(), true);
        LayoutComponents.Register(nameof(PanelEditInformationView), (_, _, _) => new PanelEditInformationView(), true);
        LayoutComponents.Register(nameof(PanelHistoryView), (_, _, _) => new PanelHistoryView(), true);
        LayoutComponents.Register(nameof(InputUserNameView), (_, _, _) => new InputUserNameView(), true);
        LayoutComponents.Register(nameof(PanelRateUsView), (_, _, _) => new PanelRateUsView(), true);
        LayoutComponents.Register(nameof(PanelUpdateAppView), (_, _, _) => new PanelUpdateAppView(), true);
        LayoutComponents.Register(nameof(PanelShareView), (_, _, _) => new PanelShareView(), true);
        // The key is the class name, not the panel's address: this one is "GameMapChangeView",
        // while UIName opens the panel as "PanelChangeMap".
        LayoutComponents.Register(nameof(GameMapChangeView), (_, _, _) => new GameMapChangeView(), true);
        // Here key and UIName address are the same text, "PanelPromotOneMap", but only the key
        // follows a class rename.
        LayoutComponents.Register(nameof(PanelPromotOneMap), (_, _, _) => new PanelPromotOneMap(), true);
        LayoutComponents.Register(nameof(PanelSelectChessView), (_, _, _) => new PanelSelectChessView(), true);
        LayoutComponents.Register(nameof(PanelComputerView), (_, _, _) => new PanelComputerView(), true);
        LayoutComponents.Register(nameof(PanelChooseMachineView), (_, _, _) => new PanelChooseMachineView(), true);
        LayoutComponents.Register(nameof(PanelLocalView), (_, _, _) => new PanelLocalView(), true);
        LayoutComponents.Register(nameof(PanelSpecialGameRule), (_, _, _) => new PanelSpecialGameRule(), true);
        LayoutComponents.Register(nameof(GameSpecialRuleExplainView), (_, _, _) => new GameSpecialRuleExplainView(), true);
        LayoutComponents.Register(nameof(PanelOnlineView), (_, _, _) => new PanelOnlineView(), true);
        LayoutComponents.Register(nameof(MatchingView), (_, _, _) => new MatchingView(), true);
    }
}
