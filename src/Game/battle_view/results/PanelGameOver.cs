/*
 * Shows the result of a finished battle and offers a replay or the way home. initViewData looks up
 * the nodes, wires the buttons and records the designed layout; initUI then takes the
 * BattleDataSystem, fills the rows and fits the plate to them. The row nodes are reused between
 * openings, and the recorded layout is restored before each fitting, so one opening does not
 * distort the next. The buttons act by posting game events and closing the dialog.
 */
using System.Globalization;
using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.Data;
using QuorelCode.Game.Network;

namespace QuorelCode.Game.BattleView;

/// <summary>
/// The ranking after a game: one row per seat in finishing order with its colour, name and
/// captures, the computer-game score board, and "again" or "home".
/// </summary>
public sealed class PanelGameOver : BasePanel
{
    /// <summary>Height of a ranking row including the gap to the next, in canvas units.</summary>
    public const float RowPitch = 110f;

#pragma warning disable IDE1006 // the panel's field name
    /// <summary>
    /// Set by initUI; UpdateScoreBoard looks the node up itself while this is null.
    /// </summary>
    private Node? scoreBroad;
#pragma warning restore IDE1006

    /// <summary>
    /// Parent of the ranking rows; when it is null, FillRows leaves the list of rows empty.
    /// </summary>
    private Node? _rowParent;

    // The layout's own places, for fitting the plate to the rows and board of each opening.
    private readonly List<(Node Node, Vector2 Pos, Vector2 Size)> _designed = new();
    /// <summary>
    /// Parts of the plate that FitPlate moves; any of them may be null if the layout lacks it.
    /// </summary>
    private Node? _win, _plate, _list, _againButton, _exitButton;

    /// <summary>The ranking rows shown by the last opening, in finishing order.</summary>
    public IReadOnlyList<Node> Rows => _rows;

    private readonly List<Node> _rows = new();

    /// <summary>
    /// Has to run before FitPlate has moved anything. A second run would append the current,
    /// possibly shrunk places to _designed, and those would then override the first ones on
    /// restoring.
    /// </summary>
    public override void initViewData()
    {
        base.initViewData();
        SetText("content/Win/btn_computer/robot/talkbar_bg/Text01", "robot_word_1");
        SetText("content/Win/btn_computer/robot/talkbar_bg/Text02", "robot_word_2");
        SetText("text_again", "again");
        SetText("text_exit", "home");
        SetText("score_bg/text_com", "computer");
        SetText("score_bg/text_you", "player");
        GetChild<Button>("scorebroad/RepossessButton")?.onClick.AddListener(() =>
        {
            // Both stored scores go to zero before the refresh, which reads them back from
            // GameSettings.
            GameSettings.ComputerScore = 0;
            GameSettings.PlayerScore = 0;
            UpdateScoreBoard();
        });
        GetChild<Button>("btn_exit")?.onClick.AddListener(GoHome);
        GetChild<Button>("btn_again")?.onClick.AddListener(PlayAgain);
        _rowParent = GetChild("Scroll View")?.GetComponent<ScrollRect>()?.content ?? GetChild("Viewport/Content");
        _win = Node.Find("content/Win");
        _plate = _win?.FindChild("plate");
        _list = _win?.FindChild("Scroll View");
        _againButton = _win?.FindChild("btn_again");
        _exitButton = _win?.FindChild("btn_exit");
        foreach (var node in new[] { _win, _plate, _list, _win?.FindChild("scorebroad"), _againButton, _exitButton })
        {
            if (node != null)
            {
                _designed.Add((node, node.AnchoredPosition, node.SizeDelta));
            }
        }
    }

    /// <summary>
    /// The order matters: scoreBroad is set before UpdateScoreBoard and FitPlate read it, and
    /// FillRows runs before FitPlate needs the number of rows.
    /// </summary>
    public override void initUI(object? value)
    {
        AudioManager.main?.AddPlay(AudioConfig.CONGRATULATIONS);
        if (value is not BattleDataSystem data)
        {
            Debug.LogError("the ranking opened without a battle");
            return;
        }

        // Empty places in the list may be null or unoccupied; the pattern drops both.
        var seats = data.SelectPlayerList.Where(s => s is { IsOccupied: true }).ToList();
        var computers = seats.Count(s => s.AI > 0);
        var online = data.GameParam.GameMode == GameMode.Online;
        var robot = Node.Find("content/Win/btn_computer");
        scoreBroad = Node.Find("content/Win/scorebroad");
        if (computers > 0)
        {
            Play(robot, "btncomputer01");
        }

        // The score board counts computer games only: in a local game it would stand at 0 : 0 whoever won.
        var board = computers > 0 && data.GameParam.GameMode == GameMode.Computer;
        scoreBroad?.SetActive(board);
        // The robot follows the computer seats, not the board: a local game with a computer seat
        // shows the robot but no score board.
        robot?.SetActive(computers > 0 && !online);
        UpdateScoreBoard();
        FillRows(data);
        FitPlate(_rows.Count, board);

        var ranking = data.RankplayersId;
        // The first id in the ranking is the winner. An empty ranking, or an id without an
        // occupied seat, gives null and leaves TempData and the robot's state as they are.
        var winner = ranking.Length > 0 ? seats.Find(s => IdOf(s.Id) == ranking[0]) : null;
        if (winner != null)
        {
            // Stores the winner's AI value, so despite the key's name 0 stands for a person and a
            // positive number for a computer.
            Define.TempData["winerIsPlayer"] = winner.AI;
            if (winner.AI > 0)
            {
                Play(robot, "btncomputer02");
            }
            else if (computers > 0)
            {
                Play(robot, "btncomputer03");
            }
        }
    }

    /// <summary>"again": the same game once more.</summary>
    public void PlayAgain()
    {
        // The restart is posted before the dialog starts to close, and nothing here waits for the
        // closing to end.
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.GameOverAgain);
        GameEventCenter.GetInstance().PostEvent(GameEventType.E_RESTART_GAME);
        CloseDialog().Forget();
    }

    /// <summary>Shows the stored computer and player scores.</summary>
    public void UpdateScoreBoard()
    {
        var board = scoreBroad ?? Node.Find("content/Win/scorebroad");
        if (board?.FindDeep("comscore")?.GetComponent<Text>() is { } com)
        {
            com.text = GameSettings.ComputerScore.ToString(CultureInfo.InvariantCulture);
        }

        if (board?.FindDeep("youscore")?.GetComponent<Text>() is { } you)
        {
            you.text = GameSettings.PlayerScore.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The name a seat shows: the stored name for the person in a computer game, the seat's own name online, else "computer" or "player".</summary>
    public static string NameOf(SelectPlayerData seat, GameMode mode)
    {
        // Each case falls through when its name is empty, so a person without a stored name ends
        // up with the translated "player".
        if (mode == GameMode.Computer && seat.AI == 0 && GameSettings.PlayerName.Length > 0)
        {
            return GameSettings.PlayerName;
        }

        if (mode == GameMode.Online && !string.IsNullOrEmpty(seat.PlayerName))
        {
            return seat.PlayerName;
        }

        return I18N.instance.getValue(seat.AI > 0 ? "computer" : "player");
    }

    private void GoHome()
    {
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.GameOverExit);
        CloseDialog().Forget();
        // Posted without waiting for the dialog to close. The parameters carry no seats and no
        // game to continue.
        GameEventCenter.GetInstance().PostEvent(GameEventType.E_SWITCH_LAYER, new EnterGameWithParam
        {
            EnterName = GameSceneName.HomeScene,
            SelectPlayerList = [],
            GameMode = default,
            ContinueGame = false,
            ChooseMachineLevel = 0,
            ShowAdsTokenOut = false,
            Coin = 0,
        });
    }

    /// <summary>
    /// Hides all children first and then switches on those it fills, so rows left from a longer
    /// ranking stay hidden.
    /// </summary>
    private void FillRows(BattleDataSystem data)
    {
        _rows.Clear();
        if (_rowParent == null)
        {
            return;
        }

        foreach (var child in _rowParent.Children)
        {
            child.SetActive(false);
        }

        // The first row doubles as the pattern for missing ones: rankItem2 is cloned from it the
        // first time a third place is needed and found by name afterwards.
        var template = _rowParent.FindChild("rankItem0");
        var ranking = data.RankplayersId;
        for (var i = 0; i < ranking.Length; i++)
        {
            var slot = data.SelectPlayerList.FirstOrDefault(s => IdOf(s.Id) == ranking[i]);
            // A ranked id without a seat gets no row.
            if (slot == null)
            {
                continue;
            }

            var name = "rankItem" + i.ToString(CultureInfo.InvariantCulture);
            var row = _rowParent.FindChild(name);
            if (row == null && template != null)
            {
                row = template.Clone(_rowParent);
                row.Name = name;
            }

            if (row == null)
            {
                continue;
            }

            row.SetActive(true);
            // Rows run downwards from the parent's anchor: i = 0 gives -55 + 5 = -50, i = 1 gives
            // -160, i = 2 gives -270.
            row.AnchoredPosition = new Vector2(0, -RowPitch / 2f + 5f - RowPitch * i);
            if (row.FindChild("img_rank")?.GetComponent<Image>() is { } rank)
            {
                // Sprite numbers start at 1, so the first row uses the name ending in 01.
                rank.sprite = AssetCacheManager.GetInstance().GetSprite("quorel_finalnum_0" + (i + 1).ToString(CultureInfo.InvariantCulture));
            }

            if (row.FindChild("img_bg")?.GetComponent<Image>() is { } bg)
            {
                // A missing or unknown colour name leaves the background white.
                bg.color = Define.COLOR_MAP.TryGetValue(slot.Color ?? "", out var colour) ? colour : Color.White;
            }

            if (row.FindChild("text_name")?.GetComponent<Text>() is { } label)
            {
                label.text = NameOf(slot, data.GameParam.GameMode);
            }

            if (row.FindChild("text_kill")?.GetComponent<Text>() is { } kills)
            {
                kills.text = data.GetKillNumber(ranking[i]).ToString(CultureInfo.InvariantCulture);
            }

            _rows.Add(row);
        }

        // The scroll content is as high as the rows shown: three rows give 330.
        _rowParent.SizeDelta = new Vector2(_rowParent.SizeDelta.X, RowPitch * _rows.Count);
    }

    /// <summary>
    /// The plate is laid out for four rows and the score board. With fewer rows, or no board, the list,
    /// the board and the buttons close up and the plate shrinks by the same height, staying centred.
    /// </summary>
    private void FitPlate(int rows, bool board)
    {
        if (_list == null || _plate == null || _win == null)
        {
            return;
        }

        // Starts again from the designed layout; without this each opening would shrink the plate
        // left by the one before.
        foreach (var (node, pos, size) in _designed)
        {
            node.AnchoredPosition = pos;
            node.SizeDelta = size;
        }

        var listHeight = _list.SizeDelta.Y;
        // A list 440 high with two rows leaves 440 - 220 = 220 unused. An empty ranking keeps the
        // height of one row, and a list too short for its rows gives 0.
        var unusedRows = Math.Max(0f, listHeight - (RowPitch * Math.Max(rows, 1)));
        var unusedBoard = 0f;
        if (!board && scoreBroad != null && _againButton != null)
        {
            // The buttons move up to where the board's top was.
            var boardTop = scoreBroad.AnchoredPosition.Y + (scoreBroad.SizeDelta.Y / 2f);
            var buttonsTop = _againButton.AnchoredPosition.Y + (_againButton.SizeDelta.Y / 2f);
            // The distance between the two top edges, or 0 when the buttons are already as high as
            // the board.
            unusedBoard = Math.Max(0f, boardTop - buttonsTop);
        }

        var shrink = unusedRows + unusedBoard;
        // Moving up by half of what is cut off keeps the list's top edge where it was, so only the
        // bottom edge rises.
        Move(_list, unusedRows / 2f);
        _list.SizeDelta -= new Vector2(0, unusedRows);
        if (scoreBroad != null)
        {
            // The board only has the unused rows above it, while the buttons below also close the
            // gap of a hidden board.
            Move(scoreBroad, unusedRows);
        }

        Move(_againButton, shrink);
        Move(_exitButton, shrink);
        Move(_plate, shrink / 2f);
        _plate.SizeDelta -= new Vector2(0, shrink);
        // The plate has just moved up inside this parent by half the shrink. Lowering the parent
        // by the same amount cancels that: with a shrink of 220 it is +110 and -110.
        Move(_win, -shrink / 2f);
    }

    private static void Move(Node? node, float up)
    {
        if (node != null)
        {
            node.AnchoredPosition += new Vector2(0, up);
        }
    }

    // A full path from the panel, or a "parent/child" key of the child index.
    private void SetText(string path, string key)
    {
        if ((Node.Find(path)?.GetComponent<Text>() ?? GetChild<Text>(path)) is { } text)
        {
            text.text = I18N.instance.getValue(key);
        }
    }

    /// <summary>
    /// Does nothing when the node, its animator or the state is missing, so callers need no checks.
    /// </summary>
    private static void Play(Node? node, string state)
    {
        if (node?.GetComponent<Animator>() is { } animator && animator.HasState(state))
        {
            animator.Play(state);
        }
    }

    /// <summary>
    /// Ranking ids are strings while seats carry numbers; this gives the form in which the two are
    /// compared.
    /// </summary>
    private static string IdOf(int slot) => slot.ToString(CultureInfo.InvariantCulture);
}
