using System.Globalization;

namespace QuorelCode.Game.WaterSort;

/// <summary>
/// Reads the level list "game_levels". A level the scene cannot play is dropped with a line in the
/// error log: no bottles, a capacity outside 1 to 4 (the water picture has four colour slots), a
/// colour above the palette's 12, or more layers than its bottle holds. Values of 0 or less are no
/// layer and are skipped, as the list's format says.
/// </summary>
public static class WaterLevels
{
    /// <summary>The configuration text's name.</summary>
    public const string ConfigName = "game_levels";

    /// <summary>The playable levels of a "game_levels" text (empty for a missing or empty text).</summary>
    public static List<LevelItemConfig> Parse(string? text)
    {
        var read = SerializeTools.ListFromJson<LevelItemConfig>(text);
        var levels = new List<LevelItemConfig>(read.Count);
        for (var i = 0; i < read.Count; i++)
        {
            if (Problem(read[i]) is { } problem)
            {
                LogHelper.LogError(string.Create(CultureInfo.InvariantCulture, $"water-sort level {i + 1} of {ConfigName} (id {read[i]?.id}) is left out: {problem}"));
                continue;
            }

            levels.Add(read[i]);
        }

        return levels;
    }

    /// <summary>Why a level cannot be played, or null when it can.</summary>
    public static string? Problem(LevelItemConfig? level)
    {
        if (level?.bottles == null || level.bottles.Count == 0)
        {
            return "it has no bottles";
        }

        for (var b = 0; b < level.bottles.Count; b++)
        {
            var bottle = level.bottles[b];
            if (bottle == null)
            {
                return $"bottle {b + 1} is empty in the file";
            }

            if (bottle.maxColor < 1 || bottle.maxColor > WaterSortTables.MaxCapacity)
            {
                return $"bottle {b + 1} holds {bottle.maxColor} layers (1 to {WaterSortTables.MaxCapacity} can be drawn)";
            }

            var layers = 0;
            foreach (var c in bottle.colors ?? [])
            {
                if (c > WaterSortTables.PaletteSize)
                {
                    return $"bottle {b + 1} has colour {c} (the palette has {WaterSortTables.PaletteSize})";
                }

                if (c > 0)
                {
                    layers++;
                }
            }

            if (layers > bottle.maxColor)
            {
                return $"bottle {b + 1} has {layers} layers but holds {bottle.maxColor}";
            }
        }

        return null;
    }

    /// <summary>A bottle's layers as palette numbers 1 to 12, bottom first (values of 0 or less skipped).</summary>
    public static List<int> Layers(BottleItemConfig bottle)
    {
        var layers = new List<int>();
        foreach (var c in bottle.colors ?? [])
        {
            if (c > 0)
            {
                layers.Add(c);
            }
        }

        return layers;
    }
}
