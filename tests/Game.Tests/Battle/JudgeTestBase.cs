using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.BattleView;
using QuorelCode.Game.Network;

namespace QuorelCode.Game.Tests.Battle;

/// <summary>The computer player as a test sets it: a fixed dice value and token choice.</summary>
internal sealed class FakeAI : IBattleSystem, IAISystem
{
    public int Dice { get; set; } = 6;

    public int Token { get; set; } = -1;

    public EnumSystem Name => EnumSystem.AISystem;

    public EnumSystem[] GetDependSystem() => [];

    public bool IsInitFinished() => true;

    public void SetDependSystem(IBattleSystem system)
    {
    }

    public void Init()
    {
    }

    public void Clean()
    {
    }

    public int GetAIDice(string playerId) => Dice;

    public int GetChessmanId(string playerId, int diceNumber) => Token;
}

/// <summary>A battle state and judge on fresh services, with helpers to place tokens and count events.</summary>
public abstract class JudgeTestBase : BattleRulesTest
{
    /// <summary>Slot kinds: a human seat, a computer seat, an empty slot.</summary>
    protected const int H = 0, C = 1, E = -1;

    private readonly TempFolder _data = new();
    private readonly List<(GameEventType Type, string Payload)> _posted = [];

    protected JudgeTestBase()
    {
        Application.SetDataPath(_data.Path);
        PersistentGameObject.ResetServicesForTests();
        GameEventCenter.ResetForTests();
        TransformManager.ResetForTests();
        PlayerPrefs.SetString(AdsHelper.AdsModeKey, "instant");
    }

    internal FakeAI AI { get; } = new();

    protected BattleDataSystem Data { get; private set; } = null!;

    protected JudgeSystem Judge { get; private set; } = null!;

    protected static EngineHost NewHost() => new(new EngineOptions { Headless = true });

    /// <summary>A started battle state with the slots given as H, C or E, and a judge wired to it (not started).</summary>
    protected void Battle(GameMode mode, params int[] kinds)
    {
        var slots = kinds.Select((k, i) => new SelectPlayerData
        {
            Id = i,
            PositionId = k == E ? "" : Define.POSITION_ID[i],
            Color = Define.COLOR_ID[i],
            AI = k == C ? 1 : 0,
            PlayerName = "p" + i,
        }).ToList();
        Data = new BattleDataSystem(new EnterGameWithParam { SelectPlayerList = slots, GameMode = mode });
        Data.Init();
        Judge = new JudgeSystem { Random = new Random(5) };
        Judge.SetDependSystem(Data);
        Judge.SetDependSystem(AI);
    }

    /// <summary>Controllers for every occupied slot, without starting a turn.</summary>
    protected void AddControllers()
    {
        foreach (var slot in Data.SelectPlayerList.Where(s => s.IsOccupied))
        {
            Judge.AddPlayer(slot.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), slot.AI == 1);
        }
    }

    /// <summary>The cell at a place (0 = start cell, 56 = finishing cell) of a corner's path.</summary>
    protected static Tile Cell(string corner, int place) => Define.GetMapTilePos(LudoMapParseTool.peoplePath[corner][place]);

    protected void Place(string playerId, int token, Tile pos) => Data.ChangePlayerChessman(playerId, token, pos);

    /// <summary>Token views of a seat, registered under their names.</summary>
    protected static ChessManView[] RegisterTokens(string playerId)
    {
        var views = new ChessManView[Define.CHESSMAN_COUNT];
        for (var j = 0; j < views.Length; j++)
        {
            var node = new Node("chessman" + playerId + "_" + j);
            views[j] = node.AddComponent<ChessManView>();
            TransformManager.GetInstance().SetTransform(node.Name, node);
        }

        return views;
    }

    /// <summary>Counts the posts of these events from now on.</summary>
    protected void Record(params GameEventType[] types)
    {
        var events = GameEventCenter.GetInstance();
        foreach (var type in types)
        {
            if (type is GameEventType.E_GAME_OVER or GameEventType.E_GAME_CONTINUE_VIEW or GameEventType.E_PLAYER_FINISHED)
            {
                events.AddListener(type, () => _posted.Add((type, "")));
            }
            else
            {
                events.AddListener<string>(type, p => _posted.Add((type, p)));
            }
        }
    }

    protected List<string> Posted(GameEventType type) => [.. _posted.Where(p => p.Type == type).Select(p => p.Payload)];

    protected static int Logged(EnumOperateType type) => OperateLogMgr.GetInstance().WaitingLogInfos.Count(i => i.LogNumber == (int)type);

    /// <summary>The first two parameters of each record of the operation so far.</summary>
    protected static List<(string, string)> Records(EnumOperateType type) =>
        [.. OperateLogMgr.GetInstance().WaitingLogInfos.Where(i => i.LogNumber == (int)type).Select(i => (i.Field1, i.Field2))];

    public override void Dispose()
    {
        GameEventCenter.ResetForTests();
        TransformManager.ResetForTests();
        PersistentGameObject.ResetServicesForTests();
        Time.timeScale = 1f;
        _data.Dispose();
        base.Dispose();
    }
}
