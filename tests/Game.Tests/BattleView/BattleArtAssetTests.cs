/*
 * Loads the battle layouts from the committed assets, builds them as nodes and checks names,
 * sprites, cell positions, animation end states and picture transparency. The constructor points
 * LayoutPrefab at a resolver that knows the sprite names found on disk, and Build turns a layout
 * name into a node through it. Names the resolver cannot find gather in _missing. Positions are
 * measured from the board's centre with y upwards, and CellCentre converts a cell index into them.
 * Both static hooks are reset in Dispose.
 */
using System.Numerics;
using System.Text.Json;
using QuorelCode.Engine;
using SkiaSharp;

namespace QuorelCode.Game.Tests.BattleView;

/// <summary>
/// The battle screen's generated layouts against the names and the board geometry the battle code relies on,
/// read from the committed assets folder.
/// </summary>
public sealed class BattleArtAssetTests : IDisposable
{
    /// <summary>
    /// Side of one cell. Fifteen of them make the board 705 wide, so its edge lies 352.5 from the
    /// centre, a number the checks below use.
    /// </summary>
    private const float Cell = 47f;
    private static readonly string[] Corners = ["a", "b", "c", "d"];

    // Per corner: start cell, star cell (cell index = row * 15 + col).
    private static readonly int[] StartCells = [201, 91, 23, 133];
    private static readonly int[] StarCells = [122, 36, 102, 188];
    /// <summary>
    /// The next ring cell after each start: 201 to 186 is one row up, 91 to 92 one column right, 23
    /// to 38 one row down and 133 to 132 one column left.
    /// </summary>
    private static readonly int[] AfterStart = [186, 92, 38, 132];

    private readonly HashSet<string> _sprites;
    private readonly List<string> _missing = new();

    /// <summary>
    /// The asset root is reset before KnownSprites reads it, and the resolver must be in place
    /// before a layout is built. A known name gets a plain white texture, so no picture is decoded
    /// just to check names.
    /// </summary>
    public BattleArtAssetTests()
    {
        AssetDatabase.Root = null;
        _sprites = KnownSprites();
        LayoutPrefab.SpriteResolver = name =>
        {
            if (_sprites.Contains(name))
            {
                return new Sprite(name, Texture.White);
            }

            // Recording the name and returning null lets the layout build to its end, so one
            // failure lists all the names that were not found.
            _missing.Add(name);
            return null;
        };
    }

    public static TheoryData<int> Boards => new(Enumerable.Range(1, 8));

    public static TheoryData<int> Skins => new(Enumerable.Range(1, 10));

    public static IEnumerable<object[]> LayoutNames()
    {
        var names = new List<string> { "dice", "checkers_hilight", "CoinOnBoard", "firework", "PassPrefab", "PanelDice", "HandGuide", "HandMagicGuide", "chessmanshadow" };
        names.AddRange(Enumerable.Range(1, 8).Select(n => $"Map{n}"));
        names.AddRange(Enumerable.Range(1, 10).Select(n => $"chessman{n}"));
        names.AddRange(new[] { "Default", "Kick", "BeKicked", "Finished", "Waiting", "SeeSix" }.Select(m => "person_" + m));
        names.AddRange(["PanelDown", "robot_head", "countDown", "PreafbAdFlags", "PlayerCoinNode"]);
        return names.Select(n => new object[] { n });
    }

    public void Dispose()
    {
        LayoutPrefab.SpriteResolver = null;
        AssetDatabase.Root = null;
    }

    [Theory]
    [MemberData(nameof(LayoutNames))]
    public void Each_layout_is_preloaded_parses_and_names_only_sprites_that_exist(string name)
    {
        var root = Build(name);

        Assert.Equal(name, root.Name);
        Assert.Empty(_missing);
    }

    [Theory]
    [MemberData(nameof(Boards))]
    public void A_board_has_its_corners_yards_plates_and_flags_on_the_right_cells(int n)
    {
        var map = Build($"Map{n}");
        var img = map.Find("img_map")!;
        Assert.Equal($"Map{n}", img.GetComponent<Image>()!.sprite!.Name);
        Assert.Same(map, map.Find("flags")!.Parent);

        // The index i runs through Corners, StartCells and StarCells alike; these arrays must keep
        // the same corner order.
        for (var i = 0; i < 4; i++)
        {
            var corner = map.Find("pos_" + Corners[i])!;
            Assert.Equal($"map_corner_{Corners[i]}", corner.GetComponent<Image>()!.sprite!.Name);
            Assert.Equal(Color.White, corner.GetComponent<Image>()!.color);

            // The plate sits outside the board, above it for b and c, below for a and d.
            var plate = corner.Find($"roleHead{i}")!.AnchoredPosition;
            Assert.True(MathF.Abs(plate.Y) > 352.5f, $"roleHead{i} at {plate}");
            Assert.Equal(i is 1 or 2, plate.Y > 0);

            // The yard anchors lie in the corner's quadrant of 6 x 6 cells.
            var sx = i is 0 or 1 ? -1 : 1;
            var sy = i is 1 or 2 ? 1 : -1;
            for (var j = 0; j < 4; j++)
            {
                var p = corner.Find($"chessman{j}")!.AnchoredPosition;
                Assert.InRange(p.X * sx, 1.5f * Cell, 7.5f * Cell);
                Assert.InRange(p.Y * sy, 1.5f * Cell, 7.5f * Cell);
            }

            Assert.Equal(CellCentre(StarCells[i]), map.Find($"flags/star_{Corners[i]}")!.AnchoredPosition);
            Assert.Equal(CellCentre(StartCells[i]), map.Find($"flags/arrow_{Corners[i]}")!.AnchoredPosition);
        }
    }

    [Fact]
    public void Seat_colours_show_through_the_board_only_on_yards_home_columns_start_cells_and_the_centre()
    {
        // The board picture is see-through where the tinted corner below it must show, and solid on the ring.
        var homeColumnA = new[] { 202, 187, 172, 157, 142 };
        var finishA = 127;
        using var corner = SKBitmap.Decode(AssetPath("map_corner_a.png"));
        for (var n = 1; n <= 8; n++)
        {
            using var board = SKBitmap.Decode(AssetPath($"Map{n}.png"));
            // Width of the frame around the 705 pixel board, taken from the picture itself. The
            // helper after it moves the origin from the centre to the top left and flips y,
            // because pixel rows count downwards.
            var rim = (board.Width - 705) / 2;
            int BoardAlpha(Vector2 p) => board.GetPixel(rim + 352 + (int)p.X, rim + 352 - (int)p.Y).Alpha;
            // An alpha below 100 of 255 counts as see-through here, while the ring cells further
            // down must be fully solid.
            foreach (var cell in homeColumnA.Append(StartCells[0]).Append(finishA))
            {
                Assert.True(BoardAlpha(CellCentre(cell)) < 100, $"Map{n}: cell {cell} hides the seat colour");
            }

            foreach (var cell in StarCells.Concat(AfterStart))
            {
                Assert.Equal(255, BoardAlpha(CellCentre(cell)));
            }

            // A point 12.5 inside the left edge and four and a half cells below the centre, on the
            // frame of corner a's yard.
            var yard = new Vector2(-340, -211.5f);
            Assert.True(BoardAlpha(yard) < 100, $"Map{n}: the yard frame hides the seat colour");
        }

        // The corner picture has no frame, so its centre is at pixel 352 without a rim.
        int CornerAlpha(Vector2 p) => corner.GetPixel(352 + (int)p.X, 352 - (int)p.Y).Alpha;
        foreach (var cell in homeColumnA.Append(StartCells[0]).Append(finishA))
        {
            Assert.Equal(255, CornerAlpha(CellCentre(cell)));
        }

        // The tint of corner a must stay off cells that are not its own colour: the start of b,
        // and even a's star cell.
        Assert.Equal(0, CornerAlpha(CellCentre(StartCells[1])));
        Assert.Equal(0, CornerAlpha(CellCentre(StarCells[0])));
    }

    [Theory]
    [MemberData(nameof(Skins))]
    public void A_token_lands_with_its_skin_state_and_leaves_scale_and_place_to_the_game(int skin)
    {
        var token = Build($"chessman{skin}");
        // Skins 1 and 2 land with one state and skins 3 to 10 with another; playing the wrong one
        // would not test the skin's own landing.
        var state = skin <= 2 ? "checker01_default" : "checker03_default";
        var animator = token.GetComponent<Animator>()!;
        Assert.NotNull(token.GetComponent<Image>());
        Assert.NotEqual(Vector2.Zero, token.GetComponent<BoxCollider2D>()!.size);
        Assert.False(token.Find("highlight")!.ActiveSelf);
        foreach (var c in new[] { "y", "g", "r", "b" })
        {
            // The 0 is a fixed part of the name, so skin 10 needs sprites such as checkers_y_010.
            Assert.Contains($"checkers_{c}_0{skin}", _sprites);
        }

        // The game stacks tokens at 0.8 and 0.5 and moves them: the landing must not undo either.
        token.LocalScale = new Vector2(0.5f);
        token.AnchoredPosition = new Vector2(94, -47);
        animator.Play(state);
        // The scale is checked in the middle of the landing as well as after it, since an
        // animation could change it and still put it back at the end.
        animator.Advance(0.2f);
        Assert.Equal(new Vector2(0.5f), token.LocalScale);
        animator.Advance(1f);
        Assert.Equal(new Vector2(0.5f), token.LocalScale);
        Assert.Equal(new Vector2(94, -47), token.AnchoredPosition);
        // Taken modulo 360, so a token that made whole turns also counts as upright.
        Assert.Equal(0f, token.LocalRotation % 360f, 3);
        Assert.False(token.Find("land")!.ActiveSelf);
    }

    [Theory]
    [InlineData("dicestop", 0.1f)]
    [InlineData("clickrolldice", 0.6f)]
    [InlineData("rolldice1", 0.9f)]
    [InlineData("rolldice2", 0.6f)]
    public void A_die_state_ends_at_rest_scale_with_the_blur_off(string state, float length)
    {
        var dice = Build("dice");
        var animator = dice.GetComponent<Animator>()!;
        Assert.NotNull(dice.GetComponent<Button>());
        Assert.Equal("dice_00", dice.GetComponent<Image>()!.sprite!.Name);
        Assert.True(animator.HasState("dicetouch"));

        animator.Play(state);
        Assert.Equal(length, animator.GetCurrentStateInfo().length, 3);
        var blur = dice.Find("dice_up/blur")!;
        // The three throwing states must show the blur and lift the die above its rest scale of
        // 1.35 after 0.1 seconds; dicestop is checked only for its end.
        if (state != "dicestop")
        {
            animator.Advance(0.1f);
            Assert.True(blur.ActiveSelf);
            Assert.True(dice.LocalScale.X > 1.35f, "the throw lifts the die");
        }

        // Advancing by the full length on top of the 0.1 seconds already played goes past the end:
        // a 0.6 second throw stands at 0.7.
        animator.Advance(length);
        Assert.Equal(1.35f, dice.LocalScale.X, 3);
        Assert.Equal(0f, dice.LocalRotation % 360f, 3);
        Assert.False(blur.ActiveSelf);
        for (var v = 0; v <= 6; v++)
        {
            Assert.Contains($"dice_0{v}", _sprites);
        }
    }

    [Fact]
    public void The_real_dice_panel_has_six_face_buttons_in_order_and_the_banner_a_text()
    {
        var panel = Build("PanelDice");
        // Child order matters: the button at index 0 must show dice_01 and the one at index 5
        // dice_06.
        var buttons = panel.Children.Where(c => c.GetComponent<Button>() != null).ToList();
        Assert.Equal(6, buttons.Count);
        for (var i = 0; i < 6; i++)
        {
            Assert.Equal($"dice_0{i + 1}", buttons[i].GetComponent<Image>()!.sprite!.Name);
        }

        var pass = Build("PassPrefab");
        Assert.NotNull(pass.Find("text")!.GetComponent<Text>());
    }

    /// <summary>
    /// Fails at once if the layout is not found or is not under the globalAsset label. The sprite
    /// names in it pass through the resolver, so _missing is worth reading only after this call.
    /// </summary>
    private Node Build(string name)
    {
        var location = AssetDatabase.Locate(name, AssetType.Prefab);
        Assert.NotNull(location);
        Assert.Equal("globalAsset", location.Label);
        return LayoutPrefab.Parse(name, File.ReadAllText(location.Path)).Instantiate();
    }

    /// <summary>
    /// Cell 112, row 7 and column 7, is the origin. Cell 201 is row 13, column 6 and gives (-47,
    /// -282).
    /// </summary>
    private static Vector2 CellCentre(int cell) => new((cell % 15 - 7) * Cell, (7 - cell / 15) * Cell);

    private static string AssetPath(string file) => Path.Combine(AssetDatabase.Root!, "globalAsset", file);

    /// <summary>
    /// Joins two sources: the sprites listed in the atlas files and the single pictures, named by
    /// file name without extension. The comparison is ordinal, so a layout that differs only in
    /// case counts as not found.
    /// </summary>
    private static HashSet<string> KnownSprites()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var atlas in Directory.EnumerateFiles(Path.Combine(AssetDatabase.Root!, "globalSpriteAtlas"), "*.atlas.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(atlas));
            foreach (var s in doc.RootElement.GetProperty("sprites").EnumerateArray())
            {
                names.Add(s.GetProperty("name").GetString()!);
            }
        }

        foreach (var png in Directory.EnumerateFiles(Path.Combine(AssetDatabase.Root!, "globalAsset"), "*.png"))
        {
            names.Add(Path.GetFileNameWithoutExtension(png));
        }

        return names;
    }
}
