/*
 * Plays battles with InstantBattle while a nested Referee keeps its own copy of tokens, chances
 * and ranking, fed by the Rolled, Moved and game-over notices. A roll can be judged only once its
 * moves are known, so each new roll first judges the one before, and Finish judges the last. The
 * rules live in static Define values, so PublishRules has to run before Play and before a Referee
 * is made. The other tests compare battles across threads and check that unpublished rules are
 * refused.
 */
using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.BattleView;
using QuorelCode.Game.Data;

namespace QuorelCode.Game.Tests.Battle;

/// <summary>
/// Whole battles without a screen, through the real battle state, judge, seat controllers and
/// computer player, watched roll by roll by a referee of their own: who rolls, which values come,
/// how far a token walks, when it may leave the yard, what a landing captures, the extra rolls and
/// the finishing order.
/// </summary>
public sealed class InstantBattleTests : BattleRulesTest
{
    private readonly TempFolder _data = new();

    public InstantBattleTests()
    {
        PersistentGameObject.ResetServicesForTests();
        Application.SetDataPath(_data.Path);
    }

    /// <summary>
    /// Services are reset before the folder they were pointed at is removed; the base class then
    /// restores the static rules.
    /// </summary>
    public override void Dispose()
    {
        PersistentGameObject.ResetServicesForTests();
        _data.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Reads the three tables once and returns a lookup in memory, so battles on several threads
    /// can share it without touching the disk. Another name throws KeyNotFoundException.
    /// </summary>
    private static Func<string, string> Tables()
    {
        AssetDatabase.Root = null;
        var folder = Path.Combine(AssetDatabase.Root!, "gameConfig");
        var texts = new[] { "ai_config", "ai_score", "ai_dice" }.ToDictionary(n => n, n => File.ReadAllText(Path.Combine(folder, n + ".json")));
        return name => texts[name];
    }

    [Theory]
    [InlineData(GameMode.Computer, 6, 4, 1, false)]
    [InlineData(GameMode.Local, 6, 4, 0, false)]
    [InlineData(GameMode.Local, 1, 2, 1, true)]
    [InlineData(GameMode.Computer, 1, 3, 0, true)]
    [InlineData(GameMode.Online, 6, 4, 1, false)]
    public void Every_roll_of_a_thousand_battles_follows_the_rules(GameMode mode, int fly, int tokens, int safe, bool tokenOut)
    {
        using var errors = new ErrorLog();
        PlayerPrefs.SetInt(KeyPlayerPref.TOKEN_FLY_START_NUMBER, fly);
        PlayerPrefs.SetInt(KeyPlayerPref.TOKEN_NUMBER, tokens);
        PlayerPrefs.SetInt(KeyPlayerPref.HAVE_SAFE, safe);
        var battle = new InstantBattle(Tables());
        var checkedRolls = 0;
        for (var game = 0; game < 1000; game++)
        {
            // Cycles through 2, 3 and 4 players and through the computer levels. Game 7, for
            // example, has 3 players, level 2 against the computer and level 1 online. The game
            // number is also the random seed, so a failing game can be repeated.
            var param = BattlePlayScene.MakeParam(mode, 2 + (game % 3));
            param.ShowAdsTokenOut = tokenOut;
            GameSettings.GameLevelWithComputer = game % 5;
            GameSettings.GameLevelWithOnline = game % 3;
            InstantBattle.PublishRules(param);
            Referee? referee = null;
            // The callback hands over the battle state before the first roll, so the referee sees
            // the starting position and misses no notice.
            var data = battle.Play(param, new Random(game), game, (state, events) => referee = new Referee(state, events, mode));
            checkedRolls += referee!.Finish(data);
        }

        // Online rooms always play the standard rules.
        Assert.Equal(mode == GameMode.Online ? 6 : fly, Define.FLY_DICE_NUM);
        // Guards against passing with hardly anything checked: the battles must average more than
        // 20 judged rolls.
        Assert.True(checkedRolls > 1000 * 20, $"only {checkedRolls} rolls");
        Assert.All(errors.Lines, l => Assert.StartsWith("firebase", l));
    }

    [Fact]
    public async Task Battles_on_other_threads_play_exactly_as_on_this_one()
    {
        var tables = Tables();
        // Published once, before any task starts, because the rules are static and shared by the
        // threads.
        InstantBattle.PublishRules(BattlePlayScene.MakeParam(GameMode.Computer, 4));
        string Play(int first, int count)
        {
            var battle = new InstantBattle(tables);
            var ranks = new List<string>();
            for (var g = first; g < first + count; g++)
            {
                var rolls = 0;
                // Each battle is reduced to its finishing order and roll count: ranks 2, 0, 1, 3
                // after 240 rolls give "2013:240".
                var data = battle.Play(BattlePlayScene.MakeParam(GameMode.Computer, 4), new Random(g), g, (state, _) => state.Rolled += (_, _) => rolls++);
                ranks.Add(string.Join("", data.RankplayersId) + ":" + rolls);
            }

            return string.Join(" ", ranks);
        }

        var here = Play(0, 60);
        // The tasks play seeds 0 to 19, 20 to 39 and 40 to 59. WhenAll returns results in task
        // order, so joining them must give the text of the single run. This also shows that a
        // battle does not depend on those played before it on the same instance.
        var threads = await Task.WhenAll(Enumerable.Range(0, 3).Select(i => Task.Run(() => Play(i * 20, 20))));
        Assert.Equal(here, string.Join(" ", threads));
    }

    [Fact]
    public void A_battle_whose_rules_were_not_published_is_refused()
    {
        var battle = new InstantBattle(Tables());
        // The parameters now ask for 2 tokens while the published rules still say 4, so Play must
        // throw until they are published.
        PlayerPrefs.SetInt(KeyPlayerPref.TOKEN_NUMBER, 2);
        var param = BattlePlayScene.MakeParam(GameMode.Local, 2);
        Assert.Throws<InvalidOperationException>(() => battle.Play(param, new Random(1), 1));
        InstantBattle.PublishRules(param);
        // The refused attempt must leave the instance usable; both seats end up ranked.
        Assert.Equal(2, battle.Play(param, new Random(1), 1).RankplayersId.Length);
    }

    /// <summary>Follows a battle from its notices and checks each roll against the rules as written.</summary>
    private sealed class Referee
    {
        private readonly BattleDataSystem _data;
        private readonly GameMode _mode;
        /// <summary>
        /// The rules are copied when the referee is made, so it judges the whole battle by the
        /// values in force at its start.
        /// </summary>
        private readonly int _fly = Define.FLY_DICE_NUM;
        private readonly int _count = Define.CHESSMAN_COUNT;
        private readonly bool _safe = Define.HAS_SAFE_AREA;
        private readonly List<int> _seats = [];
        /// <summary>
        /// The cell of each token by seat; Tile.Empty means the token is in the yard.
        /// </summary>
        private readonly Dictionary<int, Tile[]> _tokens = [];
        /// <summary>
        /// Tokens that reached the end of their path. They keep their last cell in _tokens, so this
        /// flag is what stops them from being movable.
        /// </summary>
        private readonly Dictionary<int, bool[]> _home = [];
        private readonly List<int> _ranking = [];

        // The roll under way and what has followed it.
        private int _seat = -1;
        private int _value;
        /// <summary>
        /// Null until the first move after a roll; moves after that are captures.
        /// </summary>
        private (int Token, Tile To)? _mover;
        private readonly List<(int Seat, int Token)> _victims = [];

        // The turn: whose it is, rolls left, its last three values.
        private int _turn;
        private int _chances = 1;
        /// <summary>
        /// Oldest first, at most three, cleared when the turn passes. With fly value 6, the values
        /// 6, 6, 3 still forbid a 6; after a 2 the list is 6, 3, 2 and a 6 may come again.
        /// </summary>
        private readonly List<int> _recent = [];
        private bool _over;
        private int _rolls;

        public Referee(BattleDataSystem data, GameEventCenter events, GameMode mode)
        {
            _data = data;
            _mode = mode;
            foreach (var slot in data.SelectPlayerList.Where(s => s.IsOccupied))
            {
                _seats.Add(slot.Id);
                var start = LudoMapParseTool.GetBathPos(slot.PositionId);
                var cells = Enumerable.Repeat(Tile.Empty, _count).ToArray();
                // With this option each seat starts with token 0 already on its start cell and the
                // rest in the yard.
                if (data.GameParam.ShowAdsTokenOut)
                {
                    cells[0] = start;
                }

                _tokens[slot.Id] = cells;
                _home[slot.Id] = new bool[_count];
                for (var j = 0; j < _count; j++)
                {
                    Assert.Equal(cells[j], data.GetChessmanViewPosition(Id(slot.Id), j));
                }
            }

            // The first occupied slot opens the battle.
            _turn = _seats[0];
            data.Rolled += OnRolled;
            data.Moved += OnMoved;
            events.AddListener(GameEventType.E_GAME_OVER, () => _over = true);
        }

        /// <summary>Checks the last roll and the ranking; the number of rolls checked.</summary>
        public int Finish(BattleDataSystem data)
        {
            // No further roll follows the last one, so it has to be judged here before the ranking
            // is compared.
            Judge();
            Assert.True(_over, "the battle ended without its game-over notice");
            var expected = _ranking.Select(Id).ToList();
            var left = _seats.Where(s => !_ranking.Contains(s)).ToList();
            Assert.True(left.Count <= 1 || left.All(s => Computer(s)), "the battle ended while a person still played");
            // Seats that did not finish are ranked by progress, furthest first. The sort is
            // stable, so equal seats keep their slot order.
            expected.AddRange(left.OrderByDescending(Progress).Select(Id));
            Assert.Equal(expected, data.RankplayersId);
            return _rolls;
        }

        private void OnRolled(string seat, int value)
        {
            // Must come first: judging the previous roll settles whose turn it is and which recent
            // values count, and the checks below use both.
            Judge();
            Assert.False(_over || Done(), "a roll after the battle was decided");
            Assert.Equal(Id(_turn), seat);
            Assert.InRange(value, 1, 6);

            // While two of the turn's last three values are fly values, the next is none.
            Assert.False(_recent.Count(v => v == _fly) >= 2 && value == _fly, "a third fly value among the turn's last rolls");
            _seat = _turn;
            _value = value;
            _rolls++;
        }

        private void OnMoved(string seat, int token, Tile to)
        {
            Assert.True(_seat >= 0, "a token moved without a roll");
            var s = int.Parse(seat, System.Globalization.CultureInfo.InvariantCulture);
            // The first move after a roll must be the roller's own. Any later one must send a
            // token to the yard, and is kept as a capture until the roll is judged.
            if (_mover == null)
            {
                Assert.Equal(_seat, s);
                _mover = (token, to);
            }
            else
            {
                Assert.Equal(Tile.Empty, to);
                _victims.Add((s, token));
            }
        }

        /// <summary>Judges the roll under way from what followed it, and works out the turn after it.</summary>
        private void Judge()
        {
            // Nothing is pending before the first roll. Clearing _seat below also keeps a roll
            // from being judged twice and lets OnMoved catch a move without a roll.
            if (_seat < 0)
            {
                return;
            }

            var s = _seat;
            var cells = _tokens[s];
            var corner = Corner(s);
            var path = LudoMapParseTool.peoplePath[corner];
            _seat = -1;

            // The movable tokens: from the yard with the fly value only, always to the start cell;
            // on the board exactly the value's steps along the own path, never past its end.
            var movable = new Dictionary<int, Tile>();
            for (var j = 0; j < _count; j++)
            {
                if (_home[s][j])
                {
                    continue;
                }

                if (cells[j] == Tile.Empty)
                {
                    if (_value == _fly)
                    {
                        movable[j] = LudoMapParseTool.GetBathPos(corner);
                    }
                }
                else if (Place(s, cells[j]) + _value < path.Count)
                {
                    // The last cell needs a fitting value: on a path of 57 cells, a token at place
                    // 50 may take a 6 to reach place 56, but one at place 51 may not.
                    movable[j] = Define.GetMapTilePos(path[Place(s, cells[j]) + _value]);
                }
            }

            if (_recent.Count == 3)
            {
                _recent.RemoveAt(0);
            }

            _recent.Add(_value);
            // A fly value costs no chance, so the seat rolls again.
            if (_value != _fly)
            {
                _chances--;
            }

            // A pass ends the turn even if a capture or a token brought home has left chances
            // over.
            var pass = false;
            if (movable.Count == 0)
            {
                Assert.Null(_mover);

                // Nothing can take the roll: a fly value rolls again, any other value passes.
                pass = _value != _fly;
            }
            else
            {
                Assert.True(_mover != null, $"seat {s} rolled {_value} and did not move, though it could");
                var (token, to) = _mover!.Value;
                // Which movable token to take is the player's choice, so only membership is
                // checked; the landing cell is then fixed by the value.
                Assert.True(movable.TryGetValue(token, out var landing), $"seat {s} moved token {token}, which could not take a {_value}");
                Assert.Equal(landing, to);
                cells[token] = to;
                var cell = Define.GetMapIndex(to);

                // Start cells always shelter, star cells only with safe cells on; elsewhere every
                // other seat's token on the cell goes home.
                var sheltered = LudoMapParseTool.IsBirthPos(cell) || (_safe && LudoMapParseTool.safePoses.Contains(cell));
                var expectedVictims = sheltered
                    ? []
                    : _seats.Where(v => v != s).SelectMany(v => Enumerable.Range(0, _count).Where(j => _tokens[v][j] == to).Select(j => (v, j))).ToList();
                // Compared in order, so the capture notices must come by seat and then by token.
                Assert.Equal(expectedVictims, _victims);
                foreach (var (v, j) in _victims)
                {
                    _tokens[v][j] = Tile.Empty;
                }

                // One extra chance per roll, however many tokens were captured.
                if (_victims.Count > 0)
                {
                    _chances++;
                }

                if (Place(s, to) == path.Count - 1)
                {
                    _home[s][token] = true;
                    _chances++;
                }
            }

            _mover = null;
            _victims.Clear();

            var finished = _home[s].All(h => h);
            if (finished)
            {
                _ranking.Add(s);
            }

            // A 3 rolled with one chance leaves 0 and ends the turn; if it captures, the chance
            // comes back and the seat goes on. A seat with all tokens home gives up the turn
            // whatever it has left.
            if (finished || pass || _chances <= 0)
            {
                NextTurn();
            }
        }

        private void NextTurn()
        {
            if (Done())
            {
                return;
            }

            var slots = _data.SelectPlayerList.Count;
            // Goes round in slot order, skipping empty and finished seats. With four slots, the
            // turn after slot 3 starts looking at slot 0.
            for (var step = 1; step <= slots; step++)
            {
                var next = (_turn + step) % slots;
                if (_seats.Contains(next) && !_ranking.Contains(next))
                {
                    _turn = next;
                    break;
                }
            }

            _chances = 1;
            _recent.Clear();
        }

        /// <summary>Decided: all seats but one have finished, or only computer seats are left.</summary>
        private bool Done()
        {
            var left = _seats.Where(s => !_ranking.Contains(s)).ToList();
            // Needs at least one finisher for the computer-only case, otherwise a battle among
            // computer seats would count as decided before its first roll.
            return left.Count <= 1 || (_ranking.Count > 0 && left.All(Computer));
        }

        /// <summary>
        /// Seat ids serve as indexes into the slot list here and in Corner, so an id must equal its
        /// slot's position.
        /// </summary>
        private bool Computer(int seat) => _data.SelectPlayerList[seat].AI == 1;

        /// <summary>
        /// Average share of the path covered by the seat's tokens. Those in the yard add nothing,
        /// while those at home still count through their last cell.
        /// </summary>
        private float Progress(int seat)
        {
            var sum = 0f;
            foreach (var at in _tokens[seat])
            {
                if (at != Tile.Empty)
                {
                    sum += LudoMapParseTool.GetPathPercent(Corner(seat), Define.GetMapIndex(at)) / _count;
                }
            }

            return sum;
        }

        /// <summary>
        /// Index of the cell on the seat's own path, or -1 when the path does not contain it.
        /// </summary>
        private int Place(int seat, Tile at) => LudoMapParseTool.peoplePath[Corner(seat)].ToList().IndexOf(Define.GetMapIndex(at));

        private string Corner(int seat) => _data.SelectPlayerList[seat].PositionId;

        private static string Id(int seat) => seat.ToString(System.Globalization.CultureInfo.InvariantCulture);

        public override string ToString() => $"{_mode} roll {_rolls}";
    }
}
