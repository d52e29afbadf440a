namespace QuorelCode.Game.Battle;

/// <summary>Runs the turns of a battle: seat controllers, rolls, moves, captures, finishing and ranking.</summary>
public class JudgeSystem : IBattleSystem
{
    public virtual EnumSystem Name => EnumSystem.JudgeSystem;

    public EnumSystem[] GetDependSystem() => [EnumSystem.BattleDataSystem, EnumSystem.AISystem];

    public bool IsInitFinished() => true;

    public void SetDependSystem(IBattleSystem system) => throw new NotImplementedException();

    public void Init() => throw new NotImplementedException();

    public void Clean() => throw new NotImplementedException();
}
