using System.Text;

namespace QuorelCode.Game.WaterSort;

/// <summary>How a search for a level's solution ended.</summary>
public enum SolveOutcome
{
    /// <summary>A list of pours that wins was found.</summary>
    Solved,

    /// <summary>Every board reachable from the start was visited and none is won.</summary>
    Unsolvable,

    /// <summary>The search stopped at its limit of boards before it could tell.</summary>
    GaveUp,
}

/// <summary>What a search is after.</summary>
public enum SolveGoal
{
    /// <summary>Any winning list of pours, found quickly (best first by the bound below).</summary>
    AnySolution,

    /// <summary>A winning list with the fewest pours there can be (A* with an exact lower bound).</summary>
    Shortest,
}

/// <summary>The end of a search: the pours (bottle indexes of the level as given) and the boards it looked at.</summary>
public sealed record SolveResult(SolveOutcome Outcome, IReadOnlyList<(int From, int To)> Moves, int States);

/// <summary>
/// Solves water-sort boards under <see cref="PourRule"/>: the game's own pour rule decides every pour,
/// so a level solved here can be solved by taps. Boards that differ only in the order of bottles of
/// the same capacity are one board. The search is guided by a lower bound on the pours still needed:
/// every run that lies on another colour must be poured at least once, and of a colour that lies at
/// the bottom of several bottles all but one of those runs must be poured. A pour lowers that bound
/// by one at most, so it never overestimates, which makes the <see cref="SolveGoal.Shortest"/> search exact.
/// </summary>
public static class LevelSolver
{
    /// <summary>Most bottles a board may have (a level's fifteen and the extra one).</summary>
    public const int MaxBottles = 16;

    /// <summary>Boards a search looks at before it gives up, unless told otherwise.</summary>
    public const int DefaultMaxStates = 2_000_000;

    /// <summary>Searches a level as the scene reads it (layers of 0 or less skipped).</summary>
    public static SolveResult Solve(LevelItemConfig level, SolveGoal goal = SolveGoal.AnySolution, int maxStates = DefaultMaxStates)
    {
        var (board, caps) = Board(level);
        return Solve(board, caps, goal, maxStates);
    }

    /// <summary>
    /// Searches a board: layers bottom first as palette numbers 1 to 15, capacities 1 to 4.
    /// Throws on a board the packed search cannot hold.
    /// </summary>
    public static SolveResult Solve(IReadOnlyList<IReadOnlyList<int>> board, IReadOnlyList<int> capacities, SolveGoal goal = SolveGoal.AnySolution, int maxStates = DefaultMaxStates)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(capacities);
        if (board.Count != capacities.Count || board.Count == 0 || board.Count > MaxBottles)
        {
            throw new ArgumentException($"a board of 1 to {MaxBottles} bottles with one capacity each is needed, not {board.Count} bottles and {capacities.Count} capacities");
        }

        var packed = new ushort[board.Count];
        for (var i = 0; i < board.Count; i++)
        {
            if (capacities[i] is < 1 or > 4 || board[i].Count > capacities[i])
            {
                throw new ArgumentException($"bottle {i + 1} holds {board[i].Count} layers with capacity {capacities[i]} (1 to 4 layers fit a bottle)");
            }

            for (var l = 0; l < board[i].Count; l++)
            {
                var c = board[i][l];
                if (c is < 1 or > 15)
                {
                    throw new ArgumentException($"bottle {i + 1} has colour {c} (1 to 15)");
                }

                packed[i] |= (ushort)(c << (4 * l));
            }
        }

        var search = t_search ??= new Search();
        return search.Run(packed, [.. capacities], goal, maxStates);
    }

    /// <summary>
    /// True when the pours, replayed on the board with <see cref="PourRule.Amount"/>, all move water and
    /// leave the board won (<see cref="PourRule.IsWon"/>). This is the proof that a solution is one.
    /// </summary>
    public static bool Proves(IReadOnlyList<IReadOnlyList<int>> board, IReadOnlyList<int> capacities, IEnumerable<(int From, int To)> moves)
    {
        var bottles = board.Select(b => b.ToList()).ToList();
        foreach (var (from, to) in moves)
        {
            if (from == to || (uint)from >= (uint)bottles.Count || (uint)to >= (uint)bottles.Count)
            {
                return false;
            }

            var k = PourRule.Amount(BottleFacts<int>.Of(bottles[from], capacities[from]), BottleFacts<int>.Of(bottles[to], capacities[to]));
            if (k == 0)
            {
                return false;
            }

            bottles[to].AddRange(bottles[from].GetRange(bottles[from].Count - k, k));
            bottles[from].RemoveRange(bottles[from].Count - k, k);
        }

        return PourRule.IsWon(bottles.Select(b => (IReadOnlyList<int>)b).ToList());
    }

    /// <summary>A level's bottles as layer lists and capacities, as the scene fills its bottles.</summary>
    public static (List<IReadOnlyList<int>> Board, List<int> Capacities) Board(LevelItemConfig level)
    {
        ArgumentNullException.ThrowIfNull(level);
        return (level.bottles.Select(b => (IReadOnlyList<int>)WaterLevels.Layers(b)).ToList(), level.bottles.Select(b => b.maxColor).ToList());
    }

    /// <summary>
    /// A text that two boards share exactly when one is the other with its bottles in another order
    /// and its colours renamed: the same puzzle for a player. Colours are told apart by where they
    /// lie; colours that lie alike are tried in every order (up to 40,320 orders, beyond which one
    /// order is taken and the text may miss a renamed copy).
    /// </summary>
    public static string ShapeKey(IReadOnlyList<IReadOnlyList<int>> board, IReadOnlyList<int> capacities)
    {
        // Each colour's signature: for every layer of it, the bottle's capacity, layer count, the
        // layer's height and the bottle's pattern of equal colours; none of it names a colour.
        var patterns = new string[board.Count];
        for (var b = 0; b < board.Count; b++)
        {
            var seen = new List<int>();
            var sb = new StringBuilder();
            sb.Append(capacities[b]).Append('/').Append(board[b].Count).Append('/');
            foreach (var c in board[b])
            {
                var at = seen.IndexOf(c);
                if (at < 0)
                {
                    at = seen.Count;
                    seen.Add(c);
                }

                sb.Append((char)('a' + at));
            }

            patterns[b] = sb.ToString();
        }

        var occurrences = new SortedDictionary<int, List<string>>();
        for (var b = 0; b < board.Count; b++)
        {
            for (var l = 0; l < board[b].Count; l++)
            {
                var c = board[b][l];
                if (!occurrences.TryGetValue(c, out var list))
                {
                    occurrences[c] = list = [];
                }

                list.Add(patterns[b] + "@" + l);
            }
        }

        var colours = occurrences.Select(kv =>
        {
            kv.Value.Sort(StringComparer.Ordinal);
            return (Colour: kv.Key, Signature: string.Join(',', kv.Value));
        }).OrderBy(c => c.Signature, StringComparer.Ordinal).ThenBy(c => c.Colour).ToList();

        // Groups of colours with the same signature; their members may take each other's ranks.
        var groups = new List<int[]>();
        for (var i = 0; i < colours.Count;)
        {
            var j = i;
            while (j < colours.Count && colours[j].Signature == colours[i].Signature)
            {
                j++;
            }

            groups.Add(Enumerable.Range(i, j - i).ToArray());
            i = j;
        }

        long orders = 1;
        foreach (var g in groups)
        {
            for (var f = 2; f <= g.Length && orders <= 40_320; f++)
            {
                orders *= f;
            }
        }

        var rank = new Dictionary<int, int>();
        string? best = null;
        void Try(int group)
        {
            if (group == groups.Count)
            {
                var text = Render(board, capacities, rank);
                if (best == null || string.CompareOrdinal(text, best) < 0)
                {
                    best = text;
                }

                return;
            }

            var members = groups[group];
            foreach (var order in orders > 40_320 ? [members] : Permutations(members))
            {
                for (var m = 0; m < members.Length; m++)
                {
                    rank[colours[order[m]].Colour] = members[m] + 1;
                }

                Try(group + 1);
            }
        }

        Try(0);
        return best ?? Render(board, capacities, rank);
    }

    private static string Render(IReadOnlyList<IReadOnlyList<int>> board, IReadOnlyList<int> capacities, Dictionary<int, int> rank)
    {
        var bottles = new string[board.Count];
        for (var b = 0; b < board.Count; b++)
        {
            var sb = new StringBuilder();
            sb.Append(capacities[b]).Append(':');
            foreach (var c in board[b])
            {
                sb.Append((char)('A' + rank[c] - 1));
            }

            bottles[b] = sb.ToString();
        }

        Array.Sort(bottles, StringComparer.Ordinal);
        return string.Join(' ', bottles);
    }

    private static IEnumerable<int[]> Permutations(int[] items)
    {
        if (items.Length <= 1)
        {
            yield return items;
            yield break;
        }

        for (var i = 0; i < items.Length; i++)
        {
            var rest = items.Where((_, j) => j != i).ToArray();
            foreach (var tail in Permutations(rest))
            {
                yield return [items[i], .. tail];
            }
        }
    }

    [ThreadStatic]
    private static Search? t_search;

    /// <summary>Facts of every packed bottle value (four layers of four bits, bottom first; 0 is no layer).</summary>
    private static class Tables
    {
        public static readonly byte[] Count = new byte[65536];
        public static readonly byte[] Top = new byte[65536];
        public static readonly byte[] Run = new byte[65536];

        /// <summary>Runs of one colour in the bottle, minus one (0 for an empty bottle).</summary>
        public static readonly byte[] InnerRuns = new byte[65536];

        public static readonly byte[] Bottom = new byte[65536];

        static Tables()
        {
            for (var v = 0; v < 65536; v++)
            {
                var n = 0;
                while (n < 4 && ((v >> (4 * n)) & 15) != 0)
                {
                    n++;
                }

                Count[v] = (byte)n;
                if (n == 0)
                {
                    continue;
                }

                var top = (v >> (4 * (n - 1))) & 15;
                var run = 1;
                while (run < n && ((v >> (4 * (n - 1 - run))) & 15) == top)
                {
                    run++;
                }

                var runs = 1;
                for (var l = 1; l < n; l++)
                {
                    if (((v >> (4 * l)) & 15) != ((v >> (4 * (l - 1))) & 15))
                    {
                        runs++;
                    }
                }

                Top[v] = (byte)top;
                Run[v] = (byte)run;
                InnerRuns[v] = (byte)(runs - 1);
                Bottom[v] = (byte)(v & 15);
            }
        }
    }

    /// <summary>One search's boards, kept between searches on a thread so a run over many levels allocates little.</summary>
    private sealed class Search
    {
        private int _n;
        private int[] _caps = [];
        private ushort[] _states = new ushort[1 << 16];
        private int[] _parent = new int[1 << 12];
        private int[] _g = new int[1 << 12];
        private byte[] _move = new byte[1 << 12];
        private uint[] _hash = new uint[1 << 12];
        private bool[] _closed = new bool[1 << 12];
        private int[] _table = new int[1 << 13];
        private int _count;
        private readonly List<Stack<int>> _buckets = [];
        private readonly ushort[] _child = new ushort[MaxBottles];
        private readonly uint[] _keys = new uint[MaxBottles];
        private readonly int[] _bottoms = new int[16];
        private readonly BottleFacts<int>[] _facts = new BottleFacts<int>[MaxBottles];

        public SolveResult Run(ushort[] start, int[] capacities, SolveGoal goal, int maxStates)
        {
            _n = start.Length;
            var order = Enumerable.Range(0, _n).OrderBy(i => capacities[i]).ToArray();
            _caps = order.Select(i => capacities[i]).ToArray();
            _count = 0;
            Array.Clear(_table);
            foreach (var b in _buckets)
            {
                b.Clear();
            }

            var root = order.Select(i => start[i]).ToArray();
            Canonical(root);
            var rootH = Bound(root);
            var rootNode = Add(root, Hash(root), -1, 0, 0);
            if (rootH == 0)
            {
                return new SolveResult(SolveOutcome.Solved, [], 1);
            }

            var shortest = goal == SolveGoal.Shortest;
            Push(Priority(0, rootH, shortest), rootNode);
            var bucket = 0;
            while (true)
            {
                while (bucket < _buckets.Count && _buckets[bucket].Count == 0)
                {
                    bucket++;
                }

                if (bucket >= _buckets.Count)
                {
                    return new SolveResult(SolveOutcome.Unsolvable, [], _count);
                }

                var node = _buckets[bucket].Pop();
                if (_closed[node])
                {
                    continue;
                }

                _closed[node] = true;
                var found = Expand(node, shortest, ref bucket);
                if (found >= 0)
                {
                    return new SolveResult(SolveOutcome.Solved, Path(found, start, capacities), _count);
                }

                if (_count >= maxStates)
                {
                    return new SolveResult(SolveOutcome.GaveUp, [], _count);
                }
            }
        }

        // Shortest: A* (pours so far + bound). Any: mostly the bound, so the search dives towards a win.
        private static int Priority(int g, int h, bool shortest) => shortest ? g + h : g + (4 * h);

        /// <summary>Expands a board; returns a won child's node, or -1.</summary>
        private int Expand(int node, bool shortest, ref int bucket)
        {
            var n = _n;
            var baseAt = node * n;
            for (var p = 0; p < n; p++)
            {
                var v = _states[baseAt + p];
                _facts[p] = new BottleFacts<int>(Tables.Count[v], Tables.Top[v], Tables.Run[v], _caps[p]);
            }

            var g = _g[node] + 1;
            for (var i = 0; i < n; i++)
            {
                ref readonly var from = ref _facts[i];
                if (!PourRule.CanLift(from))
                {
                    continue;
                }

                var uniform = from.TopRun == from.Layers;
                for (var j = 0; j < n; j++)
                {
                    if (j == i)
                    {
                        continue;
                    }

                    ref readonly var to = ref _facts[j];
                    if (to.IsEmpty)
                    {
                        // Empty bottles of one capacity are alike: try the first only. A bottle of one colour
                        // poured whole into an empty one of its size gives the same board.
                        if ((j > 0 && _caps[j - 1] == _caps[j] && _facts[j - 1].IsEmpty) || (uniform && _caps[i] == _caps[j]))
                        {
                            continue;
                        }
                    }

                    var k = PourRule.Amount(from, to);
                    if (k == 0)
                    {
                        continue;
                    }

                    for (var p = 0; p < n; p++)
                    {
                        _child[p] = _states[baseAt + p];
                    }

                    var vi = _child[i];
                    var vj = _child[j];
                    var keep = from.Layers - k;
                    _child[i] = (ushort)(vi & ((1 << (4 * keep)) - 1));
                    var add = 0;
                    for (var l = 0; l < k; l++)
                    {
                        add |= from.Top << (4 * (to.Layers + l));
                    }

                    _child[j] = (ushort)(vj | add);
                    var child = _child.AsSpan(0, n);
                    Canonical(child);
                    var hash = Hash(child);
                    var existing = Find(child, hash);
                    var h = Bound(child);
                    var move = (byte)((i << 4) | j);
                    int at;
                    if (existing >= 0)
                    {
                        if (!shortest || _closed[existing] || _g[existing] <= g)
                        {
                            continue;
                        }

                        _g[existing] = g;
                        _parent[existing] = node;
                        _move[existing] = move;
                        at = existing;
                    }
                    else
                    {
                        at = Add(child, hash, node, g, move);
                    }

                    if (h == 0)
                    {
                        return at;
                    }

                    var priority = Priority(g, h, shortest);
                    Push(priority, at);
                    if (priority < bucket)
                    {
                        bucket = priority;
                    }
                }
            }

            return -1;
        }

        /// <summary>The pours still needed at least (0 exactly when the board is won).</summary>
        private int Bound(ReadOnlySpan<ushort> state)
        {
            Array.Clear(_bottoms);
            var h = 0;
            foreach (var v in state)
            {
                if (v == 0)
                {
                    continue;
                }

                h += Tables.InnerRuns[v];
                if (_bottoms[Tables.Bottom[v]]++ > 0)
                {
                    h++;
                }
            }

            return h;
        }

        /// <summary>Sorts the bottles of each capacity by their layers (the capacities stay where they are).</summary>
        private void Canonical(Span<ushort> state)
        {
            var n = state.Length;
            for (var p = 0; p < n; p++)
            {
                _keys[p] = ((uint)_caps[p] << 16) | state[p];
            }

            for (var a = 1; a < n; a++)
            {
                var key = _keys[a];
                var b = a - 1;
                while (b >= 0 && _keys[b] > key)
                {
                    _keys[b + 1] = _keys[b];
                    b--;
                }

                _keys[b + 1] = key;
            }

            for (var p = 0; p < n; p++)
            {
                state[p] = (ushort)_keys[p];
            }
        }

        private static uint Hash(ReadOnlySpan<ushort> state)
        {
            var h = 2166136261u;
            foreach (var v in state)
            {
                h = (h ^ v) * 16777619u;
                h ^= h >> 15;
            }

            return h;
        }

        private int Find(ReadOnlySpan<ushort> state, uint hash)
        {
            var mask = _table.Length - 1;
            for (var slot = (int)(hash & mask); ; slot = (slot + 1) & mask)
            {
                var entry = _table[slot] - 1;
                if (entry < 0)
                {
                    return -1;
                }

                if (_hash[entry] == hash && state.SequenceEqual(_states.AsSpan(entry * _n, _n)))
                {
                    return entry;
                }
            }
        }

        private int Add(ReadOnlySpan<ushort> state, uint hash, int parent, int g, byte move)
        {
            var node = _count++;
            if (node >= _parent.Length)
            {
                var size = _parent.Length * 2;
                Array.Resize(ref _parent, size);
                Array.Resize(ref _g, size);
                Array.Resize(ref _move, size);
                Array.Resize(ref _hash, size);
                Array.Resize(ref _closed, size);
            }

            if ((node + 1) * _n > _states.Length)
            {
                Array.Resize(ref _states, Math.Max(_states.Length * 2, (node + 1) * _n));
            }

            state.CopyTo(_states.AsSpan(node * _n, _n));
            _parent[node] = parent;
            _g[node] = g;
            _move[node] = move;
            _hash[node] = hash;
            _closed[node] = false;
            if (_count * 2 > _table.Length)
            {
                Grow();
            }
            else
            {
                Insert(node);
            }

            return node;
        }

        private void Insert(int node)
        {
            var mask = _table.Length - 1;
            var slot = (int)(_hash[node] & mask);
            while (_table[slot] != 0)
            {
                slot = (slot + 1) & mask;
            }

            _table[slot] = node + 1;
        }

        private void Grow()
        {
            _table = new int[_table.Length * 2];
            for (var node = 0; node < _count; node++)
            {
                Insert(node);
            }
        }

        private void Push(int priority, int node)
        {
            while (_buckets.Count <= priority)
            {
                _buckets.Add(new Stack<int>());
            }

            _buckets[priority].Push(node);
        }

        /// <summary>The pours from the start to a node, as indexes of the bottles in the level's own order.</summary>
        private List<(int From, int To)> Path(int node, ushort[] start, int[] capacities)
        {
            var canonicalMoves = new List<byte>();
            for (var at = node; _parent[at] >= 0; at = _parent[at])
            {
                canonicalMoves.Add(_move[at]);
            }

            canonicalMoves.Reverse();

            // Replay on the bottles in their own places: each board's sorted order tells which real
            // bottle a sorted position stands for (bottles alike may stand for each other).
            var real = (ushort[])start.Clone();
            var moves = new List<(int, int)>(canonicalMoves.Count);
            var order = new int[_n];
            foreach (var m in canonicalMoves)
            {
                for (var p = 0; p < _n; p++)
                {
                    order[p] = p;
                }

                Array.Sort(order, (a, b) =>
                {
                    var ka = ((uint)capacities[a] << 16) | real[a];
                    var kb = ((uint)capacities[b] << 16) | real[b];
                    return ka != kb ? ka.CompareTo(kb) : a.CompareTo(b);
                });
                var from = order[m >> 4];
                var to = order[m & 15];
                var count = Tables.Count[real[from]];
                var run = Tables.Run[real[from]];
                var top = Tables.Top[real[from]];
                var toCount = Tables.Count[real[to]];
                real[from] = (ushort)(real[from] & ((1 << (4 * (count - run))) - 1));
                for (var l = 0; l < run; l++)
                {
                    real[to] |= (ushort)(top << (4 * (toCount + l)));
                }

                moves.Add((from, to));
            }

            return moves;
        }
    }
}
