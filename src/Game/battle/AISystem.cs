namespace QuorelCode.Game.Battle;

/// <summary>The computer player: token choice by weighted board conditions, and every seat's weighted dice.</summary>
public class AISystem : IBattleSystem, IAISystem
{
    public virtual EnumSystem Name => EnumSystem.AISystem;

    public EnumSystem[] GetDependSystem() => [EnumSystem.BattleDataSystem];

    public bool IsInitFinished() => true;

    public void SetDependSystem(IBattleSystem system) => throw new NotImplementedException();

    public void Init() => throw new NotImplementedException();

    public void Clean() => throw new NotImplementedException();

    public int GetAIDice(string playerId) => throw new NotImplementedException();

    public int GetChessmanId(string playerId, int diceNumber) => throw new NotImplementedException();
}
