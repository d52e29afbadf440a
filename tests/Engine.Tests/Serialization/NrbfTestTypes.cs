/*
 * Defines the object graphs that the serialization tests write and read, as plain holders with
 * public fields. Between them they cover shared references, cycles, value records, interface
 * values and inherited fields. Field names and their declared order show up in the stream, so
 * renaming or moving one can break the bytes and names the tests expect. Only Tile carries logic:
 * the value equality that the round-trip asserts compare with.
 */
namespace QuorelCode.Engine.Tests.Serialization;

/// <summary>A board cell held by value, as the saved game holds token cells.</summary>
public struct Tile : IEquatable<Tile>
{
    public int Index;
    public int Kind;

    public Tile(int index, int kind)
    {
        Index = index;
        Kind = kind;
    }

    public readonly bool Equals(Tile other) => Index == other.Index && Kind == other.Kind;

    public override readonly bool Equals(object? obj) => obj is Tile t && Equals(t);

    public override readonly int GetHashCode() => HashCode.Combine(Index, Kind);
}

/// <summary>
/// The number is what reaches the JSON, so Computer prints as 1. Online is 7 and not 2, so mixing
/// up value and position would show.
/// </summary>
public enum Mode
{
    Local = 0,
    Computer = 1,
    Online = 7,
}

public sealed class Slot
{
    public int Id;
    public string? PositionId;
    public int AI;
}

public sealed class Params
{
    public Mode Mode;
    public List<Slot>? SelectPlayerList;
    public bool ContinueGame;
}

/// <summary>
/// Has no members, so the declared type says nothing about the class behind it; that class has to
/// be given to the serializer.
/// </summary>
public interface ISeat
{
}

public sealed class Seat : ISeat
{
    public string? PositionId;
    public bool IsDelegateBySystem;
    public int PassCount;
    public Tile[]? Tiles;
    public int[]? InTerminal;
    public float[]? Scores;
}

/// <summary>The shapes the saved battle holds: maps to interface values, shared lists, arrays, value records.</summary>
public sealed class Battle
{
    public Dictionary<string, ISeat>? _playerDatas;
    public string? _currentPlayerId;
    public List<string>? _rankPlayerIds;
    public bool _isInitFinished;
    public List<int>? _diceNumberCached;
    public Dictionary<string, int>? _kickNumberCached;
    public Params? GameParam;
    public List<Slot>? SelectPlayerList;
    public Dictionary<int, int>? _boardData;
    public Dictionary<int, bool>? _flags;
    public string[]? _names;
    public object? _anything;
    public Tile _lastTile;
    public long _ticks;
    public double _ratio;
    public byte _small;
}

public sealed class Leaf
{
    public bool On;
}

/// <summary>
/// The hand-written bytes in NrbfSerializerTests follow this field order.
/// </summary>
public sealed class Pair
{
    public int Id;
    public string? Name;
    public Leaf? First;
    public Leaf? Second;
    public Leaf? Third;
    public string? None;
    public int[]? Values;
}

public sealed class Other
{
    public int Id;
}

public sealed class Chain
{
    public int Depth;
    /// <summary>
    /// May point back at its own object or form a long line; the tests use both.
    /// </summary>
    public Chain? Next;
}

public sealed class Numbers
{
    public int[]? Values;
    public string[]? Texts;
}

public class BaseSeat
{
    /// <summary>
    /// Written for a Painted under the member name BaseSeat+PassCount.
    /// </summary>
    public int PassCount;
}

/// <summary>Holds an engine struct (another library) inline and inherits a field.</summary>
public sealed class Painted : BaseSeat
{
    public Color Tint;
    public List<Color>? Palette;
    public Mode[]? Modes;

    [NonSerialized]
    public int Transient;
}

/// <summary>Seats in the order they joined, behind an interface.</summary>
public sealed class SeatTable
{
    public OrderedDictionary<string, ISeat>? Seats;
    public OrderedDictionary<int, int>? Numbers;
}
