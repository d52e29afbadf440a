/*
 * Turns the seats of a battle into nodes on the board and gives the tokens their walking paths.
 * SetDependSystem has to deliver the battle data before Init, which turns the board and then, seat
 * by seat, tints the corner, fills the plate and creates a die and tokens under the canvas. Tokens
 * that stand on a cell are gathered by map index during that loop and spread out once all seats
 * are done. TransformManager keeps the nodes by name, and a private list of names tells Clean
 * which of them to destroy. Tokens call back into OnChessWalk through their WalkFunc.
 */
using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.Data;

namespace QuorelCode.Game.BattleView;

/// <summary>Builds the pieces on the board: corner colours, seat plates, dice, tokens, the pass banner.</summary>
public class ViewInitSystem : IBattleSystem
{
    /// <summary>Where the real-dice panel is parked while the rule is off.</summary>
    public static readonly Vector2 ParkedPanelPos = new(10000, 10000);

    /// <summary>
    /// Null until SetDependSystem receives it; until then Init builds nothing and OnChessWalk
    /// returns null.
    /// </summary>
    private BattleDataSystem? _battleData;
    /// <summary>
    /// Plates and the pass banner are registered as well but not listed here, so Clean leaves them
    /// in place.
    /// </summary>
    private readonly List<string> _needRemoveTransformNames = new();

    public virtual EnumSystem Name => EnumSystem.ViewInitSystem;

    /// <summary>The board being played; 0 asks the player's profile.</summary>
    public int MapId { get; set; }

    /// <summary>The draw of the computer seats' token skins (tests hand in a seeded one).</summary>
    public Random Random { get; set; } = GameRandom.Cosmetic;

    /// <summary>Names of the dice and tokens this system created.</summary>
    public IReadOnlyList<string> CreatedNames => _needRemoveTransformNames;

    public EnumSystem[] GetDependSystem() => [EnumSystem.BattleDataSystem];

    /// <summary>
    /// Init works in one synchronous pass, so there is no progress to report; the answer is true
    /// even before Init has run.
    /// </summary>
    public bool IsInitFinished() => true;

    public void SetDependSystem(IBattleSystem system)
    {
        if (system is BattleDataSystem data)
        {
            _battleData = data;
        }
    }

    public void Init()
    {
        var data = _battleData;
        if (data == null)
        {
            return;
        }

        var registry = TransformManager.GetInstance();
        LudoMapParseTool.ParseMap();
        TransformPoolManager.Init();
        var assets = AssetCacheManager.GetInstance();
        var dicePrefab = assets.GetPrefab("dice");
        var canvas = registry.GetTransform("GameCanvas");

        // Done before the loop reads any corner, so plates, dice and yards use the positions the
        // corners have after the turn.
        TurnBoard(data.SelectPlayerList, CurrentMapId());

        var gameMode = data.GameParam.GameMode;
        // Tokens standing on a cell, keyed by map index. Tokens in the yard are left out, since
        // each has its own yard place.
        var onCells = new SortedDictionary<int, List<ChessManView>>();
        // The index i picks the corner, while the seat's Id goes into the node names. The loop
        // stops at the shorter of the two lists.
        for (var i = 0; i < data.SelectPlayerList.Count && i < Define.POSITION_ID.Count; i++)
        {
            var seat = data.SelectPlayerList[i];
            if (seat == null)
            {
                continue;
            }

            var playerId = seat.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // A seat nobody took still gets its die and tokens built and registered; this flag
            // only decides whether they are active.
            var joined = seat.IsOccupied;
            var corner = Corner(canvas, Define.POSITION_ID[i]);
            var seatColor = BoardLook.SeatColour(seat.Color);
            BoardLook.TintCorner(corner, seat.Color);

            // The plate.
            var plate = corner?.FindChild("roleHead" + playerId);
            if (plate != null)
            {
                var info = plate.GetOrAddComponent<PlayerInfoView>();
                plate.SetActive(joined);
                info.InitView(seat, gameMode);
                registry.SetTransform(plate.Name, plate);
            }

            // The die starts here, and so does any token whose corner has no "chessman" child: the
            // plate if found, else the corner, else zero.
            var platePos = plate?.Position ?? corner?.Position ?? Vector2.Zero;

            // The die.
            if (dicePrefab != null && canvas != null)
            {
                var diceNode = dicePrefab.Instantiate(canvas);
                diceNode.Name = "diceNode" + playerId;
                var dice = diceNode.AddComponent<RollDice>();
                dice.OwnerId = playerId;
                dice.AI = seat.AI;
                dice.OriginalPos = new Vector3(platePos, 0);
                dice.Reset();
                diceNode.SetAsLastSibling();
                _needRemoveTransformNames.Add(diceNode.Name);
                diceNode.SetActive(joined);
                registry.SetTransform(diceNode.Name, diceNode);
            }

            if (!Define.HAS_REAL_DICE)
            {
                ParkRealDicePanel();
            }

            // The tokens.
            var skin = seat.AI == 1 ? Random.Next(1, BoardLook.SkinCount + 1) : BoardLook.PlayerSkin();
            // The skin is drawn before this check, so a seeded Random advances once for each seat
            // with AI 1, canvas or not.
            if (canvas == null)
            {
                continue;
            }

            // Seat Id 2 with four tokens gives the names chessman2_0 to chessman2_3, the keys
            // under which Clean finds them again.
            for (var j = 0; j < data.ChessCount; j++)
            {
                var token = BoardLook.CreateToken(canvas, skin, seat.Color, string.Format("chessman{0}_{1}", playerId, j));
                if (token == null)
                {
                    // One failed creation ends this seat's tokens; those already made stay, and
                    // the next seat goes on.
                    break;
                }

                token.SetSorting(OrderLayerName.ChessmanLayer, 0);

                var yard = corner?.FindChild("chessman" + j)?.Position ?? platePos;
                var cell = data.GetChessmanViewPosition(playerId, j);
                List<ChessManView>? stack = null;
                // Column and row both -1 mean that the token is still in its yard. The yard place
                // is a Position, a cell's place a LocalPosition.
                if (cell.Col == -1 && cell.Row == -1)
                {
                    token.Position = yard;
                }
                else
                {
                    var p = Define.GetGameViewPos(cell);
                    token.LocalPosition = new Vector2(p.X, p.Y);
                    var index = Define.GetMapIndex(cell);
                    // The map index doubles as drawing order, so a token on a higher index is
                    // drawn with a higher order.
                    token.SortingOrder = index;
                    if (!onCells.TryGetValue(index, out stack))
                    {
                        onCells[index] = stack = new List<ChessManView>();
                    }
                }

                // Read before the view is added: an unmarked token's box is closed at once.
                var box = token.GetComponent<BoxCollider2D>();
                // No collider gives zero; a collider of size zero falls back to the token's own
                // size.
                var boxSize = box == null ? Vector2.Zero : box.size == Vector2.Zero ? token.Size : box.size;
                var view = token.AddComponent<ChessManView>();
                view.BoxSize = boxSize;
                view.ChessmanAnimationType = skin > 2 ? "checker03" : "checker01";
                view.ChessmanColor = seatColor;
                view.OwnerId = playerId;
                view.ChessId = j;
                view.WalkFunc = OnChessWalk;
                view.OriginalHomePos = new Vector3(yard, 0);
                // The full-size scale that Place multiplies later, so it must be set before the
                // spreading below. A scale of zero or less counts as 1.
                view.ScaleValue = token.LocalScale.X > 0 ? token.LocalScale.X : 1f;
                stack?.Add(view);
                _needRemoveTransformNames.Add(token.Name);
                token.SetActive(joined);
                registry.SetTransform(token.Name, token);
            }
        }

        // Spreading waits until here because the layout depends on how many tokens share the cell,
        // and they may belong to different seats. A lone token already has its place and order
        // from the loop.
        foreach (var (index, stack) in onCells)
        {
            if (stack.Count >= 2)
            {
                SpreadOnCell(stack, Define.GetMapTilePos(index), animate: false);
            }
        }

        PreparePassBanner(registry);
    }

    /// <summary>
    /// Destroys the nodes before dropping their names, as the registry is the way to reach them.
    /// Clearing the list lets a later Init start with an empty one.
    /// </summary>
    public void Clean()
    {
        var registry = TransformManager.GetInstance();
        foreach (var name in _needRemoveTransformNames)
        {
            registry.GetTransform(name)?.Destroy();
            registry.RemoveTransform(name);
        }

        _needRemoveTransformNames.Clear();
        ParkRealDicePanel();
    }

    /// <summary>Hides the corner plates before the wiring (called right after the system is created).</summary>
    public void InitMap()
    {
        var registry = TransformManager.GetInstance();
        var canvas = registry.GetTransform("GameCanvas");
        for (var i = 0; i < Define.POSITION_ID.Count; i++)
        {
            // Needs no battle data: the plate is looked up by position number here, by seat Id in
            // Init.
            Corner(canvas, Define.POSITION_ID[i])?.FindChild("roleHead" + i)?.SetActive(false);
        }

        registry.GetTransform("HandGuide")?.SetActive(false);
    }

    /// <summary>The cells a token crosses walking the given steps; null when it cannot.</summary>
    public Tile[]? OnChessWalk(string playerId, int chessId, int step)
    {
        // A missing battle, an unknown seat and an empty path all give null, so callers have one
        // case to test.
        var data = _battleData;
        var seat = data?.GetPlayerData(playerId);
        if (data == null || seat == null)
        {
            return null;
        }

        // A token in the yard counts from index 0, which no path holds: its first cell is the birth cell.
        var index = Math.Max(0, Define.GetMapIndex(data.GetChessmanViewPosition(playerId, chessId)));
        LudoMapParseTool.GetPath(seat.PositionId, index, step, out var path, false);
        return path.Count == 0 ? null : path.Select(Define.GetMapTilePos).ToArray();
    }

    /// <summary>
    /// Lays out the tokens sharing one cell by the same rule as a move (<see cref="Define.StackPlace"/>),
    /// the k-th drawn at the cell's order minus k. A lone token goes back to the cell's centre at full size.
    /// </summary>
    public static void SpreadOnCell(IReadOnlyList<ChessManView> tokens, Tile cell, bool animate)
    {
        ArgumentNullException.ThrowIfNull(tokens);
        var n = tokens.Count;
        var centre = Define.GetGameViewPos(cell);
        var index = Define.GetMapIndex(cell);
        // Stops early if StackPlace has no place for the k-th token; the tokens from there on keep
        // their position and scale.
        for (var k = 0; k < n && Define.StackPlace(n, k, out var offset, out var factor); k++)
        {
            Place(tokens[k], factor, centre + offset, animate);
            if (n > 1)
            {
                // Three tokens on index 20 get the orders 20, 19 and 18, so the first lies on top.
                tokens[k].Node.SortingOrder = index - k;
            }
        }
    }

    private static void Place(ChessManView token, float factor, Vector3 localPos, bool animate)
    {
        if (animate)
        {
            token.DoSqueeze(factor, localPos);
            return;
        }

        // Scales from the stored full size, not the current one, so repeated calls do not shrink
        // the token further.
        token.Node.LocalScale = new Vector2(token.ScaleValue * factor);
        token.Node.LocalPosition = new Vector2(localPos.X, localPos.Y);
    }

    private static void TurnBoard(IReadOnlyList<SelectPlayerData> seats, int mapId)
    {
        var registry = TransformManager.GetInstance();
        var image = registry.GetTransform("img_map");
        BoardLook.Turn(image, image?.Parent?.FindChild("flags") ?? registry.GetTransform("flags"), seats, mapId);
    }

    /// <summary>
    /// A positive MapId wins; otherwise the profile's map is used, or map 1 when no profile is
    /// loaded.
    /// </summary>
    private int CurrentMapId()
    {
        if (MapId > 0)
        {
            return MapId;
        }

        var info = GlobalInfo.Instance;
        return info.PlayerData == null ? 1 : info.GetCurrentMapId();
    }

    private static Node? Corner(Node? canvas, string letter) => BoardLook.Corner(canvas?.FindChild("map"), letter);

    /// <summary>
    /// Also takes the panel out of the registry, so the node has to be registered again before it
    /// can be looked up by that name.
    /// </summary>
    private static void ParkRealDicePanel()
    {
        var registry = TransformManager.GetInstance();
        var panel = registry.GetTransform("PanelDice");
        if (panel == null)
        {
            return;
        }

        panel.LocalPosition = ParkedPanelPos;
        registry.RemoveTransform("PanelDice");
    }

    private static void PreparePassBanner(TransformManager registry)
    {
        var banner = registry.GetTransform("playerPassNode");
        // A banner still registered from an earlier Init is reused; only a new one is created,
        // named and hidden. Without a front canvas or prefab there is none.
        if (banner == null)
        {
            var front = BattleViewNodes.FrontCanvas();
            var prefab = AssetCacheManager.GetInstance().GetPrefab("PassPrefab");
            if (front == null || prefab == null)
            {
                return;
            }

            banner = prefab.Instantiate(front);
            banner.Name = "playerPassNode";
            banner.LocalScale = Vector2.One;
            registry.SetTransform(banner.Name, banner);
            banner.SetActive(false);
        }

        // Runs for a reused banner too, bringing it back to the front of its siblings.
        banner.SetAsLastSibling();
        banner.SetSorting(OrderLayerName.DiceLayer, 3);
    }
}
