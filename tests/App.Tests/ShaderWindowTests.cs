using System.Numerics;
using QuorelCode.Engine;
using SkiaSharp;

namespace QuorelCode.App.Tests;

/// <summary>Materials reach a real GPU program's uniforms, node uniforms follow the node, and masks cut drawing to a picture's shape.</summary>
public class ShaderWindowTests
{
    // Tint above the pivot (in the node's upright units), a second colour below it.
    private const string Split = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Above;
        uniform vec4 _Below;
        uniform float _Cut;
        uniform vec2 _NodeOrigin;
        uniform float _NodeScale;
        out vec4 finalColor;
        void main()
        {
            float y = (gl_FragCoord.y - _NodeOrigin.y) / _NodeScale;
            finalColor = y > _Cut ? _Above : _Below;
        }
        """;

    private static Sprite LeftHalfOpaque()
    {
        var px = new byte[8 * 4 * 4];
        for (var i = 0; i < 32; i++)
        {
            px[i * 4] = px[i * 4 + 1] = px[i * 4 + 2] = 255;
            px[i * 4 + 3] = i % 8 < 4 ? (byte)255 : (byte)0;
        }

        return new Sprite("half", new Texture("half", 8, 4, px));
    }

    private static (byte R, byte G, byte B) At(SKBitmap shot, Vector2 screen)
    {
        var p = shot.GetPixel((int)screen.X, (int)screen.Y);
        return (p.Red, p.Green, p.Blue);
    }

    [WindowFact]
    public void A_program_draws_from_its_material_and_node_uniforms_and_a_mask_keeps_drawing_inside_its_picture()
    {
        var errors = new List<string>();
        void OnError(string line) => errors.Add(line);
        Debug.ErrorLogged += OnError;
        var broken = new Shader("broken", "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = nonsense; }\n");
        Material split = null!;
        Node rotated = null!, masked = null!, plain = null!;
        try
        {
            using var host = new EngineHost(new EngineOptions { VSync = false, ClearColor = Color.Black });
            host.Scenes.Register("shaders", scene =>
            {
                // Turned a quarter: "above the pivot" still means up the screen, not along the node.
                rotated = scene.Root.AddChild("split");
                rotated.SizeDelta = new Vector2(100, 200);
                rotated.AnchoredPosition = new Vector2(-200, 300);
                rotated.LocalRotation = 90;
                split = new Material(new Shader("split", Split));
                split.SetColor("_Above", new Color(0, 1, 0, 1));
                split.SetColor("_Below", new Color(1, 0, 0, 1));
                split.SetFloat("_Cut", 10);
                rotated.AddComponent<Image>().material = split;

                var mask = scene.Root.AddChild("mask");
                mask.SizeDelta = new Vector2(200, 100);
                mask.AnchoredPosition = new Vector2(150, 300);
                mask.AddComponent<SpriteMask>().sprite = LeftHalfOpaque();
                masked = mask.AddChild("masked");
                masked.SizeDelta = new Vector2(300, 60);
                masked.AddComponent<Image>().color = new Color(0, 0, 1, 1);

                plain = scene.Root.AddChild("broken");
                plain.SizeDelta = new Vector2(80, 80);
                plain.AnchoredPosition = new Vector2(0, -300);
                plain.AddComponent<Image>().material = new Material(broken);
            });
            host.Scenes.LoadScene("shaders");
            host.RunFrames(3);
            var view = host.View;
            Vector2 Screen(Node n, Vector2 local) => view.CanvasToScreen(n.TransformPoint(local));

            var png = Path.Combine(Path.GetTempPath(), "shader-" + Guid.NewGuid().ToString("N") + ".png");
            Assert.True(host.Backend.SaveScreenshot(png));
            using (var shot = SKBitmap.Decode(png))
            {
                // The cut sits 10 units above the pivot in screen terms.
                Assert.Equal((0, 255, 0), At(shot, view.CanvasToScreen(rotated.Position + new Vector2(0, 30))));
                Assert.Equal((255, 0, 0), At(shot, view.CanvasToScreen(rotated.Position + new Vector2(0, -30))));
                Assert.Equal((255, 0, 0), At(shot, view.CanvasToScreen(rotated.Position + new Vector2(0, 5))));

                // Masked: the blue bar shows over the mask's left half only, and nothing beyond the mask.
                Assert.Equal((0, 0, 255), At(shot, Screen(masked, new Vector2(-60, 0))));
                Assert.Equal((0, 0, 0), At(shot, Screen(masked, new Vector2(60, 0))));
                Assert.Equal((0, 0, 0), At(shot, Screen(masked, new Vector2(-130, 0))));

                // A program that does not compile is reported once and its drawable drawn plain.
                Assert.Equal((255, 255, 255), At(shot, Screen(plain, Vector2.Zero)));
            }

            // A changed value reaches the program on the next frame, which is drawn though no vertex moved.
            var backend = Assert.IsType<RaylibBackend>(host.Backend);
            host.RunFrames(3);
            var kept = backend.FramesKept;
            split.SetFloat("_Cut", -40);
            host.Step();
            Assert.Equal(kept, backend.FramesKept);
            host.Step();
            Assert.Equal(kept + 1, backend.FramesKept);
            Assert.True(host.Backend.SaveScreenshot(png));
            using (var shot = SKBitmap.Decode(png))
            {
                Assert.Equal((0, 255, 0), At(shot, view.CanvasToScreen(rotated.Position + new Vector2(0, -30))));
            }

            File.Delete(png);
            Assert.True(broken.Failed);
            Assert.Single(errors, e => e.Contains("shader 'broken' did not compile", StringComparison.Ordinal));
        }
        finally
        {
            Debug.ErrorLogged -= OnError;
        }
    }
}
