/*
 * Checks that BattleNodes finds a seat's view by name through the shared TransformManager and
 * keeps following that registry as views and nodes come and go. The registry is a process-wide
 * singleton, so it is reset before and after the test. The steps run as one chain, each relying on
 * the registrations left by the one before.
 */
using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.BattleView;

namespace QuorelCode.Game.Tests.Battle;

public sealed class BattleNodesTests : IDisposable
{
    public BattleNodesTests() => TransformManager.ResetForTests();

    public void Dispose() => TransformManager.ResetForTests();

    [Fact]
    public void A_seat_view_follows_its_registered_object_through_late_views_replacements_and_removals()
    {
        var registry = TransformManager.GetInstance();

        // Registered before its view exists: found once the view is there.
        var first = new Node("chessman1_2");
        registry.SetTransform("chessman1_2", first);
        Assert.Null(BattleNodes.Token("1", 2));
        var a = first.AddComponent<ChessManView>();
        Assert.Same(a, BattleNodes.Token("1", 2));
        Assert.Same(a, BattleNodes.Token("1", 2));

        // Registering the same name again must win over the view already found twice, so a
        // remembered result may not outlive its registration.
        var second = new Node("other");
        var b = second.AddComponent<ChessManView>();
        registry.SetTransform("chessman1_2", second);
        Assert.Same(b, BattleNodes.Token("1", 2));

        b.Destroy();
        Assert.Null(BattleNodes.Token("1", 2));
        var c = second.AddComponent<ChessManView>();
        Assert.Same(c, BattleNodes.Token("1", 2));

        // The name is still registered here, but its node is gone, so the lookup must give null.
        second.Destroy();
        Assert.Null(BattleNodes.Token("1", 2));

        registry.SetTransform("chessman1_2", first);
        Assert.Same(a, BattleNodes.Token("1", 2));
        registry.RemoveTransform("chessman1_2");
        Assert.Null(BattleNodes.Token("1", 2));

        var plate = new Node("roleHead3").AddComponent<PlayerInfoView>();
        registry.SetTransform("roleHead3", plate.Node);
        Assert.Same(plate, BattleNodes.Plate("3"));
        TransformManager.ResetForTests();
        Assert.Null(BattleNodes.Plate("3"));
    }
}
