using System.Numerics;
using QuorelCode.Engine;

namespace QuorelCode.Game.WaterSort;

#pragma warning disable IDE1006 // lower-case members keep the names the rest of the game uses

/// <summary>
/// One bottle of the water-sort game: its colour layers, the counts the rules read, the points a pour
/// is lined up by, and the animations of lifting, tilting, pouring, receiving and returning. The
/// water is one picture drawn by <see cref="WaterShader"/> through named parameters, so a receiving
/// bottle fills smoothly and a pouring one empties as it tilts. The manager decides every move and
/// sets <see cref="State"/>; the bottle never decides a rule.
/// </summary>
/// <remarks>
/// Positions are world units in the bottle's parent (the scene's world camera node); a bottle picture
/// of 222 pixels is one unit, its pivot sits at the middle of the glass and the inside's floor at −0.5.
/// Children: "water" (the water picture), "mask" (the shape a pouring stream is seen in), "glass",
/// "maskTop" (the mouth, hidden while pouring) and "canntTouch" (a hint mark, hidden).
/// </remarks>
public sealed class Bottle : Component, IPointerClickHandler
{
    /// <summary>Picture pixels per world unit of the bottle pictures.</summary>
    public const float PixelsPerUnit = 222f;

    /// <summary>Name of the stream drawn into a destination.</summary>
    public const string StreamName = "waterline_new1";

    /// <summary>The stream picture's template.</summary>
    public const string StreamAsset = "WaterLinePrefab";

    /// <summary>Seconds of the tilt before the water reaches the lip; 0.4 once pouring (the rest of the tilt).</summary>
    public float RotationOfTime = 5f;

    /// <summary>Seconds of the return after a pour (the manager sets 0.5).</summary>
    public float RevertToBackTime = 1f;

    /// <summary>The picture drawing the water; its material gets the shader parameters.</summary>
    public Image? BottleSpriteRender;

    private readonly List<Color> _Colors = new();

    /// <summary>Settled layers (those that have arrived).</summary>
    public int NumberOfColorInBottle;

    /// <summary>Index into <see cref="RotationValues"/> of the next pour's tilt.</summary>
    public int RotationIndex;

    public int FillValueIndex;

    /// <summary>Layers of the top colour in a row.</summary>
    public int TopOfColorLayers;

    /// <summary>The stream picture ("WaterLinePrefab").</summary>
    public Prefab? LineTemplate;

    public float ImageHeight = 188f;

    public float ImageWidth = 33f;

    private float _time;

    /// <summary>Fill-parameter step of one layer.</summary>
    public float fillDelta = 0.21f;

    /// <summary>Fill parameter by layer count: index = entries − 1 − layers.</summary>
    public List<float> FillValues = [0.34f, 0.13f, -0.08f, -0.29f, -1f];

    /// <summary>Tilt angles in degrees (the skin's row).</summary>
    public List<float> RotationValues = [75.6f, 82.5f, 86.5f, 95f];

    public float FillValueMultiply = 1f;

    /// <summary>Capacity in layers.</summary>
    public int MaxColor = 4;

    private Vector2 leftTop;

    /// <summary>Local x of the lip used to line up a pour (per skin).</summary>
    public float LeftTopXForBottleMove;

    private Vector2 LeftTopForBottleMove;

    private Vector2 leftBottom;

    private Node? _waterlineGOInMask;

    /// <summary>Current fill parameter while receiving.</summary>
    public float fillingValueCurrent;

    /// <summary>World points: the lip, the top centre others pour in at, the stream's foot.</summary>
    public Vector2 TopLeftPos;

    public Vector2 TopCenterPos;

    public Vector2 WaterLinePos;

    private Vector2 _oldPos;

    /// <summary>Index in the manager's bottle list.</summary>
    public int Id;

    public EnumBottleState State = EnumBottleState.Idle;

    /// <summary>Current tilt compensation (1 upright).</summary>
    public float rotationValue = 1f;

    /// <summary>The fill parameter last set during a pour.</summary>
    public float finalFillValue;

    /// <summary>Current tilt in degrees.</summary>
    public float angleValue;

    /// <summary>Inflow speeds (fill parameter per second) by the name of the pouring bottle.</summary>
    public Dictionary<string, float> SpeedDict = new(StringComparer.Ordinal);

    private Material? _material;
    private Node? _maskTop;
    private Node? _streamParent;
    private bool _started;

    /// <summary>Pours on their way in: the bottle stays receiving until the last one has arrived.</summary>
    public int IncomingPours { get; internal set; }

    /// <summary>The layers, bottom first.</summary>
    public List<Color> Colors => _Colors;

    /// <summary>The top layer, or clear when empty.</summary>
    public Color TopColor => _Colors.Count > 0 ? _Colors[^1] : Color.Clear;

    /// <summary>Layers including those still flowing in.</summary>
    public int RealColorSize => _Colors.Count;

    /// <summary>Full of one colour.</summary>
    public bool IsFinished => TopOfColorLayers == MaxColor;

    public bool IsEmpty => _Colors.Count == 0;

    /// <summary>The resting position; setting it recomputes the world points.</summary>
    public Vector2 OldPos
    {
        get => _oldPos;
        set
        {
            _oldPos = value;
            TopLeftPos = AtRest(LeftTopForBottleMove);
            TopCenterPos = AtRest(new Vector2(ImageWidth * 0.5f / ImageHeight + 0.13f, 1.12f));
            WaterLinePos = AtRest(new Vector2(0, -0.5f));
        }
    }

    /// <summary>The bottom centre in world space.</summary>
    public Vector2 BottomCenterPos => Vector2.Transform(new Vector2(0, -0.6f), Node.LocalMatrix);

    /// <summary>The water's material (its shader parameters), made when the bottle wakes.</summary>
    public Material? WaterMaterial => _material;

    /// <summary>The stream currently drawn into a destination, if any.</summary>
    public Node? Stream => Node.IsAlive(_waterlineGOInMask) ? _waterlineGOInMask : null;

    /// <summary>The node a stream poured into this bottle is drawn under (its mask).</summary>
    public Node StreamParent => Node.IsAlive(_streamParent) ? _streamParent! : Node;

    /// <summary>True once the bottle has settled its positions and layers (its first frame).</summary>
    public bool HasStarted => _started;

    /// <summary>The rules' view of this bottle (layers still flowing in counted).</summary>
    public BottleFacts<Color> Facts => new(RealColorSize, TopColor, TopOfColorLayers, MaxColor);

    protected override void Awake()
    {
        var water = Node.FindChild("water");
        BottleSpriteRender ??= water?.GetComponent<Image>();
        if (BottleSpriteRender != null)
        {
            _material = new Material(WaterShader.Program);
            BottleSpriteRender.material = _material;
        }

        _maskTop = Node.FindChild("maskTop");
        _streamParent = Node.FindChild("mask");
        LineTemplate ??= AssetCacheManager.GetInstance().GetPrefab(StreamAsset);
    }

    protected override void Start()
    {
        // Fill parameters per layer count, top of the bottle first, and the shader's layer borders.
        FillValues.Clear();
        for (var n = WaterShader.FillNames.Length; n >= 1; n--)
        {
            var v = fillDelta * n - 0.5f;
            _material?.SetFloat(WaterShader.FillNames[n - 1], v);
            FillValues.Add(v);
        }

        FillValues.Add(-1f);
        LeftTopForBottleMove = new Vector2(LeftTopXForBottleMove, ImageHeight * 0.5f / PixelsPerUnit);
        leftTop = new Vector2(-ImageWidth * 0.5f / PixelsPerUnit, ImageHeight * 0.5f / PixelsPerUnit);
        leftBottom = new Vector2(-0.15765765f, -0.5f);
        NumberOfColorInBottle = _Colors.Count;
        OldPos = Node.LocalPosition;
        for (var j = 0; j < _Colors.Count && j < WaterShader.ColorNames.Length; j++)
        {
            _material?.SetColor(WaterShader.ColorNames[j], _Colors[j]);
        }

        var fill = FillFor(NumberOfColorInBottle);
        _material?.SetFloat(WaterShader.FillAmount, fill * FillValueMultiply);
        _material?.SetFloat(WaterShader.ScaleAndRotate, 1f);
        UpdateTopColor();
        fillingValueCurrent = NumberOfColorInBottle > 0 ? fill : -0.5f;
        _started = true;
    }

    /// <summary>The fill parameter of a settled layer count.</summary>
    public float FillFor(int layers) => FillValues[Math.Clamp(FillValues.Count - 1 - layers, 0, FillValues.Count - 1)];

    /// <summary>Recounts the top run and the tilt index of the next pour.</summary>
    public void UpdateTopColor()
    {
        if (_Colors.Count == 0)
        {
            TopOfColorLayers = 0;
            RotationIndex = 0;
            FillValueIndex = 0;
            return;
        }

        var top = _Colors[^1];
        var run = 1;
        while (run < _Colors.Count && _Colors[_Colors.Count - 1 - run] == top)
        {
            run++;
        }

        TopOfColorLayers = run;
        RotationIndex = Math.Clamp(RotationValues.Count + TopOfColorLayers - NumberOfColorInBottle - 1, 0, RotationValues.Count - 1);
        FillValueIndex = FillValues.Count + TopOfColorLayers - NumberOfColorInBottle - 1;
    }

    /// <summary>Lifts the bottle a little above its place.</summary>
    public void StandUp() => MoveTo(_oldPos + new Vector2(0, 0.1f), 0.2f);

    /// <summary>Puts it back in its place.</summary>
    public void SitDown() => MoveTo(_oldPos, 0.2f);

    private void MoveTo(Vector2 target, float seconds)
    {
        Node.DOKill();
        Node.DOLocalMove(target, seconds);
    }

    /// <summary>Appends k incoming layers at once (so taps count them) and returns the fill parameter after the pour.</summary>
    public float BeforeInputWaterDataChange(int k, Color colour)
    {
        for (var i = 0; i < k; i++)
        {
            _Colors.Add(colour);
            SetLayerColor(_Colors.Count, colour);
        }

        return FillFor(_Colors.Count);
    }

    /// <summary>The incoming layers count as settled.</summary>
    public void InputWaterDataChange()
    {
        NumberOfColorInBottle = _Colors.Count;
        UpdateTopColor();
    }

    /// <summary>
    /// Tilts and pours the top run towards <paramref name="destPos"/> in <paramref name="destination"/>:
    /// slowly until the water reaches the lip, then the rest of the tilt in 0.4 s while the stream runs;
    /// <paramref name="inputCallback"/> hears the inflow time when the water starts to leave.
    /// </summary>
    public async Task OutputWater(Vector2 destPos, Bottle destination, Action<float> inputCallback, CancellationToken ct = default)
    {
        _time = 0;
        _maskTop?.SetActive(false);
        var maxAngle = RotationValues[RotationIndex];
        var startAngle = 0f;
        var fillBefore = FillFor(NumberOfColorInBottle);
        var colour = TopColor;
        while (_time <= RotationOfTime)
        {
            angleValue = LerpAngle(startAngle, maxAngle, _time / RotationOfTime);
            Node.LocalRotation = angleValue;
            var a = Rotate(leftTop, angleValue).Y;
            var b = Rotate(leftBottom, angleValue).Y;
            rotationValue = MathF.Min(MathF.Abs(b - a) * 0.25f / fillDelta, 1f);
            _material?.SetFloat(WaterShader.ScaleAndRotate, rotationValue);
            var c = rotationValue * fillBefore;
            if (a <= c)
            {
                // The surface has reached the lip.
                finalFillValue = a;
                var lip = Vector2.Transform(leftTop, Node.LocalMatrix);
                if (Stream == null)
                {
                    _time = 0;
                    startAngle = angleValue;
                    RotationOfTime = 0.4f;
                    inputCallback(0.4f);
                }

                DrawWaterLine(destination, colour, lip, destPos);
            }
            else
            {
                finalFillValue = c;
            }

            _material?.SetFloat(WaterShader.FillAmount, finalFillValue);
            _time += Time.DeltaTime;
            await Wait.EndOfFrame(ct);
        }

        ClearWaterLine();
        for (var i = 0; i < TopOfColorLayers && _Colors.Count > 0; i++)
        {
            _Colors.RemoveAt(_Colors.Count - 1);
            NumberOfColorInBottle--;
        }

        Node.LocalRotation = maxAngle;
        angleValue = maxAngle;
        await Wait.NextFrame(ct);
    }

    /// <summary>Starts receiving from a source: its inflow speed brings the fill to the target in <paramref name="time"/> seconds.</summary>
    public void InputWater(string sourceName, float time, float fillValueAfter)
    {
        SpeedDict[sourceName] = (fillValueAfter - fillingValueCurrent) / MathF.Max(time, 1e-3f);
        _material?.SetFloat(WaterShader.ScaleAndRotate, 1f);
    }

    /// <summary>The source's fill after pouring.</summary>
    public void FinishedOutputWater() => fillingValueCurrent = NumberOfColorInBottle > 0 ? FillFor(NumberOfColorInBottle) : -0.5f;

    /// <summary>A source has finished pouring in.</summary>
    public void FinishedInputWater(string sourceName)
    {
        SpeedDict.Remove(sourceName);
        if (SpeedDict.Count == 0)
        {
            // Whatever the frame steps were, the last arrival leaves the picture at the settled layers.
            fillingValueCurrent = FillFor(NumberOfColorInBottle);
            _material?.SetFloat(WaterShader.FillAmount, fillingValueCurrent);
        }
    }

    /// <summary>Receiving: the fill rises at the sum of the sources' speeds, never past the settled layers.</summary>
    protected override void Update()
    {
        if (_material == null || SpeedDict.Count == 0)
        {
            return;
        }

        var target = FillFor(NumberOfColorInBottle);
        var speed = 0f;
        foreach (var v in SpeedDict.Values)
        {
            speed += v;
        }

        if (target > fillingValueCurrent)
        {
            fillingValueCurrent = MathF.Min(target, fillingValueCurrent + speed * Time.DeltaTime);
            _material.SetFloat(WaterShader.FillAmount, fillingValueCurrent);
        }
        else
        {
            _material.SetFloat(WaterShader.FillAmount, target);
        }
    }

    /// <summary>Turns back upright with the water settling, over <see cref="RevertToBackTime"/>.</summary>
    public async Task StartToRotateBack(CancellationToken ct = default)
    {
        _maskTop?.SetActive(true);
        float fillOld;
        if (NumberOfColorInBottle > 0)
        {
            fillOld = finalFillValue;
        }
        else
        {
            fillOld = FillValues[^1];
            finalFillValue = fillOld;
        }

        await RevertToBack(angleValue, fillOld, FillFor(NumberOfColorInBottle), rotationValue, ct);
        UpdateTopColor();
    }

    /// <summary>Moves back to the resting place over <see cref="RevertToBackTime"/>.</summary>
    public async Task StartToMoveBack(CancellationToken ct = default)
    {
        _maskTop?.SetActive(true);
        await Node.DOLocalMove(_oldPos, RevertToBackTime);
        ct.ThrowIfCancellationRequested();
    }

    /// <summary>Upright, fill to <paramref name="fillEnd"/> and compensation to 1, together; only fillEnd is used.</summary>
    public async Task RevertToBack(float angleOld, float fillOld, float fillEnd, float rotationOld, CancellationToken ct = default)
    {
        _ = (angleOld, fillOld, rotationOld);
        _time = 0;
        var rotate = Node.DOLocalRotate(0f, RevertToBackTime);
        if (_material == null)
        {
            await rotate;
            ct.ThrowIfCancellationRequested();
            return;
        }

        var fill = _material.DOFloat(fillEnd, WaterShader.FillAmount, RevertToBackTime);
        var upright = _material.DOFloat(1f, WaterShader.ScaleAndRotate, RevertToBackTime);
        await Wait.WhenAll(rotate.AsyncWaitForCompletion(), fill.AsyncWaitForCompletion(), upright.AsyncWaitForCompletion());
        ct.ThrowIfCancellationRequested();
        rotationValue = 1f;
        angleValue = 0f;
    }

    /// <summary>Upright at once.</summary>
    public void RevertRotation()
    {
        Node.LocalRotation = 0;
        angleValue = 0;
    }

    /// <summary>Undo on the receiving side: removes up to k layers of the colour from the top down.</summary>
    public void RemoveTopWaterDataChange(int k, Color colour)
    {
        for (var i = _Colors.Count - 1; i >= 0 && k > 0; i--)
        {
            if (_Colors[i] == colour)
            {
                _Colors.RemoveAt(i);
                k--;
            }
        }

        Recount();
    }

    /// <summary>Undo on the pouring side: puts k layers of the colour back on top.</summary>
    public void AddTopWaterDataChange(int k, Color colour)
    {
        for (var i = 0; i < k; i++)
        {
            _Colors.Add(colour);
            SetLayerColor(_Colors.Count, colour);
        }

        Recount();
    }

    private void Recount()
    {
        NumberOfColorInBottle = _Colors.Count;
        UpdateTopColor();
        var fill = FillFor(NumberOfColorInBottle);
        fillingValueCurrent = NumberOfColorInBottle > 0 ? fill : -0.5f;
        _material?.SetFloat(WaterShader.FillAmount, fill * FillValueMultiply);
    }

    /// <summary>Draws (or stretches) the stream from the lip down to the destination's water line, seen only inside the destination.</summary>
    public void DrawWaterLine(Bottle destination, Color colour, Vector2 start, Vector2 end)
    {
        var length = MathF.Abs(start.Y - end.Y);
        var stream = Stream;
        if (stream == null)
        {
            if (LineTemplate == null || !Node.IsAlive(destination.Node))
            {
                return;
            }

            stream = LineTemplate.Instantiate(destination.StreamParent);
            stream.Name = StreamName;
            if (stream.GetComponent<Image>() is { } image)
            {
                image.color = new Color(colour.R, colour.G, colour.B, image.color.A);
                image.raycastTarget = false;
            }

            _waterlineGOInMask = stream;
        }

        stream.LocalScale = new Vector2(0.2f, length);
        var parent = stream.Parent!;
        var world = Node.Parent;
        var canvas = world != null ? world.TransformPoint(start) : start;
        stream.LocalPosition = parent.InverseTransformPoint(canvas);
        stream.LocalRotation = -parent.Rotation + (world?.Rotation ?? 0);
    }

    /// <summary>Removes the stream.</summary>
    public void ClearWaterLine()
    {
        if (Node.IsAlive(_waterlineGOInMask))
        {
            _waterlineGOInMask!.Destroy();
        }

        _waterlineGOInMask = null;
    }

    /// <summary>The tap: released on this bottle.</summary>
    public void OnPointerClick(PointerEventData eventData) => BottleWaterManager.GetInstance()?.SelectBottle(this);

    protected override void OnDestroy()
    {
        ClearWaterLine();
        Node.DOKill();
        _material?.DOKill();
    }

    private void SetLayerColor(int position, Color colour)
    {
        if (position >= 1 && position <= WaterShader.ColorNames.Length)
        {
            _material?.SetColor(WaterShader.ColorNames[position - 1], colour);
        }
    }

    /// <summary>A local point of the bottle at its resting place, in world units.</summary>
    private Vector2 AtRest(Vector2 local) =>
        Vector2.Transform(local, Matrix3x2.CreateScale(Node.LocalScale) * Matrix3x2.CreateRotation(Node.LocalRotation * MathF.PI / 180f)) + _oldPos;

    private static Vector2 Rotate(Vector2 p, float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(r);
        return new Vector2(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos);
    }

    /// <summary>The shortest way from one angle to another, at t clamped to 0..1.</summary>
    private static float LerpAngle(float from, float to, float t)
    {
        var delta = ((to - from) % 360f + 540f) % 360f - 180f;
        return from + delta * Math.Clamp(t, 0f, 1f);
    }
}
