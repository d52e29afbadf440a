using System.Numerics;

namespace QuorelCode.Engine;

#pragma warning disable IDE1006 // lower-case members keep the names the game code uses

/// <summary>
/// An orthographic camera in world units. Its node is the world: children are placed, moved and
/// sized in world units (y up), and the camera scales and shifts the node so that
/// <see cref="orthographicSize"/> world units fill half the height of the parent's rectangle (the
/// canvas when the node sits under the scene root) and <see cref="position"/> sits at its centre.
/// Drawing and hit testing then work through the ordinary node transforms.
/// </summary>
public sealed class WorldCamera : Component
{
    private float _size = 5f;
    private Vector2 _position;
    private float _appliedHeight = -1f;

    /// <summary>The camera enabled last (the scene's main camera), or null.</summary>
    public static WorldCamera? main { get; private set; }

    /// <summary>Half the visible height in world units.</summary>
    public float orthographicSize
    {
        get => _size;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "the size must be a positive number of world units");
            }

            _size = value;
            Apply();
        }
    }

    /// <summary>The world point shown at the centre.</summary>
    public Vector2 position
    {
        get => _position;
        set
        {
            _position = value;
            Apply();
        }
    }

    /// <summary>Canvas units per world unit.</summary>
    public float UnitsToCanvas => ParentHeight() / 2f / _size;

    /// <summary>Half the visible width in world units (the parent's aspect).</summary>
    public float HalfWidth => Node.Parent is { } p && p.Size.Y > 0 ? _size * p.Size.X / p.Size.Y : _size;

    /// <summary>A world point in canvas units.</summary>
    public Vector2 WorldToCanvas(Vector2 world) => Node.TransformPoint(world);

    public Vector2 CanvasToWorld(Vector2 canvas) => Node.InverseTransformPoint(canvas);

    /// <summary>A world point in window pixels (origin top-left), through the running host's view.</summary>
    public Vector2 WorldToScreenPoint(Vector2 world) => EngineHost.Current.View.CanvasToScreen(WorldToCanvas(world));

    public Vector2 ScreenToWorldPoint(Vector2 screen) => CanvasToWorld(EngineHost.Current.View.ScreenToCanvas(screen));

    protected override void Awake() => Apply();

    protected override void OnEnable()
    {
        main = this;
        Apply();
    }

    protected override void OnDisable()
    {
        if (main == this)
        {
            main = null;
        }
    }

    // The parent's rectangle can change size (a stretched node whose own parent resizes).
    protected override void LateUpdate()
    {
        if (ParentHeight() != _appliedHeight)
        {
            Apply();
        }
    }

    private float ParentHeight() => Node.Parent is { } p && p.Size.Y > 0 ? p.Size.Y : 2f * _size;

    private void Apply()
    {
        if (Node == null)
        {
            return;
        }

        _appliedHeight = ParentHeight();
        var k = _appliedHeight / 2f / _size;
        Node.LocalScale = new Vector2(k, k);
        Node.LocalRotation = 0;
        Node.LocalPosition = -_position * k;
    }
}
