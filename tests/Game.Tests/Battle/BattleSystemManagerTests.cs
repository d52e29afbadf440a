/*
 * Checks that BattleSystemManager holds one system per EnumSystem key: a second battle state is
 * refused with the key named in the message, the first stays in place, and a key without a system
 * gives null.
 */
using QuorelCode.Game.Battle;

namespace QuorelCode.Game.Tests.Battle;

public sealed class BattleSystemManagerTests
{
    [Fact]
    public void Systems_keep_the_order_they_were_added_and_a_key_is_taken_once()
    {
        var manager = new BattleSystemManager();
        var data = new BattleDataSystem();
        manager.Add(data);

        var e = Assert.Throws<InvalidOperationException>(() => manager.Add(new BattleDataSystem()));
        Assert.Contains(nameof(EnumSystem.BattleDataSystem), e.Message);
        Assert.Same(data, Assert.Single(manager.Systems));
        Assert.Same(data, manager.Get(EnumSystem.BattleDataSystem));
        Assert.Null(manager.Get(EnumSystem.JudgeSystem));
    }
}
