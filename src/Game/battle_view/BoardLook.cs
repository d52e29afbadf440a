using System.Globalization;
using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.Data;

namespace QuorelCode.Game.BattleView;

/// <summary>
/// How a board and its tokens look on screen: the board object, its corner colours and its turn, and the
/// token of a skin in a seat colour. The battle builds its board with these, and the shops build their
/// previews with the same calls, so a preview is the battle's own drawing.
/// </summary>
public static class BoardLook
{
    /// <summary>Boards whose picture turns so that the yellow seat's corner is at the bottom.</summary>
    public static readonly IReadOnlyList<int> TurningBoards = [3, 5, 6, 7, 8];

    /// <summary>Token skins there are.</summary>
    public const int SkinCount = 10;

    /// <summary>Boards there are.</summary>
    public const int BoardCount = 8;

    /// <summary>The seats of a preview: yellow, green, red and blue in corners a to d, as a four-seat game sits.</summary>
    public static IReadOnlyList<SelectPlayerData> ShowcaseSeats { get; } = Enumerable.Range(0, 4)
        .Select(i => new SelectPlayerData { Id = i, Color = Define.COLOR_ID[i], PositionId = Define.POSITION_ID[i] })
        .ToArray();

    public static string BoardAsset(int mapId) => string.Format(CultureInfo.InvariantCulture, "Map{0}", mapId);

    public static string TokenAsset(int skin) => "chessman" + skin.ToString(CultureInfo.InvariantCulture);

    public static string TokenSprite(string colour, int skin) => string.Format(CultureInfo.InvariantCulture, "checkers_{0}_0{1}", colour, skin);

    /// <summary>The small picture of a board on the shop's toggles (drawn from the board's own picture).</summary>
    public static string Thumbnail(int mapId) => "map_" + mapId.ToString(CultureInfo.InvariantCulture);

    /// <summary>The player's token skin, 1 when none is loaded or the profile names one that does not exist.</summary>
    public static int PlayerSkin()
    {
        var info = GlobalInfo.Instance;
        var skin = info.PlayerData == null ? 1 : info.GetCurrentChessId();
        return skin is >= 1 and <= SkinCount ? skin : 1;
    }

    /// <summary>The board object "map" of a board under parent (board 1 when that board has no asset), or null.</summary>
    public static Node? CreateBoard(Node parent, int mapId)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var assets = AssetCacheManager.GetInstance();
        var prefab = assets.GetPrefab(BoardAsset(mapId)) ?? assets.GetPrefab(BoardAsset(1));
        if (prefab == null)
        {
            return null;
        }

        var map = prefab.Instantiate(parent);
        map.Name = "map";
        map.LocalScale = Vector2.One;
        return map;
    }

    /// <summary>The corner of a board by its letter "a" to "d".</summary>
    public static Node? Corner(Node? map, string letter)
    {
        if (map == null)
        {
            return null;
        }

        var name = "pos_" + letter;
        return map.FindChild(name) ?? map.FindDeep(name);
    }

    /// <summary>A corner shows its seat's colour (the corner picture is white).</summary>
    public static Color SeatColour(string colour) => Define.COLOR_MAP.TryGetValue(colour, out var c) ? c : Color.White;

    public static void TintCorner(Node? corner, string colour)
    {
        if (corner?.GetComponent<Image>() is { } image)
        {
            image.color = SeatColour(colour);
        }
    }

    /// <summary>The turn of the board picture: the yellow seat's slot × -90°, plus 180° on board 3.</summary>
    public static float BoardAngle(IReadOnlyList<SelectPlayerData> seats, int mapId)
    {
        ArgumentNullException.ThrowIfNull(seats);
        var yellow = seats.FirstOrDefault(s => s?.Color == "y");
        var angle = -90f * (yellow?.Id ?? 0);
        return mapId == 3 ? angle + 180f : angle;
    }

    /// <summary>Turns the picture and its flags on the boards that turn; the corners stay.</summary>
    public static void Turn(Node? image, Node? flags, IReadOnlyList<SelectPlayerData> seats, int mapId)
    {
        if (!TurningBoards.Contains(mapId) || image == null)
        {
            return;
        }

        var angle = BoardAngle(seats, mapId);
        image.LocalRotation = angle;
        if (flags != null)
        {
            flags.LocalRotation = angle;
        }
    }

    /// <summary>A token of a skin in a seat colour under parent, named as asked; null when the skin has no asset.</summary>
    public static Node? CreateToken(Node parent, int skin, string colour, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var assets = AssetCacheManager.GetInstance();
        var prefab = assets.GetPrefab(TokenAsset(skin));
        if (prefab == null)
        {
            return null;
        }

        var token = prefab.Instantiate(parent);
        token.Name = name;
        if (assets.GetSprite(TokenSprite(colour, skin)) is { } sprite && token.GetComponent<Image>() is { } image)
        {
            image.sprite = sprite;
        }

        return token;
    }

    /// <summary>
    /// The board as a battle of four seats shows it, fitted into a square of side units under parent:
    /// corners in the seat colours, the picture turned as the battle turns it, and four tokens of the
    /// skin waiting in every yard. The seat plates stay hidden (they belong to a game).
    /// </summary>
    public static Node? CreateShowcase(Node parent, int mapId, int skin, float side)
    {
        var map = CreateBoard(parent, mapId);
        if (map == null)
        {
            return null;
        }

        // The picture (with its rim) is a little larger than the grid the layout's rectangle gives.
        var picture = map.FindDeep("img_map");
        var extent = MathF.Max(map.Size.X, picture?.Size.X ?? 0);
        if (extent > 0)
        {
            map.LocalScale = new Vector2(side / extent);
        }

        Turn(picture, map.FindDeep("flags"), ShowcaseSeats, mapId);

        // The tokens stand over the picture, as the battle's do, at the yard anchors.
        var tokens = map.AddChild("tokens");
        foreach (var seat in ShowcaseSeats)
        {
            var id = seat.Id.ToString(CultureInfo.InvariantCulture);
            var corner = Corner(map, Define.POSITION_ID[seat.Id]);
            TintCorner(corner, seat.Color);
            corner?.FindChild("roleHead" + id)?.SetActive(false);
            for (var j = 0; j < 4; j++)
            {
                var index = j.ToString(CultureInfo.InvariantCulture);
                if (corner?.FindChild("chessman" + index) is { } anchor
                    && CreateToken(tokens, skin, seat.Color, string.Format(CultureInfo.InvariantCulture, "chessman{0}_{1}", id, index)) is { } token)
                {
                    token.Position = anchor.Position;
                }
            }
        }

        return map;
    }
}
