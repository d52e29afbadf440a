using QuorelCode.Game.Battle;

namespace QuorelCode.Game.BattleView;

/// <summary>Builds the pieces on the board: corner colours, seat plates, dice, tokens, the pass banner.</summary>
public class ViewInitSystem : IBattleSystem
{
    public virtual EnumSystem Name => EnumSystem.ViewInitSystem;

    public EnumSystem[] GetDependSystem() => [EnumSystem.BattleDataSystem];

    public bool IsInitFinished() => true;

    public void SetDependSystem(IBattleSystem system) => throw new NotImplementedException();

    public void Init() => throw new NotImplementedException();

    public void Clean() => throw new NotImplementedException();

    /// <summary>Hides the corner plates before the wiring (called right after the system is created).</summary>
    public void InitMap() => throw new NotImplementedException();

    /// <summary>The cells a token crosses walking the given steps; null when it cannot.</summary>
    public Tile[]? OnChessWalk(string playerId, int chessId, int step) => throw new NotImplementedException();
}
