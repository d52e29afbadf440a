namespace QuorelCode.Game.Battle;

/// <summary>A board cell by column and row; <see cref="Empty"/> is a token in its yard.</summary>
public readonly record struct Tile(int Col, int Row)
{
    /// <summary>The fields are the saved game's members, so they are plain fields named like the cell.</summary>
    public readonly int Col = Col;

    public readonly int Row = Row;

    /// <summary>Not on the board: the token waits in its yard.</summary>
    public static readonly Tile Empty = new(-1, -1);
}
