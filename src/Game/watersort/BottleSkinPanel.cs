using QuorelCode.Engine;

namespace QuorelCode.Game.WaterSort;

/// <summary>
/// What the bottle shop and the skin offer share: the opening's callback (answered once), the preview
/// picture, and renting a skin for a rewarded ad: the skin is granted only when the ad reports
/// success, and only the skin that was asked for; an answer after the panel closed reaches nobody.
/// </summary>
public abstract class BottleSkinPanel : LocalizedPanel
{
    private readonly RewardAdRequest _ad = new();
    private Action<bool>? _callback;
    private int _rentId = -1;
    private bool _closing;

    /// <summary>The skin the ad on its way would rent; -1 while none is asked for.</summary>
    public int RentId => _rentId;

    /// <summary>True while the panel is closing (its answer given).</summary>
    protected bool Closing => _closing;

    protected override bool WantsUpdate => true;

    /// <summary>Every opening: the callback to answer, and no ad asked for yet.</summary>
    protected void Begin(object? value)
    {
        _callback = value as Action<bool>;
        _closing = false;
        _rentId = -1;
        _ad.Clear();
    }

    /// <summary>Shows a skin's picture in "mappreview_bg/imgPreview".</summary>
    protected void ShowPreview(int id)
    {
        if (GetChild<Image>("mappreview_bg/imgPreview") is { } image && AssetCacheManager.GetInstance().GetSprite(BottleSkins.PreviewSprite(id)) is { } sprite)
        {
            image.sprite = sprite;
        }
    }

    /// <summary>
    /// Asks for a rewarded ad that rents the skin. Without an ad the toast says so and nothing waits
    /// for the ad that is now being loaded.
    /// </summary>
    protected void RequestRent(int id, string noAdKey)
    {
        if (_closing)
        {
            return;
        }

        _rentId = -1;
        if (!_ad.ShowRewarded(EnumRewardAdEntry.CHANGE_BOTTLE))
        {
            Toast(noAdKey);
            return;
        }

        _rentId = id;
    }

    /// <summary>The skin was rented (granted, in use and saved): the panel reacts, then answers.</summary>
    protected abstract void OnRented(int id);

    /// <summary>Answers the opening once (true: the skin in use changed) and closes.</summary>
    protected void Answer(bool changed)
    {
        if (_closing)
        {
            return;
        }

        Finish(changed);
        CloseDialog().Forget();
    }

    /// <summary>Called once as the panel closes, before the answer; the base does nothing.</summary>
    protected virtual void OnClosing()
    {
    }

    /// <summary>However the panel closes, the opening gets its answer (false unless one was given): play goes on.</summary>
    public override Task CloseDialog(Action? closeAction = null)
    {
        if (!_closing)
        {
            Finish(false);
        }

        return base.CloseDialog(closeAction);
    }

    /// <summary>A tap beside the window closes the panel as its close button does.</summary>
    protected void CloseOnBackdrop(Action close) => PanelBackdrop.OnTap(this, close);

    private void Finish(bool changed)
    {
        _closing = true;
        _ad.Clear();
        _rentId = -1;
        OnClosing();
        var callback = _callback;
        _callback = null;
        callback?.Invoke(changed);
    }

    /// <summary>Escape closes through the close button, as a tap on it does.</summary>
    public override void OnBackKey()
    {
        if (GetChild<Button>("btnClose") is { } close && close.Node.ActiveInHierarchy && close.IsInteractable())
        {
            close.onClick.Invoke();
        }
    }

    protected override void Update()
    {
        var result = _ad.Take();
        if (result != EnumAdResult.Success || _closing)
        {
            return;
        }

        var id = _rentId;
        _rentId = -1;
        if (BottleSkins.Rent(id))
        {
            OnRented(id);
        }
    }

    protected override void OnDestroy()
    {
        _ad.Clear();
        base.OnDestroy();
    }
}
