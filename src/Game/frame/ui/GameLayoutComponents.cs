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
    }
}
