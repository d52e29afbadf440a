using System.Numerics;
using System.Text.RegularExpressions;

namespace QuorelCode.Engine;

/// <summary>The types of uniform a material value can reach.</summary>
public enum ShaderValueType
{
    Float,
    Vec2,
    Vec3,
    Vec4,
    Int,
    Sampler2D,
}

/// <summary>
/// A GLSL fragment program (version 330) that draws the triangles of a <see cref="Material"/>. The
/// window backend compiles it on first use; headless runs never do, and a program that does not
/// compile is logged once and drawn as a plain picture instead.
/// </summary>
/// <remarks>
/// The program gets what every sprite gets: <c>in vec2 fragTexCoord</c> (the picture's coordinates),
/// <c>in vec4 fragColor</c> (the vertex tint), <c>uniform sampler2D texture0</c> (the picture) and writes
/// <c>out vec4 finalColor</c>. The material's values reach the uniforms of the same name (float,
/// vec2, vec4 for colours and vectors). The engine also fills these uniforms when the program declares them:
/// <list type="bullet">
/// <item><c>uniform vec2 _NodeOrigin</c>: the drawing node's pivot in fragment coordinates (gl_FragCoord: pixels, origin bottom-left);</item>
/// <item><c>uniform float _NodeScale</c>: fragment pixels per local unit of the drawing node, so
/// <c>(gl_FragCoord.y - _NodeOrigin.y) / _NodeScale</c> is the height above the pivot in the node's units, upright whatever the node's rotation;</item>
/// <item>inside a <see cref="SpriteMask"/>: <c>uniform sampler2D _MaskTex</c>, <c>uniform vec3 _MaskU</c>, <c>uniform vec3 _MaskV</c> and
/// <c>uniform vec4 _MaskUvRect</c>: the mask's picture and the map from fragment coordinates to its
/// texture coordinates (<c>vec2(dot(_MaskU, vec3(gl_FragCoord.xy, 1)), dot(_MaskV, ...))</c>), zero outside the rectangle.</item>
/// </list>
/// </remarks>
public sealed partial class Shader
{
    /// <summary>Uniforms the engine fills itself (see the remarks).</summary>
    public const string NodeOrigin = "_NodeOrigin";
    public const string NodeScale = "_NodeScale";
    public const string MaskTex = "_MaskTex";
    public const string MaskU = "_MaskU";
    public const string MaskV = "_MaskV";
    public const string MaskUvRect = "_MaskUvRect";

    private readonly Dictionary<string, ShaderValueType> _uniforms = new(StringComparer.Ordinal);

    public Shader(string name, string fragmentSource)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(fragmentSource);
        Name = name;
        FragmentSource = fragmentSource;
        foreach (Match m in UniformDeclaration().Matches(StripComments(fragmentSource)))
        {
            var type = m.Groups[1].Value switch
            {
                "float" => ShaderValueType.Float,
                "vec2" => ShaderValueType.Vec2,
                "vec3" => ShaderValueType.Vec3,
                "vec4" => ShaderValueType.Vec4,
                "int" => ShaderValueType.Int,
                _ => ShaderValueType.Sampler2D,
            };
            foreach (var n in m.Groups[2].Value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                _uniforms[n] = type;
            }
        }
    }

    public string Name { get; }

    public string FragmentSource { get; }

    /// <summary>The uniforms the program declares, by name, as read from its source.</summary>
    public IReadOnlyDictionary<string, ShaderValueType> Uniforms => _uniforms;

    /// <summary>True when the program declares a uniform of that name.</summary>
    public bool Declares(string name) => _uniforms.ContainsKey(name);

    [GeneratedRegex(@"\buniform\s+(?:(?:lowp|mediump|highp)\s+)?(float|vec2|vec3|vec4|int|sampler2D)\s+([A-Za-z_]\w*(?:\s*,\s*[A-Za-z_]\w*)*)\s*;")]
    private static partial Regex UniformDeclaration();

    private static string StripComments(string source) =>
        Regex.Replace(source, @"//[^\n]*|/\*.*?\*/", " ", RegexOptions.Singleline);

    /// <summary>
    /// The map from fragment coordinates (pixels, origin bottom-left, of a framebuffer of the given
    /// size showing the window) to canvas units, as a row-vector transform.
    /// </summary>
    public static Matrix3x2 FragmentToCanvas(ScreenView view, Vector2 framebufferSize)
    {
        var kx = framebufferSize.X / view.ScreenSize.X;
        var ky = framebufferSize.Y / view.ScreenSize.Y;
        var toScreen = new Matrix3x2(1 / kx, 0, 0, -1 / ky, 0, framebufferSize.Y / ky);
        var s = view.Scale;
        var toCanvas = new Matrix3x2(
            1 / s, 0,
            0, -1 / s,
            -view.Offset.X / s - view.ReferenceSize.X / 2, view.Offset.Y / s + view.ReferenceSize.Y / 2);
        return toScreen * toCanvas;
    }

    /// <summary>
    /// The map from fragment coordinates to a mask picture's texture coordinates (u right, v down
    /// the picture), for a mask whose picture covers <paramref name="rect"/> of a node with that transform.
    /// </summary>
    public static Matrix3x2 FragmentToMaskUv(ScreenView view, Vector2 framebufferSize, Matrix3x2 maskToCanvas, Rect rect, Vector2 uvMin, Vector2 uvMax)
    {
        if (!Matrix3x2.Invert(maskToCanvas, out var toLocal) || rect.Width == 0 || rect.Height == 0)
        {
            // A collapsed mask shows nothing: every point maps outside the picture.
            return new Matrix3x2(0, 0, 0, 0, -1, -1);
        }

        var du = (uvMax.X - uvMin.X) / rect.Width;
        var dv = (uvMax.Y - uvMin.Y) / rect.Height;
        var toUv = new Matrix3x2(du, 0, 0, -dv, uvMin.X - rect.X * du, uvMin.Y + rect.YMax * dv);
        return FragmentToCanvas(view, framebufferSize) * toLocal * toUv;
    }

    /// <summary>The drawing node's pivot in fragment coordinates and the fragment pixels per local unit.</summary>
    public static (Vector2 Origin, float Scale) NodeInFragments(ScreenView view, Vector2 framebufferSize, Matrix3x2 nodeToCanvas)
    {
        var ky = framebufferSize.Y / view.ScreenSize.Y;
        var kx = framebufferSize.X / view.ScreenSize.X;
        var screen = view.CanvasToScreen(new Vector2(nodeToCanvas.M31, nodeToCanvas.M32));
        var unit = MathF.Sqrt(nodeToCanvas.M11 * nodeToCanvas.M11 + nodeToCanvas.M12 * nodeToCanvas.M12);
        return (new Vector2(screen.X * kx, framebufferSize.Y - screen.Y * ky), unit * view.Scale * ky);
    }

    /// <summary>Set by the backend when the program did not compile (it is then drawn without it).</summary>
    public bool Failed { get; internal set; }

    /// <summary>Backend program, set on first use.</summary>
    internal object? Handle { get; set; }

    internal IRenderBackend? Owner { get; set; }

    public override string ToString() => $"Shader({Name})";

    /// <summary>
    /// The program a <see cref="SpriteMask"/> draws its subtree with when a drawable has no program of
    /// its own: the picture times the tint, times the mask's opacity at that point.
    /// </summary>
    public static Shader MaskedSprite { get; } = new(
        "MaskedSprite",
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D _MaskTex;
        uniform vec3 _MaskU;
        uniform vec3 _MaskV;
        uniform vec4 _MaskUvRect;
        out vec4 finalColor;

        void main()
        {
            vec3 p = vec3(gl_FragCoord.xy, 1.0);
            vec2 uv = vec2(dot(_MaskU, p), dot(_MaskV, p));
            float inside = step(_MaskUvRect.x, uv.x) * step(uv.x, _MaskUvRect.z) * step(_MaskUvRect.y, uv.y) * step(uv.y, _MaskUvRect.w);
            float mask = texture(_MaskTex, uv).a * inside;
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            finalColor = vec4(c.rgb, c.a * mask);
        }
        """);
}
