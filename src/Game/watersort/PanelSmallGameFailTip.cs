using System.Globalization;
using QuorelCode.Engine;

namespace QuorelCode.Game.WaterSort;

/// <summary>
/// "PanelSmallGameFailTip", the dead-end tip: an extra bottle for an ad, taken by itself when the
/// countdown from 5 runs out; "btn_no" declines. It answers once: after "no" (or any other close) the
/// countdown is stopped and cannot answer yes any more.
/// </summary>
public sealed class PanelSmallGameFailTip : LocalizedPanel
{
    /// <summary>The count shown first; it ticks down once a second.</summary>
    public const int CountdownStart = 5;

#pragma warning disable IDE1006 // the tip's field names
    private Action<bool>? callBackAction;
    private Sequence? _timer;
#pragma warning restore IDE1006

    private int _left;
    private float _shownAt;
    private Image? _ring;

    /// <summary>The number the countdown shows now.</summary>
    public int CountLeft => _left;

    /// <summary>True while the countdown runs.</summary>
    public bool IsCounting => _timer != null;

    protected override bool WantsUpdate => true;

    public override void initViewData()
    {
        base.initViewData();

        // Taps beside the window are swallowed: only "no" or the countdown answer.
        PanelBackdrop.OnTap(this, null);

        Label("text_title", "addNewBottleTip");
        Label("btn_no/text_no", "no_thanks");
        _ring = GetChild<Image>("waitRing");
        GetChild<Button>("btn_no")?.onClick.AddListener(OnNo);
    }

    public override void initUI(object? value)
    {
        callBackAction = value as Action<bool>;
        StopTimer();
        MirrorRows([GetChild("Win")]);
        _left = CountdownStart;
        _shownAt = (float)Time.UnscaledTime;
        ShowCount();
        _timer = DOVirtual.DelayedCall(1f, Tick).SetLoops(-1).SetTarget(this);
    }

    /// <summary>"btn_no": declined; the countdown stops and will not answer.</summary>
    public void OnNo()
    {
        StopTimer();
        Report(false);
        CloseDialog().Forget();
    }

    /// <summary>Escape says "no".</summary>
    public override void OnBackKey() => OnNo();

    /// <summary>However the tip closes, it answers once; unanswered it counts as "no", so the dead end goes on.</summary>
    public override Task CloseDialog(Action? closeAction = null)
    {
        StopTimer();
        Report(false);
        return base.CloseDialog(closeAction);
    }

    protected override void Update()
    {
        if (_ring != null && _timer != null)
        {
            var elapsed = (float)Time.UnscaledTime - _shownAt;
            _ring.fillAmount = Math.Clamp(1f - elapsed / (CountdownStart + 1f), 0f, 1f);
        }
    }

    protected override void OnDestroy()
    {
        StopTimer();
        callBackAction = null;
        base.OnDestroy();
    }

    private void Tick()
    {
        _left--;
        if (_left >= 0)
        {
            ShowCount();
            return;
        }

        // The tick after 0: taken.
        StopTimer();
        Report(true);
        CloseDialog().Forget();
    }

    private void Report(bool yes)
    {
        var callback = callBackAction;
        callBackAction = null;
        callback?.Invoke(yes);
    }

    private void StopTimer()
    {
        _timer?.Kill();
        _timer = null;
    }

    private void ShowCount()
    {
        if (GetChild<Text>("waitTxt") is { } text)
        {
            text.text = Math.Max(0, _left).ToString(CultureInfo.InvariantCulture);
        }
    }
}
