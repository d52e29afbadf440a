/*
 * Shared ground for tests that drive the battle views without a real screen. The constructor
 * clears the process-wide services and pins the settings that the tests rely on, and Dispose
 * clears the services again, so what one test registers does not reach the next. A test first
 * calls NewHost for a running scene, then registers templates with AddTokenAssets or AddDiceAsset,
 * and only then calls NewToken or NewDice, which instantiate those templates by name. SecondsUntil
 * advances the host and measures the virtual time that passes.
 */
using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game.BattleView;
using QuorelCode.Game.Tests.Battle;

namespace QuorelCode.Game.Tests.BattleView;

/// <summary>
/// A battle screen of plain nodes: "GameCanvas" (720 × 1280) and "FrontCanvas", with token, die,
/// highlight and shadow templates built in code, on a headless loop with a virtual clock.
/// </summary>
public abstract class BattleViewTest : BattleRulesTest
{
    /// <summary>
    /// Seconds in one frame at 60 per second; the timing checks use it as their tolerance.
    /// </summary>
    protected const float Frame = 1f / 60f;

    private readonly TempFolder _data = new();
    private readonly ErrorLog _errors = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the values from before the
    /// test changed them, ready for Dispose to put back.
    /// </summary>
    private readonly (Vector3 Offset, int Vibration) _savedView = (Define.GameViewOffset, Define.VIBRATION_STATE);

    protected BattleViewTest()
    {
        PersistentGameObject.ResetServicesForTests();
        TransformManager.ResetForTests();
        TransformPoolManager.ResetForTests();
        GameEventCenter.ResetForTests();
        Application.SetDataPath(_data.Path);
        PlayerPrefs.SetString(AdsHelper.AdsModeKey, "instant");
        Define.GameViewOffset = Vector3.Zero;
        Define.VIBRATION_STATE = 1;
        // Some tests raise this static speed, so it is set here to start each test at 1.
        Define.CHESSMAN_WALK_SPEED = 1;
    }

    protected List<string> Errors => _errors.Lines;

    public override void Dispose()
    {
        (Define.GameViewOffset, Define.VIBRATION_STATE) = _savedView;
        // The services are cleared while the temporary folder still exists; the folder goes
        // afterwards and the base class cleans up last.
        PersistentGameObject.ResetServicesForTests();
        TransformManager.ResetForTests();
        TransformPoolManager.ResetForTests();
        GameEventCenter.ResetForTests();
        _errors.Dispose();
        _data.Dispose();
        base.Dispose();
    }

    /// <summary>A host on the battle scene; the caller disposes it.</summary>
    protected static EngineHost NewHost(out Node gameCanvas, out Node frontCanvas)
    {
        var host = new EngineHost(new EngineOptions { Headless = true });
        host.Scenes.Register("Battle", scene =>
        {
            var game = scene.Root.AddChild("GameCanvas");
            game.SizeDelta = new Vector2(720, 1280);
            var front = scene.Root.AddChild("FrontCanvas");
            front.SizeDelta = new Vector2(720, 1280);
        });
        host.Scenes.LoadScene("Battle");
        // The active scene is read only after one step has followed the load call; the canvases
        // are then found by the names given in the callback.
        host.Step();
        var root = host.Scenes.ActiveScene!.Root;
        gameCanvas = root.FindChild("GameCanvas")!;
        frontCanvas = root.FindChild("FrontCanvas")!;
        // The constructor emptied TransformManager, so the canvas has to be registered for each
        // new host.
        TransformManager.GetInstance().SetTransform("GameCanvas", gameCanvas);
        return host;
    }

    /// <summary>Registers a highlight, a shadow and the ten token templates (each tagged with its skin).</summary>
    protected static void AddTokenAssets(bool highlight = true)
    {
        var assets = AssetCacheManager.GetInstance();
        // Leaving the highlight out lets a test check a token whose highlight template cannot be
        // found.
        if (highlight)
        {
            var light = new Node(ChessManView.HighlightAssetName) { SizeDelta = new Vector2(60, 60) };
            light.AddComponent<Image>();
            assets.AddPrefab(new NodePrefab(light));
        }

        var shadow = new Node("chessmanshadow") { SizeDelta = new Vector2(40, 40) };
        shadow.AddComponent<Image>();
        assets.AddPrefab(new NodePrefab(shadow));

        for (var s = 1; s <= 10; s++)
        {
            assets.AddPrefab(new NodePrefab(TokenTemplate(s)));
        }
    }

    protected static Node TokenTemplate(int skin)
    {
        var token = new Node("chessman" + skin) { SizeDelta = new Vector2(40, 52), Tag = "skin" + skin };
        token.AddComponent<Image>();
        token.AddComponent<BoxCollider2D>().size = new Vector2(44, 56);
        // Skins 1 and 2 get "checker01_default"; skins 3 to 10 get "checker03_default".
        var state = (skin > 2 ? "checker03" : "checker01") + "_default";
        token.AddComponent<Animator>().AddState(state, new AnimationClip(0.3f));
        return token;
    }

    /// <summary>A token on the canvas made from skin 1, ready to be driven.</summary>
    protected static ChessManView NewToken(Node canvas, string name, Vector2 at)
    {
        // This lookup depends on AddTokenAssets having registered "chessman1" beforehand.
        var node = AssetCacheManager.GetInstance().GetPrefab("chessman1")!.Instantiate(canvas);
        node.Name = name;
        node.SetSorting(OrderLayerName.ChessmanLayer, 0);
        node.LocalPosition = at;
        var view = node.AddComponent<ChessManView>();
        // Same size as the template's collider; a marked token's touch box is expected to have
        // this size.
        view.BoxSize = new Vector2(44, 56);
        return view;
    }

    /// <summary>The die template: picture, button, "dice_up" and the five animator states at their drawn lengths.</summary>
    protected static void AddDiceAsset()
    {
        var dice = new Node("dice") { SizeDelta = new Vector2(68, 68) };
        dice.AddComponent<Image>();
        dice.AddComponent<Button>();
        var animator = dice.AddComponent<Animator>();
        animator.AddState(RollDice.StateStop, new AnimationClip(0.1f));
        animator.AddState(RollDice.StateTouch, new AnimationClip(0.5f, loop: true));
        animator.AddState(RollDice.StateClickRoll, new AnimationClip(0.6f));
        animator.AddState("rolldice1", new AnimationClip(0.9f));
        animator.AddState("rolldice2", new AnimationClip(0.6f));
        dice.AddChild("dice_up").SizeDelta = new Vector2(68, 68);
        AssetCacheManager.GetInstance().AddPrefab(new NodePrefab(dice));
    }

    protected static RollDice NewDice(Node canvas, Vector2 at, int ai = 0)
    {
        // Needs AddDiceAsset to have run first.
        var node = AssetCacheManager.GetInstance().GetPrefab("dice")!.Instantiate(canvas);
        node.Name = "diceNode0";
        var dice = node.AddComponent<RollDice>();
        dice.OwnerId = "0";
        dice.AI = ai;
        dice.OriginalPos = new Vector3(at, 0);
        // Reset comes last, once the owner, the AI value and the original place are set.
        dice.Reset();
        return dice;
    }

    /// <summary>Runs frames until the condition holds and returns the virtual seconds it took.</summary>
    protected static double SecondsUntil(EngineHost host, Func<bool> condition, int maxFrames = 2000)
    {
        // Both readings come from the virtual clock, so the result does not depend on machine
        // speed. The default limit of 2000 frames is about 33 virtual seconds at 60 frames per
        // second.
        var start = Time.TimeSinceStart;
        Assert.True(host.RunUntil(condition, maxFrames), "the condition never held");
        return Time.TimeSinceStart - start;
    }
}
