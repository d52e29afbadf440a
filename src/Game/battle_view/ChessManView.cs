using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game.Battle;

namespace QuorelCode.Game.BattleView;

/// <summary>
/// One token on screen: marked when it may move, tapped to choose it, walks cell by cell, hops out
/// of its yard and runs home after a capture. The judge and the seat controllers drive it.
/// </summary>
#pragma warning disable IDE1006 // field names the battle code shares
public sealed class ChessManView : Component, IPointerUpHandler
{
    /// <summary>The highlight template created under every token.</summary>
    public const string HighlightAssetName = "checkers_hilight";

    /// <summary>The highlight node's name under the token.</summary>
    public const string HighlightNodeName = "hightLight";

    /// <summary>A marked token draws this much above its cell's order.</summary>
    public const int SelectedOrderRaise = 20;

    /// <summary>Seconds of one half hop at walk speed 1 (a cell is two halves).</summary>
    public const float HalfHopSeconds = 0.1f;

    /// <summary>How high a hop lifts the token, board units.</summary>
    public const float HopHeight = 25f;

    /// <summary>Seconds a walk shadow takes to fade at walk speed 1.</summary>
    public const float ShadowFadeSeconds = 0.5f;

    /// <summary>Seconds per cell of the run home after a capture, whatever the walk speed.</summary>
    public const float HomeStepSeconds = 0.03f;

    /// <summary>Seconds of the last leg into the yard.</summary>
    public const float HomeLastLegSeconds = 0.1f;

    /// <summary>Seconds of a stack squeeze.</summary>
    public const float SqueezeSeconds = 0.2f;

    /// <summary>The cells of a walk of the given steps (the board set-up's path lookup).</summary>
    public Func<string, int, int, Tile[]?>? WalkFunc;

    /// <summary>Run after a walk with its last cell; the seat controllers hand in the judge's landing step.</summary>
    public Func<string, int, Tile, Task>? WalkFinishedFunc;

    /// <summary>Run when the user taps a marked token.</summary>
    public Func<string, int, Task>? OnChessmanSelected;

    public string ChessmanAnimationType = "checker01";

    /// <summary>The token's place in its yard, world space.</summary>
    public Vector3 OriginalHomePos;

    public string OwnerId = "";
    public int ChessId;

    /// <summary>Cells of the coming walk (the dice value while marked, 0 otherwise).</summary>
    public int Step;

    /// <summary>Touch box size while marked.</summary>
    public Vector2 BoxSize;

    public Color ChessmanColor = Color.White;

    /// <summary>The token's full scale (1 = its native size in canvas units).</summary>
    public float ScaleValue = 1f;

    /// <summary>Coins found where the token stopped (-1: none) and that cell's map index.</summary>
    public int StepOnCoin = -1;
    public int NowMapPosIndex;

    /// <summary>The coming walk ends on another seat's token or at home: show the landing hint along the path.</summary>
    public bool CanStepDestination;
    public List<int> ToStepDestinationPath = new();

    private Node? _hightLightNode;
    private bool _prepared;
    private Image? _spriteRenderer;
    private BoxCollider2D? _boxCollider2D;
    private Animator? _animator;

    // Zero: nothing saved while marked.
    private Vector3 _lastScaleValue = Vector3.Zero;
    private int _lastZorder;

    /// <summary>Marked as movable for this roll: true shows the selection look, false the resting one.</summary>
    public bool Prepared
    {
        get => _prepared;
        set
        {
            _prepared = value;
            if (value)
            {
                SelectedChessman();
            }
            else
            {
                UnSelectedChessman();
            }
        }
    }

    /// <summary>The highlight under the token, when its template was there.</summary>
    public Node? HighlightNode => _hightLightNode;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        _spriteRenderer = Node.GetComponent<Image>();
        _boxCollider2D = Node.GetComponent<BoxCollider2D>();
        _animator = Node.GetComponent<Animator>();
        if (BoxSize == Vector2.Zero && _boxCollider2D != null)
        {
            BoxSize = _boxCollider2D.size;
        }

        // Only the touch box catches the finger: the picture of an unmarked token lying on top of a
        // stack must not swallow a tap meant for a marked one below it.
        if (_spriteRenderer != null)
        {
            _spriteRenderer.raycastTarget = false;
        }

        var prefab = AssetCacheManager.GetInstance().GetPrefab(HighlightAssetName);
        if (prefab != null)
        {
            var light = prefab.Instantiate(Node);
            light.SetSorting(OrderLayerName.ChessmanLayer, 0);
            light.LocalPosition = Vector2.Zero;
            light.Name = HighlightNodeName;
            foreach (var g in light.GetComponentsInChildren<Graphic>(includeInactive: true))
            {
                g.raycastTarget = false;
            }

            light.SetActive(false);
            _hightLightNode = light;
        }

        SetTouchEnabled(false);
    }

    /// <summary>Turns the touch box on (at <see cref="BoxSize"/>) or off (zero size).</summary>
    public void SetTouchEnabled(bool enabled)
    {
        if (_boxCollider2D == null)
        {
            return;
        }

        // A zero-sized box stands for the whole node rectangle in our engine, so it is also switched off.
        _boxCollider2D.size = enabled ? BoxSize : Vector2.Zero;
        _boxCollider2D.RaycastTarget = enabled;
    }

    /// <summary>Stops the token's running tweens and animations (not its walk task).</summary>
    public void StopAnimations()
    {
        Node.DOKill();
        if (_animator != null && _animator.HasState(DefaultStateName))
        {
            _animator.Play(DefaultStateName, 1f);
        }
    }

    /// <summary>Over 0.2 s scales to ScaleValue x scaleValue and moves to the board-local position.</summary>
    public void DoSqueeze(float scaleValue, Vector3 localNewPos)
    {
        Node.DOScale(ScaleValue * scaleValue, SqueezeSeconds);
        Node.DOLocalMove(localNewPos, SqueezeSeconds);
    }

    public async Task Walk()
    {
        if (Step <= 0)
        {
            return;
        }

        UnSelectedChessman();
        var path = WalkFunc?.Invoke(OwnerId, ChessId, Step);
        if (path == null || path.Length == 0)
        {
            return;
        }

        await PlayWalkAnimation(path);
        await Finished(path[^1]);
    }

    public async Task WalkToBirthPos()
    {
        if (Step != Define.FLY_DICE_NUM)
        {
            return;
        }

        UnSelectedChessman();
        var path = WalkFunc?.Invoke(OwnerId, ChessId, 1);
        if (path == null || path.Length == 0)
        {
            return;
        }

        await PlayWalkAnimation(path);
        await Finished(path[^1]);
    }

    public async Task WalkToHome(List<Tile> path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Node.LocalScale = new Vector2(ScaleValue);

        // One timeline for the whole way back: steps follow each other without a frame's pause between them.
        var walk = DOTween.Sequence().SetTarget(Node).EnsureCapacity(path.Count + 1);
        foreach (var cell in path)
        {
            _ = walk.Append(Node.DOLocalMove(Define.GetGameViewPos(cell), HomeStepSeconds));
        }

        _ = walk.Append(Node.DOMove(OriginalHomePos, HomeLastLegSeconds));
        await walk.AsyncWaitForCompletion();
    }

    public async Task PlayWalkAnimation(Tile[] path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_spriteRenderer == null || _animator == null)
        {
            return;
        }

        Node.LocalScale = new Vector2(ScaleValue);
        var speed = Define.CHESSMAN_WALK_SPEED;
        if (speed <= 0)
        {
            return;
        }

        // The hops form one timeline, so they follow each other without a frame's pause between them.
        var walk = DOTween.Sequence().SetTarget(Node).EnsureCapacity((path.Length * 3) + 1);
        var from = Node.LocalPosition;
        // One callback object for the whole walk: it is called before the first hop and after every
        // landing, and steps through the cells itself.
        var step = new WalkStep(this, path, speed).Next;
        _ = walk.AppendCallback(step);
        foreach (var cell in path)
        {
            var target = ViewPos(cell);
            var top = new Vector2((from.X + target.X) / 2, ((from.Y + target.Y) / 2) + HopHeight);
            _ = walk.Append(Node.DOLocalMove(top, HalfHopSeconds / speed));
            _ = walk.Append(Node.DOLocalMove(target, HalfHopSeconds / speed));
            _ = walk.AppendCallback(step);
            from = target;
        }

        await walk.AsyncWaitForCompletion();

        if (_animator.HasState(DefaultStateName))
        {
            _animator.Play(DefaultStateName);
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_prepared)
        {
            OnChessmanSelected?.Invoke(OwnerId, ChessId).Forget();
        }
    }

    // Asked for every token at every move: made again only when the token's look changes.
    private string DefaultStateName
    {
        get
        {
            if (!ReferenceEquals(_defaultStateOf, ChessmanAnimationType))
            {
                _defaultStateOf = ChessmanAnimationType;
                _defaultState = ChessmanAnimationType + "_default";
            }

            return _defaultState;
        }
    }

    private string? _defaultStateOf;
    private string _defaultState = "";

    private Task Finished(Tile last) => WalkFinishedFunc?.Invoke(OwnerId, ChessId, last) ?? Task.CompletedTask;

    private static Vector2 ViewPos(Tile cell)
    {
        var p = Define.GetGameViewPos(cell);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The walk's callbacks in order: call 0 raises the token for the first cell; call k leaves the shadow and step sound on cell k − 1 and raises the token for cell k.</summary>
    private sealed class WalkStep(ChessManView view, Tile[] path, float speed)
    {
        private int _calls;

        public void Next()
        {
            var k = _calls++;
            if (k > 0 && k <= path.Length)
            {
                view.LeaveShadow(ViewPos(path[k - 1]), speed);
                AudioManager.main?.AddPlay(AudioConfig.MOVE);
            }

            if (k < path.Length)
            {
                view.Node.SortingOrder = Define.GetMapIndex(path[k]);
            }
        }
    }

    private void LeaveShadow(Vector2 at, float speed)
    {
        var shadow = TransformPoolManager.Get();
        if (shadow == null)
        {
            return;
        }

        shadow.SetActive(true);
        shadow.LocalPosition = at;
        var image = shadow.GetComponent<Image>();
        if (image == null)
        {
            shadow.SetActive(false);
            TransformPoolManager.Push(shadow);
            return;
        }

        image.color = ChessmanColor;
        image.DOFade(0f, ShadowFadeSeconds / speed).SetTarget(shadow).OnComplete(() =>
        {
            if (!shadow.IsDestroyed)
            {
                shadow.SetActive(false);
                TransformPoolManager.Push(shadow);
            }
        });
    }

    private void SelectedChessman()
    {
        if (_hightLightNode == null)
        {
            // Without a highlight the token still has to be tappable.
            SetTouchEnabled(true);
            return;
        }

        _hightLightNode.SetActive(true);
        var s = Node.LocalScale;
        _lastScaleValue = new Vector3(s.X, s.Y, 1f);
        Node.LocalScale = new Vector2(ScaleValue);
        _lastZorder = Node.SortingOrder;
        Node.SortingOrder = _lastZorder + SelectedOrderRaise;
        SetTouchEnabled(true);
    }

    private void UnSelectedChessman()
    {
        SetTouchEnabled(false);
        if (_hightLightNode == null)
        {
            return;
        }

        _hightLightNode.SetActive(false);
        if (_lastScaleValue != Vector3.Zero)
        {
            Node.LocalScale = new Vector2(_lastScaleValue.X, _lastScaleValue.Y);
            _lastScaleValue = Vector3.Zero;
        }

        if (_lastZorder != 0)
        {
            Node.SortingOrder = _lastZorder;
            _lastZorder = 0;
        }
    }
}
#pragma warning restore IDE1006
