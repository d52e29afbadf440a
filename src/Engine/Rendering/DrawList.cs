using System.Numerics;

namespace QuorelCode.Engine;

/// <summary>One vertex: canvas position (y up), texture coordinate (0..1, v down) and colour.</summary>
public struct Vertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color Color;

    public Vertex(Vector2 position, Vector2 uv, Color color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}

/// <summary>Anything a node draws. The engine asks drawables in sorting order each rendered frame.</summary>
public interface IDrawable
{
    /// <summary>Adds this frame's triangles. Called only for active, enabled components.</summary>
    void Draw(DrawList list);
}

/// <summary>
/// The triangles of one frame in drawing order. Components add triangles in canvas space; the
/// backend maps them to the window. Consecutive triangles with the same texture and clip batch.
/// </summary>
public sealed class DrawList
{
    private Vertex[] _vertices = new Vertex[4096];
    private readonly List<DrawCommand> _commands = new();

    public int VertexCount { get; private set; }

    public IReadOnlyList<DrawCommand> Commands => _commands;

    public ReadOnlySpan<Vertex> Vertices => _vertices.AsSpan(0, VertexCount);

    /// <summary>Clip rectangle in canvas space applied to triangles added now (null: none).</summary>
    public Rect? Clip { get; set; }

    /// <summary>Opacity multiplier applied to triangles added now (canvas groups set it while drawing their subtree).</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>The material whose shader draws triangles added now (null: the plain picture).</summary>
    public Material? Material { get; set; }

    /// <summary>Local-to-canvas transform of the node drawing now; a shader reads it as its node uniforms.</summary>
    public Matrix3x2 NodeTransform { get; set; } = Matrix3x2.Identity;

    /// <summary>The shape mask applied to triangles added now (null: none).</summary>
    public IMaskRegion? Mask { get; set; }

    /// <summary>Number of triangles-producing calls this frame, for statistics.</summary>
    public int DrawCalls => _commands.Count;

    public void Clear()
    {
        VertexCount = 0;
        _commands.Clear();
        Clip = null;
        Alpha = 1f;
        Material = null;
        NodeTransform = Matrix3x2.Identity;
        Mask = null;
    }

    /// <summary>Adds triangles (every three vertices make one).</summary>
    public void AddTriangles(Texture? texture, ReadOnlySpan<Vertex> vertices)
    {
        if (vertices.Length == 0)
        {
            return;
        }

        EnsureCapacity(vertices.Length);
        var start = VertexCount;
        vertices.CopyTo(_vertices.AsSpan(start));
        if (Alpha < 1f)
        {
            for (var i = start; i < start + vertices.Length; i++)
            {
                _vertices[i].Color = _vertices[i].Color.WithAlpha(_vertices[i].Color.A * Alpha);
            }
        }

        VertexCount += vertices.Length;
        var tex = texture ?? Texture.White;

        // A shader's node uniforms belong to one node: only its own triangles share the command.
        var transform = Material != null ? NodeTransform : default;
        var version = Material?.Version ?? 0;
        if (_commands.Count > 0)
        {
            var last = _commands[^1];
            if (last.Texture == tex && last.Clip == Clip && last.Material == Material && last.Mask == Mask &&
                last.NodeTransform == transform && last.MaterialVersion == version)
            {
                _commands[^1] = last with { Count = last.Count + vertices.Length };
                return;
            }
        }

        _commands.Add(new DrawCommand(tex, Clip, start, vertices.Length, Material, Mask, transform, version));
    }

    /// <summary>Adds a quad given its corners (bottom-left, bottom-right, top-right, top-left) and the uv rectangle.</summary>
    public void AddQuad(Texture? texture, Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        // uv v grows downwards: the top edge of the picture uses uvMin.Y.
        Span<Vertex> v = stackalloc Vertex[6];
        v[0] = new Vertex(bl, new Vector2(uvMin.X, uvMax.Y), color);
        v[1] = new Vertex(br, new Vector2(uvMax.X, uvMax.Y), color);
        v[2] = new Vertex(tr, new Vector2(uvMax.X, uvMin.Y), color);
        v[3] = v[0];
        v[4] = v[2];
        v[5] = new Vertex(tl, new Vector2(uvMin.X, uvMin.Y), color);
        AddTriangles(texture, v);
    }

    /// <summary>Adds a local rectangle transformed by a matrix.</summary>
    public void AddRect(Texture? texture, Rect local, Matrix3x2 toWorld, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        AddQuad(
            texture,
            Vector2.Transform(new Vector2(local.X, local.Y), toWorld),
            Vector2.Transform(new Vector2(local.XMax, local.Y), toWorld),
            Vector2.Transform(new Vector2(local.XMax, local.YMax), toWorld),
            Vector2.Transform(new Vector2(local.X, local.YMax), toWorld),
            uvMin,
            uvMax,
            color);
    }

    private void EnsureCapacity(int extra)
    {
        if (VertexCount + extra <= _vertices.Length)
        {
            return;
        }

        Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, VertexCount + extra));
    }
}

/// <summary>
/// A run of triangles sharing a texture, clip rectangle, material and mask. With a material, the
/// drawing node's transform and the version of the material's values belong to the command, so two
/// frames with equal commands and vertices are the same picture.
/// </summary>
public readonly record struct DrawCommand(Texture Texture, Rect? Clip, int Start, int Count, Material? Material = null, IMaskRegion? Mask = null, Matrix3x2 NodeTransform = default, int MaterialVersion = 0);
