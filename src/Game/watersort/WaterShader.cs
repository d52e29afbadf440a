using QuorelCode.Engine;

namespace QuorelCode.Game.WaterSort;

/// <summary>
/// The program that draws a bottle's water. Its picture is the bottle's inside: the opacity says where
/// water may be, the grey level shades it like a round glass. Heights are in the bottle's units above
/// its pivot, measured up the screen, so the surface and the borders between layers stay level while
/// the bottle tilts:
/// layer n (bottom = 1, colour "_Color{n}") reaches up to "_FV{n}" × "_ScaleAndRotateMutil", and the
/// water ends at "_FillAmount" (−1 is empty). "_ScaleAndRotateMutil" is 1 upright and falls as the
/// bottle tilts, squeezing the layers towards the lip.
/// </summary>
public static class WaterShader
{
    public static readonly string[] ColorNames = ["_Color1", "_Color2", "_Color3", "_Color4"];

    public static readonly string[] FillNames = ["_FV1", "_FV2", "_FV3", "_FV4"];

    public const string FillAmount = "_FillAmount";

    public const string ScaleAndRotate = "_ScaleAndRotateMutil";

    public static Shader Program { get; } = new(
        "Water",
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color1;
        uniform vec4 _Color2;
        uniform vec4 _Color3;
        uniform vec4 _Color4;
        uniform float _FV1;
        uniform float _FV2;
        uniform float _FV3;
        uniform float _FV4;
        uniform float _FillAmount;
        uniform float _ScaleAndRotateMutil;
        uniform vec2 _NodeOrigin;
        uniform float _NodeScale;
        out vec4 finalColor;

        // 1 below the edge, 0 above it, blended over about a pixel.
        float below(float edge, float y, float aa)
        {
            return 1.0 - smoothstep(edge - aa, edge + aa, y);
        }

        void main()
        {
            vec4 inside = texture(texture0, fragTexCoord);
            float y = (gl_FragCoord.y - _NodeOrigin.y) / max(_NodeScale, 0.0001);
            float aa = max(fwidth(y), 0.0005);
            float m = _ScaleAndRotateMutil;

            vec4 c = _Color4;
            c = mix(c, _Color3, below(_FV3 * m, y, aa));
            c = mix(c, _Color2, below(_FV2 * m, y, aa));
            c = mix(c, _Color1, below(_FV1 * m, y, aa));

            // Deeper water a little darker; a bright line just under the surface.
            float depth = clamp(_FillAmount - y, 0.0, 1.0);
            vec3 rgb = c.rgb * (1.0 - 0.12 * smoothstep(0.0, 0.8, depth));
            rgb = mix(rgb, vec3(1.0), 0.45 * (1.0 - smoothstep(0.0, 0.03, depth)));

            // The glass' roundness: the inside picture is lighter in the middle than at the sides.
            rgb *= mix(vec3(1.0), inside.rgb, 0.8);

            float water = below(_FillAmount, y, aa);
            finalColor = vec4(rgb, c.a * water * inside.a) * fragColor;
        }
        """);
}
