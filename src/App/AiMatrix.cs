using System.Globalization;
using System.Text;
using System.Text.Json;
using QuorelCode.Game;
using QuorelCode.Game.Battle;
using QuorelCode.Game.BattleView;
using QuorelCode.Game.Data;

namespace QuorelCode.App;

/// <summary>
/// Every pairing of the computer personalities of "ai_config": two-seat computer games (corners a
/// and c), half of them with each personality on the seat that starts, without views. Prints the
/// win rate of every personality against every other with its 95% interval, and a rating per
/// personality fitted to all games (Bradley-Terry, on the Elo scale: 400 points = 10 to 1 odds).
/// Then how hard each computer level and each online room of the shipped tables is for one and the
/// same person: the personalities the battle gives the seats there, against a person who moves like
/// the neutral automatic player (11) and rolls with the dice the battle gives the person's seat.
/// </summary>
internal static class AiMatrix
{
    /// <summary>Games a pairing needs for a 95% interval of ±1 point at even odds: 1.96² × 0.25 / 0.01².</summary>
    public const int DefaultGamesPerPairing = 9604;

    /// <summary>The computer levels measured: the stored level counts from 0 to this.</summary>
    public const int Levels = 5;

    /// <summary>Made-up personalities of the person at a level: this plus the index whose dice the person rolls.</summary>
    private const int PersonBase = 9000;

    /// <summary>The neutral automatic player, whose moves the person of the level and room figures makes.</summary>
    private const int NeutralPerson = 11;

    /// <summary>A place where a person meets the computer: who sits there, and how often the computer won.</summary>
    public sealed record Meeting(string Label, string Computer, string Person, long Games, long ComputerWins)
    {
        public double Rate => Games == 0 ? double.NaN : (double)ComputerWins / Games;

        public double Interval => HalfInterval(Rate, Games);
    }

    /// <summary>The win counts of a run: <see cref="Wins"/>[i, j] = games personality i won against j.</summary>
    public sealed record Result(int[] Indices, long[,] Wins, long[,] Games, int Seed, double Seconds, int Threads)
    {
        public IReadOnlyList<Meeting> LevelMeetings { get; init; } = [];

        public IReadOnlyList<Meeting> RoomMeetings { get; init; } = [];

        public double Rate(int i, int j) => Games[i, j] == 0 ? double.NaN : (double)Wins[i, j] / Games[i, j];

        /// <summary>Half the width of the 95% interval of <see cref="Rate"/>, normal approximation.</summary>
        public double Interval(int i, int j) => HalfInterval(Rate(i, j), Games[i, j]);
    }

    /// <summary>Half the width of the 95% interval of a rate over a number of games, normal approximation.</summary>
    private static double HalfInterval(double rate, long games) => games == 0 ? double.NaN : 1.96 * Math.Sqrt(rate * (1 - rate) / games);

    public static Result Play(int gamesPerPairing, int seed, int threads)
    {
        // Even, so both seat orders get as many games.
        gamesPerPairing += gamesPerPairing % 2;
        var sample = Param();
        var run = FastRun.Prepare(sample, level: 0);
        var indices = SerializeTools.ListFromJson<AiConfig>(run.Config("ai_config")).Select(c => c.id).Distinct().Order().ToArray();
        var n = indices.Length;
        var pairs = new List<(int A, int B)>();
        for (var a = 0; a < n; a++)
        {
            for (var b = a + 1; b < n; b++)
            {
                pairs.Add((a, b));
            }
        }

        var wins = new long[n, n];
        var games = new long[n, n];
        var total = checked(pairs.Count * gamesPerPairing);
        var result = run.Play(total, threads, (worker, game) =>
        {
            var (a, b) = pairs[game / gamesPerPairing];
            var (first, second) = game % 2 == 0 ? (a, b) : (b, a);
            var (deciding, cosmetic) = BattleSimulator.GameSeeds(seed, game);
            var data = worker.Play(Param(), deciding, cosmetic, battle =>
            {
                ((BattlePlayerData)battle.GetPlayerData("0")!).AIIndex = indices[first];
                ((BattlePlayerData)battle.GetPlayerData("2")!).AIIndex = indices[second];
            });
            var winner = data.RankplayersId is [var w, ..] ? w : "";
            var won = winner == "0" ? first : second;
            var lost = won == first ? second : first;
            Interlocked.Increment(ref wins[won, lost]);
            Interlocked.Increment(ref games[won, lost]);
            Interlocked.Increment(ref games[lost, won]);
            return data;
        });

        var seconds = result.Seconds;
        var levels = PlayLevels(run, gamesPerPairing, seed, threads, ref seconds);
        var rooms = PlayRooms(run, gamesPerPairing, seed, threads, ref seconds);
        return new Result(indices, wins, games, seed, seconds, result.Threads) { LevelMeetings = levels, RoomMeetings = rooms };
    }

    /// <summary>
    /// Each stored computer level: the seats as the battle gives them there (the person's index
    /// only lends its dice; the moves are the neutral player's), both seat orders.
    /// </summary>
    private static List<Meeting> PlayLevels(FastRun run, int games, int seed, int threads, ref double seconds)
    {
        var configs = SerializeTools.ListFromJson<AiConfig>(run.Config("ai_config"));
        var neutral = configs.FirstOrDefault(c => c.id == NeutralPerson)?.score_list ?? [];
        var persons = configs.Select(c => new AiConfig { id = PersonBase + c.id, score_list = neutral, dice_list = c.dice_list });
        var table = JsonSerializer.Serialize(new { target = configs.Concat(persons) });
        var withPersons = run.With("ai_config", table);
        var meetings = new List<Meeting>();
        for (var level = 0; level < Levels; level++)
        {
            GameSettings.GameLevelWithComputer = level;
            var computerWins = 0L;
            int computer = 0, person = 0;
            var result = withPersons.Play(games, threads, (worker, game) =>
            {
                var (deciding, cosmetic) = BattleSimulator.GameSeeds(seed + 1 + level, game);
                int c = 0, p = 0;
                var data = worker.Play(BattlePlayScene.MakeParam(GameMode.Computer, 2), deciding, cosmetic, battle =>
                {
                    var personSeat = (BattlePlayerData)battle.GetPlayerData("0")!;
                    var computerSeat = (BattlePlayerData)battle.GetPlayerData("2")!;
                    (p, c) = (personSeat.AIIndex, computerSeat.AIIndex);

                    // Every other game the computer sits on the seat that starts.
                    (personSeat.AIIndex, computerSeat.AIIndex) = game % 2 == 0 ? (PersonBase + p, c) : (c, PersonBase + p);
                });
                (computer, person) = (c, p);
                if (data.RankplayersId is [var winner, ..] && data.GetPlayerData(winner)?.AIIndex < PersonBase)
                {
                    Interlocked.Increment(ref computerWins);
                }

                return data;
            });
            seconds += result.Seconds;
            meetings.Add(new Meeting(
                string.Format(CultureInfo.InvariantCulture, "level {0}", level),
                computer.ToString(CultureInfo.InvariantCulture),
                string.Format(CultureInfo.InvariantCulture, "moves of {0}, dice of {1}", NeutralPerson, person),
                result.Tally.Games,
                computerWins));
        }

        GameSettings.GameLevelWithComputer = 0;
        return meetings;
    }

    /// <summary>Each room of "online_room" after the first online game: the computers of its list, against the neutral person.</summary>
    private static List<Meeting> PlayRooms(FastRun run, int games, int seed, int threads, ref double seconds)
    {
        var meetings = new List<Meeting>();
        GameSettings.GameLevelWithOnline = 1;
        foreach (var room in SerializeTools.ListFromJson<OnlineRoomConfig>(run.Config("online_room")))
        {
            var computerWins = 0L;
            var played = new System.Collections.Concurrent.ConcurrentDictionary<int, bool>();
            var result = run.Play(games, threads, (worker, game) =>
            {
                var (deciding, cosmetic) = BattleSimulator.GameSeeds(seed + 100 + room.id, game);
                var param = BattlePlayScene.MakeParam(GameMode.Online, 2, room.coin);

                // As the room's panel does: each computer seat gets a personality of the room's list (in turn here).
                foreach (var slot in param.SelectPlayerList.Where(s => s.AI == 1 && room.aiList.Length > 0))
                {
                    slot.AIIndex = room.aiList[game % room.aiList.Length];
                }

                var data = worker.Play(param, deciding, cosmetic, battle =>
                {
                    var personSeat = (BattlePlayerData)battle.GetPlayerData("0")!;
                    var computerSeat = (BattlePlayerData)battle.GetPlayerData("2")!;
                    played[computerSeat.AIIndex] = true;
                    if (game % 2 == 1)
                    {
                        (personSeat.AIIndex, computerSeat.AIIndex) = (computerSeat.AIIndex, personSeat.AIIndex);
                    }
                });
                if (data.RankplayersId is [var winner, ..] && data.GetPlayerData(winner)?.AIIndex != NeutralPerson)
                {
                    Interlocked.Increment(ref computerWins);
                }

                return data;
            });
            seconds += result.Seconds;
            meetings.Add(new Meeting(
                string.Format(CultureInfo.InvariantCulture, "room {0}, fee {1}, list [{2}]", room.id, room.coin, string.Join(", ", room.aiList)),
                string.Join(", ", played.Keys.Order()),
                NeutralPerson.ToString(CultureInfo.InvariantCulture),
                result.Tally.Games,
                computerWins));
        }

        GameSettings.GameLevelWithOnline = 0;
        return meetings;
    }

    /// <summary>Ratings on the Elo scale, their mean at 1500, fitted by the minorise-maximise steps of the Bradley-Terry model.</summary>
    public static double[] Ratings(Result r)
    {
        var n = r.Indices.Length;
        var strength = Enumerable.Repeat(1.0, n).ToArray();
        for (var step = 0; step < 10_000; step++)
        {
            var next = new double[n];
            var change = 0.0;
            for (var i = 0; i < n; i++)
            {
                double won = 0, weight = 0;
                for (var j = 0; j < n; j++)
                {
                    if (i != j && r.Games[i, j] > 0)
                    {
                        won += r.Wins[i, j];
                        weight += r.Games[i, j] / (strength[i] + strength[j]);
                    }
                }

                // Half a win keeps a personality that never won (or never lost) finite.
                next[i] = (won + 0.5) / (weight + (1.0 / strength[i]));
            }

            var mean = Math.Exp(next.Average(Math.Log));
            for (var i = 0; i < n; i++)
            {
                next[i] /= mean;
                change = Math.Max(change, Math.Abs(Math.Log(next[i] / strength[i])));
            }

            strength = next;
            if (change < 1e-10)
            {
                break;
            }
        }

        return [.. strength.Select(s => 1500 + (400 * Math.Log10(s)))];
    }

    public static string ToText(Result r)
    {
        var inv = CultureInfo.InvariantCulture;
        var n = r.Indices.Length;
        var perPairing = n > 1 ? r.Games[0, 1] : 0;
        var text = new StringBuilder();
        text.AppendLine(inv, $"personalities of ai_config: {n}, two-seat computer games, {perPairing} a pairing (half with each on the starting seat), seed {r.Seed}");
        text.AppendLine("win rate in % of the row against the column, ± half its 95% interval:");
        text.Append("      ");
        foreach (var index in r.Indices)
        {
            text.Append(inv, $"{index,9}");
        }

        text.AppendLine();
        for (var i = 0; i < n; i++)
        {
            text.Append(inv, $"{r.Indices[i],5} ");
            for (var j = 0; j < n; j++)
            {
                text.Append(i == j ? "        -" : string.Format(inv, "{0,9}", $"{100 * r.Rate(i, j):0.0}±{100 * r.Interval(i, j):0.0}"));
            }

            text.AppendLine();
        }

        var ratings = Ratings(r);
        text.AppendLine("rating (Elo scale, mean 1500), strongest first:");
        foreach (var i in Enumerable.Range(0, n).OrderByDescending(i => ratings[i]))
        {
            long won = 0, played = 0;
            for (var j = 0; j < n; j++)
            {
                won += r.Wins[i, j];
                played += r.Games[i, j];
            }

            text.AppendLine(inv, $"{r.Indices[i],5} {ratings[i],7:0}   {100.0 * won / Math.Max(1, played):0.0}% of {played} games");
        }

        Meetings(text, "computer levels (stored level; the computer's index; the person):", r.LevelMeetings);
        Meetings(text, "online rooms after the first online game (room; the computers' indices at its fee; the person):", r.RoomMeetings);
        var all = (r.Games.Cast<long>().Sum() / 2) + r.LevelMeetings.Sum(m => m.Games) + r.RoomMeetings.Sum(m => m.Games);
        text.AppendLine(inv, $"games per second: {(r.Seconds > 0 ? all / r.Seconds : 0):0.0} ({r.Threads} thread{(r.Threads == 1 ? "" : "s")}, no views)");
        return text.ToString();
    }

    private static void Meetings(StringBuilder text, string title, IReadOnlyList<Meeting> meetings)
    {
        if (meetings.Count == 0)
        {
            return;
        }

        text.AppendLine(title);
        foreach (var m in meetings)
        {
            text.AppendLine(CultureInfo.InvariantCulture, $"  {m.Label}: computer {m.Computer} against {m.Person}: the computer wins {100 * m.Rate:0.0}% ± {100 * m.Interval:0.0} of {m.Games}");
        }
    }

    public static string ToJson(Result r)
    {
        var ratings = Ratings(r);
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteNumber("seed", r.Seed);
            json.WriteStartArray("indices");
            foreach (var index in r.Indices)
            {
                json.WriteNumberValue(index);
            }

            json.WriteEndArray();
            json.WriteStartObject("ratings");
            for (var i = 0; i < r.Indices.Length; i++)
            {
                json.WriteNumber(r.Indices[i].ToString(CultureInfo.InvariantCulture), Math.Round(ratings[i], 1));
            }

            json.WriteEndObject();
            json.WriteStartArray("pairings");
            for (var i = 0; i < r.Indices.Length; i++)
            {
                for (var j = i + 1; j < r.Indices.Length; j++)
                {
                    json.WriteStartObject();
                    json.WriteNumber("a", r.Indices[i]);
                    json.WriteNumber("b", r.Indices[j]);
                    json.WriteNumber("games", r.Games[i, j]);
                    json.WriteNumber("winsOfA", r.Wins[i, j]);
                    json.WriteNumber("rateOfA", Math.Round(r.Rate(i, j), 4));
                    json.WriteNumber("interval", Math.Round(r.Interval(i, j), 4));
                    json.WriteEndObject();
                }
            }

            json.WriteEndArray();
            foreach (var (name, meetings) in new[] { ("levels", r.LevelMeetings), ("rooms", r.RoomMeetings) })
            {
                json.WriteStartArray(name);
                foreach (var m in meetings)
                {
                    json.WriteStartObject();
                    json.WriteString("label", m.Label);
                    json.WriteString("computer", m.Computer);
                    json.WriteString("person", m.Person);
                    json.WriteNumber("games", m.Games);
                    json.WriteNumber("computerRate", Math.Round(m.Rate, 4));
                    json.WriteNumber("interval", Math.Round(m.Interval, 4));
                    json.WriteEndObject();
                }

                json.WriteEndArray();
            }

            json.WriteNumber("seconds", Math.Round(r.Seconds, 2));
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray()) + Environment.NewLine;
    }

    /// <summary>Two computer seats at corners a and c.</summary>
    private static EnterGameWithParam Param()
    {
        var param = BattlePlayScene.MakeParam(GameMode.Computer, 2);
        foreach (var slot in param.SelectPlayerList)
        {
            slot.AI = 1;
        }

        return param;
    }
}
