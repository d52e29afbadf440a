namespace QuorelCode.Game.Battle;

/// <summary>Runs one game of Ludo: builds, wires, initialises and cleans the battle systems.</summary>
public class BattleSystemManager
{
    // Enumerates in insertion order: systems are wired and initialised in the order they were added.
    private readonly OrderedDictionary<EnumSystem, IBattleSystem> _systems = new();

    /// <summary>The systems in the order they were added.</summary>
    public IEnumerable<IBattleSystem> Systems => _systems.Values;

    /// <summary>Adds a system under its <see cref="IBattleSystem.Name"/>; a second system under the same key is an error.</summary>
    public void Add(IBattleSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (!_systems.TryAdd(system.Name, system))
        {
            throw new InvalidOperationException($"the battle already has a {system.Name}");
        }
    }

    /// <summary>The system kept under the key, or null.</summary>
    public IBattleSystem? Get(EnumSystem name) => _systems.TryGetValue(name, out var s) ? s : null;
}
