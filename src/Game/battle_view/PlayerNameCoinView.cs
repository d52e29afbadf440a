using QuorelCode.Engine;

namespace QuorelCode.Game.BattleView;

/// <summary>The player's own plate: name, head picture and coins, counted up when coins are won.</summary>
public sealed class PlayerNameCoinView : Component
{
    public void OnChangePlayerDisplay() => throw new NotImplementedException();

    /// <summary>Counts the shown coins up by coinAdded over time seconds; completes when done.</summary>
    public Task PlayerUpdateCoinsAnimation(int coinAdded, float time) => throw new NotImplementedException();

    public void InitEvent() => throw new NotImplementedException();
}
