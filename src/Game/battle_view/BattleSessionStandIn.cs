using QuorelCode.Game.Battle;

namespace QuorelCode.Game.BattleView;

/// <summary>
/// Session start and end for a battle whose manager has no set-up of its own: hands every system the
/// systems it depends on and initialises them in the order they were added. A manager's own Init and
/// Clean take precedence over these.
/// </summary>
internal static class BattleSessionStandIn
{
    public static Task Init(this BattleSystemManager manager, EnterGameWithParam param)
    {
        ArgumentNullException.ThrowIfNull(manager);
        _ = param;
        foreach (var system in manager.Systems)
        {
            foreach (var need in system.GetDependSystem())
            {
                if (manager.Get(need) is { } dependency)
                {
                    system.SetDependSystem(dependency);
                }
            }
        }

        foreach (var system in manager.Systems)
        {
            system.Init();
        }

        return Task.CompletedTask;
    }

    public static void Clean(this BattleSystemManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        foreach (var system in manager.Systems)
        {
            system.Clean();
        }
    }
}
