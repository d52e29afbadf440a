using QuorelCode.Engine;

namespace QuorelCode.Game;

/// <summary>
/// The game's own component types that layouts may name. Call <see cref="RegisterAll"/> once at start-up,
/// before the shared assets are preloaded (their layouts are parsed then); calling it again is harmless.
/// </summary>
public static class GameLayoutComponents
{
    public static void RegisterAll()
    {
        // { "type": "ButtonEffectBehaviour" }: the click sound and the double-tap guard of a button.
        LayoutComponents.Register("ButtonEffectBehaviour", (_, _, _) => new ButtonEffectBehaviour(), true);

        // Panel classes named on a layout's root: an opening by name alone gets the right class.
        LayoutComponents.Register(nameof(PanelQuitView), (_, _, _) => new PanelQuitView(), true);
        LayoutComponents.Register(nameof(PanelGameSettingView), (_, _, _) => new PanelGameSettingView(), true);
        LayoutComponents.Register(nameof(PanelPeopleChangeView), (_, _, _) => new PanelPeopleChangeView(), true);
        LayoutComponents.Register(nameof(PanelWatchAdRollDiceView), (_, _, _) => new PanelWatchAdRollDiceView(), true);
        LayoutComponents.Register(nameof(PanelAskToUseMagicDice), (_, _, _) => new PanelAskToUseMagicDice(), true);
        LayoutComponents.Register(nameof(PanelOneTokenOutView), (_, _, _) => new PanelOneTokenOutView(), true);
        HomePanelComponents.Register();
        WaterSort.WaterSortPanelComponents.Register();
    }
}
