using QuorelCode.Engine;

namespace QuorelCode.Game.BattleView;

/// <summary>The banner that flashes when a seat cannot move.</summary>
public sealed class PlayerPassNodeView : Component
{
    public void PlayIt() => throw new NotImplementedException();

    public void OnAnimationComplete() => throw new NotImplementedException();
}
