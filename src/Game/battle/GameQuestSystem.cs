/*
 * Between Init and Clean, listens for completed rolls and the end of the game, checks through the
 * battle state whether the seat concerned holds corner "a", and has that same state save an
 * increment of one.
 */
using System.Globalization;

namespace QuorelCode.Game.Battle;

/// <summary>Counts the lifetime rolls and wins of the seat on the bottom corner "a", the device's player.</summary>
public class GameQuestSystem : IBattleSystem
{
    private IBattleDataInterface? _battleSystem;

    public virtual EnumSystem Name => EnumSystem.GameQuestSystem;

    public EnumSystem[] GetDependSystem() => [EnumSystem.BattleDataSystem];

    public bool IsInitFinished() => true;

    /// <summary>
    /// Until a battle state arrives here, both handlers do nothing: their casts of the null field
    /// give null.
    /// </summary>
    public void SetDependSystem(IBattleSystem system)
    {
        if (system is IBattleDataInterface data)
        {
            _battleSystem = data;
        }
    }

    public void Init()
    {
        var events = GameEventCenter.GetInstance();
        events.AddListener<string>(GameEventType.E_ROLL_DICE_COMPLETE, OnRollAnimationComplete);
        events.AddListener(GameEventType.E_GAME_OVER, OnGetGameOver);
    }

    /// <summary>
    /// Must mirror Init pair by pair, or a finished battle's instance stays subscribed and can
    /// count again.
    /// </summary>
    public void Clean()
    {
        var events = GameEventCenter.GetInstance();
        events.RemoveListener<string>(GameEventType.E_ROLL_DICE_COMPLETE, OnRollAnimationComplete);
        events.RemoveListener(GameEventType.E_GAME_OVER, OnGetGameOver);
    }

    /// <summary>An accepted roll of the seat; counted for corner "a" only.</summary>
    public void OnRollAnimationComplete(string playerId)
    {
        if (IsMainPlayer(playerId))
        {
            (_battleSystem as IGameQuestController)?.SaveQuest(EnumQuestId.RollTimes, 1);
        }
    }

    /// <summary>The game ended: a win counts when corner "a" finished first.</summary>
    public void OnGetGameOver()
    {
        // A missing or empty ranking counts no win.
        var ranking = (_battleSystem as IBattleJudgeController)?.RankplayersId;
        if (ranking is { Length: > 0 } && IsMainPlayer(ranking[0]))
        {
            (_battleSystem as IGameQuestController)?.SaveQuest(EnumQuestId.WinTime, 1);
        }
    }

    private bool IsMainPlayer(string playerId)
    {
        // NumberStyles.None accepts digits only, so "", " 1" and "-1" all give false.
        if (_battleSystem is not IPlayerDataController players
            || !int.TryParse(playerId, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            return false;
        }

        // Matches by slot Id, not list index: "2" is true only if the slot with Id 2 sits on "a".
        return players.SelectPlayerList.Find(s => s != null && s.Id == id) is { PositionId: "a" };
    }
}
