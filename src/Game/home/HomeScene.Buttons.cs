using System.Globalization;
using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.Data;
using QuorelCode.Game.Network;

namespace QuorelCode.Game.Home;

/// <summary>The home layer's texts, buttons, red dots and the robot's speech bubble.</summary>
public sealed partial class HomeScene
{
    /// <summary>The water-sort scene the water-sort button opens.</summary>
    public const string WaterSortScene = nameof(GameSceneName.BottleGame);

    /// <summary>The toast of a feature that is not part of this build yet.</summary>
    public const string ComingSoonKey = "coming_soon";

    /// <summary>Real seconds a board promotion before a set-up keeps away the next one.</summary>
    public const float PromotionPause = 10f;

    private const string HomeOpen = "homeopen";
    private const string HelloKeyPrefix = "hi_player_";
    private const string HomeClose = "homeclose";

    private static readonly Color OnlineLocked = new(0.5f, 0.5f, 0.5f, 1f);
    private static readonly Color OnlineOpen = new(0.5882353f, 0.9098039f, 1f, 1f);

    private float _promotedTimeStamp;

    /// <summary>Fills every text of the home layer in the current language.</summary>
    private void FillTexts()
    {
        var i18n = I18N.instance;
        SetText("btn_local/family/computer", i18n.getValue("localGame"));
        SetText("btn_computer/robot/computer", i18n.getValue("computerGame"));
        SetText("btn_online/TxtGameName", i18n.getValue("online"));
        SetText("btn_continue/label", i18n.getValue("continue_tips"));
        SetText("btnSmallGame/Text", i18n.getValue("level", GameSettings.WaterSortLevel));
        SetText("btnSmallGame/TxtGameName", i18n.getValue("watersort"));
        SetText("btn_computer/robot/speak/speak1/defaultWord", i18n.getValue("robot_hello"));
    }

    private void SetText(string path, string text)
    {
        if (homeViewLayer.Find(path)?.GetComponent<Text>() is { } label)
        {
            label.text = text;
        }
    }

    private void WireButtons()
    {
        Wire("headPanel/btn_quit", OnClickQuit);
        Wire("headPanel/btn_setting", OnClickSetting);
        Wire("headPanel/btn_chesstype", OnClickChangeChess);
        Wire("headPanel/btn_share", OnClickShare);
        Wire("headPanel/btn_changeMap", OnShowChangeMapView);
        Wire("headPanel/btn_getcoins", OnClickGetCoins);
        Wire("btn_computer", OnClickComputer);
        Wire("btn_local", OnClickLocal);
        Wire("btn_online", () =>
        {
            if (GameSettings.GameLevelWithComputer != 0)
            {
                OnClickOnline();
            }
            else
            {
                Toast("online_tips");
            }
        });
        Wire("btnSmallGame", OnClickWaterSort);
        Wire("btn_continue", OnClickContinue);
        Wire("btn_continue/img_continue", OnClickContinue);
    }

    private void Wire(string path, Action action)
    {
        if (homeViewLayer.Find(path)?.GetComponent<Button>() is { } button)
        {
            button.onClick.AddListener(action);
        }
    }

    /// <summary>Online is grey with its lock until a computer game was finished.</summary>
    private void ShowOnlineState()
    {
        if (_btnOnline == null)
        {
            return;
        }

        var played = GameSettings.GameLevelWithComputer;
        if (_btnOnline.GetComponent<Image>() is { } image)
        {
            image.color = played <= 0 ? OnlineLocked : OnlineOpen;
        }

        _btnOnline.FindChild("rednew")?.SetActive(played > 0);
        _btnOnline.FindChild("img_lock")?.SetActive(played == 0);
    }

    /// <summary>The board button's red dot, unless the board panel reported nothing new.</summary>
    public void UpdateRedDot()
    {
        var hide = Define.TempData.TryGetValue("mapRedDot", out var dot) && dot == 0;
        homeViewLayer.Find("headPanel/btn_changeMap/rednew")?.SetActive(!hide);
        var smallGameSeen = Define.TempData.TryGetValue("smallGameRedDot", out var seen) && seen == 0;
        homeViewLayer.Find("btnSmallGame/back/rednew")?.SetActive(!smallGameSeen);
    }

    // ---------------------------------------------------------------- the robot's speech bubble

    private async Task SpeakEvery(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            await Wait.Seconds(SpeechSeconds, ct);
            ShowComputerWord();
        }
    }

    /// <summary>
    /// The robot says hello (by name once the player gave one), shows the score of the computer
    /// games, or counts the days since the first start; one of those that apply, drawn at random.
    /// </summary>
    public void ShowComputerWord()
    {
        if (homeViewLayer.Find("btn_computer/robot/speak") is not { } speak)
        {
            return;
        }

        var candidates = new List<int> { 1 };
        if (GameSettings.PlayerScore > 0)
        {
            candidates.Add(2);
        }

        var days = LoginDate.DaysBetween(GameSettings.FirstLogin, GameSettings.NowLogin);
        if (days > 0)
        {
            candidates.Add(3);
        }

        var pick = candidates[GameRandom.Cosmetic.Next(candidates.Count)];
        foreach (var child in speak.Children)
        {
            child.SetActive(false);
        }

        if (speak.FindChild("speak" + pick.ToString(CultureInfo.InvariantCulture)) is not { } bubble)
        {
            return;
        }

        bubble.SetActive(true);
        var i18n = I18N.instance;
        switch (pick)
        {
            case 1:
                var name = ChosenName();
                var player = bubble.FindChild("playerTxt")?.GetComponent<Text>();
                if (string.IsNullOrEmpty(name))
                {
                    if (player != null)
                    {
                        player.text = "";
                    }

                    bubble.FindChild("defaultWord")?.SetActive(true);
                }
                else
                {
                    if (player != null)
                    {
                        // One of the four greetings "hi_player_0" to "hi_player_3".
                        var greeting = HelloKeyPrefix + GameRandom.Cosmetic.Next(4).ToString(CultureInfo.InvariantCulture);
                        player.text = i18n.getValue(greeting, name);
                    }

                    bubble.FindChild("defaultWord")?.SetActive(false);
                }

                break;
            case 2:
                SetLabel(bubble, "playerTxt", GameSettings.PlayerScore.ToString(CultureInfo.InvariantCulture));
                SetLabel(bubble, "aiTxt", GameSettings.ComputerScore.ToString(CultureInfo.InvariantCulture));
                break;
            case 3:
                SetLabel(bubble, "daysTxt", i18n.getValue("robot_days", days + 1));
                break;
        }
    }

    /// <summary>The name the player gave; empty for a player who never gave one (a guest name is no name).</summary>
    private static string ChosenName()
    {
        var profile = GlobalInfo.Instance.PlayerData?.PlayerName;
        return string.IsNullOrEmpty(profile) ? GameSettings.PlayerName : profile;
    }

    private static void SetLabel(Node bubble, string child, string text)
    {
        if (bubble.FindChild(child)?.GetComponent<Text>() is { } label)
        {
            label.text = text;
        }
    }

    // ---------------------------------------------------------------- the mode buttons

    /// <summary>The computer game: the board offer first when one is due, then the computer set-up.</summary>
    public void OnClickComputer()
    {
        homeViewLayer.Find("btn_computer/guide")?.SetActive(false);
        GameSettings.ClickComputer = 1;
        PromoteBoardThen(EnterComputerModeView);
    }

    public void OnClickLocal() => PromoteBoardThen(EnterLocalModeView);

    /// <summary>
    /// Offers a board before a set-up when more than 10 s passed since the last offer, a board above 1
    /// is on offer and the player can pay for it with coins or an ad; then the set-up, whatever the answer.
    /// </summary>
    private void PromoteBoardThen(Action enter)
    {
        var info = GlobalInfo.Instance;
        if (info.PlayerData == null)
        {
            enter();
            return;
        }

        var mapId = PanelPromotOneMap.FindOffer(info);
        var now = (float)Time.RealtimeSinceStartup;
        var payable = mapId > 1 && (AdsHelper.GetInstance().IsLoadReward() || info.HasPlayerEnoughCoin(Define.GetItemPrice(Define.KeyBoardType, mapId)));
        if (now - _promotedTimeStamp <= PromotionPause || !payable || !PanelAvailable(UIName.GAME_PROMOTE_ONE_MAP))
        {
            enter();
            return;
        }

        _promotedTimeStamp = now;
        // The offer shows the board chosen here, whatever it would find itself.
        UIManager.Instance?.openUI<BasePanel>(UIName.GAME_PROMOTE_ONE_MAP, "", new PromoteOneMapOffer(mapId, _ => enter())).Forget();
    }

    /// <summary>Opens the computer set-up; the saved game stays until a new battle really starts.</summary>
    public void EnterComputerModeView() =>
        EnterSetUp(UIName.GAME_COMPUTER_VIEW, EnumOperateType.ClickHomeComputerBtn, EnumOperateType.FirstEnterComputer);

    public void EnterLocalModeView() =>
        EnterSetUp(UIName.GAME_LOCAL_VIEW, EnumOperateType.ClickHomeLocalBtn, EnumOperateType.FirstEnterLocal);

    private void EnterSetUp(string panel, EnumOperateType click, EnumOperateType first)
    {
        var log = OperateLogMgr.GetInstance();
        log.LogAction(click);
        log.FirstLogAction(first);
        if (!PanelAvailable(panel))
        {
            ComingSoon();
            return;
        }

        PlayHomeAnimation(HomeClose);
        UIManager.Instance?.openUI<BasePanel>(panel).Forget();
    }

    public void OnClickOnline()
    {
        if (Application.internetReachability == NetworkReachability.NotReachable)
        {
            Toast("system_tips1");
            return;
        }

        if (!PanelAvailable(UIName.GAME_ONLINE_VIEW))
        {
            ComingSoon();
            return;
        }

        PlayHomeAnimation(HomeClose);
        UIManager.Instance?.openUI<BasePanel>(UIName.GAME_ONLINE_VIEW).Forget();
    }

    /// <summary>The saved game goes on where it stopped.</summary>
    public void OnClickContinue()
    {
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.ClickContinueGame);
        ShowGameCanvas(new EnterGameWithParam { ContinueGame = true }).Forget();
    }

    public void OnClickWaterSort()
    {
        if (!SceneManager.Instance.IsRegistered(WaterSortScene))
        {
            ComingSoon();
            return;
        }

        OperateLogMgr.GetInstance().LogAction(EnumOperateType.SmallGameWaterSortOpen);
        GoogleAnalytics.LogEvent("enter_watersort");
        homeViewLayer.Find("btnSmallGame/back/rednew")?.SetActive(false);
        Define.TempData["smallGameRedDot"] = 0;
        SceneManager.Instance.LoadScene(WaterSortScene).Forget();
    }

    // ---------------------------------------------------------------- the header buttons

    public void OnClickSetting()
    {
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.ClickHomeSettingBtn);
        OpenPanel(UIName.GAME_SETTING_VIEW, ui => ui.openUI<BasePanel>(UIName.GAME_SETTING_VIEW));
    }

    public void OnClickShare()
    {
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.ClickShareBtn);
        OpenPanel(UIName.GAME_SHARE_VIEW, ui => ui.openUI<BasePanel>(UIName.GAME_SHARE_VIEW));
    }

    public void OnClickChangeChess()
    {
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.ClickSelectTokenBtn);
        OpenPanel(UIName.GAME_SELECTCHESS_VIEW, ui => ui.OpenUIWithCallBack<BasePanel>(UIName.GAME_SELECTCHESS_VIEW, "", (Action)UpdateRedDot));
    }

    public void OnShowChangeMapView()
    {
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.GAME_MAP_CHANGE_SHOW);
        OpenPanel(UIName.GAME_CHANGE_MAP_VIEW, ui => ui.OpenUIWithCallBack<BasePanel>(UIName.GAME_CHANGE_MAP_VIEW, "", (Action)UpdateRedDot));
    }

    /// <summary>The quit question (its "no" offers the water-sort game), after an interstitial ad.</summary>
    public void OnClickQuit()
    {
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.ClickHomeQuitBtn);
        AdsHelper.GetInstance().ShowInterstitial().Forget();
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.GAME_WANT_INTER_ADS, 2);
        OpenPanel(UIName.GAME_QUIT_VIEW, ui => ui.openUI<BasePanel>(UIName.GAME_QUIT_VIEW, "", PopDialogType.QuitApp));
    }

    /// <summary>Escape with no panel open: the quit question at home, the battle's own leave button in a battle.</summary>
    private void OnBackKey()
    {
        if (!InBattle)
        {
            OnClickQuit();
            return;
        }

        if (gameViewLayer.FindChild("PanelDown")?.FindDeep("btnQuit")?.GetComponent<Button>() is { } leave && leave.Node.ActiveInHierarchy && leave.IsInteractable())
        {
            leave.onClick.Invoke();
        }
    }

    /// <summary>When a set-up panel closes, the mode buttons come back.</summary>
    private void PlayHomeOpenAni(string panel)
    {
        if (panel is not (UIName.GAME_COMPUTER_VIEW or UIName.GAME_LOCAL_VIEW or UIName.GAME_ONLINE_VIEW))
        {
            return;
        }

        Node.RunTask(async ct =>
        {
            await Wait.Seconds(0.3f, ct);
            PlayHomeAnimation(HomeOpen);
        }).Forget();
    }

    private void PlayHomeAnimation(string state)
    {
        if (_animator != null && _animator.HasState(state))
        {
            _animator.Play(state);
        }
    }

    // ---------------------------------------------------------------- house ads

    /// <summary>
    /// A tapped house ad's shop: the board shop or the token-skin shop, over a battle too. (A promotion
    /// of a scene, the water-sort game, is opened by the ad itself.)
    /// </summary>
    public bool OpenHousePromo(HousePromo promo)
    {
        ArgumentNullException.ThrowIfNull(promo);
        switch (promo.Id)
        {
            case HousePromo.Boards:
                OnShowChangeMapView();
                break;
            case HousePromo.Tokens:
                OnClickChangeChess();
                break;
        }

        return true;
    }

    private void OpenPendingPromo()
    {
        var ads = AdsHelper.GetInstance();
        if (ads.TakePendingPromo() is { } promo)
        {
            ads.OpenPromo(promo);
        }
    }

    // ---------------------------------------------------------------- panels by name

    /// <summary>
    /// Opens a panel by name (its layout names its class); a panel this build does not have yet gets
    /// the coming-soon toast instead.
    /// </summary>
    private static void OpenPanel(string name, Func<UIManager, Task> open)
    {
        if (UIManager.Instance is not { } ui)
        {
            return;
        }

        if (!PanelAvailable(name))
        {
            ComingSoon();
            return;
        }

        open(ui).Forget();
    }

    /// <summary>A panel of that name is under the front canvas already or has a layout.</summary>
    public static bool PanelAvailable(string name) =>
        UIManager.Instance?.UIDefaultRoot?.FindChild(name) != null
        || UIAssetLoader.Cached(name) != null
        || AssetDatabase.Locate(name, AssetType.Prefab) != null;

    private static void ComingSoon() => Toast(ComingSoonKey);

    private static void Toast(string key) => UIManager.Instance?.Toast(I18N.instance.getValue(key), 1.5f);
}
