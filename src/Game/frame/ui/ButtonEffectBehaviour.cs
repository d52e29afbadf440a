using QuorelCode.Engine;

namespace QuorelCode.Game;

/// <summary>
/// Put on a button in a layout: every press plays the click sound, and a press within 0.5 s of the
/// previous one (or of the button's creation) switches the button off until the finger is lifted, so
/// the click of a quick double tap is swallowed. Time is the unscaled clock: the guard does not
/// shrink while the battle runs at four times speed.
/// </summary>
public sealed class ButtonEffectBehaviour : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Least time between two presses that both count, seconds.</summary>
    public const float DebounceSeconds = 0.5f;

    private double _lastDownTime;
    private bool _blocked;

    /// <summary>
    /// Plays the button-click sound; set by the audio manager while it exists
    /// (<c>() => AudioManager.main?.AddPlay(AudioConfig.BUTTON_CLICK)</c>, an effect that leaves the music alone), null while there is none.
    /// </summary>
    public static Action? ClickSound { get; set; }

    protected override bool WantsUpdate => false;

    protected override void Awake() => _lastDownTime = Time.UnscaledTime;

    public void OnPointerDown(PointerEventData eventData)
    {
        ClickSound?.Invoke();
        var now = Time.UnscaledTime;
        var button = GetComponent<Button>();
        if (button is { Enabled: true } && now - _lastDownTime < DebounceSeconds)
        {
            // Switched off before the event system picks the click target of this press.
            button.Enabled = false;
            _blocked = true;
        }

        _lastDownTime = now;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_blocked && GetComponent<Button>() is { } button)
        {
            button.Enabled = true;
            _blocked = false;
        }
    }
}
