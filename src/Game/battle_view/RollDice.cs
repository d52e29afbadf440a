using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game.Battle;

namespace QuorelCode.Game.BattleView;

/// <summary>
/// A seat's die: the only place a roll happens. Asks the judge for the value, plays the throw (tap,
/// fling, shake, computer push or instant), lands on the value and reports it back.
/// </summary>
#pragma warning disable IDE1006 // field names the battle code shares
public sealed class RollDice : Component
{
    /// <summary>1 when the owner is a computer seat.</summary>
    public int AI;

    public string OwnerId = "";

    /// <summary>Resting place, world space (the seat plate's position).</summary>
    public Vector3 OriginalPos;

    public Action<string>? OnRollStart;
    public Func<string, int>? OnGetDiceNumber;
    public Func<string, int, Task>? OnRollComplete;

    /// <summary>The owner may roll now (and fling only while "FlingDiceRolling" is on).</summary>
    public bool CanTouch { get; set; }

    public int DicePoint { get; set; } = 1;

    public void Reset() => throw new NotImplementedException();

    /// <summary>Rolls now; a value above 0 is forced, otherwise it is asked from OnGetDiceNumber.</summary>
    public void ClickRollDice(int dice, GameMode gameMode) => throw new NotImplementedException();

    /// <summary>Instant roll without a throw (computer seats while skipping).</summary>
    public Task RollImmediatelyFinish() => throw new NotImplementedException();
}
#pragma warning restore IDE1006
