/*
 * Tests how ViewInitSystem sets up a battle's scene from the seat data: turning the board, placing
 * tokens and dice, choosing skins and hiding what is not in play. AddBoard builds a small board
 * under the canvas, NewBattle makes the data, and NewSystem joins the data to a system whose Init
 * does the work. Prefabs, board and saved token positions have to be in place before Init. Tests
 * mostly find the results by name through TransformManager, where Init registers them.
 */
using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.BattleView;
using QuorelCode.Game.Data;

namespace QuorelCode.Game.Tests.BattleView;

public sealed class ViewInitSystemTests : BattleViewTest
{
    /// <summary>Hands out the queued values and notes the ranges asked for.</summary>
    private sealed class QueuedRandom(params int[] values) : Random
    {
        private readonly Queue<int> _values = new(values);

        public List<(int Min, int Max)> Asked { get; } = new();

        /// <summary>
        /// Dequeue throws on an empty queue, so one draw more than the test planned fails it. The
        /// range is noted but not applied to the queued value.
        /// </summary>
        public override int Next(int minValue, int maxValue)
        {
            Asked.Add((minValue, maxValue));
            return _values.Dequeue();
        }
    }

    /// <summary>
    /// Indexed by seat number, so seat 0 is yellow and seat 3 is blue.
    /// </summary>
    private static readonly string[] SlotColours = ["y", "g", "r", "b"];

    /// <summary>A board "map" under the canvas: picture, flags and four tinted corners with plates and yard anchors.</summary>
    private static Node AddBoard(Node canvas)
    {
        var map = canvas.AddChild("map");
        map.AddChild("img_map");
        map.AddChild("flags");
        for (var i = 0; i < 4; i++)
        {
            // Corner, plate and seat share the index i: the corner is named by its POSITION_ID
            // letter and the plate inside it by the number. The corners stand at x = -150, -50, 50
            // and 150, so no two yards coincide.
            var corner = map.AddChild("pos_" + Define.POSITION_ID[i]);
            corner.AddComponent<Image>();
            corner.LocalPosition = new Vector2(i * 100 - 150, -250);
            corner.AddChild("roleHead" + i).LocalPosition = new Vector2(0, -200);
            for (var j = 0; j < 4; j++)
            {
                // The yard anchors are 20 units apart, which lets a test tell from its position
                // which anchor a token stands on.
                corner.AddChild("chessman" + j).LocalPosition = new Vector2(j * 20, 0);
            }
        }

        TransformManager.GetInstance().SetTransform("img_map", map.FindChild("img_map")!);
        return map;
    }

    /// <summary>
    /// The three arrays are read by seat number and need four entries each. An empty position makes
    /// an empty seat. Init is called here, so the data can be changed by a test as soon as it is
    /// returned.
    /// </summary>
    private static BattleDataSystem NewBattle(string[] colours, string[] positions, int[] ai)
    {
        var seats = Enumerable.Range(0, 4).Select(i => new SelectPlayerData
        {
            Id = i,
            Color = colours[i],
            PositionId = positions[i],
            AI = ai[i],
        }).ToList();
        var data = new BattleDataSystem(new EnterGameWithParam { SelectPlayerList = seats, GameMode = GameMode.Computer });
        data.Init();
        return data;
    }

    /// <summary>
    /// The data has to be handed over before Init is called. Without a random source of its own, a
    /// test gets one with a fixed seed.
    /// </summary>
    private static ViewInitSystem NewSystem(BattleDataSystem data, int mapId, Random? random = null)
    {
        var system = new ViewInitSystem { MapId = mapId, Random = random ?? new Random(1) };
        system.SetDependSystem(data);
        return system;
    }

    // Plates are left out: the seat plate's own set-up is not part of these tests.
    private static void DropPlates(Node map)
    {
        foreach (var l in Define.POSITION_ID)
        {
            // The plate's number is the letter's index in POSITION_ID, the same pairing that
            // AddBoard uses.
            map.FindChild("pos_" + l)!.FindChild("roleHead" + Define.POSITION_ID.ToList().IndexOf(l))!.Destroy();
        }
    }

    /// <summary>
    /// Boards 5, 6 and 8 turn by -90 degrees for each slot: yellow in slot 2 gives -180, in slot 1
    /// gives -90. Board 6 goes from 33 to 0, so the angle is set and not added to the old one.
    /// Boards 1, 2 and 3 keep the angle they had.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 0f, -180f)]
    [InlineData(3, 2, 0f, 0f)]
    [InlineData(8, 1, 0f, -90f)]
    [InlineData(6, 0, 33f, 0f)]
    [InlineData(1, 2, 33f, 33f)]
    [InlineData(2, 3, 33f, 33f)]
    public void The_board_turns_to_the_yellow_seat_on_the_turning_boards_only(int mapId, int yellowSlot, float before, float after)
    {
        using var host = NewHost(out var canvas, out _);
        var map = AddBoard(canvas);
        DropPlates(map);
        map.FindChild("img_map")!.LocalRotation = before;
        map.FindChild("flags")!.LocalRotation = before;
        var colours = new[] { "g", "r", "b", "g" };
        // Puts yellow in the slot under test over whatever colour was there. Seat and position run
        // in the same order, so this index is also the slot on the board.
        colours[yellowSlot] = "y";
        var data = NewBattle(colours, ["a", "b", "c", "d"], [0, 1, 1, 1]);

        NewSystem(data, mapId).Init();

        Assert.Equal(after, map.FindChild("img_map")!.LocalRotation, 3);
        Assert.Equal(after, map.FindChild("flags")!.LocalRotation, 3);
    }

    [Fact]
    public void A_saved_battle_puts_every_token_back_spreads_shared_cells_and_hides_empty_seats()
    {
        using var host = NewHost(out var canvas, out var front);
        AddTokenAssets();
        AddDiceAsset();
        var pass = new Node("PassPrefab");
        AssetCacheManager.GetInstance().AddPrefab(new NodePrefab(pass));
        var panelDice = front.AddChild("PanelDice");
        TransformManager.GetInstance().SetTransform("PanelDice", panelDice);
        var map = AddBoard(canvas);
        DropPlates(map);
        // Seat 2 has an empty position, which makes it the empty seat of this battle.
        var data = NewBattle(SlotColours, ["a", "b", "", "d"], [0, 1, 0, 1]);
        var pathA = LudoMapParseTool.peoplePath["a"];
        var shared = Define.GetMapTilePos(pathA[10]);
        var alone = Define.GetMapTilePos(pathA[20]);
        // Three tokens of two seats share one cell, a fourth stands alone, and token 3 of seat 0
        // is left untouched in its yard. This has to happen before Init, which reads the
        // positions.
        data.ChangePlayerChessman("0", 0, shared);
        data.ChangePlayerChessman("0", 1, shared);
        data.ChangePlayerChessman("0", 2, alone);
        data.ChangePlayerChessman("1", 0, shared);
        var system = NewSystem(data, 1);

        system.Init();

        var registry = TransformManager.GetInstance();
        Node Token(string seat, int j) => registry.GetTransform($"chessman{seat}_{j}")!;
        var centre = Define.GetGameViewPos(shared);
        (string Seat, int Index)[] stack = [("0", 0), ("0", 1), ("1", 0)];
        for (var k = 0; k < stack.Length; k++)
        {
            var t = Token(stack[k].Seat, stack[k].Index);
            // Three tokens are spread by the first three offsets of entry 4 in CHESS_POS. Each
            // later token sorts one lower, so with a map index of 50 they would get 50, 49 and 48.
            var at = centre + Define.CHESS_POS[4][k];
            Assert.Equal(new Vector2(at.X, at.Y), t.LocalPosition);
            Assert.Equal(new Vector2(0.8f), t.LocalScale);
            Assert.Equal(Define.GetMapIndex(shared) - k, t.SortingOrder);
        }

        // A token alone on its cell keeps full size, sits exactly at the centre and sorts at the
        // plain map index.
        var lone = Token("0", 2);
        var c = Define.GetGameViewPos(alone);
        Assert.Equal(new Vector2(c.X, c.Y), lone.LocalPosition);
        Assert.Equal(Vector2.One, lone.LocalScale);
        Assert.Equal(Define.GetMapIndex(alone), lone.SortingOrder);
        Assert.Equal(OrderLayerName.ChessmanLayer, lone.SortingLayer);

        var yard = map.FindChild("pos_a")!.FindChild("chessman3")!.Position;
        // World positions are compared, since the token and the yard anchor have different
        // parents.
        Assert.Equal(yard, Token("0", 3).Position);
        Assert.Equal(new Vector3(yard, 0), Token("0", 3).GetComponent<ChessManView>()!.OriginalHomePos);

        // The empty slot keeps its die and tokens hidden; the others show.
        Assert.False(registry.GetTransform("diceNode2")!.ActiveSelf);
        Assert.All(Enumerable.Range(0, 4), j => Assert.False(Token("2", j).ActiveSelf));
        Assert.True(registry.GetTransform("diceNode3")!.ActiveSelf);
        Assert.True(Token("3", 0).ActiveSelf);
        // The corner takes the colour of the seat placed there: seat 3 is blue and sits at "d".
        Assert.Equal(map.FindChild("pos_d")!.GetComponent<Image>()!.color, Define.COLOR_MAP["b"]);

        // The real-dice rule is off: the panel is parked and forgotten.
        Assert.Equal(ViewInitSystem.ParkedPanelPos, panelDice.LocalPosition);
        Assert.Null(registry.GetTransform("PanelDice"));

        var banner = registry.GetTransform("playerPassNode")!;
        Assert.Same(front, banner.Parent);
        Assert.False(banner.ActiveSelf);
        Assert.Equal((OrderLayerName.DiceLayer, 3), (banner.SortingLayer, banner.SortingOrder));

        // From the yard the first cell of a walk is the birth cell.
        var birth = system.OnChessWalk("0", 3, 1);
        Assert.Equal([Define.GetMapTilePos(LudoMapParseTool.birthPoses["a"])], birth!);
        // A walk gives one cell per step, five for a roll of 5. When the steps asked for are too
        // many, as with 60, the result is null and not a shortened walk.
        Assert.Equal(5, system.OnChessWalk("0", 2, 5)!.Length);
        Assert.Null(system.OnChessWalk("0", 2, 60));

        system.Clean();
        // A frame is stepped after Clean before the canvas is searched for leftover tokens. The
        // registry and the list of created names have to be empty of them too.
        host.Step();
        Assert.Null(registry.GetTransform("chessman0_0"));
        Assert.Null(registry.GetTransform("diceNode0"));
        Assert.Empty(system.CreatedNames);
        Assert.DoesNotContain(canvas.Children, n => n.Name.StartsWith("chessman", StringComparison.Ordinal));
    }

    [Fact]
    public void Computer_seats_draw_their_skins_and_people_use_the_chosen_one()
    {
        using var host = NewHost(out var canvas, out _);
        AddTokenAssets();
        GlobalInfo.Instance.InitLocalData();
        // Set after the local data is initialised and before Init, which reads the chosen skin for
        // the seats of people.
        GlobalInfo.Instance.SetChessCurrentId(7);
        DropPlates(AddBoard(canvas));
        var data = NewBattle(SlotColours, ["a", "b", "c", "d"], [0, 1, 0, 1]);
        // Two values for the two computer seats: seat 1 draws 10 and seat 3 draws 1.
        var random = new QueuedRandom(10, 1);

        NewSystem(data, 1, random).Init();

        var registry = TransformManager.GetInstance();
        ChessManView View(int seat) => registry.GetTransform($"chessman{seat}_0")!.GetComponent<ChessManView>()!;
        // The upper bound of Next is exclusive, so (1, 11) covers skins 1 to 10. Two entries prove
        // that the seats of people draw nothing.
        Assert.Equal([(1, 11), (1, 11)], random.Asked);
        Assert.Equal(["skin7", "skin10", "skin7", "skin1"], Enumerable.Range(0, 4).Select(s => View(s).Node.Tag));
        // Several skins can share an animation type: 7 and 10 both use checker03, while 1 uses
        // checker01.
        Assert.Equal(["checker03", "checker03", "checker03", "checker01"], Enumerable.Range(0, 4).Select(s => View(s).ChessmanAnimationType));
        Assert.Equal(Define.COLOR_MAP["g"], View(1).ChessmanColor);
        Assert.Equal(new Vector2(44, 56), View(1).BoxSize);
    }

    [Fact]
    public void Before_the_wiring_the_plates_and_the_hand_are_hidden()
    {
        using var host = NewHost(out var canvas, out var front);
        var map = AddBoard(canvas);
        var hand = front.AddChild("HandGuide");
        TransformManager.GetInstance().SetTransform("HandGuide", hand);

        // InitMap is called on a system that was given no data, so hiding the plates and the hand
        // must not depend on any seats.
        new ViewInitSystem().InitMap();

        Assert.All(Enumerable.Range(0, 4), i => Assert.False(map.FindChild("pos_" + Define.POSITION_ID[i])!.FindChild("roleHead" + i)!.ActiveSelf));
        Assert.False(hand.ActiveSelf);
    }
}
