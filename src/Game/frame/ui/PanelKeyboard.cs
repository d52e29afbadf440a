using QuorelCode.Engine;

namespace QuorelCode.Game;

/// <summary>
/// The keyboard as a desktop player expects it: Escape is the phone's back key (it closes a closable
/// full-screen ad, else the top panel, else runs the scene's own back action) and Enter presses the
/// top panel's main button.
/// </summary>
public sealed class PanelKeyboard : Component
{
    /// <summary>What Escape does when no panel is open (the home screen asks to quit, a battle to leave).</summary>
    public Action? BackWithoutPanel { get; set; }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            Back();
        }
        else if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter))
        {
            Confirm();
        }
    }

    /// <summary>The back key.</summary>
    public void Back()
    {
        if (AdsHelper.GetInstance().Overlay is { ShowingKind: not null } ad)
        {
            // An ad that may not be closed yet keeps the key.
            if (ad.CanClose)
            {
                ad.Close();
            }

            return;
        }

        var ui = UIManager.Instance;
        if (ui == null || ui.IsOpening)
        {
            return;
        }

        if (ui.TopPanel is { } top)
        {
            top.OnBackKey();
            return;
        }

        if (ui.OpenPanels.Count == 0)
        {
            BackWithoutPanel?.Invoke();
        }
    }

    /// <summary>Enter: the top panel's main button, as if it was tapped.</summary>
    public void Confirm()
    {
        if (AdsHelper.GetInstance().Overlay is { ShowingKind: not null })
        {
            return;
        }

        if (UIManager.Instance?.TopPanel?.MainButton is { } button && button.IsInteractable())
        {
            button.onClick.Invoke();
        }
    }
}
