namespace QuorelCode.Game.Battle;

#pragma warning disable IDE1006 // the cell kinds and parsed tables keep the board's own names

/// <summary>What a cell is to one corner; the grid code is kind × 100 + step.</summary>
public enum EnumMapType
{
    HOME = 0,
    PATH = 1,
    BIRTH = 2,
    SAFE = 3,
    TURN = 4,
    TURN_TO_DEST = 5,
    DEST = 6,
    SPECIAL = 7,
}

/// <summary>
/// The one logical board: 15 × 15 cells, four corners and the 57-step path of each. Corner "a" is
/// typed in; the others are "a" turned by quarter turns, so the four paths cannot drift apart.
/// All queries take cell indices (row × 15 + column); a cell not on a corner's path counts as its yard.
/// </summary>
public static class LudoMapParseTool
{
    /// <summary>Cells per side.</summary>
    public const int Size = 15;

    /// <summary>Cells from a corner's start cell to its finishing cell.</summary>
    public const int PathLength = 57;

    /// <summary>Cells of the shared ring.</summary>
    public const int RingLength = 52;

    /// <summary>The bottom corner's codes, row by row (0: not on its map).</summary>
    public static readonly IReadOnlyList<int> Map =
    [
        0, 0, 0, 0, 0, 0, 124, 125, 126, 0, 0, 0, 0, 0, 0,
        0, 0, 0, 0, 0, 0, 123, 0, 127, 0, 0, 0, 0, 0, 0,
        0, 0, 0, 0, 0, 0, 122, 0, 128, 0, 0, 0, 0, 0, 0,
        0, 0, 0, 0, 0, 0, 121, 0, 129, 0, 0, 0, 0, 0, 0,
        0, 0, 0, 0, 0, 0, 120, 0, 130, 0, 0, 0, 0, 0, 0,
        0, 0, 0, 0, 0, 0, 119, 0, 131, 0, 0, 0, 0, 0, 0,
        113, 114, 115, 116, 117, 118, 0, 0, 0, 132, 133, 134, 135, 136, 137,
        112, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 138,
        111, 110, 309, 108, 107, 106, 0, 657, 0, 144, 143, 142, 141, 140, 139,
        0, 0, 0, 0, 0, 0, 105, 556, 145, 0, 0, 0, 0, 0, 0,
        0, 0, 0, 0, 0, 0, 104, 555, 146, 0, 0, 0, 0, 0, 0,
        0, 0, 0, 0, 0, 0, 103, 554, 147, 0, 0, 0, 0, 0, 0,
        0, 0, 0, 0, 0, 0, 102, 553, 148, 0, 0, 0, 0, 0, 0,
        0, 0, 0, 0, 0, 0, 201, 552, 149, 0, 0, 0, 0, 0, 0,
        0, 0, 0, 0, 0, 0, 752, 451, 150, 0, 0, 0, 0, 0, 0,
    ];

    /// <summary>The left corner's codes.</summary>
    public static readonly IReadOnlyList<int> MapB = RotateClockwise(Map);

    /// <summary>The top corner's codes.</summary>
    public static readonly IReadOnlyList<int> MapC = RotateClockwise(MapB);

    /// <summary>The right corner's codes.</summary>
    public static readonly IReadOnlyList<int> MapD = RotateClockwise(MapC);

    /// <summary>Corner id to its grid, in corner order.</summary>
    public static readonly IReadOnlyDictionary<string, IReadOnlyList<int>> PeopleMap = new Dictionary<string, IReadOnlyList<int>>
    {
        ["a"] = Map,
        ["b"] = MapB,
        ["c"] = MapC,
        ["d"] = MapD,
    };

    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, IReadOnlyList<int>> PeoplePathView = new();
    private static readonly Dictionary<string, IReadOnlyList<int>> PeopleRoundPathView = new();
    private static readonly Dictionary<string, int> BirthPoses = new();

    // The corners' paths by corner letter, for the questions asked many times a roll.
    private static readonly CornerPath?[] Corners = new CornerPath?[4];

    // The cell sets again as flags per cell, for the questions asked many times a roll.
    private const byte SafeCell = 1;
    private const byte TerminalCell = 2;
    private const byte TurnTerminalCell = 4;
    private const byte BirthCell = 8;
    private static readonly byte[] CellKinds = new byte[Size * Size];
    private static readonly List<int> SafePoses = new();
    private static readonly List<int> TurnTerminalPoses = new();
    private static readonly List<int> TerminalPoses = new();
    private static bool _parsed;

    /// <summary>Corner id to its 57 path cells, start cell first.</summary>
    public static IReadOnlyDictionary<string, IReadOnlyList<int>> peoplePath => PeoplePathView;

    /// <summary>Corner id to the 52 ring cells, starting at its start cell and ending with the cell before it.</summary>
    public static IReadOnlyDictionary<string, IReadOnlyList<int>> peopleRoundPath => PeopleRoundPathView;

    /// <summary>Corner id to its start cell.</summary>
    public static IReadOnlyDictionary<string, int> birthPoses => BirthPoses;

    /// <summary>Every start and star cell, in the order the grids list them.</summary>
    public static IReadOnlyList<int> safePoses => SafePoses;

    /// <summary>The home-column cells of all corners.</summary>
    public static IReadOnlyList<int> turnTerminalPoses => TurnTerminalPoses;

    /// <summary>The finishing cells of all corners.</summary>
    public static IReadOnlyList<int> terminalPoses => TerminalPoses;

    /// <summary>The next corner's grid: its (r, c) is the previous grid's (14 − c, r).</summary>
    public static int[] RotateClockwise(IReadOnlyList<int> grid)
    {
        var turned = new int[Size * Size];
        for (var r = 0; r < Size; r++)
        {
            for (var c = 0; c < Size; c++)
            {
                turned[(r * Size) + c] = grid[((Size - 1 - c) * Size) + r];
            }
        }

        return turned;
    }

    /// <summary>Builds the paths and cell sets from the grids; later calls do nothing.</summary>
    public static void ParseMap()
    {
        lock (Gate)
        {
            if (_parsed)
            {
                return;
            }

            foreach (var corner in Define.POSITION_ID)
            {
                var grid = PeopleMap[corner];
                var count = grid.Count(code => code != 0);
                var path = new int[count - 1];
                var ring = new int[count - 6];
                for (var i = 0; i < grid.Count; i++)
                {
                    var code = grid[i];
                    if (code == 0)
                    {
                        continue;
                    }

                    var step = code % 100;
                    if (code is >= 100 and <= 699)
                    {
                        path[step - 1] = i;
                    }

                    if (code is not (>= 500 and <= 699))
                    {
                        ring[step - 1] = i;
                    }

                    if (code is >= 300 and <= 399)
                    {
                        SafePoses.Add(i);
                        CellKinds[i] |= SafeCell;
                    }

                    if (code is >= 600 and <= 699)
                    {
                        TerminalPoses.Add(i);
                        CellKinds[i] |= TerminalCell;
                    }
                    else if (code is >= 200 and <= 299)
                    {
                        BirthPoses[corner] = i;
                        SafePoses.Add(i);
                        CellKinds[i] |= SafeCell | BirthCell;
                    }

                    if (code is >= 500 and <= 599)
                    {
                        TurnTerminalPoses.Add(i);
                        CellKinds[i] |= TurnTerminalCell;
                    }
                }

                Corners[corner[0] - 'a'] = new CornerPath(path, ring);
                PeoplePathView[corner] = Array.AsReadOnly(path);
                PeopleRoundPathView[corner] = Array.AsReadOnly(ring);
            }

            _parsed = true;
        }
    }

    /// <summary>0-based place of the cell on the corner's path; −1 for the yard, another corner's column or an unknown corner.</summary>
    public static int GetPathIndex(string corner, int cell) =>
        Corner(corner) is { } path ? path.PlaceOf(cell) : -1;

    /// <summary>
    /// The cells a token on <paramref name="cell"/> passes moving <paramref name="step"/> steps, landing cell last.
    /// Past the finishing cell: cut there with <paramref name="ignoreStep"/>, else empty (the move is impossible).
    /// </summary>
    public static void GetPath(string corner, int cell, int step, out List<int> realPath, bool ignoreStep)
    {
        realPath = [.. PathAhead(corner, cell, step, ignoreStep)];
    }

    /// <summary>The cells of <see cref="GetPath"/>, without building a list.</summary>
    public static ReadOnlySpan<int> PathAhead(string corner, int cell, int step, bool ignoreStep)
    {
        if (step <= 0 || Corner(corner) is not { } cornerPath)
        {
            return [];
        }

        var path = cornerPath.Cells;
        var from = cornerPath.PlaceOf(cell);
        var to = from + step;
        if (to >= path.Length)
        {
            if (!ignoreStep)
            {
                return [];
            }

            to = path.Length - 1;
        }

        return to > from ? path.AsSpan(from + 1, to - from) : [];
    }

    /// <summary>The landing cell <paramref name="step"/> steps ahead, or 0 when that passes the finishing cell.</summary>
    public static void GetEndPath(string corner, int cell, int step, out int endMapIndex)
    {
        endMapIndex = 0;
        if (step <= 0 || Corner(corner) is not { } path)
        {
            return;
        }

        var to = path.PlaceOf(cell) + step;
        if (to < path.Cells.Length)
        {
            endMapIndex = path.Cells[to];
        }
    }

    /// <summary>The cells behind <paramref name="cell"/>, nearest first, down to the start cell: a captured token's way home.</summary>
    public static void GetPathToHome(string corner, int cell, out List<int> realPath) =>
        GetBackPath(corner, cell, int.MaxValue, out realPath);

    /// <summary><see cref="GetPathToHome"/> cut to at most <paramref name="maxStep"/> cells.</summary>
    public static void GetBackPath(string corner, int cell, int maxStep, out List<int> realPath)
    {
        realPath = [];
        var behind = PathBehind(corner, cell, maxStep);
        for (var k = behind.Length - 1; k >= 0; k--)
        {
            realPath.Add(behind[k]);
        }
    }

    /// <summary>The cells of <see cref="GetBackPath"/> in path order: the nearest cell comes last.</summary>
    public static ReadOnlySpan<int> PathBehind(string corner, int cell, int maxStep)
    {
        if (maxStep <= 0 || Corner(corner) is not { } path)
        {
            return [];
        }

        var from = path.PlaceOf(cell);
        if (from <= 0)
        {
            return [];
        }

        var count = Math.Min(maxStep, from);
        return path.Cells.AsSpan(from - count, count);
    }

    /// <summary>Up to <paramref name="maxStep"/> ring cells behind <paramref name="cell"/>, wrapping past the start cell; empty off the ring.</summary>
    public static void GetRoundBackPath(string corner, int cell, int maxStep, out List<int> realPath)
    {
        realPath = [];
        Span<int> cells = stackalloc int[RingLength];
        var count = RoundBack(corner, cell, maxStep, cells);
        for (var k = 0; k < count; k++)
        {
            realPath.Add(cells[k]);
        }
    }

    /// <summary>The cells of <see cref="GetRoundBackPath"/> written into <paramref name="cells"/> (room for 51), nearest first; their number.</summary>
    public static int RoundBack(string corner, int cell, int maxStep, Span<int> cells)
    {
        if (Corner(corner) is not { } path)
        {
            return 0;
        }

        var ring = path.Ring;
        var from = path.RingPlaceOf(cell);
        if (from < 0)
        {
            return 0;
        }

        // Never more than once round: the cell itself is not behind itself.
        var count = Math.Min(Math.Min(maxStep, ring.Length - 1), cells.Length);
        for (var k = 1; k <= count; k++)
        {
            cells[k - 1] = ring[(from - k + ring.Length) % ring.Length];
        }

        return Math.Max(0, count);
    }

    /// <summary>(place on the path + 1) / 57: 0 in the yard, 1 on the finishing cell.</summary>
    public static float GetProgress(string corner, int cell) =>
        Corner(corner) is { } path ? (path.PlaceOf(cell) + 1) / (float)path.Cells.Length : 0f;

    /// <summary>Like <see cref="GetProgress"/>; 0 for an unknown corner.</summary>
    public static float GetPathPercent(string corner, int cell) => GetProgress(corner, cell);

    /// <summary>57 once parsed, 0 before.</summary>
    public static int GetPathLength() => Corner("a") is { } path ? path.Cells.Length : 0;

    /// <summary>The cell at a place of the corner's path; 0 for an unknown corner or a place off the path.</summary>
    public static int GetPosIndexWithPlayerPosIdAndIndex(string corner, int index) =>
        Corner(corner) is { } path && index >= 0 && index < path.Cells.Length ? path.Cells[index] : 0;

    /// <summary>Start cells are always safe; star cells only while safe cells are on.</summary>
    public static bool IsSafePos(int cell) => Is(cell, Define.HAS_SAFE_AREA ? SafeCell : BirthCell);

    /// <summary>The safe cells of the running battle.</summary>
    public static void GetAllSafePath(out List<int> safeArea) =>
        safeArea = Define.HAS_SAFE_AREA ? [.. SafePoses] : [.. Define.POSITION_ID.Where(BirthPoses.ContainsKey).Select(c => BirthPoses[c])];

    public static bool IsTerminalPos(int cell) => Is(cell, TerminalCell);

    public static bool IsTurnTerminalPos(int cell) => Is(cell, TurnTerminalCell);

    public static bool IsBirthPos(int cell) => Is(cell, BirthCell);

    private static bool Is(int cell, byte kind) => (uint)cell < (uint)CellKinds.Length && (CellKinds[cell] & kind) != 0;

    public static bool IsPlayerBirthPos(int cell, string corner) => Corner(corner) is { } path && path.Cells[0] == cell;

    /// <summary>The corner's start cell; <see cref="Tile.Empty"/> for an unknown corner.</summary>
    public static Tile GetBathPos(string corner) =>
        Corner(corner) is { } path ? Define.GetMapTilePos(path.Cells[0]) : Tile.Empty;

    /// <summary>HOME off the board, SAFE, DEST, TURN_TO_DEST or PATH (the other kinds are never reported).</summary>
    public static EnumMapType GetMapType(int cell)
    {
        if (cell < 0)
        {
            return EnumMapType.HOME;
        }

        if (IsBirthPos(cell) || IsSafePos(cell))
        {
            return EnumMapType.SAFE;
        }

        if (IsTerminalPos(cell))
        {
            return EnumMapType.DEST;
        }

        return IsTurnTerminalPos(cell) ? EnumMapType.TURN_TO_DEST : EnumMapType.PATH;
    }

    /// <summary>The parsed path of corner "a" to "d"; null for any other id (or before the map is parsed).</summary>
    internal static CornerPath? Corner(string corner) => corner is [>= 'a' and <= 'd'] ? Corners[corner[0] - 'a'] : null;

    /// <summary>
    /// A corner's path and ring and, for every cell of the board, its place on each (−1 off it):
    /// asked many times a roll. Read only.
    /// </summary>
    internal sealed class CornerPath
    {
        private readonly int[] _places = new int[Size * Size];
        private readonly int[] _ringPlaces = new int[Size * Size];

        public CornerPath(int[] cells, int[] ring)
        {
            Cells = cells;
            Ring = ring;
            Array.Fill(_places, -1);
            Array.Fill(_ringPlaces, -1);
            for (var k = cells.Length - 1; k >= 0; k--)
            {
                _places[cells[k]] = k;
            }

            for (var k = ring.Length - 1; k >= 0; k--)
            {
                _ringPlaces[ring[k]] = k;
            }
        }

        public int[] Cells { get; }

        public int[] Ring { get; }

        public int PlaceOf(int cell) => (uint)cell < (uint)_places.Length ? _places[cell] : -1;

        /// <summary>The landing cell <paramref name="step"/> (above 0) steps on from a cell, as <see cref="GetEndPath"/> has it: 0 past the finishing cell.</summary>
        public int EndOf(int cell, int step)
        {
            var to = PlaceOf(cell) + step;
            return (uint)to < (uint)Cells.Length ? Cells[to] : 0;
        }

        /// <summary>As <see cref="GetProgress"/>.</summary>
        public float ProgressOf(int cell) => (PlaceOf(cell) + 1) / (float)Cells.Length;

        public int RingPlaceOf(int cell) => (uint)cell < (uint)_ringPlaces.Length ? _ringPlaces[cell] : -1;
    }
}
