/*
 * Rebuilds the seat rows on each initUI from the slot list it is given, wiring every visible
 * button to AddPlayer or RemovePlayer for that row's index. Both methods check the slot again when
 * tapped, post one event carrying the slot object, and start closing the panel. The battle is
 * changed only through those events and the fields AddPlayer writes into the slot. initUI must run
 * before a tap can do anything, since it supplies the list and clears the flag that limits an
 * opening to one change.
 */
using System.Globalization;
using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.Data;
using QuorelCode.Game.Network;

namespace QuorelCode.Game;

/// <summary>
/// "PanelPeopleChange": adds or removes seats during a local game. The opening value is the battle's
/// seat list; each slot row "player{i}" offers add (empty slot) or remove (taken slot, only while at
/// least three seats play). One change per opening: the panel closes after it.
/// </summary>
public sealed class PanelPeopleChangeView : BasePanel
{
    /// <summary>Add buttons are green, remove buttons red.</summary>
    public static readonly Color AddColor = new(0.07058824f, 0.6627451f, 0.25882354f);
    public static readonly Color RemoveColor = new(0.9372549f, 0.28627452f, 0.28627452f);

    /// <summary>
    /// Highest skin number PlayerSkin accepts; anything outside 1 to this falls back to skin 1.
    /// </summary>
    private const int SkinCount = 10;

    /// <summary>
    /// When the opening value is already a List, this is the caller's own instance, so edits to a
    /// slot reach the caller's objects.
    /// </summary>
    private List<SelectPlayerData> _selectPlayerDatas = new();
    /// <summary>
    /// Set before the event is posted, because closing is not awaited and a second tap could still
    /// arrive; initUI clears it.
    /// </summary>
    private bool _changed;

    public override void initViewData()
    {
        base.initViewData();
        DialogTexts.Set(this, "text_title", "add_removeplayer");
        GetChild<Button>("btn_close")?.onClick.AddListener(() =>
        {
            OperateLogMgr.GetInstance().LogAction(EnumOperateType.ChangePeopleClose);
            CloseDialog().Forget();
        });
    }

    public override void initUI(object? value)
    {
        _changed = false;
        // Another kind of sequence is copied into a new list, and any other value gives an empty
        // one, which hides every row.
        _selectPlayerDatas = value as List<SelectPlayerData> ?? (value as IEnumerable<SelectPlayerData>)?.ToList() ?? new List<SelectPlayerData>();
        // Counted before the loop because each taken row's button depends on the total; null
        // entries do not count.
        var taking = _selectPlayerDatas.Count(s => s is { IsOccupied: true });
        var assets = AssetCacheManager.GetInstance();
        var skin = PlayerSkin();
        for (var i = 0; i < 4; i++)
        {
            var row = GetChild("player" + i.ToString(CultureInfo.InvariantCulture));
            var slot = i < _selectPlayerDatas.Count ? _selectPlayerDatas[i] : null;
            row?.SetActive(slot != null);
            if (row == null || slot == null)
            {
                continue;
            }

            if (row.Find("img_chess")?.GetComponent<Image>() is { } chess)
            {
                // The skin number follows a literal 0, so skin 3 ends the name in "_03" and skin
                // 10 in "_010".
                chess.sprite = assets.GetSprite(string.Format(CultureInfo.InvariantCulture, "checkers_{0}_0{1}", slot.Color, skin));
                chess.SetNativeSize();

                // An empty slot's token shows faintly until someone sits there.
                chess.color = slot.IsOccupied ? Color.White : new Color(1f, 1f, 1f, 0.45f);
            }

            var big = row.Find("btnBig");
            var small = row.Find("btnSmall");
            // Undoes the hiding that an earlier opening with fewer than three taken seats may have
            // left.
            big?.SetActive(true);
            small?.SetActive(true);
            var bigButton = big?.GetComponent<Button>();
            var smallButton = small?.GetComponent<Button>();
            // Without this, listeners from an earlier opening would pile up beside the one for the
            // slot's present state.
            bigButton?.onClick.RemoveAllListeners();
            smallButton?.onClick.RemoveAllListeners();
            // The lambdas need a copy per row: the loop variable is shared and would read 4 by the
            // time of a tap.
            var index = i;
            if (!slot.IsOccupied)
            {
                bigButton?.onClick.AddListener(() => AddPlayer(index));
                smallButton?.onClick.AddListener(() => AddPlayer(index));
                DialogTexts.Set(big?.Find("Text")?.GetComponent<Text>(), "add");
                SetColor(big, AddColor);
                SetSprite(small, assets, "quorel_add_btn");
            }
            else
            {
                SetColor(big, RemoveColor);
                SetSprite(small, assets, "quorel_minus_btn");
                // With three taken, removal is offered and leaves two; with two taken, the buttons
                // disappear.
                if (taking < 3)
                {
                    // A game needs two seats: the last two stay.
                    big?.SetActive(false);
                    small?.SetActive(false);
                }
                else
                {
                    bigButton?.onClick.AddListener(() => RemovePlayer(index));
                    smallButton?.onClick.AddListener(() => RemovePlayer(index));
                    DialogTexts.Set(big?.Find("Text")?.GetComponent<Text>(), "remove");
                }
            }
        }
    }

    /// <summary>Seats a person at the empty slot i and tells the judge.</summary>
    public void AddPlayer(int i)
    {
        // The index must also fit POSITION_ID, which supplies the new seat's position below.
        if (_changed || i < 0 || i >= _selectPlayerDatas.Count || i >= Define.POSITION_ID.Count || _selectPlayerDatas[i].IsOccupied)
        {
            return;
        }

        _changed = true;
        AudioManager.main?.AddPlay(AudioConfig.ADD);
        var slot = _selectPlayerDatas[i];
        // The slot is filled in before posting, since listeners receive this same object.
        slot.PositionId = Define.POSITION_ID[i];
        slot.AI = 0;
        slot.PlayerName = "";
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.AddPlayer, slot.PositionId);
        GameEventCenter.GetInstance().PostEvent(GameEventType.E_ADD_PLAYER, slot);
        CloseDialog().Forget();
    }

    /// <summary>Takes the seat at slot i out of the game (while three or more play) and tells the judge.</summary>
    public void RemovePlayer(int i)
    {
        // The seats are counted afresh here, so the minimum holds even if the list changed after
        // the buttons were drawn.
        if (_changed || i < 0 || i >= _selectPlayerDatas.Count || !_selectPlayerDatas[i].IsOccupied ||
            _selectPlayerDatas.Count(s => s is { IsOccupied: true }) < 3)
        {
            return;
        }

        _changed = true;
        AudioManager.main?.AddPlay(AudioConfig.REMOVE);
        var slot = _selectPlayerDatas[i];
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.RemovePlayer, slot.PositionId);
        // The slot's fields are left as they are, so listeners can still read which position is
        // leaving.
        GameEventCenter.GetInstance().PostEvent(GameEventType.E_REMOVE_PLAYER, slot);
        CloseDialog().Forget();
    }

    private static void SetColor(Node? node, Color colour)
    {
        if (node?.GetComponent<Image>() is { } image)
        {
            image.color = colour;
        }
    }

    private static void SetSprite(Node? node, AssetCacheManager assets, string sprite)
    {
        // An unknown sprite name keeps the picture already on the node.
        if (node?.GetComponent<Image>() is { } image && assets.GetSprite(sprite) is { } s)
        {
            image.sprite = s;
        }
    }

    private static int PlayerSkin()
    {
        var info = GlobalInfo.Instance;
        // Without player data the skin is 1; a stored 0 or 11 also becomes 1.
        var skin = info.PlayerData == null ? 1 : info.GetCurrentChessId();
        return skin is >= 1 and <= SkinCount ? skin : 1;
    }
}
