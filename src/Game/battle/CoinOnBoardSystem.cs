using System.Globalization;
using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game.Data;

namespace QuorelCode.Game.Battle;

/// <summary>
/// Coin piles on free ring cells in games against the computer: tops the board up to three piles
/// at the start, adds one at every change of turn, and pays a pile out when a human token collects it.
/// </summary>
public class CoinOnBoardSystem : IBattleSystem
{
    /// <summary>Piles the board holds at most.</summary>
    public const int MaxPiles = 3;

    /// <summary>The asset of a pile, and the prefix of its object's name under the board picture.</summary>
    public const string CoinAsset = "CoinOnBoard";
    public const string CoinPrefix = "coin_";

    private IBattleDataInterface? _battleData;
    private FrameHook? _watch;
    private string? _lastTurn;

    public virtual EnumSystem Name => EnumSystem.CoinOnBoardSystem;

    /// <summary>Where the cell picks come from (tests set a seeded one).</summary>
    public Random Random { get; set; } = GameRandom.Cosmetic;

    public EnumSystem[] GetDependSystem() => [EnumSystem.BattleDataSystem];

    public bool IsInitFinished() => true;

    public void SetDependSystem(IBattleSystem system)
    {
        if (system is IBattleDataInterface data)
        {
            _battleData = data;
        }
    }

    public void Init()
    {
        GameEventCenter.GetInstance().AddListener<CoinDataOnBoard>(GameEventType.E_GOT_COIN_ONBOARD, OnGetCoinToPlayer);
        if (Mode == GameMode.Computer && TransformManager.GetInstance().GetTransform("EventNode") is { } eventNode)
        {
            _watch?.Destroy();
            _lastTurn = null;
            _watch = eventNode.AddComponent<FrameHook>();
            _watch.Tick = WatchTurns;
        }

        // Piles of a restored game are drawn too, so what pays out can be seen.
        if (_battleData is BattleDataSystem { BoardData.Count: > 0 } restored)
        {
            CreateCoinOnBoard([.. restored.BoardData.Keys]);
        }

        CreateCoinOnBoard(InitBoardItem(MaxPiles - (Board?.CountBoardItemCount() ?? 0)));
    }

    public void Clean()
    {
        GameEventCenter.GetInstance().RemoveListener<CoinDataOnBoard>(GameEventType.E_GOT_COIN_ONBOARD, OnGetCoinToPlayer);
        _watch?.Destroy();
        _watch = null;
    }

    /// <summary>
    /// Places up to addCount new piles (the first holds addCount × 5 + 10 coins, each next one 5 fewer)
    /// on random free ring cells; null outside computer games or when three piles already lie.
    /// </summary>
    public List<int>? InitBoardItem(int addCount)
    {
        if (Mode != GameMode.Computer || Board is not { } board || board.CountBoardItemCount() > MaxPiles - 1
            || _battleData is not IPlayerDataController players || _battleData is not IPlayerChessmanController tokens)
        {
            return null;
        }

        // A ring cell on several seats' paths is listed once per seat: it is picked more often.
        var candidates = new List<int>();
        foreach (var slot in players.SelectPlayerList)
        {
            if (slot is not { IsOccupied: true })
            {
                continue;
            }

            for (var step = 1; step < LudoMapParseTool.PathLength; step++)
            {
                var cell = LudoMapParseTool.GetPosIndexWithPlayerPosIdAndIndex(slot.PositionId, step);
                if (cell <= 0 || LudoMapParseTool.IsBirthPos(cell) || LudoMapParseTool.IsTerminalPos(cell)
                    || LudoMapParseTool.IsTurnTerminalPos(cell) || board.GetBoardData(cell) > 0)
                {
                    continue;
                }

                if (tokens.CountChessmanOnTile(Define.GetMapTilePos(cell)) == 0)
                {
                    candidates.Add(cell);
                }
            }
        }

        var placed = new List<int>();
        while (addCount > 0 && candidates.Count > 0)
        {
            var cell = candidates[Random.Next(candidates.Count)];
            board.SetBoardData(cell, (addCount * 5) + 10);
            placed.Add(cell);

            // Every entry of the cell goes: one call never stacks two piles on one cell.
            candidates.RemoveAll(c => c == cell);
            addCount--;
        }

        return placed;
    }

    /// <summary>Shows a pile object on each cell that has none yet, popping them up one after another.</summary>
    public void CreateCoinOnBoard(List<int>? cells)
    {
        var map = TransformManager.GetInstance().GetTransform("img_map");
        var prefab = AssetCacheManager.GetInstance().GetPrefab(CoinAsset);
        if (cells == null || map == null || prefab == null)
        {
            return;
        }

        var created = 0;
        foreach (var cell in cells)
        {
            var name = CoinPrefix + cell.ToString(CultureInfo.InvariantCulture);
            if (map.FindChild(name) != null)
            {
                continue;
            }

            var coin = prefab.Instantiate(map);
            coin.Name = name;
            var pos = Define.GetGameViewPos(Define.GetMapTilePos(cell)) - Define.GameViewOffset;
            coin.LocalPosition = new Vector2(pos.X, pos.Y);

            // The board turns to put the person's corner at the bottom; the pile stays upright.
            coin.Rotation = 0f;
            coin.LocalScale = new Vector2(0.1f);
            coin.DOScale(0.65f, 0.2f).SetDelay(0.1f * created);
            created++;
        }
    }

    /// <summary>A human token collected the pile of the cell: the object goes and the coins (doubled after an ad) are paid.</summary>
    public void OnGetCoinToPlayer(CoinDataOnBoard data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var map = TransformManager.GetInstance().GetTransform("img_map");
        if (map == null)
        {
            return;
        }

        map.FindChild(CoinPrefix + data.PosId.ToString(CultureInfo.InvariantCulture))?.Destroy();
        if (Board is not { } board)
        {
            return;
        }

        var coins = board.GetBoardData(data.PosId);
        if (coins <= 0)
        {
            return;
        }

        board.SetBoardData(data.PosId, 0);
        GlobalInfo.Instance.UpdatePlayerCoin(data.WatchAd ? coins * 2 : coins);
    }

    private GameMode Mode => (_battleData as IPlayerDataController)?.GameParam.GameMode ?? GameMode.Local;

    private IBoardDataController? Board => _battleData as IBoardDataController;

    /// <summary>Adds a pile whenever the turn's seat is published: on the first frame, then at each change.</summary>
    private void WatchTurns()
    {
        var current = (_battleData as IBattleJudgeController)?.ControllerId;
        if (current != _lastTurn)
        {
            _lastTurn = current;
            CreateCoinOnBoard(InitBoardItem(1));
        }
    }
}
