using QuorelCode.Engine;

namespace QuorelCode.Game.BattleView;

/// <summary>The real-dice panel: button i enters the value i + 1 rolled on a physical die.</summary>
public sealed class PanelRealDice : Component
{
    public bool CanTouch { set => throw new NotImplementedException(); }

    public void OnGetDiceNumber(int diceNumber) => throw new NotImplementedException();
}
