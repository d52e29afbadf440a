using System.Globalization;
using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game.Data;
using QuorelCode.Game.Network;

namespace QuorelCode.Game.Battle;

/// <summary>The bottom bar: its six buttons, the two rewarded-ad offers and the hint bubble.</summary>
public partial class UISystem
{
    /// <summary>The bar's asset and the name of its object under "GameCanvas".</summary>
    public const string PanelDownName = "PanelDown";

    /// <summary>The colour of the skip-computer button.</summary>
    public static readonly Color SkipButtonColor = new(0.16078432f, 0.1254902f, 0.25490198f, 1f);

    /// <summary>Seconds the hint stays for the "tips" animation; any other stays <see cref="LongTipSeconds"/>.</summary>
    public const float ShortTipSeconds = 3.25f;

    public const float LongTipSeconds = 10f;

#pragma warning disable IDE1006 // the battle's field names
    private Text? _textWatchCount;
    private Button? _btnSkipAI;
    private Button? _btnGetSix;
    private Node? _panelDownNode;
    private Node? _ImageTps;
    private Sequence? _sequence;

    // Written by ad callbacks (possibly off the main thread), acted on by the 0.1 s checks.
    private volatile EnumAdResult _ShowAdsToSkipAI;
    private volatile EnumAdResult _ShowAdsToGetSatisifyDice;
#pragma warning restore IDE1006

    private Action<EnumAdResult>? _skipCallback;
    private Action<EnumAdResult>? _diceCallback;

    /// <summary>
    /// Opens a dialog by its panel name with its opening value and completes when it has closed. Null
    /// opens it through the scene's panel manager, and skips it when its layout does not exist.
    /// </summary>
    public static Func<string, object?, Task>? PanelOpener { get; set; }

    /// <summary>The bar, once built.</summary>
    public Node? PanelDown => _panelDownNode;

    /// <summary>Last result of the skip-computer ad not yet acted on.</summary>
    public EnumAdResult SkipAdResult => _ShowAdsToSkipAI;

    /// <summary>Last result of the magic-dice ad not yet acted on.</summary>
    public EnumAdResult MagicDiceAdResult => _ShowAdsToGetSatisifyDice;

    partial void InitPanelDown()
    {
        if (TransformManager.GetInstance().GetTransform(BattleNodes.GameCanvas) is not { } canvas)
        {
            return;
        }

        var height = canvas.Size.Y;
        var bar = canvas.FindChild(PanelDownName);
        if (bar == null)
        {
            if (BattleNodes.Template(PanelDownName) is not { } prefab)
            {
                return;
            }

            bar = prefab.Instantiate(canvas);
            bar.Name = PanelDownName;
            bar.LocalScale = Vector2.One;
        }

        _panelDownNode = bar;
        WireButtons(bar);

        // Above the banner: inset by the banner's share of the screen, up to the canvas top.
        var banner = AdsHelper.GetInstance().BannerSize();
        var screen = EngineHost.HasCurrent ? EngineHost.Current.View.ScreenSize.Y : 0f;
        var inset = screen > 0 ? height * banner / screen : 0f;
        bar.AnchorMin = new Vector2(0, 0);
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        bar.SizeDelta = new Vector2(0, height - inset);
        bar.AnchoredPosition = new Vector2(0, inset);

        _ImageTps?.SetActive(false);
        if (_btnSkipAI?.Node.GetComponent<Image>() is { } skipImage)
        {
            skipImage.color = SkipButtonColor;
        }

        ShowSkipMarks(Judge?.SkipComputer ?? false);
        ShowWatchNum();
        ShowModeButtons();
        if (GameSettings.ComputerWatchNum <= 0)
        {
            BattleNodes.SetButton(_btnGetSix?.Node, false, 0.5f);
        }
    }

    partial void CleanPanelDown()
    {
        _sequence?.Kill();
        _sequence = null;
        ReleaseAdCallback(ref _skipCallback);
        ReleaseAdCallback(ref _diceCallback);
        _ShowAdsToSkipAI = EnumAdResult.None;
        _ShowAdsToGetSatisifyDice = EnumAdResult.None;
        if (_panelDownNode == null)
        {
            return;
        }

        var registry = TransformManager.GetInstance();
        if (_btnGetSix != null && registry.GetTransform(BattleNodes.SixButton) == _btnGetSix.Node)
        {
            registry.RemoveTransform(BattleNodes.SixButton);
        }

        _panelDownNode.Destroy();
        _panelDownNode = null;
        _btnGetSix = null;
        _btnSkipAI = null;
        _textWatchCount = null;
        _ImageTps = null;
    }

    partial void ShowWatchNum()
    {
        if (_textWatchCount != null)
        {
            _textWatchCount.text = GameSettings.ComputerWatchNum.ToString(CultureInfo.InvariantCulture);
        }
    }

    partial void ChangePlayer()
    {
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.ClickGameChangePeople);
        OpenPanel(UIName.GAME_CHANGE_PLAYER_VIEW, Players?.SelectPlayerList).Forget();
    }

    partial void CheckButtons()
    {
        if (_panelDownNode == null)
        {
            return;
        }

        if (!ShowModeButtons())
        {
            return;
        }

        if (!IsOnline && CurrentSeatIsComputer())
        {
            BattleNodes.SetButton(_btnGetSix?.Node, false, 0.5f);
            if (AdsHelper.GetInstance().IsLoadReward() && Judge is { SkipComputer: false } && _tipsCount <= 0)
            {
                PlayTipsAni(0, I18N.instance.getValue("speed"), "tips2");
                _tipsCount++;
            }
        }
    }

    partial void CheckAdResults()
    {
        var skip = _ShowAdsToSkipAI;
        if (skip == EnumAdResult.Fail)
        {
            ReleaseAdCallback(ref _skipCallback);
            OperateLogMgr.GetInstance().LogAction(EnumOperateType.SkipComputerFail);
            BattleNodes.SetButton(_btnSkipAI?.Node, true, 1f);
            _ShowAdsToSkipAI = EnumAdResult.None;
        }
        else if (skip == EnumAdResult.Success)
        {
            ReleaseAdCallback(ref _skipCallback);
            if (Judge is { } judge)
            {
                judge.SkipComputer = true;
            }

            BattleNodes.SetButton(_btnSkipAI?.Node, true, 1f);
            _ShowAdsToSkipAI = EnumAdResult.None;
        }

        var dice = _ShowAdsToGetSatisifyDice;
        if (dice == EnumAdResult.Fail)
        {
            ReleaseAdCallback(ref _diceCallback);
            BattleNodes.SetButton(_btnGetSix?.Node, true, 1f);
            _ShowAdsToGetSatisifyDice = EnumAdResult.None;
        }
        else if (dice == EnumAdResult.Success)
        {
            ReleaseAdCallback(ref _diceCallback);
            BattleNodes.SetButton(_btnGetSix?.Node, true, 1f);
            _ShowAdsToGetSatisifyDice = EnumAdResult.None;
            OpenPanel(UIName.WATCH_AD_DICE, Judge?.IsMagicDiceFree ?? false).Forget();
        }
    }

    partial void ConfirmSkipComputer()
    {
        GameEventCenter.GetInstance().PostEvent(GameEventType.E_SKIP_COMPUTER);
        ShowSkipMarks(true);
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.SkipComputerSuc);
    }

    // ---- the buttons ----

    /// <summary>The setting dialog for this game's mode.</summary>
    public void OnGameSetting()
    {
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.ClickGameSetting);
        OpenPanel(UIName.GAME_INSIDE_SETTING_VIEW, Players?.GameParam.GameMode).Forget();
    }

    /// <summary>Saves the game in progress and asks whether to leave it.</summary>
    public void OnBackHome()
    {
        OnSaveData();
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.ClickGameQuit);
        OpenPanel(UIName.GAME_QUIT_VIEW, PopDialogType.QuitGame).Forget();
    }

    /// <summary>The skip-computer offer: a rewarded ad turns the computer's animations to full speed.</summary>
    public void OnPlayAdToSkipComputer()
    {
        if (Judge is not { } judge || judge.SkipComputer)
        {
            return;
        }

        var ads = AdsHelper.GetInstance();
        if (!ads.IsLoadReward())
        {
            PlayTipsAni(0, I18N.instance.getValue("adtips"), "tips");
            return;
        }

        BattleNodes.SetButton(_btnSkipAI?.Node, false, 0.5f);
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.ClickSkipComputer);
        Action<EnumAdResult>? callback = null;
        callback = result =>
        {
            _ShowAdsToSkipAI = result;

            // "Loaded" is followed by the ad itself, which only shows while a callback is set.
            if (result is EnumAdResult.Success or EnumAdResult.Fail)
            {
                ReleaseAdCallback(ref callback);
            }
        };
        _skipCallback = callback;
        ads.RewardAdCallBack = callback;
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.GAME_WANT_REWARD_ADS, (int)EnumRewardAdEntry.SPEED_COMPUTER);
        ads.ShowReward().Forget();
    }

    /// <summary>The magic dice: the free use opens the value dialog at once, otherwise a rewarded ad comes first.</summary>
    public void OnPlayAdToGetSix()
    {
        if (_btnGetSix?.Node.GetComponent<Animator>() is { } animator && animator.HasState("getsix_idle"))
        {
            animator.Play("getsix_idle");
        }

        if (GameSettings.ComputerWatchNum <= 0)
        {
            return;
        }

        if (Judge is { IsMagicDiceFree: true })
        {
            OpenPanel(UIName.WATCH_AD_DICE, true).Forget();
            return;
        }

        var ads = AdsHelper.GetInstance();
        ads.RewardAdCallBack = null;
        _diceCallback = null;
        if (!ads.IsLoadReward())
        {
            ads.LoadRewardRightNow();
            UIManager.Instance?.Toast(I18N.instance.getValue("no_ads"));
            return;
        }

        // Not clickable while the ad runs; the result check gives it back.
        BattleNodes.SetButton(_btnGetSix?.Node, false, 0.5f);
        Action<EnumAdResult>? callback = null;
        callback = result =>
        {
            // A failure is kept too, so the check gives the button back; nothing is granted for it.
            if (result is EnumAdResult.Success or EnumAdResult.Fail)
            {
                _ShowAdsToGetSatisifyDice = result;
                ReleaseAdCallback(ref callback);
            }
        };
        _diceCallback = callback;
        ads.RewardAdCallBack = callback;
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.GAME_WANT_REWARD_ADS, (int)EnumRewardAdEntry.MAGIC_DICE);
        ads.ShowReward().Forget();
    }

    /// <summary>Shows the hint bubble with the text and animation, then hides it (3.25 s for "tips", else 10 s).</summary>
    public void PlayTipsAni(float pos, string text, string aniName)
    {
        if (_ImageTps == null || _ImageTps.IsDestroyed)
        {
            return;
        }

        var tips = _ImageTps;
        tips.SetActive(false);
        if (tips.FindChild("Text")?.GetComponent<Text>() is { } label)
        {
            label.text = text;
        }

        _sequence?.Kill();
        var stay = aniName == "tips" ? ShortTipSeconds : LongTipSeconds;
        _sequence = DOTween.Sequence()
            .Append(tips.DOLocalMoveX(pos, 0.1f))
            .AppendCallback(() =>
            {
                if (tips.IsDestroyed)
                {
                    return;
                }

                tips.SetActive(true);
                tips.SetAsLastSibling();
                if (tips.GetComponent<Animator>() is { } animator && animator.HasState(aniName))
                {
                    animator.Play(aniName);
                }
            })
            .AppendInterval(stay)
            .AppendCallback(() =>
            {
                if (!tips.IsDestroyed)
                {
                    tips.SetActive(false);
                }
            })
            .SetUpdate(true);
    }

    // ---- helpers ----

    private bool IsOnline => Players?.GameParam.GameMode == GameMode.Online;

    /// <summary>
    /// Shows the buttons this mode and these seats allow; false when two or more people play, where
    /// neither ad button shows.
    /// </summary>
    private bool ShowModeButtons()
    {
        var bar = _panelDownNode;
        if (bar == null)
        {
            return false;
        }

        var online = IsOnline;
        BarNode(ref _btnChangePlayerNode, bar, "btnChangePlayer")?.SetActive(!online);
        BarNode(ref _btnRestartNode, bar, "btnRestart")?.SetActive(!online);
        var people = 0;
        if (Players is { } players)
        {
            foreach (var slot in players.SelectPlayerList)
            {
                if (slot is { AI: 0 } && !string.IsNullOrEmpty(slot.PositionId))
                {
                    people++;
                }
            }
        }

        var ads = people < 2;
        _btnGetSix?.Node.SetActive(ads);
        _btnSkipAI?.Node.SetActive(ads && !online);

        // The strip behind the ad buttons goes with them; a lone magic-dice button sits in its middle.
        if (BarNode(ref _barStripNode, bar, "bar_bottom") is { } strip)
        {
            if (strip.GetComponent<Image>() is { } plate)
            {
                plate.Enabled = ads;
            }

            var both = _btnSkipAI?.Node.ActiveSelf == true;
            strip.SizeDelta = new Vector2(both ? 420 : 216, strip.SizeDelta.Y);
            if (_btnGetSix != null)
            {
                _btnGetSix.Node.AnchoredPosition = new Vector2(both ? -102 : 0, _btnGetSix.Node.AnchoredPosition.Y);
            }
        }

        return ads;
    }

    // The bar is searched every frame; its nodes are found once and looked for again only once gone.
    private Node? _btnChangePlayerNode;
    private Node? _btnRestartNode;
    private Node? _barStripNode;

    private static Node? BarNode(ref Node? kept, Node bar, string name)
    {
        if (kept is { IsDestroyed: false } && kept.IsChildOf(bar))
        {
            return kept;
        }

        kept = bar.FindDeep(name);
        return kept;
    }

    private bool CurrentSeatIsComputer()
    {
        var id = Judge?.ControllerId;
        if (string.IsNullOrEmpty(id) || Players is not { } players)
        {
            return false;
        }

        foreach (var s in players.SelectPlayerList)
        {
            if (s != null && IdOf(s.Id) == id)
            {
                return s.AI == 1;
            }
        }

        return false;
    }

    private void ShowSkipMarks(bool skipping)
    {
        _btnSkipAI?.Node.FindChild("img_ad")?.SetActive(!skipping);
        _btnSkipAI?.Node.FindChild("img_select")?.SetActive(skipping);
    }

    private void WireButtons(Node bar)
    {
        Button? Wire(string name, Action onTap)
        {
            if (bar.FindDeep(name)?.GetComponent<Button>() is not { } button)
            {
                return null;
            }

            button.Node.GetOrAddComponent<ButtonEffectBehaviour>();
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(onTap);
            return button;
        }

        Wire("btnChangePlayer", OnChangePlayer);
        Wire("btnSetting", OnGameSetting);
        Wire("btnQuit", () =>
        {
            OperateLogMgr.GetInstance().LogAction(EnumOperateType.GAME_SETTING_QUIT_GAME);
            OnBackHome();
        });
        Wire("btnRestart", () => OpenPanel(UIName.GAME_QUIT_VIEW, PopDialogType.ReplayGame).Forget());
        _btnGetSix = Wire("btnGetSix", OnPlayAdToGetSix);
        _btnSkipAI = Wire("btnSkipAI", OnPlayAdToSkipComputer);
        _textWatchCount = _btnGetSix?.Node.FindDeep("text_count")?.GetComponent<Text>();
        _ImageTps = bar.FindDeep("img_tips");

        if (_btnGetSix != null)
        {
            TransformManager.GetInstance().SetTransform(BattleNodes.SixButton, _btnGetSix.Node);
        }

        if (_ImageTps?.GetComponent<Animator>() is { } tips && tips.HasState("tips"))
        {
            tips.Play("tips");
        }
    }

    /// <summary>Clears the ad service's callback when it is still the one given, and forgets it.</summary>
    private static void ReleaseAdCallback(ref Action<EnumAdResult>? callback)
    {
        var ads = AdsHelper.GetInstance();
        if (callback != null && ads.RewardAdCallBack == callback)
        {
            ads.RewardAdCallBack = null;
        }

        // The interstitial stands in for a missing rewarded ad with the same callback.
        if (callback != null && ads.InterstitialAdCallBack == callback)
        {
            ads.InterstitialAdCallBack = null;
        }

        callback = null;
    }

    /// <summary>Opens a dialog and waits until it has closed; a dialog whose layout does not exist is skipped.</summary>
    private async Task OpenPanel(string name, object? value)
    {
        try
        {
            if (PanelOpener is { } opener)
            {
                await opener(name, value);
                return;
            }

            if (UIManager.Instance is not { } ui
                || (UIAssetLoader.Cached(name) == null && AssetDatabase.Locate(name, AssetType.Prefab) == null))
            {
                return;
            }

            if (await ui.openUI<BasePanel>(name, "", value) == null)
            {
                return;
            }

            var ct = _cts?.Token ?? CancellationToken.None;
            await Wait.Until(() => !ui.HasActiveWithName(name), ct);
        }
        catch (OperationCanceledException)
        {
            // The battle ended while the dialog was open.
        }
    }
}
