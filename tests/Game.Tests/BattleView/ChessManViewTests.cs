/*
 * Checks how a single token reacts to marking, taps, walking, being sent home and sharing a cell.
 * Each test builds a host and tokens through the base class, replaces the token's callbacks with
 * lambdas that record their arguments, then steps the host and compares positions, scales and
 * drawing orders with the values in Define. Walks are tasks that progress only while frames run,
 * so a test starts the task first and then runs the host until it completes. Durations are
 * compared within a few frames because movement advances frame by frame.
 */
using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.BattleView;

namespace QuorelCode.Game.Tests.BattleView;

public sealed class ChessManViewTests : BattleViewTest
{
    /// <summary>
    /// Two tokens lie on one spot, and the tap must go by the Prepared mark and not by which token
    /// is drawn on top.
    /// </summary>
    [Fact]
    public void Only_a_marked_token_answers_a_tap_even_under_an_unmarked_one_on_the_same_cell()
    {
        using var host = NewHost(out var canvas, out _);
        AddTokenAssets();
        var below = NewToken(canvas, "chessman0_0", new Vector2(0, -100));
        below.OwnerId = "0";
        below.ChessId = 0;
        var above = NewToken(canvas, "chessman1_0", new Vector2(0, -100));
        // The higher order puts this token in front; it is never marked, so it must not swallow
        // the tap meant for the one below.
        above.Node.SortingOrder = 5;
        var taps = new List<(string, int)>();
        below.OnChessmanSelected = (p, c) => { taps.Add((p, c)); return Task.CompletedTask; };
        above.OnChessmanSelected = (p, c) => { taps.Add((p, c)); return Task.CompletedTask; };

        // Neither token is marked yet, so this tap must reach no callback.
        Input.Simulator.Tap(new Vector2(0, -100));
        host.RunFrames(4);
        Assert.Empty(taps);

        // Marking the lower token alone makes the same tap report owner "0" and token 0, through
        // the unmarked token above.
        below.Step = 6;
        below.Prepared = true;
        Input.Simulator.Tap(new Vector2(0, -100));
        host.RunFrames(4);
        Assert.Equal([("0", 0)], taps);

        below.Prepared = false;
        Input.Simulator.Tap(new Vector2(0, -100));
        host.RunFrames(4);
        // Still the one entry from before: after unmarking, the third tap added nothing.
        Assert.Single(taps);
    }

    /// <summary>
    /// Marking lifts a token out of its stack for the time being, and unmarking must bring back the
    /// squeezed values, not the defaults.
    /// </summary>
    [Fact]
    public void Marking_and_unmarking_a_squeezed_token_restores_its_stack_scale_and_order()
    {
        using var host = NewHost(out var canvas, out _);
        AddTokenAssets();
        var cell = new Tile(6, 10);
        var index = Define.GetMapIndex(cell);
        var stack = Enumerable.Range(0, 3).Select(k => NewToken(canvas, "chessman0_" + k, Vector2.Zero)).ToList();
        ViewInitSystem.SpreadOnCell(stack, cell, animate: false);
        var token = stack[1];
        Assert.Equal(new Vector2(0.8f), token.Node.LocalScale);
        // Tokens in a stack get the cell's map index minus their position in the list, so the
        // middle one of three has index - 1.
        Assert.Equal(index - 1, token.Node.SortingOrder);
        var light = token.Node.FindChild(ChessManView.HighlightNodeName)!;
        Assert.False(light.ActiveSelf);

        token.Prepared = true;
        Assert.True(light.ActiveSelf);
        Assert.Equal(Vector2.One, token.Node.LocalScale);
        // The mark adds 20 to the stacked order, which brings the token above its neighbours, and
        // the scale goes back to full size.
        Assert.Equal(index - 1 + 20, token.Node.SortingOrder);
        Assert.Equal(new Vector2(44, 56), token.Node.GetComponent<BoxCollider2D>()!.size);

        token.Prepared = false;
        Assert.False(light.ActiveSelf);
        Assert.Equal(new Vector2(0.8f), token.Node.LocalScale);
        Assert.Equal(index - 1, token.Node.SortingOrder);
        // An unmarked token has an empty touch box, which is what keeps it from catching taps.
        Assert.Equal(Vector2.Zero, token.Node.GetComponent<BoxCollider2D>()!.size);
    }

    /// <summary>
    /// With no highlight node to show, scale and order must stay as they were, yet the token must
    /// still become touchable.
    /// </summary>
    [Fact]
    public void Without_a_highlight_template_marking_only_opens_the_touch_box()
    {
        using var host = NewHost(out var canvas, out _);
        AddTokenAssets(highlight: false);
        var token = NewToken(canvas, "chessman0_0", Vector2.Zero);
        token.Node.LocalScale = new Vector2(0.5f);
        token.Node.SortingOrder = 30;

        token.Prepared = true;

        Assert.Null(token.HighlightNode);
        Assert.Equal(new Vector2(0.5f), token.Node.LocalScale);
        Assert.Equal(30, token.Node.SortingOrder);
        Assert.True(token.Node.GetComponent<BoxCollider2D>()!.RaycastTarget);
    }

    /// <summary>
    /// Only a step of 6 lets the token out. With 5 or 1 the walk must finish without asking for a
    /// path, reporting a cell or moving the token.
    /// </summary>
    [Theory]
    [InlineData(5, false)]
    [InlineData(1, false)]
    [InlineData(6, true)]
    public void Leaving_the_yard_needs_the_fly_number(int step, bool moves)
    {
        using var host = NewHost(out var canvas, out _);
        AddTokenAssets();
        var token = NewToken(canvas, "chessman0_0", new Vector2(-250, -250));
        var birth = new Tile(1, 8);
        var asked = new List<int>();
        var finished = new List<Tile>();
        // Records the step count the token asks for, and answers with the single birth cell.
        token.WalkFunc = (_, _, s) => { asked.Add(s); return [birth]; };
        token.WalkFinishedFunc = (_, _, t) => { finished.Add(t); return Task.CompletedTask; };
        token.Step = step;

        var walk = token.WalkToBirthPos();
        Assert.True(host.RunUntil(() => walk.IsCompleted, 120));

        if (moves)
        {
            // The six only opens the yard: the path is asked for with a step of 1, not 6.
            Assert.Equal([1], asked);
            Assert.Equal([birth], finished);
            var p = Define.GetGameViewPos(birth);
            Assert.Equal(new Vector2(p.X, p.Y), token.Node.LocalPosition);
        }
        else
        {
            Assert.Empty(asked);
            Assert.Empty(finished);
            Assert.Equal(new Vector2(-250, -250), token.Node.LocalPosition);
        }
    }

    /// <summary>
    /// A null path means there is nowhere to go. The task must still complete and the highlight
    /// must go out, but the finish callback must not run.
    /// </summary>
    [Fact]
    public void A_walk_without_cells_stays_put_and_reports_nothing()
    {
        using var host = NewHost(out var canvas, out _);
        AddTokenAssets();
        var token = NewToken(canvas, "chessman0_0", new Vector2(10, 10));
        var finished = 0;
        token.WalkFunc = (_, _, _) => null;
        token.WalkFinishedFunc = (_, _, _) => { finished++; return Task.CompletedTask; };
        token.Step = 4;
        token.Prepared = true;

        var walk = token.Walk();
        host.RunFrames(2);

        Assert.True(walk.IsCompleted);
        Assert.Equal(0, finished);
        Assert.False(token.HighlightNode!.ActiveSelf);
        Assert.Equal(new Vector2(10, 10), token.Node.LocalPosition);
    }

    /// <summary>
    /// Walk times are divided by the speed: a cell takes 0.2 s and a shadow fades in 0.5 s at speed
    /// 1, while speed 3 gives about 0.067 s and 0.167 s.
    /// </summary>
    [Theory]
    [InlineData(1, 0.2, 0.5)]
    [InlineData(3, 0.2 / 3, 0.5 / 3)]
    public void A_walk_hops_each_cell_in_two_halves_and_leaves_a_fading_shadow(int speed, double perCell, double fade)
    {
        using var host = NewHost(out var canvas, out _);
        AddTokenAssets();
        TransformPoolManager.Init();
        Define.CHESSMAN_WALK_SPEED = speed;
        Tile[] path = [new(6, 13), new(6, 12), new(6, 11), new(6, 10)];
        var token = NewToken(canvas, "chessman0_0", new Vector2(-47, -282));
        token.ChessmanColor = Color.FromBytes(234, 73, 55);
        token.Step = path.Length;
        // The path is handed out only for the full step count; any other count gets null, so the
        // token would stay put and the test would fail.
        token.WalkFunc = (_, _, s) => s == path.Length ? path : null;
        Tile? last = null;
        token.WalkFinishedFunc = (_, _, t) => { last = t; return Task.CompletedTask; };

        // Keep one shadow in the pool so its whole fade can be timed.
        while (TransformPoolManager.Count > 1)
        {
            TransformPoolManager.Get();
        }

        var shadow = TransformPoolManager.Get()!;
        // The pool now holds just this node, and the test keeps a reference to it, so it can watch
        // the shadow appear and vanish.
        TransformPoolManager.Push(shadow);

        var walk = token.Walk();
        // The shadow appears when the first hop lands, so the time from the start of the walk to
        // its appearance is the time for one cell.
        var toShadow = SecondsUntil(host, () => shadow.ActiveSelf);
        var faded = SecondsUntil(host, () => !shadow.ActiveSelf);
        Assert.True(host.RunUntil(() => walk.IsCompleted, 600));

        // Each half hop ends on a frame boundary, so it may run up to one frame over.
        Assert.InRange(toShadow, perCell - 0.001, perCell + 2 * Frame + 0.001);
        // At speed 1 this accepts about 0.482 to 0.534 s. The lower bound also gives a frame
        // because the shadow is first noticed on a frame boundary.
        Assert.InRange(faded, fade - Frame - 0.001, fade + 2 * Frame + 0.001);
        Assert.Equal(path[^1], last);
        var end = Define.GetGameViewPos(path[^1]);
        Assert.Equal(new Vector2(end.X, end.Y), token.Node.LocalPosition);
        Assert.Equal(Define.GetMapIndex(path[^1]), token.Node.SortingOrder);
        Assert.Equal("checker01_default", token.Node.GetComponent<Animator>()!.CurrentState);
        var tint = shadow.GetComponent<Image>()!.color;
        // Red, green and blue are compared without alpha, which is not part of this check.
        Assert.Equal((token.ChessmanColor.R, token.ChessmanColor.G, token.ChessmanColor.B), (tint.R, tint.G, tint.B));
    }

    /// <summary>
    /// Follows a five-cell walk frame by frame to check where each shadow falls and in which order
    /// the token is drawn meanwhile.
    /// </summary>
    [Fact]
    public void Every_hop_raises_the_token_to_its_cell_and_leaves_one_shadow_on_the_cell_it_lands_on()
    {
        using var host = NewHost(out var canvas, out _);
        AddTokenAssets();
        TransformPoolManager.Init();
        Define.CHESSMAN_WALK_SPEED = 1;
        Tile[] path = [new(6, 13), new(6, 12), new(6, 11), new(6, 10), new(6, 9)];
        var token = NewToken(canvas, "chessman0_0", new Vector2(-47, -282));
        // A starting order that the test can tell apart from the cells' map indices, so it can be
        // skipped when the orders are compared.
        token.Node.SortingOrder = -1;
        token.Step = path.Length;
        token.WalkFunc = (_, _, s) => s == path.Length ? path : null;
        token.WalkFinishedFunc = (_, _, _) => Task.CompletedTask;
        var shadows = new List<Node>();
        // Empties the pool until Get returns null, to learn every shadow node, and then all are
        // pushed back for the walk to use.
        while (TransformPoolManager.Get() is { } node)
        {
            shadows.Add(node);
        }

        Assert.NotEmpty(shadows);
        shadows.ForEach(TransformPoolManager.Push);

        // Each shadow that shows up is noted with its place and the token's drawing order at that frame.
        var seen = new Dictionary<Node, Vector2?>();
        var left = new List<(Vector2 At, int Order)>();
        var orders = new List<int>();
        var walk = token.Walk();
        host.RunUntil(() =>
        {
            foreach (var shadow in shadows)
            {
                Vector2? at = shadow.ActiveSelf ? shadow.LocalPosition : null;
                // A shadow counts as new when it was hidden at the last look or has moved since,
                // so one that stays visible in place is noted once.
                if (at is { } p && seen.GetValueOrDefault(shadow) != at)
                {
                    left.Add((p, token.Node.SortingOrder));
                }

                seen[shadow] = at;
            }

            // Keeps an order only when it differs from the last one, which turns the per-frame
            // values into the sequence of changes.
            if (orders.Count == 0 || orders[^1] != token.Node.SortingOrder)
            {
                orders.Add(token.Node.SortingOrder);
            }

            return walk.IsCompleted;
        }, 600);

        var cells = path.Select(c => Define.GetGameViewPos(c)).Select(p => new Vector2(p.X, p.Y)).ToArray();
        var indices = path.Select(Define.GetMapIndex).ToArray();
        Assert.Equal(cells, left.Select(l => l.At));
        // A shadow appears on landing, by when the token already stands in the order of the next cell.
        Assert.Equal([.. indices.Skip(1), indices[^1]], left.Select(l => l.Order));
        Assert.Equal(indices, orders.SkipWhile(o => o == -1));
    }

    /// <summary>
    /// The trip home has its own fixed pace, so walk speeds 1 and 3 must give the same duration.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Sent_home_a_token_runs_three_hundredths_a_cell_whatever_the_walk_speed(int speed)
    {
        using var host = NewHost(out var canvas, out _);
        AddTokenAssets();
        Define.CHESSMAN_WALK_SPEED = speed;
        var token = NewToken(canvas, "chessman0_0", new Vector2(0, 0));
        token.Node.LocalScale = new Vector2(0.8f);
        token.OriginalHomePos = new Vector3(-250, -300, 0);
        List<Tile> path = [new(6, 8), new(6, 9), new(6, 10), new(6, 11), new(6, 12)];

        var home = token.WalkToHome(path);
        var seconds = SecondsUntil(host, () => home.IsCompleted);

        // 5 × 0.03 s and 0.1 s for the last leg; a 0.03 s leg ends on the second frame.
        Assert.InRange(seconds, 0.25 - 0.001, 0.25 + 7 * Frame);
        // The home place is compared with Position, whereas the walking tests compare
        // LocalPosition. The squeezed scale of 0.8 must also be back to 1.
        Assert.Equal(new Vector2(-250, -300), token.Node.Position);
        Assert.Equal(Vector2.One, token.Node.LocalScale);
    }

    /// <summary>
    /// Each row gives the token count, the CHESS_POS key it uses and the scale. A count without its
    /// own layout takes the next larger one: 3 uses the four-place layout, 5 the twelve-place one
    /// and 13 the sixteen-place one.
    /// </summary>
    public static TheoryData<int, int, float> Stacks => new()
    {
        { 2, 2, 0.8f },
        { 3, 4, 0.8f },
        { 4, 4, 0.8f },
        { 5, 12, 0.5f },
        { 12, 12, 0.5f },
        { 13, 16, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Stacks))]
    public void Tokens_sharing_a_cell_take_the_places_of_their_count(int count, int key, float factor)
    {
        using var host = NewHost(out var canvas, out _);
        AddTokenAssets();
        var cell = new Tile(8, 2);
        var centre = Define.GetGameViewPos(cell);
        var stack = Enumerable.Range(0, count).Select(k => NewToken(canvas, "t" + k, new Vector2(500, 500))).ToList();

        ViewInitSystem.SpreadOnCell(stack, cell, animate: false);

        for (var k = 0; k < count; k++)
        {
            // Token k takes place k of the chosen layout, as an offset from the cell's centre;
            // three tokens fill the first three of four places.
            var at = centre + Define.CHESS_POS[key][k];
            Assert.Equal(new Vector2(at.X, at.Y), stack[k].Node.LocalPosition);
            Assert.Equal(new Vector2(factor), stack[k].Node.LocalScale);
            // Later tokens in the list are drawn behind earlier ones, one step lower each.
            Assert.Equal(Define.GetMapIndex(cell) - k, stack[k].Node.SortingOrder);
        }
    }

    /// <summary>
    /// After 6 frames, about 0.1 s, the token must still be on its way; after 13, about 0.217 s, it
    /// must have arrived.
    /// </summary>
    [Fact]
    public void A_squeeze_moves_and_scales_over_a_fifth_of_a_second()
    {
        using var host = NewHost(out var canvas, out _);
        AddTokenAssets();
        var token = NewToken(canvas, "chessman0_0", Vector2.Zero);

        token.DoSqueeze(0.5f, new Vector3(20, -30, 0));
        host.RunFrames(6);
        Assert.NotEqual(new Vector2(20, -30), token.Node.LocalPosition);
        host.RunFrames(7);

        Assert.Equal(new Vector2(20, -30), token.Node.LocalPosition);
        Assert.Equal(new Vector2(0.5f), token.Node.LocalScale);
    }
}
