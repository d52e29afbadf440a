#:project ../src/Game/Game.csproj

// Writes the water-sort level list "game_levels" (assets/gameConfig/game_levels.json) and the page
// describing its difficulty bands (docs/water-sort-levels.md).
// Run from the repository root: dotnet run -c Release tools/gen-water-levels.cs [--seed N] [--threads N]
// The output depends only on the seed (default below): re-running writes the same bytes, on any number of threads.
//
// Each generated level is a shuffle of a solved board: the layers of its colours (four each) dealt at
// random into the bottles. The game's own solver keeps a shuffle only when it can be won without the
// extra bottle, measures its shortest solution under the game's pour rule, and the band keeps it only
// when that length is in the band's range (a shuffle that is too easy or too hard for its place is
// dropped) and no earlier level is the same puzzle (bottles reordered or colours renamed). A band's
// levels are then ordered by their shortest solution, so the list grows harder step by step.
using System.Diagnostics;
using System.Globalization;
using System.Text;
using QuorelCode.Game.WaterSort;

var seed = 20_260_101UL;
var threads = Environment.ProcessorCount;
var root = ".";
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--seed" when i + 1 < args.Length:
            seed = ulong.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--threads" when i + 1 < args.Length:
            threads = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture));
            break;
        case "--root" when i + 1 < args.Length:
            root = args[++i];
            break;
        default:
            Console.Error.WriteLine("usage: dotnet run -c Release tools/gen-water-levels.cs [--seed N] [--threads N] [--root DIR]");
            return 2;
    }
}

// Colours told apart most easily come first: small levels draw from the head of this list.
int[] distinct = [5, 2, 12, 4, 8, 3, 11, 1, 10, 7, 6, 9];

// The two teaching levels, where the hand shows the first pour: from the first bottle into the last.
// The first is one pour of one colour; the second brings a second colour and an empty bottle.
List<int[][]> tutorials =
[
    [[1, 1, 1], [1]],
    [[12, 12, 4, 4], [4, 4, 12, 12], []],
];

Band[] bands =
[
    new("loose", 3, 5, Deal.Spread, 4, 6, 8),
    new("first full bottles", 3, 5, Deal.Packed, 7, 9, 15),
    new("four colours, loose", 4, 6, Deal.Spread, 9, 11, 15),
    new("four colours", 4, 6, Deal.Packed, 11, 13, 20),
    new("five colours", 5, 7, Deal.Packed, 13, 16, 40),
    new("six colours", 6, 8, Deal.Packed, 16, 19, 50),
    new("seven colours", 7, 9, Deal.Packed, 19, 22, 60),
    new("eight colours", 8, 10, Deal.Packed, 22, 25, 70),
    new("nine colours", 9, 11, Deal.Packed, 25, 28, 80),
    new("ten colours", 10, 12, Deal.Packed, 28, 32, 90),
    new("eleven colours", 11, 13, Deal.Packed, 32, 35, 100),
    new("twelve colours", 12, 14, Deal.Packed, 35, 38, 200),
    new("twelve colours, one spare bottle", 12, 13, Deal.Packed, 35, 38, 250),
];

var clock = Stopwatch.StartNew();
var levels = new List<Made>();
var seen = new HashSet<string>(StringComparer.Ordinal);
for (var t = 0; t < tutorials.Count; t++)
{
    var board = tutorials[t].Select(b => (IReadOnlyList<int>)b).ToList();
    var caps = board.Select(_ => 4).ToList();
    var made = Measure(board, caps) ?? throw new InvalidOperationException($"teaching level {t + 1} cannot be won");
    var last = board.Count - 1;
    var after = board.Select(b => b.ToList()).ToList();
    var rest = PourRule.Amount(BottleFacts<int>.Of(after[0], 4), BottleFacts<int>.Of(after[last], 4)) == 0 ? -1
        : Pour(after, caps, 0, last) is var poured && PourRule.IsWon(poured) ? 0 : Measure(poured, caps)?.Moves ?? -1;
    if (rest < 0 || rest + 1 != made.Moves)
    {
        throw new InvalidOperationException($"teaching level {t + 1} does not start with the pour the hand shows");
    }

    seen.Add(made.Key);
    levels.Add(made with { Band = -1 });
}

var report = new List<(Band Band, int First, List<Made> Levels, long Tried)>();
for (var b = 0; b < bands.Length; b++)
{
    var band = bands[b];
    var kept = new List<Made>();
    long tried = 0;
    const int Chunk = 4096;
    while (kept.Count < band.Count)
    {
        var results = new Made?[Chunk];
        var start = tried;
        Parallel.For(0, Chunk, new ParallelOptions { MaxDegreeOfParallelism = threads }, i => results[i] = Candidate(band, b, start + i));

        // Taken in the order they were drawn, so the threads' timing changes nothing.
        for (var i = 0; i < Chunk && kept.Count < band.Count; i++)
        {
            tried++;
            if (results[i] is { } made && made.Moves >= band.MinMoves && made.Moves <= band.MaxMoves && seen.Add(made.Key))
            {
                kept.Add(made with { Band = b, Draw = start + i });
            }
        }
    }

    kept.Sort((x, y) => x.Moves != y.Moves ? x.Moves.CompareTo(y.Moves) : x.Draw.CompareTo(y.Draw));
    report.Add((band, levels.Count + 1, kept, tried));
    levels.AddRange(kept);
    Console.WriteLine($"{band.Name}: {kept.Count} levels from {tried} shuffles ({clock.Elapsed.TotalSeconds:0.0} s)");
}

var json = new StringBuilder();
json.Append("// Water-sort levels in play order, written by tools/gen-water-levels.cs (do not edit by hand: change the tool and run it).\n");
json.Append("// \"colors\" are palette numbers 1-12 from the bottom up, \"maxColor\" the bottle's capacity.\n");
json.Append("{\n  \"target\": [\n");
for (var i = 0; i < levels.Count; i++)
{
    json.Append(CultureInfo.InvariantCulture, $"    {{ \"id\": {i + 1}, \"bottles\": [");
    var board = levels[i].Board;
    for (var k = 0; k < board.Count; k++)
    {
        json.Append(k == 0 ? " " : ", ");
        json.Append("{ \"colors\": [").Append(string.Join(", ", board[k])).Append("], \"maxColor\": 4 }");
    }

    json.Append(i + 1 < levels.Count ? " ] },\n" : " ] }\n");
}

json.Append("  ]\n}\n");
var levelPath = Path.Combine(root, "assets", "gameConfig", "game_levels.json");
File.WriteAllText(levelPath, json.ToString());

var doc = new StringBuilder();
doc.Append("# Water-sort levels\n\n");
doc.Append("`assets/gameConfig/game_levels.json` is written by `tools/gen-water-levels.cs`; do not edit it by hand.\n");
doc.Append("Run from the repository root (about half a minute on eight cores; the same seed gives the same bytes):\n\n");
doc.Append("```sh\ndotnet run -c Release tools/gen-water-levels.cs            # seed ").Append(seed.ToString(CultureInfo.InvariantCulture)).Append("\n```\n\n");
doc.Append("Every level is a random shuffle of its colours' layers (four of each, bottles of four) dealt into the bottles:\n");
doc.Append("\"loose\" deals them anywhere, so bottles start part full; \"full\" fills the first bottles and leaves the\n");
doc.Append("spare ones empty at the end. `LevelSolver` (src/Game/watersort/) keeps a shuffle only if it can be won under\n");
doc.Append("the game's pour rule without the extra bottle, and measures its shortest solution (A* over boards whose bottles\n");
doc.Append("are interchangeable, with a lower bound that never overestimates, so the length is exact). A band keeps the\n");
doc.Append("shuffles whose shortest solution lies in its range and that are no earlier level with its bottles reordered\n");
doc.Append("or its colours renamed, then orders them by that length. Levels 1 and 2 teach: the hand shows their first pour\n");
doc.Append("(first bottle into the last), which starts a shortest solution.\n\n");
doc.Append("`App bench watersort-levels` times the proof that every level of the file can be won.\n\n");
doc.Append("| Levels | Band | Colours | Bottles | Spare places | Filled | Deal | Shortest solution: min / median / max | Shuffles tried |\n");
doc.Append("|---|---|---|---|---|---|---|---|---|\n");
for (var t = 0; t < tutorials.Count; t++)
{
    var board = levels[t].Board;
    var layers = board.Sum(b => b.Count);
    doc.Append(CultureInfo.InvariantCulture, $"| {t + 1} | teaching | {board.SelectMany(b => b).Distinct().Count()} | {board.Count} | {(4 * board.Count) - layers} | {100 * layers / (4 * board.Count)}% | by hand | {levels[t].Moves} | - |\n");
}

foreach (var (band, first, kept, tried) in report)
{
    var moves = kept.Select(m => m.Moves).Order().ToList();
    doc.Append(CultureInfo.InvariantCulture, $"| {first}-{first + kept.Count - 1} | {band.Name} | {band.Colours} | {band.Bottles} | {4 * (band.Bottles - band.Colours)} | {100 * band.Colours / band.Bottles}% | {(band.Deal == Deal.Spread ? "loose" : "full")} | {moves[0]} / {Median(moves)} / {moves[^1]} | {tried} |\n");
}

var docPath = Path.Combine(root, "docs", "water-sort-levels.md");
File.WriteAllText(docPath, doc.ToString());
Console.WriteLine($"{levels.Count} levels written to {levelPath}, bands to {docPath} ({clock.Elapsed.TotalSeconds:0.0} s)");
return 0;

// One shuffle of a band, measured; null when it is won already, starts with a finished bottle or cannot be won.
Made? Candidate(Band band, int bandIndex, long draw)
{
    var rng = new SplitMix(seed ^ ((ulong)(bandIndex + 1) * 0x9E3779B97F4A7C15UL) ^ ((ulong)draw * 0xD1B54A32D192ED03UL));
    var pool = distinct.Take(Math.Min(distinct.Length, band.Colours + 2)).ToArray();
    rng.Shuffle(pool);
    var layers = new List<int>();
    foreach (var c in pool.Take(band.Colours))
    {
        layers.AddRange([c, c, c, c]);
    }

    var shuffled = layers.ToArray();
    rng.Shuffle(shuffled);
    var bottles = Enumerable.Range(0, band.Bottles).Select(_ => new List<int>()).ToList();
    if (band.Deal == Deal.Packed)
    {
        for (var i = 0; i < shuffled.Length; i++)
        {
            bottles[i / 4].Add(shuffled[i]);
        }
    }
    else
    {
        foreach (var c in shuffled)
        {
            int at;
            do
            {
                at = rng.Next(band.Bottles);
            }
            while (bottles[at].Count == 4);
            bottles[at].Add(c);
        }
    }

    if (bottles.Any(b => b.Count == 4 && b.All(c => c == b[0])))
    {
        return null;
    }

    var board = bottles.Select(b => (IReadOnlyList<int>)b).ToList();
    return Measure(board, board.Select(_ => 4).ToList());
}

// The shortest solution of a board that can be won, checked by replaying it with the pour rule.
Made? Measure(List<IReadOnlyList<int>> board, List<int> caps)
{
    if (PourRule.IsWon(board) || LevelSolver.Solve(board, caps, SolveGoal.AnySolution, 200_000).Outcome != SolveOutcome.Solved)
    {
        return null;
    }

    var shortest = LevelSolver.Solve(board, caps, SolveGoal.Shortest, 1_000_000);
    if (shortest.Outcome != SolveOutcome.Solved || !LevelSolver.Proves(board, caps, shortest.Moves))
    {
        return null;
    }

    return new Made(board, shortest.Moves.Count, LevelSolver.ShapeKey(board, caps), 0, 0);
}

static List<IReadOnlyList<int>> Pour(List<List<int>> board, List<int> caps, int from, int to)
{
    var k = PourRule.Amount(BottleFacts<int>.Of(board[from], caps[from]), BottleFacts<int>.Of(board[to], caps[to]));
    board[to].AddRange(board[from].GetRange(board[from].Count - k, k));
    board[from].RemoveRange(board[from].Count - k, k);
    return board.Select(b => (IReadOnlyList<int>)b).ToList();
}

static string Median(List<int> sorted) =>
    sorted.Count % 2 == 1 ? sorted[sorted.Count / 2].ToString(CultureInfo.InvariantCulture)
        : ((sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2.0).ToString("0.#", CultureInfo.InvariantCulture);

internal enum Deal
{
    /// <summary>Layers anywhere there is room: bottles start part full.</summary>
    Spread,

    /// <summary>The first bottles full, the spare ones empty at the end.</summary>
    Packed,
}

/// <summary>A stretch of the list: its colours and bottles, how the layers are dealt, the shortest solutions it keeps, how many levels.</summary>
internal sealed record Band(string Name, int Colours, int Bottles, Deal Deal, int MinMoves, int MaxMoves, int Count);

/// <summary>A level made: its bottles, its shortest solution, its shape (for likeness), its band and the draw it came from.</summary>
internal sealed record Made(List<IReadOnlyList<int>> Board, int Moves, string Key, int Band, long Draw);

/// <summary>SplitMix64: small, fast and the same on every machine and runtime.</summary>
internal sealed class SplitMix(ulong seed)
{
    private ulong _state = seed;

    public int Next(int bound)
    {
        _state += 0x9E3779B97F4A7C15UL;
        var z = _state;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)(z % (ulong)bound);
    }

    public void Shuffle(int[] items)
    {
        for (var i = items.Length - 1; i > 0; i--)
        {
            var j = Next(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}
