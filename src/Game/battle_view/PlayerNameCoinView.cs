using System.Globalization;
using QuorelCode.Engine;
using QuorelCode.Game.Data;

namespace QuorelCode.Game.BattleView;

/// <summary>The player's own plate: name, head picture and coins, counted up when coins are won.</summary>
public sealed class PlayerNameCoinView : Component
{
#pragma warning disable IDE1006 // the plate's field name
    private int _coins;
#pragma warning restore IDE1006

    // The running count-up: a refresh meanwhile takes the balance but lets the count run to its end.
    private Tween? _count;
    private bool _listening;

    /// <summary>The coin count last shown by a refresh.</summary>
    public int Coins => _coins;

    /// <summary>The number the coin text shows now.</summary>
    public string ShownCoins => CoinText()?.text ?? "";

    /// <summary>Shows the plate with the profile's name, coins and head picture.</summary>
    public void OnChangePlayerDisplay()
    {
        Node.SetActive(true);
        Refresh();
    }

    /// <summary>Fills the plate from the profile without showing it (a plate made hidden still knows the balance).</summary>
    public void Refresh()
    {
        var profile = GlobalInfo.Instance.PlayerData != null;
        if (Node.Find("nameTxt")?.GetComponent<Text>() is { } name)
        {
            name.text = profile ? GlobalInfo.Instance.GetPlayerName() : GameSettings.PlayerName;
        }

        _coins = profile ? GlobalInfo.Instance.GetPlayerCoin() : 0;
        if (_count is not { } count || !count.IsActive())
        {
            ShowCoins(_coins);
        }

        if (Node.Find("player")?.GetComponent<Image>() is { } head)
        {
            var index = profile ? GlobalInfo.Instance.GetPlayerHeadIndex() : 1;
            head.sprite = AssetCacheManager.GetInstance().GetSprite("roleicon_" + index.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Counts the shown coins up from the balance by coinAdded over time seconds. Returns once the count
    /// has started (it runs on by itself); the next refresh shows the profile's own count.
    /// </summary>
    public Task PlayerUpdateCoinsAnimation(int coinAdded, float time)
    {
        // A plate that has not started (kept hidden, or shown this very frame) has missed the purse's
        // changes: it counts from the balance as it is now.
        if (!_listening)
        {
            Refresh();
        }

        PlayCountUp(_coins, _coins + coinAdded, time).Forget();
        return Task.CompletedTask;
    }

    /// <summary>Counts the shown coins from one number to another over time seconds; completes when the count ends (or is cut short).</summary>
    public Task PlayCountUp(int from, int to, float time)
    {
        var text = CoinText();
        if (text == null)
        {
            return Task.CompletedTask;
        }

        _count?.Kill();
        DOTween.Kill(text);
        text.text = from.ToString(CultureInfo.InvariantCulture);
        _count = DOTween.To(v => text.text = ((int)v).ToString(CultureInfo.InvariantCulture), from, to, time)
            .SetTarget(text)
            .OnComplete(() => _count = null);
        return _count.AsyncWaitForCompletion();
    }

    /// <summary>On the home screen: a tap on the plate opens the profile editor.</summary>
    public void InitEvent()
    {
        var click = Node.GetOrAddComponent<UIClickListener>();
        click.OnClick = () => UIManager.Instance?.openUI<BasePanel>("PanelEditInfor").Forget();
    }

    protected override void Start()
    {
        // A count-up begun in the frame the plate was first shown keeps running (the refresh leaves it be).
        OnChangePlayerDisplay();

        var events = GameEventCenter.GetInstance();
        events.RemoveListener(GameEventType.E_UPDATE_PLAER_NAME, OnChangePlayerDisplay);
        events.RemoveListener(GameEventType.E_UPDATE_PLAER_COINS, OnChangePlayerDisplay);
        events.AddListener(GameEventType.E_UPDATE_PLAER_NAME, OnChangePlayerDisplay);
        events.AddListener(GameEventType.E_UPDATE_PLAER_COINS, OnChangePlayerDisplay);
        _listening = true;
    }

    protected override void OnDestroy()
    {
        _listening = false;
        var events = GameEventCenter.GetInstance();
        events.RemoveListener(GameEventType.E_UPDATE_PLAER_NAME, OnChangePlayerDisplay);
        events.RemoveListener(GameEventType.E_UPDATE_PLAER_COINS, OnChangePlayerDisplay);
        _count?.Kill();
        _count = null;
        if (CoinText() is { } text)
        {
            DOTween.Kill(text);
        }
    }

    private Text? CoinText() => Node.Find("coin/textCoin")?.GetComponent<Text>();

    private void ShowCoins(int coins)
    {
        if (CoinText() is { } text)
        {
            DOTween.Kill(text);
            text.text = coins.ToString(CultureInfo.InvariantCulture);
        }
    }
}
