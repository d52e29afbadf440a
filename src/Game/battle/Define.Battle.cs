using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.Data;
using Color = QuorelCode.Engine.Color;

namespace QuorelCode.Game;

#pragma warning disable IDE1006 // the shared battle constants keep the names every screen uses

/// <summary>Board geometry, seat tables and the rule parameters of the running battle.</summary>
public static partial class Define
{
    /// <summary>Board units per cell.</summary>
    public const int CellSize = 47;

    /// <summary>The corners: bottom, left, top, right.</summary>
    public static readonly IReadOnlyList<string> POSITION_ID = ["a", "b", "c", "d"];

    public static readonly IReadOnlyList<string> COLOR_ID = ["y", "g", "r", "b"];

    public static readonly IReadOnlyDictionary<string, Color> COLOR_MAP = new Dictionary<string, Color>
    {
        ["y"] = Color.FromBytes(250, 198, 31),
        ["b"] = Color.FromBytes(30, 144, 255),
        ["r"] = Color.FromBytes(234, 73, 55),
        ["g"] = Color.FromBytes(34, 202, 87),
    };

    /// <summary>Offsets of tokens sharing one cell, by how many places the layout has.</summary>
    public static readonly IReadOnlyDictionary<int, IReadOnlyList<Vector3>> CHESS_POS = new Dictionary<int, IReadOnlyList<Vector3>>
    {
        [2] = [new(-10, 0, 0), new(10, 0, 0)],
        [4] = [new(-10, -10, 0), new(10, -10, 0), new(-10, 10, 0), new(10, 10, 0)],
        [12] = [.. Grid([-13, 0, 13], [-13, 0, 13]), new(-26, 26, 0), new(0, 26, 0), new(26, 26, 0)],
        [16] = Grid([-15, -5, 5, 15], [-13, -7, 7, 13]),
    };

    /// <summary>
    /// Where the k-th of n tokens sharing a cell stands, relative to the cell's centre: alone at the
    /// centre at full size; otherwise place k of the smallest layout with room for all n (2, 4, 12 or
    /// 16 places), drawn at 0.8 up to four places and 0.5 beyond. The one rule for moves and restores;
    /// false for a token beyond the largest layout, which keeps its place.
    /// </summary>
    public static bool StackPlace(int count, int k, out Vector3 offset, out float scale)
    {
        offset = Vector3.Zero;
        scale = 1f;
        if (count <= 1)
        {
            return k == 0;
        }

        var key = count <= 2 ? 2 : count <= 4 ? 4 : count <= 12 ? 12 : 16;
        var places = CHESS_POS[key];
        if (k < 0 || k >= places.Count)
        {
            return false;
        }

        offset = places[k];
        scale = key < 5 ? 0.8f : 0.5f;
        return true;
    }

    /// <summary>Colours of computer levels 1 to 5.</summary>
    public static readonly IReadOnlyList<Color> FaceColorFromMachineLevel =
    [
        Color.FromBytes(16, 170, 65),
        Color.FromBytes(60, 216, 254),
        Color.FromBytes(229, 189, 1),
        Color.FromBytes(221, 86, 254),
        Color.FromBytes(253, 90, 90),
    ];

    /// <summary>The store page the update dialog opens.</summary>
    public static readonly string GOOGLE_STORE_URL = "https://play.google.com/store/apps/details?id=" + Application.identifier;

    private static int? _vibrationState;
    private static IReadOnlyDictionary<int, GameQuestConfigItem>? _mapQuest;

    /// <summary>Unlock quest of board skins 8 down to 2, in <see cref="OfferedMapOrder"/>.</summary>
    /// <remarks>Built on first use: the order list lives in another part of this class, whose initialisers may run later.</remarks>
    public static IReadOnlyDictionary<int, GameQuestConfigItem> MapQuest => _mapQuest ??=
        OfferedMapOrder.ToDictionary(id => id, _ => new GameQuestConfigItem { QuestId = EnumQuestId.WatchAd, Complete = 0 });

    /// <summary>Board offset, set from the screen size when the battle layer opens.</summary>
    public static Vector3 GameViewOffset { get; set; } = Vector3.Zero;

    /// <summary>Small named flags of the home screen.</summary>
    public static Dictionary<string, int> TempData { get; } = new();

    /// <summary>Vibration on (1) or off; read from the settings on first use.</summary>
    public static int VIBRATION_STATE
    {
        get => _vibrationState ??= GameSettings.Vibration;
        set => _vibrationState = value;
    }

    /// <summary>The fly value of the running battle: brings a token out and gives another roll.</summary>
    public static int FLY_DICE_NUM { get; set; } = 6;

    /// <summary>Tokens per seat in the running battle.</summary>
    public static int CHESSMAN_COUNT { get; set; } = 4;

    /// <summary>The user enters the values of real dice.</summary>
    public static bool HAS_REAL_DICE { get; set; }

    /// <summary>Star cells are safe.</summary>
    public static bool HAS_SAFE_AREA { get; set; }

    /// <summary>Token walking speed factor.</summary>
    public static float CHESSMAN_WALK_SPEED { get; set; } = 1f;

    /// <summary>Row × 15 + column; −16 for <see cref="Tile.Empty"/>.</summary>
    public static int GetMapIndex(Tile tile) => tile.Row * LudoMapParseTool.Size + tile.Col;

    public static Tile GetMapTilePos(int mapIndex) => new(mapIndex % LudoMapParseTool.Size, mapIndex / LudoMapParseTool.Size);

    /// <summary>Board-space centre of a cell: the centre cell sits at <see cref="GameViewOffset"/>, y grows upwards.</summary>
    public static Vector3 GetGameViewPos(Tile tile)
    {
        var offset = GameViewOffset;
        return new Vector3(((tile.Col - 7) * CellSize) + offset.X, ((7 - tile.Row) * CellSize) + offset.Y, offset.Z);
    }

    /// <summary>The speed slider's 0..1 in thirds: up to 0.34 walks at 1, up to 0.68 at 2, above at 3.</summary>
    public static int GetChessmanWalkSpeed(float sliderValue) =>
        !(sliderValue > 0f) ? 1 : (int)Math.Ceiling(sliderValue / 0.34f);

    private static Vector3[] Grid(int[] xs, int[] ys) => [.. ys.SelectMany(y => xs.Select(x => new Vector3(x, y, 0)))];
}

#pragma warning restore IDE1006
