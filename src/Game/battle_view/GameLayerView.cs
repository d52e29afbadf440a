using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.Data;

namespace QuorelCode.Game.BattleView;

/// <summary>
/// The battle layer: loads the chosen board above the banner ad, creates the name-and-coin plate,
/// shows the matching screen of online games, then starts the battle session; cleans it up when the
/// layer goes away.
/// </summary>
public sealed class GameLayerView : Component
{
    /// <summary>Seconds the board is given to settle before its parts are looked up.</summary>
    public const float BoardSettleSeconds = 0.1f;

    private BattleSystemManager? _systemManager;

    /// <summary>The running battle session, once started.</summary>
    public BattleSystemManager? SystemManager => _systemManager;

    /// <summary>The board that was loaded under "GameCanvas".</summary>
    public Node? Board { get; private set; }

    /// <summary>Starts the session in place of the real one (tests).</summary>
    internal Func<EnterGameWithParam, Task>? StartSession { get; set; }

    /// <summary>The draw of the matching screen's wait (tests hand in a seeded one).</summary>
    internal Random Random { get; set; } = GameRandom.Cosmetic;

    /// <summary>Loads the board, the plate and, online, the matching screen; completes when the session has been set up.</summary>
    public async Task Init(EnterGameWithParam param)
    {
        var registry = TransformManager.GetInstance();
        var canvas = BattleViewNodes.GameCanvas();
        var mapId = CurrentMapId();

        var map = canvas == null ? null : LoadBoard(canvas, mapId);
        if (canvas != null && map == null)
        {
            LogHelper.LogError(string.Format("no board \"Map{0}\" nor \"Map1\" is loaded", mapId));
        }

        if (map != null)
        {
            await Wait.Seconds(BoardSettleSeconds);
            if (map.IsDestroyed)
            {
                return;
            }

            if (map.FindDeep("img_map") is { } image)
            {
                registry.SetTransform("img_map", image);
            }
        }

        registry.GetTransform("PanelDice")?.SetActive(false);
        CreateNameCoinPlate(registry);

        if (param.GameMode == GameMode.Online)
        {
            await ShowMatching(registry, param);
        }

        if (StartSession != null)
        {
            await StartSession(param);
            return;
        }

        _systemManager = new BattleSystemManager();
        await _systemManager.Init(param);
    }

    /// <summary>
    /// The board's offset: it sits above the banner, whose height in window pixels is turned into
    /// canvas units (banner × canvas height / screen height).
    /// </summary>
    public static Vector3 BoardOffset(float bannerPixels, float canvasHeight, float screenPixels) =>
        screenPixels > 0 ? new Vector3(0, bannerPixels * canvasHeight / screenPixels, 0) : Vector3.Zero;

    protected override void OnEnable() => AdsHelper.GetInstance().ShowBanner(AdPosition.Bottom);

    protected override void OnDisable()
    {
        CleanSession();
        AdsHelper.GetInstance().HideBanner();
    }

    protected override void OnDestroy()
    {
        CleanSession();
        var registry = TransformManager.GetInstance();
        registry.RemoveTransform("PlayerNameCoin");
        BattleViewNodes.FrontCanvas()?.FindChild("PlayerNode")?.Destroy();
    }

#if DEBUG
    // A developer's key: Space plays the capture mood on the second token of seat 0.
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Space))
        {
            GameEventCenter.GetInstance().PostEvent(GameEventType.E_CHESSMAN_KICK, "chessman0_1");
        }
    }
#endif

    // Cleaned once: the layer is disabled on its way to being destroyed.
    private void CleanSession()
    {
        var session = _systemManager;
        _systemManager = null;
        session?.Clean();
    }

    // A board whose rental ran out falls back to board 1, saved.
    private static int CurrentMapId() => GlobalInfo.Instance.PlayerData == null ? 1 : GlobalInfo.Instance.GetUsableCurrentMapId();

    private Node? LoadBoard(Node canvas, int mapId)
    {
        canvas.FindChild("map")?.Destroy();
        var map = BoardLook.CreateBoard(canvas, mapId);
        if (map == null)
        {
            return null;
        }

        var screen = EngineHost.HasCurrent ? EngineHost.Current.View.ScreenSize.Y : 0f;
        var offset = BoardOffset(AdsHelper.GetInstance().BannerSize(), canvas.Size.Y, screen);
        Define.GameViewOffset = offset;
        map.LocalPosition = new Vector2(offset.X, offset.Y);
        Board = map;
        return map;
    }

    private static void CreateNameCoinPlate(TransformManager registry)
    {
        var front = BattleViewNodes.FrontCanvas();
        var prefab = AssetCacheManager.GetInstance().GetPrefab("PlayerCoinNode");
        if (front == null || prefab == null)
        {
            return;
        }

        front.FindChild("PlayerNode")?.Destroy();
        var plate = prefab.Instantiate(front);
        plate.Name = "PlayerNode";

        // Hidden until coins fly to it, but already holding the balance the count-up starts from.
        plate.GetOrAddComponent<PlayerNameCoinView>().Refresh();
        plate.SetActive(false);
        registry.SetTransform("PlayerNameCoin", plate);
    }

    private async Task ShowMatching(TransformManager registry, EnterGameWithParam param)
    {
        var panel = registry.GetTransform("PanelMatch");
        if (panel == null)
        {
            return;
        }

        panel.SetActive(true);
        var info = GlobalInfo.Instance;
        var head = info.PlayerData == null ? 1 : info.GetPlayerHeadIndex();
        var sprite = AssetCacheManager.GetInstance().GetSprite(string.Format("roleicon_{0}", head));
        if (sprite != null && panel.FindDeep("role_avata")?.GetComponent<Image>() is { } avatar)
        {
            avatar.sprite = sprite;
        }

        panel.GetComponent<MatchingView>()?.Show(param);
        panel.SetAsLastSibling();
        await Wait.Seconds(Random.Next(2, 5));
        if (!panel.IsDestroyed)
        {
            panel.SetActive(false);
        }
    }
}
