using QuorelCode.Engine;
using QuorelCode.Game.BattleView;

namespace QuorelCode.Game.Battle;

/// <summary>
/// The named scene objects the turn logic drives. Every lookup may come back empty: a missing object
/// only skips the step that uses it, so the rules also run without a screen.
/// </summary>
internal static class BattleNodes
{
    public const string SixButton = "watchAdGetSix";
    public const string HandGuide = "HandGuide";
    public const string HandMagicGuide = "HandMagicGuide";
    public const string PanelDice = "PanelDice";
    public const string PassBanner = "playerPassNode";
    public const string CoinPlate = "PlayerNameCoin";
    public const string GameCanvas = "GameCanvas";
    public const string EventNode = "EventNode";

    public static Node? Find(string name) => TransformManager.GetInstance().GetTransform(name);

    public static T? Find<T>(string name)
        where T : Component => Find(name)?.GetComponent<T>();

    /// <summary>"chessman" + player id + "_" + index: the token's object and event name.</summary>
    public static string TokenName(string playerId, int token) =>
        Seat(playerId) is var seat and >= 0 && (uint)token < TokensNamed
            ? TokenNames[(seat * TokensNamed) + token]
            : "chessman" + playerId + "_" + token.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Player id + "_" + index: how the judge names a token among the ones on a cell.</summary>
    public static string TokenKey(string playerId, int token) =>
        Seat(playerId) is var seat and >= 0 && (uint)token < TokensNamed
            ? TokenKeys[(seat * TokensNamed) + token]
            : playerId + "_" + token.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static ChessManView? Token(string playerId, int token) =>
        Seat(playerId) is var seat and >= 0 && (uint)token < TokensNamed
            ? Kept(TokenViews, (seat * TokensNamed) + token, TokenNames)
            : Find<ChessManView>(TokenName(playerId, token));

    public static RollDice? Dice(string playerId) =>
        Seat(playerId) is var seat and >= 0 ? Kept(DiceViews, seat, DiceNames) : Find<RollDice>("diceNode" + playerId);

    public static PlayerInfoView? Plate(string playerId) =>
        Seat(playerId) is var seat and >= 0 ? Kept(PlateViews, seat, PlateNames) : Find<PlayerInfoView>("roleHead" + playerId);

    /// <summary>"roleHead" + player id: the seat's plate.</summary>
    public static string PlateName(string playerId) => Named(PlateNames, "roleHead", playerId);

    public static Image? Ring(string playerId) => Find<Image>(Named(RingNames, "CountDown", playerId));

    // The seats' names are asked for many times a roll; the four seats' ones are made once.
    private const int TokensNamed = 8;
    private static readonly string[] TokenKeys = [.. Enumerable.Range(0, 4 * TokensNamed).Select(k => (k / TokensNamed) + "_" + (k % TokensNamed))];
    private static readonly string[] TokenNames = [.. TokenKeys.Select(key => "chessman" + key)];
    private static readonly string[] DiceNames = SeatNames("diceNode");
    private static readonly string[] PlateNames = SeatNames("roleHead");
    private static readonly string[] RingNames = SeatNames("CountDown");

    private static string[] SeatNames(string prefix) => [.. Enumerable.Range(0, 4).Select(i => prefix + i)];

    // The seats' views are asked for many times a roll: a view found stays while the registry is
    // unchanged and the view alive (a miss is looked up again, as its object may still be on the way).
    private static readonly (int Version, ChessManView? View)[] TokenViews = new (int, ChessManView?)[4 * TokensNamed];
    private static readonly (int Version, RollDice? View)[] DiceViews = new (int, RollDice?)[4];
    private static readonly (int Version, PlayerInfoView? View)[] PlateViews = new (int, PlayerInfoView?)[4];

    private static T? Kept<T>((int Version, T? View)[] kept, int slot, string[] names)
        where T : Component
    {
        var version = TransformManager.Version;
        var (at, view) = kept[slot];
        if (at == version && view is { IsDestroyed: false } && Node.IsAlive(view.Node))
        {
            return view;
        }

        view = Find<T>(names[slot]);
        kept[slot] = (view == null ? 0 : version, view);
        return view;
    }

    private static int Seat(string playerId) => playerId is [>= '0' and <= '3'] ? playerId[0] - '0' : -1;

    /// <summary>The player id of a slot: its index as text ("0" to "3" made once).</summary>
    public static string SeatId(int slot) =>
        (uint)slot < SeatIds.Length ? SeatIds[slot] : slot.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static readonly string[] SeatIds = ["0", "1", "2", "3"];

    /// <summary>0 to 3 for the seats "0" to "3", else −1.</summary>
    public static int SeatSlot(string playerId) => Seat(playerId);

    /// <summary>Where a token of the seats "0" to "3" is kept among the seats' views; −1 for any other.</summary>
    public static int TokenSlot(string playerId, int token) =>
        Seat(playerId) is var seat and >= 0 && (uint)token < TokensNamed ? (seat * TokensNamed) + token : -1;

    private static string Named(string[] names, string prefix, string playerId) => Seat(playerId) is var seat and >= 0 ? names[seat] : prefix + playerId;

    public static void Show(Node? node, bool visible) => node?.SetActive(visible);

    /// <summary>Clickable or not, with the opacity the button shows, and optionally an animator state.</summary>
    public static void SetButton(Node? node, bool clickable, float opacity, string? state = null)
    {
        if (node == null)
        {
            return;
        }

        if (node.GetComponent<Selectable>() is { } button)
        {
            button.interactable = clickable;
        }

        if (node.GetComponent<CanvasGroup>() is { } group)
        {
            group.alpha = opacity;
        }
        else
        {
            foreach (var graphic in node.GetComponents<Graphic>())
            {
                graphic.color = graphic.color.WithAlpha(opacity);
            }
        }

        if (state != null && node.GetComponent<Animator>() is { } animator && animator.HasState(state))
        {
            animator.Play(state);
        }
    }

    /// <summary>The host's six button as it is while nobody may use it.</summary>
    public static void DisableSixButton(BattleHost host, string? state = null) => SetButton(host.Find(SixButton), false, 0.5f, state);

    /// <summary>Hides a turn ring and stops its fill.</summary>
    public static void HideRing(Image? ring)
    {
        if (ring == null)
        {
            return;
        }

        ring.DOKill();
        ring.fillAmount = 0f;
        ring.Node.SetActive(false);
    }

    /// <summary>A template by name: preloaded ones first, then a layout file when there is one.</summary>
    public static Prefab? Template(string name) =>
        AssetCacheManager.GetInstance().GetPrefab(name)
        ?? (AssetDatabase.Locate(name, AssetType.Prefab) != null ? UIAssetLoader.Load(name) : null);

    /// <summary>The topmost canvas of the running scene, where panels and flying coins live.</summary>
    public static Node? FrontCanvas()
    {
        if (UIManager.Instance?.UIDefaultRoot is { } root)
        {
            return root;
        }

        var scene = EngineHost.HasCurrent ? SceneManager.Instance.ActiveScene : null;
        return scene == null ? null : scene.Root.Name == "FrontCanvas" ? scene.Root : scene.Root.FindDeep("FrontCanvas");
    }

    /// <summary>Runs a flow owned by "EventNode" when it exists, so it ends with the battle screen.</summary>
    public static void Run(Func<CancellationToken, Task> body)
    {
        if (Find(EventNode) is { } owner)
        {
            // An owned task never faults (a failure is logged by the task itself): nothing to watch.
            _ = owner.RunTask(body);
        }
        else
        {
            body(CancellationToken.None).Forget();
        }
    }
}
