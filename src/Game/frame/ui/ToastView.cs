using QuorelCode.Engine;

namespace QuorelCode.Game;

/// <summary>The one toast node of a scene: each new message restarts its "tip_show" animation, which also sets how long it stays.</summary>
public sealed class ToastView : Component
{
    public const string ShowState = "tip_show";

    protected override bool WantsUpdate => false;

    /// <summary>Stops every tween on the toast and plays "tip_show" from its start.</summary>
    public void Play()
    {
        Node.DOKill();
        Node.GetComponent<Animator>()?.Play(ShowState, 0f);
    }
}
