using QuorelCode.Engine;
using QuorelCode.Game.Battle;

namespace QuorelCode.Game.BattleView;

/// <summary>A seat's turn state as its plate keeps it.</summary>
public enum EnumOperateTime
{
    None = 0,
    Pause = 1,
    End = 2,
    Start = 3,
    Continue = 4,
}

/// <summary>A seat's plate in its board corner: colour, head or robot face, name, share of the way home, switch.</summary>
public sealed class PlayerInfoView : Component
{
    public void InitView(SelectPlayerData selectPlayerData, GameMode gameMode) => throw new NotImplementedException();

    /// <summary>Wires the automatic-play switch: state, handler and ad-marker rule, each by player id.</summary>
    public void UpdateDelegateBySystemTogger(Func<string, bool> isDelegateBySystem, Action<string, bool> action, Func<string, bool> isShowAds) =>
        throw new NotImplementedException();

    public void UpdatePathPercent(float pathPercent) => throw new NotImplementedException();

    public void SetState(EnumOperateTime state, bool isAI) => throw new NotImplementedException();

    public void PlayFaceAnimation(EnumPersonaification faceEmoj) => throw new NotImplementedException();
}
