/*
 * Checks shader materials, sprite masks and the world camera without a graphics device. Scene
 * tests build nodes under the host's root, step a frame so the scene is up to date, then inspect
 * the draw items or commands the host collects. The coordinate tests compute the expected points
 * by a second route, through ScreenView or plain arithmetic, and compare them with the engine's
 * matrices. Canvas y grows upwards and screen y downwards, which explains the flips in the sums.
 */
using System.Numerics;
using QuorelCode.Engine.Tests.Timing;

namespace QuorelCode.Engine.Tests.Rendering;

/// <summary>Materials with a shader, shape masks and the world-unit camera, as a headless frame sees them.</summary>
public sealed class ShaderMaterialTests : IDisposable
{
    /// <summary>
    /// Holds the awkward cases for the uniform scan: two names in one declaration, a trailing
    /// comment, a uniform inside a block comment that must not be listed, and a precision word
    /// before the type.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Tint, _Other; // two at once
        uniform float _Level;
        /* uniform float _Commented; */
        uniform vec2 _NodeOrigin;
        uniform highp float _NodeScale;
        out vec4 finalColor;
        void main() { finalColor = _Tint * _Level; }
        """;

    private readonly SceneHost _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Builds a white picture of four bytes a pixel, row by row, whose alpha comes from the
    /// callback. Only the alpha varies, as that is what gives a mask its shape.
    /// </summary>
    private static Sprite Picture(int w, int h, Func<int, int, byte> alpha)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = alpha(x, y);
            }
        }

        return new Sprite("pic", new Texture("pic", w, h, px));
    }

    [Fact]
    public void A_shader_lists_the_uniforms_its_source_declares_with_their_types()
    {
        var shader = new Shader("test", Fragment);

        // Neither the inputs, the output nor _Commented may appear, and highp must not hide the
        // float type of _NodeScale.
        Assert.Equal(
            new Dictionary<string, ShaderValueType>
            {
                ["texture0"] = ShaderValueType.Sampler2D,
                ["_Tint"] = ShaderValueType.Vec4,
                ["_Other"] = ShaderValueType.Vec4,
                ["_Level"] = ShaderValueType.Float,
                ["_NodeOrigin"] = ShaderValueType.Vec2,
                ["_NodeScale"] = ShaderValueType.Float,
            },
            shader.Uniforms);
        Assert.True(Shader.MaskedSprite.Declares(Shader.MaskTex));
    }

    [Fact]
    public void A_shaded_image_draws_in_its_own_command_with_its_material_and_node_transform_kept_headless()
    {
        var material = new Material(new Shader("test", Fragment));
        material.SetColor("_Tint", new Color(1, 0, 0, 1));
        material.SetFloat("_Level", 0.25f);
        var plainA = _scene.Root.AddChild("a");
        plainA.SizeDelta = new Vector2(10, 10);
        plainA.AddComponent<Image>();
        var shaded = _scene.Root.AddChild("shaded");
        shaded.SizeDelta = new Vector2(10, 10);
        shaded.LocalPosition = new Vector2(30, 40);
        shaded.AddComponent<Image>().material = material;
        var plainB = _scene.Root.AddChild("b");
        plainB.SizeDelta = new Vector2(10, 10);
        plainB.AddComponent<Image>();
        _scene.Host.Step();

        var commands = _scene.Host.BuildFrame().Commands;

        // The material forces a command of its own, so the plain images before and after it cannot
        // be joined: plain, shaded, plain.
        Assert.Equal(3, commands.Count);
        Assert.Null(commands[0].Material);
        Assert.Same(material, commands[1].Material);
        Assert.Equal(new Vector2(30, 40), commands[1].NodeTransform.Translation);
        Assert.Null(commands[2].Material);
        Assert.Equal(0.25f, material.GetFloat("_Level"));
        // The clone carries the values that were set, not only the shader.
        Assert.Equal(new Color(1, 0, 0, 1), material.Clone().GetColor("_Tint"));
    }

    [Fact]
    public void A_sprite_mask_applies_to_its_subtree_only_and_reads_its_shape_from_the_picture()
    {
        // The left half of the picture is opaque.
        var mask = _scene.Root.AddChild("mask");
        mask.SizeDelta = new Vector2(100, 50);
        mask.LocalPosition = new Vector2(-200, 0);
        var spriteMask = mask.AddComponent<SpriteMask>();
        // Columns 0 and 1 of the four are opaque, the other two are clear.
        spriteMask.sprite = Picture(4, 2, (x, _) => x < 2 ? (byte)255 : (byte)0);
        mask.AddComponent<Image>();
        // The image sits two levels down, below a node without a mask of its own, so the mask has
        // to be inherited through it.
        var inside = mask.AddChild("inside").AddChild("deeper");
        inside.SizeDelta = new Vector2(20, 20);
        inside.AddComponent<Image>();
        var outside = _scene.Root.AddChild("outside");
        outside.SizeDelta = new Vector2(20, 20);
        outside.AddComponent<Image>();
        _scene.Host.Step();

        var items = _scene.Host.CollectDrawItems();

        // The mask's own image is not cut by the mask; only nodes below it are.
        Assert.Null(items.Single(i => i.Node == mask).Mask);
        Assert.Same(spriteMask, items.Single(i => i.Node == inside).Mask);
        Assert.Null(items.Single(i => i.Node == outside).Mask);
        Assert.Same(spriteMask, _scene.Host.BuildFrame().Commands[1].Mask);
        // The mask is centred on (-200, 0) and is 100 by 50, so it covers x from -250 to -150 and
        // y from -25 to 25. Thus -240 falls in the opaque half and -160 in the clear one, while y
        // = 30 is outside and gives 0.
        Assert.Equal(1f, spriteMask.AlphaAt(new Vector2(-240, 10)));
        Assert.Equal(0f, spriteMask.AlphaAt(new Vector2(-160, 10)));
        Assert.Equal(0f, spriteMask.AlphaAt(new Vector2(-240, 30)));
    }

    [Theory]
    [InlineData(540, 960, 540, 960)]   // the window at the canvas' aspect
    [InlineData(800, 600, 800, 600)]   // letterboxed sideways
    [InlineData(540, 960, 1080, 1920)] // a framebuffer of twice the window's pixels
    public void The_mask_map_takes_a_fragment_to_the_mask_picture_coordinates(int w, int h, int fbW, int fbH)
    {
        var view = new ScreenView(new Vector2(720, 1280));
        view.Update(new Vector2(w, h));
        var fb = new Vector2(fbW, fbH);
        // Scaling, turning and moving together would reveal a wrong order of the matrices, which a
        // plain shift could hide.
        var maskToCanvas = Matrix3x2.CreateScale(2) * Matrix3x2.CreateRotation(MathF.PI / 2) * Matrix3x2.CreateTranslation(100, -50);
        var rect = new Rect(-10, -20, 20, 40);
        var uvMin = new Vector2(0.25f, 0.5f);
        var uvMax = new Vector2(0.75f, 1f);
        var m = Shader.FragmentToMaskUv(view, fb, maskToCanvas, rect, uvMin, uvMax);

        // The rectangle's top-left corner and centre, as the window's fragments.
        foreach (var (local, uv) in new[] { (new Vector2(-10, 20), uvMin), (Vector2.Zero, (uvMin + uvMax) / 2) })
        {
            var screen = view.CanvasToScreen(Vector2.Transform(local, maskToCanvas));
            // Fragments are counted in framebuffer pixels from the bottom, screen points in window
            // pixels from the top. Hence the ratio, which is 2 in the third case, and the
            // subtraction from the framebuffer height.
            var frag = new Vector2(screen.X * fbW / w, fbH - screen.Y * fbH / h);
            var got = Vector2.Transform(frag, m);
            Assert.Equal(uv.X, got.X, 3);
            Assert.Equal(uv.Y, got.Y, 3);
        }

        var (origin, scale) = Shader.NodeInFragments(view, fb, maskToCanvas);
        // The node's local origin lands on the translation part of its matrix, (100, -50).
        var pivot = view.CanvasToScreen(new Vector2(100, -50));
        Assert.Equal(pivot.X * fbW / w, origin.X, 3);
        Assert.Equal(fbH - pivot.Y * fbH / h, origin.Y, 3);
        // The node's own scale of 2 is multiplied by the view scale and the pixel ratio: a view
        // scale of 0.75 on a doubled framebuffer gives 2 · 0.75 · 2 = 3.
        Assert.Equal(2 * view.Scale * fbH / h, scale, 3);
    }

    [Fact]
    public void A_world_camera_shows_its_size_in_world_units_over_half_the_canvas_height_and_taps_reach_world_colliders()
    {
        var world = _scene.Root.AddChild("world");
        var camera = world.AddComponent<WorldCamera>();
        camera.orthographicSize = 2f;
        var box = world.AddChild("box");
        box.SizeDelta = new Vector2(0.5f, 1f);
        box.LocalPosition = new Vector2(1f, -0.5f);
        box.AddComponent<BoxCollider2D>();
        var tapped = 0;
        box.AddComponent<TapCounter>().Tapped = () => tapped++;
        _scene.Host.Step();

        Assert.Same(camera, WorldCamera.main);
        // Half the canvas height is 640, and 640 / 2 world units makes 320 canvas units for each
        // world unit.
        Assert.Equal(320f, camera.UnitsToCanvas);
        Assert.Equal(new Vector2(320, -160), camera.WorldToCanvas(new Vector2(1f, -0.5f)));
        // The visible width follows the canvas shape: 2 · 720 / 1280 = 1.125 world units to each
        // side.
        Assert.Equal(2f * 720 / 1280, camera.HalfWidth, 5);
        var screen = camera.WorldToScreenPoint(new Vector2(1f, -0.5f));
        var back = camera.ScreenToWorldPoint(screen);
        Assert.Equal(1f, back.X, 4);
        Assert.Equal(-0.5f, back.Y, 4);

        // Moving the camera right by 1 brings the box to the middle: (1 − 1) · 320 = 0. The tap
        // after this must find the box at its new place on screen.
        camera.position = new Vector2(1f, 0);
        Assert.Equal(new Vector2(0, -160), camera.WorldToCanvas(new Vector2(1f, -0.5f)));
        Input.Simulator.Tap(InputSimulator.CenterOf(box));
        // The simulated tap is handled by the frames that follow, so the count is read only after
        // some have run.
        _scene.Host.RunFrames(3);
        Assert.Equal(1, tapped);
        // A size of zero would leave no finite scale from world to canvas, so the setter refuses
        // it.
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.orthographicSize = 0);
    }

    /// <summary>
    /// Receives the click through the same handler interface as other components, so a count of 1
    /// shows that the tap passed from the screen to the box's collider and on to its node.
    /// </summary>
    private sealed class TapCounter : Component, IPointerClickHandler
    {
        public Action? Tapped;

        public void OnPointerClick(PointerEventData eventData) => Tapped?.Invoke();
    }
}
