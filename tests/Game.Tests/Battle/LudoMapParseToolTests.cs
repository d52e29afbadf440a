/*
 * Pins the tables and lookups that LudoMapParseTool builds for a 15 by 15 Ludo board, together
 * with the cell conversions and shared tables in Define. A cell is one number, row * 15 + column,
 * and -16 marks a token that is still at home. The first tests check the four corners' paths and
 * the grids behind them; the later ones walk those paths forwards, backwards and round the ring.
 * Expected cells are literals, so a change to the board layout has to be made here as well.
 */
using System.Numerics;
using QuorelCode.Game.Battle;

namespace QuorelCode.Game.Tests.Battle;

public sealed class LudoMapParseToolTests : BattleRulesTest
{
    /// <summary>
    /// Each row gives a corner, its 57 cells in walking order and the one ring cell it does not
    /// step on. Indexes 0 to 50 lie on the ring, 51 to 55 form the home column and 56 is the
    /// finish. For "a" index 50 is 217, from where the walk turns into 202 instead of going on to
    /// 216.
    /// </summary>
    public static TheoryData<string, int[], int> Paths => new()
    {
        {
            "a",
            [201, 186, 171, 156, 141, 125, 124, 123, 122, 121, 120, 105, 90, 91, 92, 93, 94, 95, 81, 66, 51, 36, 21, 6, 7, 8, 23, 38, 53, 68, 83, 99, 100, 101, 102, 103, 104, 119, 134, 133, 132, 131, 130, 129, 143, 158, 173, 188, 203, 218, 217, 202, 187, 172, 157, 142, 127],
            216
        },
        {
            "b",
            [91, 92, 93, 94, 95, 81, 66, 51, 36, 21, 6, 7, 8, 23, 38, 53, 68, 83, 99, 100, 101, 102, 103, 104, 119, 134, 133, 132, 131, 130, 129, 143, 158, 173, 188, 203, 218, 217, 216, 201, 186, 171, 156, 141, 125, 124, 123, 122, 121, 120, 105, 106, 107, 108, 109, 110, 111],
            90
        },
        {
            "c",
            [23, 38, 53, 68, 83, 99, 100, 101, 102, 103, 104, 119, 134, 133, 132, 131, 130, 129, 143, 158, 173, 188, 203, 218, 217, 216, 201, 186, 171, 156, 141, 125, 124, 123, 122, 121, 120, 105, 90, 91, 92, 93, 94, 95, 81, 66, 51, 36, 21, 6, 7, 22, 37, 52, 67, 82, 97],
            8
        },
        {
            "d",
            [133, 132, 131, 130, 129, 143, 158, 173, 188, 203, 218, 217, 216, 201, 186, 171, 156, 141, 125, 124, 123, 122, 121, 120, 105, 90, 91, 92, 93, 94, 95, 81, 66, 51, 36, 21, 6, 7, 8, 23, 38, 53, 68, 83, 99, 100, 101, 102, 103, 104, 119, 118, 117, 116, 115, 114, 113],
            134
        },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Every_corner_walks_its_57_cells_and_its_ring_ends_on_the_cell_before_its_start(string corner, int[] path, int ringStep52)
    {
        Assert.Equal(path, LudoMapParseTool.peoplePath[corner]);
        // The ring has 52 cells: the first 51 of the path plus the skipped one. For "a" that is
        // 201 to 217 and then 216, which borders 201 and closes the loop.
        Assert.Equal([.. path[..51], ringStep52], LudoMapParseTool.peopleRoundPath[corner]);
        Assert.Equal(path[0], LudoMapParseTool.birthPoses[corner]);
        Assert.Equal(57, LudoMapParseTool.GetPathLength());
    }

    [Theory]
    [InlineData("a", 201, 122, 127, new[] { 202, 187, 172, 157, 142 })]
    [InlineData("b", 91, 36, 111, new[] { 106, 107, 108, 109, 110 })]
    [InlineData("c", 23, 102, 97, new[] { 82, 67, 52, 37, 22 })]
    [InlineData("d", 133, 188, 113, new[] { 118, 117, 116, 115, 114 })]
    public void Start_star_finish_and_home_column_of_each_corner(string corner, int start, int star, int finish, int[] column)
    {
        var path = LudoMapParseTool.peoplePath[corner];
        // The star is eight steps past the start: for "a" 201, 186, 171, 156, 141, 125, 124, 123,
        // 122.
        Assert.Equal((start, star, finish), (path[0], path[8], path[56]));
        // Both sides are sorted, so this checks which cells form the column and not their walking
        // order; the whole-path test above holds the order.
        Assert.Equal(column.Order(), path.Skip(51).Take(5).Order());
        Assert.True(LudoMapParseTool.IsPlayerBirthPos(start, corner));
        Assert.Contains(finish, LudoMapParseTool.terminalPoses);
        Assert.All(column, cell => Assert.True(LudoMapParseTool.IsTurnTerminalPos(cell)));
        Assert.Equal(Define.GetMapTilePos(start), LudoMapParseTool.GetBathPos(corner));
    }

    [Fact]
    public void Cell_sets_hold_exactly_the_cells_of_the_four_corners()
    {
        Assert.Equal([122, 201, 36, 91, 23, 102, 133, 188], LudoMapParseTool.safePoses);
        Assert.Equal([127, 111, 97, 113], LudoMapParseTool.terminalPoses);
        // Four corners with five column cells each; a cell shared by two corners would lower the
        // count.
        Assert.Equal(20, LudoMapParseTool.turnTerminalPoses.Distinct().Count());
        Assert.False(LudoMapParseTool.IsPlayerBirthPos(201, "b"));
        // An unknown corner is answered with false, and with Tile.Empty below, rather than with an
        // exception.
        Assert.False(LudoMapParseTool.IsPlayerBirthPos(201, "x"));
        Assert.Equal(Tile.Empty, LudoMapParseTool.GetBathPos("x"));
    }

    [Fact]
    public void Later_corners_are_the_previous_grid_turned_a_quarter_clockwise()
    {
        var grids = new[] { LudoMapParseTool.Map, LudoMapParseTool.MapB, LudoMapParseTool.MapC, LudoMapParseTool.MapD };
        for (var g = 1; g < 4; g++)
        {
            for (var r = 0; r < 15; r++)
            {
                for (var c = 0; c < 15; c++)
                {
                    // A clockwise turn moves the old row 14 - c, column r to the new row r, column
                    // c. Cell 201 sits at row 13, column 6 of Map, so in MapB it appears at row 6,
                    // column 1.
                    Assert.Equal(grids[g - 1][((14 - c) * 15) + r], grids[g][(r * 15) + c]);
                }
            }
        }

        // Four quarter turns are the identity; the left corner's start sits at row 6, column 1.
        Assert.Equal(LudoMapParseTool.Map, LudoMapParseTool.RotateClockwise(LudoMapParseTool.MapD));
        Assert.Equal(201, LudoMapParseTool.MapB[(6 * 15) + 1]);
        Assert.Equal(["a", "b", "c", "d"], LudoMapParseTool.PeopleMap.Keys);
    }

    [Fact]
    public void Parsing_again_changes_nothing()
    {
        // Copies, because comparing the live collection with itself would pass even if parsing had
        // added cells to it.
        var safe = LudoMapParseTool.safePoses.ToArray();
        var columns = LudoMapParseTool.turnTerminalPoses.ToArray();
        var path = LudoMapParseTool.peoplePath["d"];
        LudoMapParseTool.ParseMap();
        LudoMapParseTool.ParseMap();
        Assert.Equal(safe, LudoMapParseTool.safePoses);
        Assert.Equal(columns, LudoMapParseTool.turnTerminalPoses);
        // The same instance, not just equal cells: a path fetched before a repeated parse is still
        // the one in use.
        Assert.Same(path, LudoMapParseTool.peoplePath["d"]);
    }

    /// <summary>
    /// The walk begins one index after the token, and home counts as index -1, so six steps from
    /// -16 give indexes 0 to 5. Cell 142 is index 55 of "a": one step lands on 127, while two
    /// overshoot and give an empty list unless ignoreStep cuts the walk at the finish. At 105 the
    /// corner decides the way: "b" turns into its column at 106, "a" goes on to 90.
    /// </summary>
    [Theory]
    [InlineData("a", -16, 1, false, new[] { 201 })]
    [InlineData("a", -16, 6, false, new[] { 201, 186, 171, 156, 141, 125 })]
    [InlineData("a", 142, 1, false, new[] { 127 })]
    [InlineData("a", 142, 2, false, new int[0])]
    [InlineData("a", 142, 2, true, new[] { 127 })]
    [InlineData("a", 127, 1, true, new int[0])]
    [InlineData("a", 141, 2, false, new[] { 125, 124 })]
    [InlineData("b", 105, 3, false, new[] { 106, 107, 108 })]
    [InlineData("a", 105, 3, false, new[] { 90, 91, 92 })]
    [InlineData("a", 201, 0, false, new int[0])]
    [InlineData("x", 201, 1, false, new int[0])]
    public void GetPath_lists_the_cells_passed_landing_last(string corner, int cell, int step, bool ignoreStep, int[] expected)
    {
        LudoMapParseTool.GetPath(corner, cell, step, out var path, ignoreStep);
        Assert.Equal(expected, path);
    }

    /// <summary>
    /// The answer 0 means no landing, be it for an overshoot or an unknown corner. Cell 119 is
    /// index 50 of "d", so a single step enters its home column at 118.
    /// </summary>
    [Theory]
    [InlineData("a", 142, 1, 127)]
    [InlineData("a", 142, 2, 0)]
    [InlineData("a", -16, 1, 201)]
    [InlineData("d", 119, 1, 118)]
    [InlineData("x", 142, 1, 0)]
    public void GetEndPath_is_the_landing_cell_or_0(string corner, int cell, int step, int expected)
    {
        LudoMapParseTool.GetEndPath(corner, cell, step, out var end);
        Assert.Equal(expected, end);
    }

    /// <summary>
    /// Steps run against the walking direction and wrap at the start. Cell 186 is ring index 1 of
    /// "a", so three steps back give indexes 0, 51 and 50: 201, 216 and 217. A token in the home
    /// column (202) or at home (-16) is off the ring and gets an empty list.
    /// </summary>
    [Theory]
    [InlineData("a", 201, 2, new[] { 216, 217 })]
    [InlineData("a", 186, 3, new[] { 201, 216, 217 })]
    [InlineData("a", 202, 2, new int[0])]
    [InlineData("a", -16, 2, new int[0])]
    [InlineData("b", 91, 1, new[] { 90 })]
    public void GetRoundBackPath_wraps_from_the_start_cell_to_the_cell_before_it(string corner, int cell, int maxStep, int[] expected)
    {
        LudoMapParseTool.GetRoundBackPath(corner, cell, maxStep, out var path);
        Assert.Equal(expected, path);
    }

    [Fact]
    public void GetRoundBackPath_never_goes_more_than_once_round()
    {
        LudoMapParseTool.GetRoundBackPath("a", 201, 100, out var path);
        // The 52 ring cells less the one the token stands on, although 100 steps were allowed.
        Assert.Equal(51, path.Count);
        Assert.DoesNotContain(201, path);
    }

    /// <summary>
    /// Unlike the round-back walk, this one stops at the start cell. Cell 125 is index 5 of "a", so
    /// a limit of 10 still yields five cells, and a limit of 2 only the nearest two.
    /// </summary>
    [Theory]
    [InlineData(125, 10, new[] { 141, 156, 171, 186, 201 })]
    [InlineData(125, 2, new[] { 141, 156 })]
    [InlineData(201, 10, new int[0])]
    [InlineData(-16, 10, new int[0])]
    public void Captured_token_walks_back_to_its_start_cell(int cell, int maxStep, int[] expected)
    {
        LudoMapParseTool.GetBackPath("a", cell, maxStep, out var back);
        Assert.Equal(expected, back);
        // GetPathToHome takes no limit, so the two agree only where the limit did not cut the walk
        // short.
        if (maxStep >= 10)
        {
            LudoMapParseTool.GetPathToHome("a", cell, out var home);
            Assert.Equal(expected, home);
        }
    }

    /// <summary>
    /// Switching the rule off turns the stars into plain path cells but leaves the starts safe: 122
    /// goes from SAFE to PATH, 201 stays SAFE.
    /// </summary>
    [Theory]
    [InlineData(true, 122, true, EnumMapType.SAFE)]
    [InlineData(false, 122, false, EnumMapType.PATH)]
    [InlineData(false, 201, true, EnumMapType.SAFE)]
    [InlineData(true, 127, false, EnumMapType.DEST)]
    [InlineData(true, 157, false, EnumMapType.TURN_TO_DEST)]
    [InlineData(true, 216, false, EnumMapType.PATH)]
    [InlineData(true, -16, false, EnumMapType.HOME)]
    public void Safe_cells_and_cell_kinds_follow_the_safe_rule(bool safeOn, int cell, bool safe, EnumMapType type)
    {
        Define.HAS_SAFE_AREA = safeOn;
        Assert.Equal(safe, LudoMapParseTool.IsSafePos(cell));
        Assert.Equal(type, LudoMapParseTool.GetMapType(cell));
        LudoMapParseTool.GetAllSafePath(out var all);
        Assert.Equal(safeOn ? [122, 201, 36, 91, 23, 102, 133, 188] : [201, 91, 23, 133], all);
    }

    /// <summary>
    /// Progress is (index + 1) / 57, so the start cell already counts as 1/57 and the finish at
    /// index 56 gives 1. Home, a cell off the corner's own path and an unknown corner give 0.
    /// </summary>
    [Theory]
    [InlineData("a", -16, 0f)]
    [InlineData("a", 201, 1f / 57)]
    [InlineData("a", 127, 1f)]
    [InlineData("b", 127, 0f)]
    [InlineData("x", 201, 0f)]
    public void Progress_is_the_share_of_the_path_walked(string corner, int cell, float expected)
    {
        Assert.Equal(expected, LudoMapParseTool.GetProgress(corner, cell), 5);
        Assert.Equal(expected, LudoMapParseTool.GetPathPercent(corner, cell), 5);
    }

    /// <summary>
    /// Valid indexes run from 0 to 56; those just outside give 0 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("a", 0, 201)]
    [InlineData("a", 56, 127)]
    [InlineData("a", 57, 0)]
    [InlineData("a", -1, 0)]
    [InlineData("x", 0, 0)]
    public void Path_place_lookup(string corner, int index, int expected) =>
        Assert.Equal(expected, LudoMapParseTool.GetPosIndexWithPlayerPosIdAndIndex(corner, index));

    /// <summary>
    /// The speed changes between 0.34 and 0.35 and again between 0.68 and 0.69. NaN needs its own
    /// row because ordered comparisons with it are false, so the way the limits are tested decides
    /// where it ends up.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(-1f, 1)]
    [InlineData(float.NaN, 1)]
    [InlineData(0.34f, 1)]
    [InlineData(0.35f, 2)]
    [InlineData(0.5f, 2)]
    [InlineData(0.68f, 2)]
    [InlineData(0.69f, 3)]
    [InlineData(1f, 3)]
    public void Walk_speed_from_the_slider(float slider, int speed) =>
        Assert.Equal(speed, Define.GetChessmanWalkSpeed(slider));

    [Fact]
    public void Cells_tiles_and_board_positions_convert_both_ways()
    {
        Assert.Equal(-16, Define.GetMapIndex(Tile.Empty));
        // 201 is 13 * 15 + 6, and a Tile takes the column before the row.
        Assert.Equal(new Tile(6, 13), Define.GetMapTilePos(201));
        Assert.Equal(201, Define.GetMapIndex(new Tile(6, 13)));
        var offset = Define.GameViewOffset;
        try
        {
            Define.GameViewOffset = new Vector3(3, 4, 5);
            Assert.Equal(new Vector3(3, 4, 5), Define.GetGameViewPos(new Tile(7, 7)));
            // Tile (7, 7) is the centre and tiles are 47 apart. Column 6 is one to the left,
            // giving -47 + 3 = -44; row 13 is six further down, giving -282 + 4 = -278, because
            // board y grows upwards while rows grow downwards.
            Assert.Equal(new Vector3((-1 * 47) + 3, (-6 * 47) + 4, 5), Define.GetGameViewPos(new Tile(6, 13)));
        }
        finally
        {
            // The offset is static, so it is put back even when an assertion fails; otherwise
            // later position checks would be shifted.
            Define.GameViewOffset = offset;
        }
    }

    [Fact]
    public void Shared_tables_have_their_entries()
    {
        Assert.Equal([2, 4, 12, 16], Define.CHESS_POS.Keys.Order());
        // The key doubles as the number of places: entry 12 must hold twelve different vectors.
        Assert.All(Define.CHESS_POS, kv => Assert.Equal(kv.Key, kv.Value.Distinct().Count()));
        Assert.Equal(new Vector3(-26, 26, 0), Define.CHESS_POS[12][9]);
        Assert.Equal(new Vector3(15, 13, 0), Define.CHESS_POS[16][15]);
        Assert.Equal(["y", "g", "r", "b"], Define.COLOR_ID);
        Assert.Equal(Engine.Color.FromBytes(30, 144, 255), Define.COLOR_MAP["b"]);
        Assert.Equal([8, 7, 6, 5, 4, 3, 2], Define.MapQuest.Keys);
        Assert.All(Define.MapQuest.Values, q => Assert.Equal((EnumQuestId.WatchAd, 0), (q.QuestId, q.Complete)));
        Assert.Equal(5, Define.FaceColorFromMachineLevel.Count);
        Assert.EndsWith("id=" + Engine.Application.identifier, Define.GOOGLE_STORE_URL);
    }
}
