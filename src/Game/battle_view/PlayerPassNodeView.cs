/*
 * Shows the banner and plays its pass animation through PlayIt, then hides it once the animator
 * reports that state's end.
 */
using QuorelCode.Engine;

namespace QuorelCode.Game.BattleView;

/// <summary>The banner that flashes when a seat cannot move.</summary>
public sealed class PlayerPassNodeView : Component
{
    /// <summary>The banner's animation; its end hides the banner.</summary>
    public const string PassState = "playerPass";

    private Animator? _animator;

    public void PlayIt()
    {
        Node.SetActive(true);
        _animator ??= Node.GetComponentInChildren<Animator>(includeInactive: true);
        if (_animator != null && _animator.HasState(PassState))
        {
            // Unsubscribing first keeps a single handler however many times PlayIt runs on the
            // cached animator.
            _animator.StateEnded -= OnStateEnded;
            _animator.StateEnded += OnStateEnded;
            _animator.Play(PassState);
        }
    }

    public void OnAnimationComplete() => Node.SetActive(false);

    protected override void OnDestroy()
    {
        if (_animator != null)
        {
            _animator.StateEnded -= OnStateEnded;
        }
    }

    private void OnStateEnded(string state)
    {
        // The end of any other state leaves the banner showing.
        if (state == PassState)
        {
            OnAnimationComplete();
        }
    }
}
