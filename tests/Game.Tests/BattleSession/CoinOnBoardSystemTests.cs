/*
 * Tests the coin piles that CoinOnBoardSystem lays on the ring in games against the computer.
 * Start builds a battle and the map node, lets the test change either, and only then initialises
 * the system. From there the tests drive it from outside, through turn changes and the coin event.
 * They compare three things that must agree: the piles in the battle data, the "coin_" nodes under
 * the map and the player's coins.
 */
using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.Data;

namespace QuorelCode.Game.Tests.BattleSession;

public sealed class CoinOnBoardSystemTests : SessionTestBase
{
    /// <summary>
    /// Set by Start, and the parent of the pile nodes; the before callback may already use it.
    /// </summary>
    private Node _map = null!;

    [Theory]
    [InlineData(GameMode.Local)]
    [InlineData(GameMode.Online)]
    public void Only_games_against_the_computer_have_coins(GameMode mode)
    {
        var (data, coins) = Start(mode);

        data.NextUser();
        Host.RunFrames(3);

        Assert.Equal(0, data.CountBoardItemCount());
        Assert.Empty(_map.Children);
        // A direct request is refused as well, not only the placing at a change of turn.
        Assert.Null(coins.InitBoardItem(3));
        coins.Clean();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void A_new_computer_game_starts_with_piles_of_25_20_and_15_on_free_ring_cells(int seed)
    {
        // Tokens on two ring cells: no pile may land under them.
        var (data, coins) = Start(GameMode.Computer, seed, before: d =>
        {
            // Step 5 of "a" is cell 125 and step 9 of "c" is cell 103, both on the ring and
            // neither a start cell, so only the tokens rule them out.
            d.ChangePlayerChessman("0", 0, Cell("a", 5));
            d.ChangePlayerChessman("1", 1, Cell("c", 9));
        });
        Host.RunFrames(30);

        Assert.Equal([15, 20, 25], data.BoardData.Values.Order());
        foreach (var cell in data.BoardData.Keys)
        {
            // The corner does not matter here: the four round paths hold the same 52 cells and
            // differ only in where they begin.
            Assert.Contains(cell, LudoMapParseTool.peopleRoundPath["a"]);
            Assert.False(LudoMapParseTool.IsBirthPos(cell));
            Assert.NotEqual(Define.GetMapIndex(Cell("a", 5)), cell);
            Assert.NotEqual(Define.GetMapIndex(Cell("c", 9)), cell);
            var pile = Assert.Single(_map.Children, c => c.Name == "coin_" + cell);
            // The offset is taken off again because a pile's position is relative to the map node
            // and not to the whole view.
            var pos = Define.GetGameViewPos(Define.GetMapTilePos(cell)) - Define.GameViewOffset;
            Assert.Equal(new Vector2(pos.X, pos.Y), pile.LocalPosition);
            Assert.Equal(0.65f, pile.LocalScale.X, 3);
        }

        coins.Clean();
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void A_collected_pile_is_paid_and_the_next_change_of_turn_adds_a_pile_of_15(bool watchAd, int factor)
    {
        var (data, coins) = Start(GameMode.Computer);
        Host.RunFrames(30);
        var (cell, amount) = data.BoardData.First();
        var before = GlobalInfo.Instance.GetPlayerCoin();

        GameEventCenter.GetInstance().PostEvent(GameEventType.E_GOT_COIN_ONBOARD, new CoinDataOnBoard { PosId = cell, WatchAd = watchAd });
        Host.Step();

        // A watched advertisement doubles the pay: a pile of 20 brings 40.
        Assert.Equal(before + (amount * factor), GlobalInfo.Instance.GetPlayerCoin());
        Assert.Equal(2, data.CountBoardItemCount());
        Assert.DoesNotContain(_map.Children, c => c.Name == "coin_" + cell);

        // A second report of the same cell pays nothing.
        GameEventCenter.GetInstance().PostEvent(GameEventType.E_GOT_COIN_ONBOARD, new CoinDataOnBoard { PosId = cell });
        Assert.Equal(before + (amount * factor), GlobalInfo.Instance.GetPlayerCoin());

        // The cells taken before the turn changes, which is how the new pile is recognised below.
        var old = data.BoardData.Keys.ToHashSet();
        Host.RunFrames(3);
        // Frames alone do not refill the board; the missing pile has to wait for NextUser.
        Assert.Equal(2, data.CountBoardItemCount());
        data.NextUser();
        Host.RunFrames(30);
        Assert.Equal(3, data.CountBoardItemCount());
        var added = Assert.Single(data.BoardData, e => !old.Contains(e.Key));
        Assert.Equal(15, added.Value);
        Assert.Contains(_map.Children, c => c.Name == "coin_" + added.Key);

        // Once cleaned the battle neither pays nor places.
        coins.Clean();
        GameEventCenter.GetInstance().PostEvent(GameEventType.E_GOT_COIN_ONBOARD, new CoinDataOnBoard { PosId = added.Key });
        // Makes room on the board by hand, so the count of 2 at the end shows that the change of
        // turn placed nothing.
        data.SetBoardData(added.Key, 0);
        data.NextUser();
        Host.RunFrames(3);
        Assert.Equal(2, data.CountBoardItemCount());
    }

    /// <summary>The piles stand upright on the screen however the board is turned for the person's corner.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    public void A_restored_game_shows_its_piles_upright_and_tops_the_board_up_to_three(float boardTurn)
    {
        // Step 10 of "a" is cell 120. The pile is put into the data before Init, as a restored
        // battle would have it, so two more are needed to reach three.
        var restored = Define.GetMapIndex(Cell("a", 10));
        var (data, coins) = Start(GameMode.Computer, before: d =>
        {
            d.SetBoardData(restored, 20);
            _map.LocalRotation = boardTurn;
        });
        Host.RunFrames(30);

        Assert.Equal(3, data.CountBoardItemCount());
        Assert.Equal(20, data.GetBoardData(restored));
        var piles = _map.Children.Where(c => c.Name.StartsWith("coin_", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, piles.Count);
        Assert.Contains(piles, c => c.Name == "coin_" + restored);
        // This is the rotation on screen, not the one relative to the parent, so on a turned map
        // each pile has to turn back by the same angle.
        Assert.All(piles, c => Assert.Equal(0f, c.Rotation, 3));
        coins.Clean();
    }

    private static Tile Cell(string corner, int step) =>
        Define.GetMapTilePos(LudoMapParseTool.GetPosIndexWithPlayerPosIdAndIndex(corner, step));

    /// <summary>
    /// The order counts: the nodes are registered first, and before runs ahead of Init, so tokens,
    /// piles and board rotation are in place when the system first looks. The seed fixes which
    /// cells it picks.
    /// </summary>
    private (BattleDataSystem Data, CoinOnBoardSystem Coins) Start(GameMode mode, int seed = 3, Action<BattleDataSystem>? before = null)
    {
        StartHost();
        GlobalInfo.Instance.InitLocalData();
        BuiltPrefab.Register(CoinOnBoardSystem.CoinAsset);
        _map = Registered("img_map");
        Registered("EventNode");
        var data = Battle(Param(mode, Seats(("a", 0), ("c", 1))));
        before?.Invoke(data);
        var coins = new CoinOnBoardSystem { Random = new Random(seed) };
        coins.SetDependSystem(data);
        coins.Init();
        return (data, coins);
    }
}
