/*
 * Adds up battle events through three delegates that a battle calls while it runs, then reads the
 * seats and the winner from the battle's data once it is over. The counters are plain fields
 * without locks, so one instance must be written by one thread at a time; Add then folds one tally
 * into another, and CopyTo writes the result into the simulator's figures. Seat ids go through
 * SeatOf, so an id outside "0" to "3" leaves the per-seat arrays alone.
 */
using QuorelCode.Game;
using QuorelCode.Game.Battle;

namespace QuorelCode.App;

/// <summary>
/// The counts of the battles one thread played: rolls, moves, captures, wins and dice faces. Filled
/// from the battles' own notices, a roll or move at a time, without allocating; tallies of several
/// threads add up to the same figures whatever the split.
/// </summary>
internal sealed class BattleTally
{
    private const int Seats = 4;
    private const int Faces = 6;

    /// <summary>
    /// One flat row of six counters per seat: seat 2 throwing a 5 lands at 2 * 6 + 5 - 1 = 16.
    /// </summary>
    private readonly long[] _faces = new long[Seats * Faces];
    private readonly bool[] _rolled = new bool[Seats];
    private readonly long[] _winsBySeat = new long[Seats];
    private readonly Dictionary<int, long> _gamesByAi = new();
    private readonly Dictionary<int, long> _winsByAi = new();

    public BattleTally()
    {
        OnRoll = Roll;
        OnMove = Move;
        OnCapture = Capture;
    }

    public long Games { get; private set; }

    public long Rolls { get; private set; }

    public long Moves { get; private set; }

    public long Captures { get; private set; }

    /// <summary>
    /// Set from outside; no notice handler here touches it.
    /// </summary>
    public long Frames { get; set; }

    // Made once: hooking a battle up allocates nothing.
    public Action<string, int> OnRoll { get; }

    public Action<string, int, Tile> OnMove { get; }

    public EventHandle<string> OnCapture { get; }

    /// <summary>Counts the game's seats by personality and its winner.</summary>
    public void Finished(BattleDataSystem data)
    {
        // Counted before the ranking is read, so a battle with an empty ranking still adds a game
        // but no win.
        Games++;
        foreach (var id in data.AllJoinedPlayerId)
        {
            if (data.GetPlayerData(id) is { } seat)
            {
                // Two seats sharing an AIIndex add two, so these counts sum to seats, not to
                // battles.
                _gamesByAi[seat.AIIndex] = _gamesByAi.GetValueOrDefault(seat.AIIndex) + 1;
            }
        }

        var ranking = data.RankplayersId;
        if (ranking.Length == 0)
        {
            return;
        }

        var winner = ranking[0];
        if (SeatOf(winner) is var s and >= 0)
        {
            _winsBySeat[s]++;
        }

        if (data.GetPlayerData(winner) is { } won)
        {
            _winsByAi[won.AIIndex] = _winsByAi.GetValueOrDefault(won.AIIndex) + 1;
        }
    }

    public void Add(BattleTally other)
    {
        Games += other.Games;
        Rolls += other.Rolls;
        Moves += other.Moves;
        Captures += other.Captures;
        Frames += other.Frames;
        for (var i = 0; i < _faces.Length; i++)
        {
            _faces[i] += other._faces[i];
        }

        for (var i = 0; i < Seats; i++)
        {
            // A seat has rolled if it did so in either tally.
            _rolled[i] |= other._rolled[i];
            _winsBySeat[i] += other._winsBySeat[i];
        }

        foreach (var (ai, n) in other._gamesByAi)
        {
            _gamesByAi[ai] = _gamesByAi.GetValueOrDefault(ai) + n;
        }

        foreach (var (ai, n) in other._winsByAi)
        {
            _winsByAi[ai] = _winsByAi.GetValueOrDefault(ai) + n;
        }
    }

    /// <summary>The counts as the simulator prints them.</summary>
    public void CopyTo(BattleSimulator.Figures figures)
    {
        // checked throws an OverflowException above 2,147,483,647 rather than wrapping to a
        // negative count.
        figures.Games = checked((int)Games);
        figures.Rolls = Rolls;
        figures.Moves = Moves;
        figures.Captures = Captures;
        figures.Frames = Frames;
        for (var s = 0; s < Seats; s++)
        {
            var id = s.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (_winsBySeat[s] > 0)
            {
                figures.WinsBySeat[id] = checked((int)_winsBySeat[s]);
            }

            if (_rolled[s])
            {
                // ToArray copies the row, so later rolls leave the figures alone; seat 1 takes
                // indexes 6 to 11.
                figures.Faces[id] = _faces.AsSpan(s * Faces, Faces).ToArray();
            }
        }

        foreach (var (ai, n) in _gamesByAi)
        {
            figures.GamesByAiIndex[ai] = checked((int)n);
        }

        foreach (var (ai, n) in _winsByAi)
        {
            figures.WinsByAiIndex[ai] = checked((int)n);
        }
    }

    private void Roll(string seat, int value)
    {
        Rolls++;
        // Rolls has already gone up, so an unknown seat or a value outside 1 to 6 counts in the
        // total but under no face.
        if (value is >= 1 and <= Faces && SeatOf(seat) is var s and >= 0)
        {
            _rolled[s] = true;
            _faces[(s * Faces) + value - 1]++;
        }
    }

    private void Move(string seat, int token, Tile pos)
    {
        if (pos != Tile.Empty)
        {
            Moves++;
        }
    }

    private void Capture(string token) => Captures++;

    /// <summary>
    /// Matches exactly one character: "3" gives 3, while "12", an empty id or null give -1. The
    /// range must stay within Seats, because callers index arrays with the result.
    /// </summary>
    private static int SeatOf(string id) => id is [>= '0' and <= '3'] ? id[0] - '0' : -1;
}
