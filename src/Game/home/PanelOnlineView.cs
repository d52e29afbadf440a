using System.Globalization;
using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.Data;
using QuorelCode.Game.Network;

namespace QuorelCode.Game;

/// <summary>
/// "PanelOnline": a room of the "online_room" table, chosen with "btn_left" and "btn_right" (the
/// richest room the balance is recommended for comes first), two or four seats, and the seat colours.
/// The other seats are computer players shown as guests. Entering costs the room's fee, taken when the
/// game starts; a player who cannot pay is offered a rewarded ad instead, and a refused or failed ad
/// starts nothing and takes nothing. A table without rooms, or a room without computer players,
/// leaves the start switched off and says why.
/// </summary>
public sealed class PanelOnlineView : SetUpPanel
{
    /// <summary>The configuration text of the rooms.</summary>
    public const string RoomConfigName = "online_room";

#pragma warning disable IDE1006 // the names the set-up panels use
    private readonly int[] _playerCountList = [2, 4];
    private readonly List<string> _defaultColor = ["y", "g", "r", "b"];
    private List<OnlineRoomConfig> _onlineRoomConfig = [];
    private int _curSelectRoomIndex;
#pragma warning restore IDE1006

    public override GameMode Mode => GameMode.Online;

    /// <summary>The rooms, in the order of the table.</summary>
    public IReadOnlyList<OnlineRoomConfig> Rooms => _onlineRoomConfig;

    /// <summary>The index of the room shown.</summary>
    public int RoomIndex => _curSelectRoomIndex;

    /// <summary>The room shown, if there is one.</summary>
    public OnlineRoomConfig? CurrentRoom => _curSelectRoomIndex >= 0 && _curSelectRoomIndex < _onlineRoomConfig.Count ? _onlineRoomConfig[_curSelectRoomIndex] : null;

    protected override IReadOnlyDictionary<int, string[]> DefaultTogglePos => TwoOrFour;

    public override void initViewData()
    {
        base.initViewData();
        _onlineRoomConfig = SerializeTools.ListFromJson<OnlineRoomConfig>(AssetCacheManager.GetInstance().GetCfgContent(RoomConfigName));
        BuildSlots(i => _defaultColor[i], i => i == 0 ? 0 : 1);
        _selectPlayerList[0].PlayerName = GameSettings.PlayerName;
        WireCountToggles(_playerCountList, onValueChanged);

        GetChild<Button>("btn_close")?.onClick.AddListener(() => CloseDialog().Forget());
        GetChild<Button>("btn_start")?.onClick.AddListener(() => OnClickStart(false));
        GetChild<Button>("btn_change")?.onClick.AddListener(OnClickChange);
        GetChild<Button>("btn_left")?.onClick.AddListener(OnClickLeft);
        GetChild<Button>("btn_right")?.onClick.AddListener(OnClickRight);
        foreach (var pos in Define.POSITION_ID)
        {
            Label("btn_" + pos + "/text_noboby", "nobody");
        }

        Label("btn_start/text_start", "play");
        Label("header/text_title", "online");
        Label("recommend/text_recommend", "recommended");
        RefreshSlots();
    }

    public override void initUI(object? value)
    {
        base.initUI(value);
        ResetSlots(i => i == 0 ? 0 : 1, namePlayer: true);
        RefreshSlots();
        SetDefaultSelectRoomData();
        SetCurSelectRoom();
    }

    /// <summary>The richest room the balance is recommended for; the room shown stays when there is none.</summary>
    public void SetDefaultSelectRoomData()
    {
        var recommended = RecommendedRoom(_onlineRoomConfig, GlobalInfo.Instance.GetPlayerCoin());
        if (recommended >= 0)
        {
            _curSelectRoomIndex = recommended;
        }
    }

    /// <summary>The index of the last room whose threshold the balance reaches, or -1.</summary>
    public static int RecommendedRoom(IReadOnlyList<OnlineRoomConfig> rooms, int balance)
    {
        var index = -1;
        for (var i = 0; i < rooms.Count; i++)
        {
            if (rooms[i].recom_coin <= balance)
            {
                index = i;
            }
        }

        return index;
    }

    /// <summary>Shows the current room: its name, fee, prize and arrows, and the ad badge when the fee is out of reach.</summary>
    public void SetCurSelectRoom()
    {
        var left = GetChild<Button>("btn_left");
        var right = GetChild<Button>("btn_right");
        var last = _onlineRoomConfig.Count - 1;
        if (_curSelectRoomIndex < 0 || _curSelectRoomIndex > last)
        {
            _curSelectRoomIndex = 0;
        }

        SetInteractable(left, _curSelectRoomIndex > 0);
        SetInteractable(right, _curSelectRoomIndex < last);

        var info = GlobalInfo.Instance;
        SetText("coins/text_balance", Number(info.GetPlayerCoin()));
        var room = CurrentRoom;
        if (room == null)
        {
            Unavailable("online_no_room");
            return;
        }

        Label("room/text_room", "room_name", room.id);
        Label("room/text_prize", "room_prize", Prize(room).ToString(CultureInfo.InvariantCulture));
        SetText("btn_start/text_coin", Number(room.coin));
        GetChild("btn_start/img_ad")?.SetActive(!info.HasPlayerEnoughCoin(room.coin));
        GetChild("room/recommend")?.SetActive(_curSelectRoomIndex == RecommendedRoom(_onlineRoomConfig, info.GetPlayerCoin()) && _onlineRoomConfig.Count > 1);
        ShowStars(_curSelectRoomIndex + 1);
        if (room.aiList.Length == 0)
        {
            Unavailable("online_room_closed");
            return;
        }

        GetChild("text_message")?.SetActive(false);
        GetChild("btn_start/text_coin")?.SetActive(true);
        GetChild("btn_start/coin")?.SetActive(true);
        SetStartEnabled(!Busy && !WaitingForAd);
    }

    /// <summary>What a won room pays back at least: the fee and as much again.</summary>
    public static int Prize(OnlineRoomConfig room) => room.coin * 2;

    public void OnClickLeft()
    {
        _curSelectRoomIndex = Math.Max(0, _curSelectRoomIndex - 1);
        SetCurSelectRoom();
    }

    public void OnClickRight()
    {
        _curSelectRoomIndex = Math.Min(Math.Max(0, _onlineRoomConfig.Count - 1), _curSelectRoomIndex + 1);
        SetCurSelectRoom();
    }

    /// <summary>A seat count was chosen (2 or 4).</summary>
#pragma warning disable IDE1006 // the name the set-up panels use
    public void onValueChanged(int value) => ChooseTwoOrFour(value);
#pragma warning restore IDE1006

    /// <summary>The colours turn one seat on, as in the computer set-up (no log here).</summary>
    public void OnClickChange() => TurnColours(_defaultColor);

    /// <summary>
    /// Enters the room: paid with the fee, or with a watched ad. A player who cannot pay is offered the
    /// ad (when one can be shown; else "no_ads"), and the game starts only once it was watched.
    /// </summary>
    public void OnClickStart(bool isWatchAd)
    {
        if (Busy || (WaitingForAd && !isWatchAd) || CurrentRoom is not { aiList.Length: > 0 } room)
        {
            return;
        }

        var info = GlobalInfo.Instance;
        if (!isWatchAd && !info.HasPlayerEnoughCoin(room.coin))
        {
            if (ShowRewardAd(EnumRewardAdEntry.ONLINE_WATCH_ADS, EnumAdResult.Loaded))
            {
                SetStartEnabled(false);
            }

            return;
        }

        var taken = new HashSet<string>(StringComparer.Ordinal) { info.GetPlayerName() };
        foreach (var slot in _selectPlayerList)
        {
            if (slot.AI == 1)
            {
                slot.AIIndex = room.aiList[GameRandom.Range(0, room.aiList.Length)];
                slot.PlayerName = GuestName(taken);
            }
            else
            {
                slot.AIIndex = 0;
            }
        }

        OperateLogMgr.GetInstance().LogAction(EnumOperateType.ENTER_ONLINE_MODEL, room.coin, OccupiedCount);
        if (!TryBeginStart())
        {
            return;
        }

        StartAfterClosing(room, isWatchAd).Forget();
    }

    /// <summary>"Guest" and a number from 1000 to 9998, not one already at the table.</summary>
    public static string GuestName(ISet<string> taken)
    {
        while (true)
        {
            var name = "Guest" + GameRandom.Cosmetic.Next(1000, 9999).ToString(CultureInfo.InvariantCulture);
            if (taken.Add(name))
            {
                return name;
            }
        }
    }

    protected override void OnAdResult(EnumAdResult result)
    {
        if (result == EnumAdResult.Success)
        {
            OnClickStart(true);
            return;
        }

        // Refused or failed: nothing is shown again; the player may try once more.
        SetCurSelectRoom();
    }

    protected override void OnWatchAdsSuc() => OnClickStart(true);

    private async Task StartAfterClosing(OnlineRoomConfig room, bool isWatchAd)
    {
        await CloseAndStart(GameMode.Online, 0, false, room.coin);
        if (!isWatchAd)
        {
            // Kept at once: leaving the game midway must not give the fee back.
            var info = GlobalInfo.Instance;
            info.UpdatePlayerCoin(-room.coin);
            info.SavePlayerData();
        }
    }

    /// <summary>No game can start here now: the start is off and the message says why.</summary>
    private void Unavailable(string key)
    {
        SetStartEnabled(false);
        GetChild("btn_start/img_ad")?.SetActive(false);
        if (GetChild("text_message") is { } message)
        {
            message.SetActive(true);
            Label(message.GetComponent<Text>(), key);
        }

        if (CurrentRoom == null)
        {
            GetChild("btn_start/text_coin")?.SetActive(false);
            GetChild("btn_start/coin")?.SetActive(false);
            GetChild("room/recommend")?.SetActive(false);
            ShowStars(0);
            Label("room/text_room", "online");
            SetText("room/text_prize", "");
        }
    }

    private void ShowStars(int count)
    {
        if (GetChild("room/stars") is not { } stars)
        {
            return;
        }

        for (var i = 0; i < stars.ChildCount; i++)
        {
            stars.Children[i].SetActive(i < count);
        }
    }

    private void SetText(string path, string text)
    {
        if (GetChild<Text>(path) is { } label)
        {
            // A number or a name, not a translated text.
            label.Node.GetComponent<I18NText>()?.Destroy();
            label.text = text;
        }
    }

    private static void SetInteractable(Button? button, bool on)
    {
        if (button != null)
        {
            button.interactable = on;
        }
    }

    /// <summary>Each slot shows "You" or an opponent, in its colour.</summary>
    protected override void RefreshSlots()
    {
        foreach (var slot in _selectPlayerList)
        {
            ShowSlot(slot, slot.AI == 1 ? "opponent" : "You", "quorel_player_image");
        }

        TintSlots();
    }
}
