/*
 * Gives each derived test a known set of static Define rules and puts the previous values back on
 * disposal, since those values are shared by the whole process.
 */
namespace QuorelCode.Game.Tests.Battle;

/// <summary>Parses the board and restores the shared rule constants a test changes.</summary>
public abstract class BattleRulesTest : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the values from before
    /// they are overwritten.
    /// </summary>
    private readonly (int Fly, int Count, bool Safe, bool Real, float Speed) _saved =
        (Define.FLY_DICE_NUM, Define.CHESSMAN_COUNT, Define.HAS_SAFE_AREA, Define.HAS_REAL_DICE, Define.CHESSMAN_WALK_SPEED);

    protected BattleRulesTest()
    {
        QuorelCode.Game.Battle.LudoMapParseTool.ParseMap();
        Define.FLY_DICE_NUM = 6;
        Define.CHESSMAN_COUNT = 4;
        Define.HAS_SAFE_AREA = true;
        Define.HAS_REAL_DICE = false;
    }

    public virtual void Dispose()
    {
        (Define.FLY_DICE_NUM, Define.CHESSMAN_COUNT, Define.HAS_SAFE_AREA, Define.HAS_REAL_DICE, Define.CHESSMAN_WALK_SPEED) = _saved;
        GC.SuppressFinalize(this);
    }
}
