/*
 * Pins down the rules of GameEventCenter: handler order, matching on removal, kind checks, and
 * when a posted event reaches the observable stream. The constructor resets the singleton and
 * subscribes a Recorder, so _stream holds the event types published while _calls holds what the
 * handlers did. Comparing the two lists shows whether a post ran handlers, published, or did both.
 * The stream is fed after the handlers return, which explains the nested order and why a throwing
 * handler leaves it empty.
 */
namespace QuorelCode.Game.Tests.Frame;

public sealed class GameEventCenterTests : IDisposable
{
    private readonly GameEventCenter _center;
    private readonly List<GameEventType> _stream = new();
    private readonly List<string> _calls = new();

    public GameEventCenterTests()
    {
        // The reset must come before GetInstance, or _center would refer to the instance that the
        // reset discards.
        GameEventCenter.ResetForTests();
        _center = GameEventCenter.GetInstance();
        _center.EventAsObservable().Subscribe(new Recorder(_stream));
    }

    // The listeners these tests leave (some of deliberately odd kinds) must not meet the game's own.
    public void Dispose() => GameEventCenter.ResetForTests();

    /// <summary>
    /// Appends to the list it is given, so the tests read the stream through _stream without
    /// touching the observer.
    /// </summary>
    private sealed class Recorder(List<GameEventType> seen) : IObserver<GameEventType>
    {
        public void OnNext(GameEventType value) => seen.Add(value);

        public void OnCompleted()
        {
        }

        public void OnError(Exception error)
        {
        }
    }

    /// <summary>A listening object: handlers are bound to it and one of its methods.</summary>
    private sealed class Listener(List<string> calls, string name)
    {
        /// <summary>
        /// Handlers write the listener's name first, so one shared list shows both who was called
        /// and in what order.
        /// </summary>
        public void OnEvent() => calls.Add(name);

        public void OnText(string text) => calls.Add($"{name}:{text}");

        public void OnNumber(int n) => calls.Add($"{name}:{n}");
    }

    [Fact]
    public void Posting_without_any_listener_only_feeds_the_stream()
    {
        _center.PostEvent(GameEventType.E_BATTLE_INIT_FINISHED);
        _center.PostEvent(GameEventType.E_GET_DICENUMBER, 6);

        Assert.Equal([GameEventType.E_BATTLE_INIT_FINISHED, GameEventType.E_GET_DICENUMBER], _stream);
    }

    [Fact]
    public void After_the_last_handler_is_removed_a_post_calls_nothing_and_skips_the_stream()
    {
        var a = new Listener(_calls, "a");
        _center.AddListener(GameEventType.E_GAME_OVER, a.OnEvent);
        // The method group makes a new delegate here, which still matches the added one because
        // delegates compare by target and method.
        _center.RemoveListener(GameEventType.E_GAME_OVER, a.OnEvent);

        _center.PostEvent(GameEventType.E_GAME_OVER);

        Assert.Empty(_calls);
        // An event whose handlers have gone is not the same as one that never had any: the latter
        // still feeds the stream.
        Assert.Empty(_stream);
    }

    [Fact]
    public void The_same_object_and_method_twice_runs_twice_and_a_fresh_delegate_removes_one()
    {
        var a = new Listener(_calls, "a");
        var b = new Listener(_calls, "b");
        _center.AddListener<string>(GameEventType.E_CHESSMAN_KICK, a.OnText);
        _center.AddListener<string>(GameEventType.E_CHESSMAN_KICK, b.OnText);
        _center.AddListener<string>(GameEventType.E_CHESSMAN_KICK, a.OnText);
        _center.PostEvent(GameEventType.E_CHESSMAN_KICK, "chessman0_1");

        // Only the last matching entry goes: a, b, a becomes a, b. Removing the first would have
        // left b, a, and the expected calls for chessman1_2 would come out reversed.
        _center.RemoveListener(GameEventType.E_CHESSMAN_KICK, new EventHandle<string>(a.OnText));
        _center.PostEvent(GameEventType.E_CHESSMAN_KICK, "chessman1_2");

        // A method of another object is a different handler.
        _center.RemoveListener<string>(GameEventType.E_CHESSMAN_KICK, new Listener(_calls, "a").OnText);
        _center.PostEvent(GameEventType.E_CHESSMAN_KICK, "chessman2_3");

        Assert.Equal(
            ["a:chessman0_1", "b:chessman0_1", "a:chessman0_1", "a:chessman1_2", "b:chessman1_2", "a:chessman2_3", "b:chessman2_3"],
            _calls);
    }

    [Fact]
    public void Kind_mismatches_fail_with_their_messages_and_change_nothing()
    {
        var a = new Listener(_calls, "a");
        // One event holds a plain handler and the other a string handler, so the four calls below
        // cover add, remove, and post with and without an argument.
        _center.AddListener(GameEventType.E_SKIP_COMPUTER, a.OnEvent);
        _center.AddListener<string>(GameEventType.E_AUTO, a.OnText);

        var add = Assert.Throws<InvalidOperationException>(() => _center.AddListener<int>(GameEventType.E_SKIP_COMPUTER, a.OnNumber));
        var remove = Assert.Throws<InvalidOperationException>(() => _center.RemoveListener(GameEventType.E_AUTO, a.OnEvent));
        var post = Assert.Throws<InvalidOperationException>(() => _center.PostEvent(GameEventType.E_AUTO));
        var postWith = Assert.Throws<InvalidOperationException>(() => _center.PostEvent(GameEventType.E_AUTO, 3));

        Assert.Equal("尝试添加两种不同类型的委托,委托1为EventHandle，委托2为EventHandle<int>", add.Message);
        Assert.Equal("尝试移除不同类型的事件，事件名E_AUTO,已存储的委托类型EventHandle<string>,当前事件委托EventHandle", remove.Message);
        Assert.Equal("事件E_AUTO包含着不同类型的委托", post.Message);
        Assert.Equal("事件E_AUTO包含着不同类型的委托EventHandle<string>", postWith.Message);
        // The two rejected posts must fail before anything is published.
        Assert.Empty(_stream);

        // Both events still work with their first kind, which shows that the rejected add and
        // remove left the handler lists as they were.
        _center.PostEvent(GameEventType.E_SKIP_COMPUTER);
        _center.PostEvent(GameEventType.E_AUTO, "2");
        Assert.Equal(["a", "a:2"], _calls);

        // Once emptied, the event takes the other kind.
        _center.RemoveListener(GameEventType.E_SKIP_COMPUTER, a.OnEvent);
        _center.AddListener<int>(GameEventType.E_SKIP_COMPUTER, a.OnNumber);
        _center.PostEvent(GameEventType.E_SKIP_COMPUTER, 4);
        Assert.Equal("a:4", _calls[^1]);
    }

    [Fact]
    public void Removing_from_an_event_never_listened_to_is_silent()
    {
        var a = new Listener(_calls, "a");
        _center.RemoveListener(GameEventType.E_SAVE_GAME, a.OnEvent);
        _center.RemoveListener<int>(GameEventType.E_SAVE_GAME, a.OnNumber);
        // The earlier removals, of two different kinds, must not leave the event marked as
        // emptied, or this post would skip the stream.
        _center.PostEvent(GameEventType.E_SAVE_GAME);

        Assert.Equal([GameEventType.E_SAVE_GAME], _stream);
    }

    [Fact]
    public void A_nested_post_runs_to_completion_inside_the_outer_one()
    {
        _center.AddListener(GameEventType.E_PLAYER_FINISHED, () =>
        {
            _calls.Add("finish 1 begins");
            // Posting from inside a handler is synchronous: both game-over handlers run before
            // "finish 1 ends" is logged, and only then does the outer post go on to "finish 2".
            _center.PostEvent(GameEventType.E_GAME_OVER);
            _calls.Add("finish 1 ends");
        });
        _center.AddListener(GameEventType.E_PLAYER_FINISHED, () => _calls.Add("finish 2"));
        _center.AddListener(GameEventType.E_GAME_OVER, () => _calls.Add("over ui"));
        _center.AddListener(GameEventType.E_GAME_OVER, () => _calls.Add("over quests"));

        _center.PostEvent(GameEventType.E_PLAYER_FINISHED);

        Assert.Equal(["finish 1 begins", "over ui", "over quests", "finish 1 ends", "finish 2"], _calls);
        // The inner event comes first because the outer one is published only once its own
        // handlers are done.
        Assert.Equal([GameEventType.E_GAME_OVER, GameEventType.E_PLAYER_FINISHED], _stream);
    }

    [Fact]
    public void Handlers_added_or_removed_during_a_post_count_from_the_next_post()
    {
        var late = new Listener(_calls, "late");
        var removed = new Listener(_calls, "removed");
        var added = false;
        _center.AddListener(GameEventType.E_UPDATE_PLAER_COINS, () =>
        {
            _calls.Add("first");
            // Limits the add and remove to the first post, so the second one shows their effect
            // without changing the list again.
            if (!added)
            {
                added = true;
                _center.AddListener(GameEventType.E_UPDATE_PLAER_COINS, late.OnEvent);
                _center.RemoveListener(GameEventType.E_UPDATE_PLAER_COINS, removed.OnEvent);
            }
        });
        _center.AddListener(GameEventType.E_UPDATE_PLAER_COINS, removed.OnEvent);

        // This post works on the handlers present when it began, so it logs "first" and "removed";
        // the next one logs "first" and "late".
        _center.PostEvent(GameEventType.E_UPDATE_PLAER_COINS);
        _center.PostEvent(GameEventType.E_UPDATE_PLAER_COINS);

        Assert.Equal(["first", "removed", "first", "late"], _calls);
    }

    [Fact]
    public void A_failing_handler_stops_the_post_and_reaches_the_poster()
    {
        var boom = new InvalidOperationException("handler bug");
        _center.AddListener<int>(GameEventType.E_GET_DICENUMBER, n => _calls.Add($"before {n}"));
        _center.AddListener<int>(GameEventType.E_GET_DICENUMBER, _ => throw boom);
        _center.AddListener<int>(GameEventType.E_GET_DICENUMBER, n => _calls.Add($"after {n}"));

        var thrown = Assert.Throws<InvalidOperationException>(() => _center.PostEvent(GameEventType.E_GET_DICENUMBER, 5));

        // The poster gets the very same exception object, not a wrapper around it.
        Assert.Same(boom, thrown);
        Assert.Equal(["before 5"], _calls);
        Assert.Empty(_stream);
    }
}
