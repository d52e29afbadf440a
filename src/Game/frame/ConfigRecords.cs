namespace QuorelCode.Game;

#pragma warning disable IDE1006 // member names are the JSON member names of the configuration tables

/// <summary>The wrapper of every configuration table: {"target": [records]}.</summary>
public sealed class Serialization<T>
{
    public List<T>? target { get; set; }
}

/// <summary>A record of "online_room": one room by entry fee.</summary>
public sealed class OnlineRoomConfig
{
    public int id { get; set; }

    public int coin { get; set; }

    public int[] aiList { get; set; } = [];

    public int recom_coin { get; set; }
}

/// <summary>A record of "ai_config": a computer personality's score conditions and dice weights.</summary>
public sealed class AiConfig
{
    public int id { get; set; }

    public int[] score_list { get; set; } = [];

    public int[] dice_list { get; set; } = [];
}

/// <summary>A record of "ai_score": the score of one move condition.</summary>
public sealed class AiScoreConfig
{
    public int ID { get; set; }

    public int score { get; set; }

    public string comment { get; set; } = "";
}

/// <summary>A record of "ai_dice": one dice weight.</summary>
public sealed class AiDiceConfig
{
    public int id { get; set; }

    public int probability { get; set; }
}

/// <summary>A record of "game_levels": one water-sort level.</summary>
public sealed class LevelItemConfig
{
    public int id { get; set; }

    public List<BottleItemConfig> bottles { get; set; } = [];
}

/// <summary>One bottle of a water-sort level: its layers bottom to top and its capacity.</summary>
public sealed class BottleItemConfig
{
    public int[] colors { get; set; } = [];

    public int maxColor { get; set; }
}

#pragma warning restore IDE1006
