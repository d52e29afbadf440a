using QuorelCode.Engine;

namespace QuorelCode.Game.WaterSort;

/// <summary>Where a water-sort level is: not started, being played, won or lost.</summary>
public enum EnumWaterSortState
{
    UnStart = 0,
    Started = 1,
    Finished = 2,
}

/// <summary>The extra bottle of the current level.</summary>
public enum EnumAddBottle
{
    UnAdd = 0,
    Adding = 1,
    Added = 2,
}

/// <summary>What a bottle is doing; the manager sets it, the bottle only keeps it.</summary>
public enum EnumBottleState
{
    Idle = 0,

    /// <summary>Tilting and pouring out.</summary>
    Pour = 1,

    /// <summary>Returning after a pour.</summary>
    RevertBack = 2,

    /// <summary>Receiving.</summary>
    TakeWater = 3,
}

/// <summary>One pour of the undo list.</summary>
public readonly record struct FromtoBottle(int FromBottleId, int ToBottleId, int ColorNum, Color TopColor);

/// <summary>The water colours and the bottle skins' geometry.</summary>
public static class WaterSortTables
{
    /// <summary>Highest colour number a level may use (the palette's size).</summary>
    public const int PaletteSize = 12;

    /// <summary>Most layers a bottle may hold: the water shader has four colour slots.</summary>
    public const int MaxCapacity = 4;

    /// <summary>The palette, colour 1 first.</summary>
    public static readonly string[] ColorConfigs =
    [
        "1accfc", "f3c915", "f37914", "16ba3d", "e53526", "3f4583",
        "6d7490", "bf3cbe", "809917", "b4d666", "ff94d0", "155def",
    ];

    /// <summary>Bottle skins there are (1 to 8).</summary>
    public const int SkinCount = 8;

    /// <summary>Per skin, the tilt angles of a pour by how much of the bottle pours.</summary>
    public static readonly float[][] BottleAngles =
    [
        [75.6f, 82.5f, 86.5f, 95f],
        [65.6f, 76.9f, 82.5f, 95f],
        [75.6f, 84f, 89f, 105f],
        [75.7f, 84.8f, 90f, 105f],
        [75.6f, 82.5f, 86.5f, 105f],
        [75.6f, 82.5f, 86.5f, 95f],
        [75.6f, 82.5f, 86.5f, 95f],

        // The eighth skin had none: without a row its level build failed after the old bottles were gone.
        [75.6f, 82.5f, 86.5f, 95f],
    ];

    /// <summary>Per skin, the bottle picture's height in picture pixels (222 make a world unit).</summary>
    public static readonly float[] BottleHeight = [203, 192, 192, 192, 192, 192, 192, 192];

    public static readonly float[] BottleWidth = [70, 56, 30, 30, 54, 30, 58, 44];

    /// <summary>Per skin, the local x of the pour lip used to line up a pour.</summary>
    public static readonly float[] BottleLeftX = [-0.2f, -0.2f, -0.2f, -0.18f, -0.2f, -0.2f, -0.2f, -0.2f];

    /// <summary>The parsed palette (straight RGBA).</summary>
    public static List<Color> ParsePalette()
    {
        var colors = new List<Color>(ColorConfigs.Length);
        foreach (var hex in ColorConfigs)
        {
            colors.Add(Color.Parse("#" + hex));
        }

        return colors;
    }
}
