using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.BattleView;
using QuorelCode.Game.Data;

namespace QuorelCode.Game.Tests.BattleView;

public sealed class GameLayerViewTests : BattleViewTest
{
    private static void AddBoardAsset(string name)
    {
        var board = new Node(name) { SizeDelta = new Vector2(705, 705) };
        board.AddChild("img_map");
        board.AddChild("flags");
        AssetCacheManager.GetInstance().AddPrefab(new NodePrefab(board));
    }

    private static (GameLayerView View, List<double> Started) NewLayer(Node canvas)
    {
        var started = new List<double>();
        var view = canvas.Parent!.AddChild("GameLayer").AddComponent<GameLayerView>();
        view.StartSession = _ =>
        {
            started.Add(Time.TimeSinceStart);
            return Task.CompletedTask;
        };
        return (view, started);
    }

    [Fact]
    public void A_board_the_player_may_not_use_falls_back_to_board_one_above_the_banner()
    {
        using var host = NewHost(out var canvas, out var front);
        GlobalInfo.Instance.InitLocalData();
        GlobalInfo.Instance.ChangeCurrentMapWithId(6);
        Assert.False(GlobalInfo.Instance.CanUseMap(6));
        AddBoardAsset("Map1");
        AddBoardAsset("Map6");
        AssetCacheManager.GetInstance().AddPrefab(new NodePrefab(new Node("PlayerCoinNode")));
        var oldBoard = canvas.AddChild("map");
        var panelDice = front.AddChild("PanelDice");
        TransformManager.GetInstance().SetTransform("PanelDice", panelDice);
        var (view, started) = NewLayer(canvas);

        var init = view.Init(new EnterGameWithParam { GameMode = GameMode.Computer });
        host.Step();
        Assert.Null(TransformManager.GetInstance().GetTransform("img_map"));
        Assert.True(host.RunUntil(() => init.IsCompleted, 60));

        Assert.Equal(1, GlobalInfo.Instance.GetCurrentMapId());
        Assert.True(File.Exists(GlobalInfo.PlayerDataPath));
        Assert.True(oldBoard.IsDestroyed);
        var board = canvas.FindChild("map")!;
        Assert.Same(view.Board, board);
        Assert.Same(board.FindChild("img_map"), TransformManager.GetInstance().GetTransform("img_map"));
        var banner = AdsHelper.GetInstance().BannerSize();
        Assert.True(banner > 0);
        var offsetY = banner * 1280f / host.View.ScreenSize.Y;
        Assert.Equal(new Vector2(0, offsetY), board.LocalPosition);
        Assert.Equal(new Vector3(0, offsetY, 0), Define.GameViewOffset);
        Assert.False(panelDice.ActiveSelf);
        var plate = TransformManager.GetInstance().GetTransform("PlayerNameCoin")!;
        Assert.Equal("PlayerNode", plate.Name);
        Assert.Same(front, plate.Parent);
        Assert.False(plate.ActiveSelf);
        Assert.Single(started);

        view.Node.Destroy();
        host.Step();
        Assert.Null(TransformManager.GetInstance().GetTransform("PlayerNameCoin"));
        Assert.Null(front.FindChild("PlayerNode"));
    }

    [Fact]
    public void Board_one_needs_no_owned_entry_and_starting_on_it_leaves_the_profile_file_alone()
    {
        using var host = NewHost(out var canvas, out _);
        GlobalInfo.Instance.InitLocalData();
        Assert.Equal(1, GlobalInfo.Instance.GetCurrentMapId());
        AddBoardAsset("Map1");
        var (view, _) = NewLayer(canvas);

        var init = view.Init(new EnterGameWithParam { GameMode = GameMode.Computer });
        Assert.True(host.RunUntil(() => init.IsCompleted, 60));

        Assert.Equal(1, GlobalInfo.Instance.GetCurrentMapId());
        Assert.False(File.Exists(GlobalInfo.PlayerDataPath));
    }

    [Fact]
    public void A_missing_board_asset_loads_board_one()
    {
        using var host = NewHost(out var canvas, out _);
        AddBoardAsset("Map1");
        var (view, started) = NewLayer(canvas);

        var init = view.Init(new EnterGameWithParam { GameMode = GameMode.Local });
        Assert.True(host.RunUntil(() => init.IsCompleted, 60));

        Assert.Equal("map", view.Board!.Name);
        Assert.NotNull(view.Board.FindChild("img_map"));
        Assert.Single(started);
    }

    [Fact]
    public void Online_the_session_starts_after_the_matching_screen_has_shown_for_its_drawn_seconds()
    {
        using var host = NewHost(out var canvas, out var front);
        AddBoardAsset("Map1");
        var match = front.AddChild("PanelMatch");
        match.AddChild("role_avata").AddComponent<Image>();
        match.SetActive(false);
        front.AddChild("other");
        TransformManager.GetInstance().SetTransform("PanelMatch", match);
        var (view, started) = NewLayer(canvas);
        view.Random = new Random(3);
        var expected = new Random(3).Next(2, 5);

        var begun = Time.TimeSinceStart;
        var init = view.Init(new EnterGameWithParam { GameMode = GameMode.Online });
        Assert.True(host.RunUntil(() => match.ActiveSelf, 30));
        Assert.Same(match, front.Children[^1]);
        Assert.True(host.RunUntil(() => init.IsCompleted, 400));

        Assert.False(match.ActiveSelf);
        Assert.InRange(started.Single() - begun, 0.1 + expected - 0.001, 0.1 + expected + 3 * Frame);
    }

    [Fact]
    public void The_space_key_kicks_the_second_token_of_seat_zero_in_a_debug_build_only()
    {
        using var host = NewHost(out var canvas, out _);
        var (view, _) = NewLayer(canvas);
        var kicked = new List<string>();
        GameEventCenter.GetInstance().AddListener<string>(GameEventType.E_CHESSMAN_KICK, kicked.Add);

        Input.Simulator.KeyPress(Key.Space);
        host.RunFrames(3);

#if DEBUG
        Assert.Equal(["chessman0_1"], kicked);
#else
        Assert.Empty(kicked);
#endif
        Assert.True(view.IsActiveAndEnabled);
    }
}
