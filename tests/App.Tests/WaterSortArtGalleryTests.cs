/*
 * Builds a small scene by hand, without the game's own start-up, and compares pixels of its
 * screenshot with the colours put into the bottles. The common assets must be preloaded before any
 * prefab or sprite is taken from the cache, and the host has to be stepped while they load. The
 * same world camera that frames the bottles later turns their world positions into screenshot
 * pixels, so the picture must keep the window's size. The data path, asset cache and sprite
 * resolver are static and shared with other tests, so the cache is reset before and after and the
 * resolver cleared at the end.
 */
using System.Diagnostics;
using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game;
using QuorelCode.Game.WaterSort;
using SkiaSharp;

namespace QuorelCode.App.Tests;

/// <summary>
/// The eight bottle skins side by side with four layers each, drawn by the water shader under the
/// world camera, with the finished-bottle sparkle over one; the picture is kept for a look.
/// </summary>
public sealed class WaterSortArtGalleryTests
{
    public static string ShotPath => Path.Combine(Path.GetTempPath(), "watersort-skins.png");

    [WindowFact]
    public void Every_bottle_skin_shows_its_layers_in_the_palette_colours_inside_its_glass()
    {
        var data = Directory.CreateTempSubdirectory("ludo-watersort-art-").FullName;
        Application.SetDataPath(data);
        AssetCacheManager.ResetForTests();
        try
        {
            using var host = new EngineHost(new EngineOptions { VSync = false, WindowWidth = 720, WindowHeight = 1280 });
            // Filled in by the scene's build callback, so it may only be used once the scene has
            // loaded.
            Node world = null!;
            host.Scenes.Register("Gallery", scene => world = scene.Root.AddChild("world"));
            host.Scenes.LoadScene("Gallery");
            host.Step();
            var cache = AssetCacheManager.GetInstance();
            var preload = cache.PreloadCommonAsset();
            var clock = Stopwatch.StartNew();
            while (!preload.IsCompleted && clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                host.Step();
            }

            // The task has no result to use; this call rethrows the error if the preload failed,
            // instead of letting it show up later as a missing prefab.
            preload.GetAwaiter().GetResult();
            LayoutPrefab.SpriteResolver = cache.GetSprite;
            var back = world.Parent!.AddChild("background");
            back.StretchToParent();
            // The first sibling is drawn first, which puts the backdrop behind the world and its
            // bottles.
            back.SetAsFirstSibling();
            back.AddComponent<Image>().sprite = cache.GetSprite(BottleGameScene.BackgroundSprite);
            world.AddComponent<WorldCamera>().orthographicSize = 2.1f;

            var palette = WaterSortTables.ParsePalette();
            var layout = BottleLayout.ForLevel(8);
            var bottles = new List<Bottle>();
            // Skins count from 1 and the tables from 0, hence skin - 1 for position, height and
            // width.
            for (var skin = 1; skin <= 8; skin++)
            {
                var node = cache.GetPrefab("BottlePrefab" + skin)!.Instantiate(world);
                node.LocalPosition = layout.Positions[skin - 1];
                var bottle = node.AddComponent<Bottle>();
                bottle.ImageHeight = WaterSortTables.BottleHeight[skin - 1];
                bottle.ImageWidth = WaterSortTables.BottleWidth[skin - 1];
                for (var layer = 0; layer < 4; layer++)
                {
                    // Steps of 5 give the layers of a bottle different palette entries: skin 1
                    // asks for 3, 8, 13 and 18, skin 2 for 6, 11, 16 and 21. The remainder keeps
                    // them within the palette.
                    bottle.Colors.Add(palette[(skin * 3 + layer * 5) % palette.Count]);
                }

                bottles.Add(bottle);
            }

            // Lets the bottles start and draw before OldPos is read for the sparkle and the pixel
            // checks.
            host.RunFrames(3);
            var sparkle = cache.GetPrefab("firefly")!.Instantiate();
            sparkle.LocalPosition = new Vector2(bottles[5].OldPos.X, 1.45f);
            sparkle.SetParent(world);
            host.RunFrames(12);
            Assert.True(host.Backend.SaveScreenshot(ShotPath));

            using var shot = SKBitmap.Decode(ShotPath);
            var camera = world.GetComponent<WorldCamera>()!;
            foreach (var bottle in bottles)
            {
                // The middle of each layer shows its colour, lightened a little by the glass over it.
                for (var layer = 0; layer < 4; layer++)
                {
                    // The water starts 0.5 below the bottle's origin and a layer is 0.21 high;
                    // 0.105 is half a layer. The samples lie at -0.395, -0.185, 0.025 and 0.235.
                    var at = camera.WorldToScreenPoint(bottle.OldPos + new Vector2(0, -0.5f + 0.21f * layer + 0.105f));
                    var p = shot.GetPixel((int)at.X, (int)at.Y);
                    var want = bottle.Colors[layer];
                    // Sums the differences of the three channels, each from 0 to 1. Being off by
                    // 0.1 in all three gives 0.3 and passes; 0.2 in all three gives 0.6 and fails.
                    var distance = MathF.Abs(p.Red / 255f - want.R) + MathF.Abs(p.Green / 255f - want.G) + MathF.Abs(p.Blue / 255f - want.B);
                    Assert.True(distance < 0.45f, $"{bottle.Name} layer {layer + 1}: {p} for {want}");
                }

                // Above the water, the glass lets the backdrop through.
                var above = camera.WorldToScreenPoint(bottle.OldPos + new Vector2(0, 0.36f));
                // Four layers end at -0.5 + 0.84 = 0.34, so 0.36 is just above the water. The
                // backdrop is blue there, which a pixel of water or opaque glass need not be.
                var glass = shot.GetPixel((int)above.X, (int)above.Y);
                Assert.True(glass.Blue > glass.Red + 40, $"{bottle.Name} above the water: {glass}");
            }
        }
        finally
        {
            LayoutPrefab.SpriteResolver = null;
            AssetCacheManager.ResetForTests();
            Directory.Delete(data, recursive: true);
        }
    }
}
