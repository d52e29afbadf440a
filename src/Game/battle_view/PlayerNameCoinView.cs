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

    /// <summary>The coin count last shown by a refresh.</summary>
    public int Coins => _coins;

    /// <summary>Shows the profile's name, coins and head picture.</summary>
    public void OnChangePlayerDisplay()
    {
        Node.SetActive(true);
        var profile = GlobalInfo.Instance.PlayerData != null;
        if (Node.Find("nameTxt")?.GetComponent<Text>() is { } name)
        {
            name.text = profile ? GlobalInfo.Instance.GetPlayerName() : GameSettings.PlayerName;
        }

        _coins = profile ? GlobalInfo.Instance.GetPlayerCoin() : 0;
        ShowCoins(_coins);
        if (Node.Find("player")?.GetComponent<Image>() is { } head)
        {
            var index = profile ? GlobalInfo.Instance.GetPlayerHeadIndex() : 1;
            head.sprite = AssetCacheManager.GetInstance().GetSprite("roleicon_" + index.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Counts the shown coins up by coinAdded over time seconds. Returns once the count has started
    /// (it runs on by itself); the next refresh shows the profile's own count.
    /// </summary>
    public Task PlayerUpdateCoinsAnimation(int coinAdded, float time)
    {
        PlayCountUp(_coins, _coins + coinAdded, time).Forget();
        return Task.CompletedTask;
    }

    /// <summary>Counts the shown coins from one number to another over time seconds; completes when the count ends (or is cut short).</summary>
    public Task PlayCountUp(int from, int to, float time)
    {
        var text = Node.Find("coin/textCoin")?.GetComponent<Text>();
        if (text == null)
        {
            return Task.CompletedTask;
        }

        DOTween.Kill(text);
        text.text = from.ToString(CultureInfo.InvariantCulture);
        return DOTween.To(v => text.text = ((int)v).ToString(CultureInfo.InvariantCulture), from, to, time).SetTarget(text).AsyncWaitForCompletion();
    }

    /// <summary>On the home screen: a tap on the plate opens the profile editor.</summary>
    public void InitEvent()
    {
        var click = Node.GetOrAddComponent<UIClickListener>();
        click.OnClick = () => UIManager.Instance?.openUI<BasePanel>("PanelEditInfor").Forget();
    }

    protected override void Start()
    {
        OnChangePlayerDisplay();
        var events = GameEventCenter.GetInstance();
        events.RemoveListener(GameEventType.E_UPDATE_PLAER_NAME, OnChangePlayerDisplay);
        events.RemoveListener(GameEventType.E_UPDATE_PLAER_COINS, OnChangePlayerDisplay);
        events.AddListener(GameEventType.E_UPDATE_PLAER_NAME, OnChangePlayerDisplay);
        events.AddListener(GameEventType.E_UPDATE_PLAER_COINS, OnChangePlayerDisplay);
    }

    protected override void OnDestroy()
    {
        var events = GameEventCenter.GetInstance();
        events.RemoveListener(GameEventType.E_UPDATE_PLAER_NAME, OnChangePlayerDisplay);
        events.RemoveListener(GameEventType.E_UPDATE_PLAER_COINS, OnChangePlayerDisplay);
        if (Node.Find("coin/textCoin")?.GetComponent<Text>() is { } text)
        {
            DOTween.Kill(text);
        }
    }

    private void ShowCoins(int coins)
    {
        if (Node.Find("coin/textCoin")?.GetComponent<Text>() is { } text)
        {
            DOTween.Kill(text);
            text.text = coins.ToString(CultureInfo.InvariantCulture);
        }
    }
}
