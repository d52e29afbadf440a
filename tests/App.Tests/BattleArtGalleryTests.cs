/*
 * Builds battle scenes from the cached prefabs in one window and saves a screenshot of each. The
 * single test preloads the assets, then runs BoardShot for maps 1 to 8, BoardGrid, Pieces and
 * Motion on one shared canvas, which each of them clears first. Only BoardShot checks pixels; the
 * others pass when their prefabs load and their pictures save. Positions are canvas units measured
 * from the centre with y upwards, and CellCentre turns board cell numbers into them.
 */
using System.Diagnostics;
using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game;
using SkiaSharp;

namespace QuorelCode.App.Tests;

/// <summary>
/// Puts the battle screen's art on screen the way the battle uses it (tinted corners, tokens on cells,
/// stacks, the die, bubbles, banners) and keeps the pictures in the temp folder for a look.
/// </summary>
public sealed class BattleArtGalleryTests
{
    /// <summary>
    /// Side of one board cell in canvas units; the 15 cells of a row span 705.
    /// </summary>
    private const float Cell = 47f;
    private static readonly string[] Corners = ["a", "b", "c", "d"];
    /// <summary>
    /// Colour letters in the token sprite names. Corners, Seats and SeatColours share one index per
    /// seat, so reordering one means reordering all three.
    /// </summary>
    private static readonly string[] Seats = ["y", "g", "r", "b"];
    private static readonly Color[] SeatColours = [Rgb(250, 198, 31), Rgb(34, 202, 87), Rgb(234, 73, 55), Rgb(30, 144, 255)];
    /// <summary>
    /// Endings shared by the "person_" prefabs and the "robot_face_" sprites, so each entry must
    /// exist in both sets.
    /// </summary>
    private static readonly string[] Moods = ["Default", "Kick", "BeKicked", "Finished", "Waiting", "SeeSix"];

    public static string ShotPath(string name) => Path.Combine(Path.GetTempPath(), $"battle-art-{name}.png");

    [WindowFact]
    public void The_battle_art_draws_boards_tokens_dice_and_banners_as_the_battle_uses_them()
    {
        // The run works in its own data folder, set before the cache is asked for and deleted in
        // the finally block.
        var data = Directory.CreateTempSubdirectory("ludo-battle-art-").FullName;
        Application.SetDataPath(data);
        AssetCacheManager.ResetForTests();
        try
        {
            using var host = new EngineHost(new EngineOptions { VSync = false, WindowFixedDelta = WindowClock.Step, WindowWidth = 720, WindowHeight = 1280, ClearColor = Rgb(38, 44, 70) });
            Node canvas = null!;
            host.Scenes.Register("Gallery", scene =>
            {
                // The canvas is assigned only when the scene is built, so LoadScene and a step
                // come before its first use.
                canvas = scene.Root.AddChild("GameCanvas");
                canvas.StretchToParent();
            });
            host.Scenes.LoadScene("Gallery");
            host.Step();
            var cache = AssetCacheManager.GetInstance();
            // Sprites and prefabs are fetched synchronously from here on, so the preload has to
            // finish first.
            Finish(host, cache.PreloadCommonAsset());
            // The resolver is static and would outlive this test, which is why the finally block
            // sets it back to null.
            LayoutPrefab.SpriteResolver = cache.GetSprite;

            for (var n = 1; n <= 8; n++)
            {
                BoardShot(host, canvas, cache, n);
            }

            BoardGrid(host, canvas, cache);
            Pieces(host, canvas, cache);
            Motion(host, canvas, cache);
        }
        finally
        {
            LayoutPrefab.SpriteResolver = null;
            AssetCacheManager.ResetForTests();
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Lays out one full board as in mid-game, saves it as "map{n}" and checks the yard colours and
    /// the die by pixel. Whatever is placed by cell adds the same offset as the board, or it would
    /// miss its cell.
    /// </summary>
    private static void BoardShot(EngineHost host, Node canvas, AssetCacheManager cache, int n)
    {
        Clear(canvas);
        var offset = new Vector2(0, 40);
        var map = Board(cache, canvas, n, offset);

        // The game turns the picture and its flags on these boards; the corners stay.
        var turn = n == 3 ? 180f : n >= 5 ? -90f : 0f;
        // Map 3 turns by 180 degrees, maps 5 to 8 by -90, and maps 1, 2 and 4 stay as they are.
        map.Find("img_map")!.LocalRotation = turn;
        map.Find("flags")!.LocalRotation = turn;

        // Plates: stand-ins where the seat plates will go.
        for (var i = 0; i < 4; i++)
        {
            var plate = map.Find($"pos_{Corners[i]}/roleHead{i}")!;
            plate.AddComponent<Image>().color = new Color(0, 0, 0, 0.35f);
        }

        // Tokens in the yards: seat a keeps all four home, the others three.
        for (var i = 0; i < 4; i++)
        {
            for (var j = 0; j < (i == 0 ? 4 : 3); j++)
            {
                var anchor = map.Find($"pos_{Corners[i]}/chessman{j}")!;
                // The skin wraps within 1 to 10: map 8, seat 3, token 2 gives 13 % 10 + 1 = 4.
                // Orders from 200 up stay clear of the ring tokens, whose highest order is 186.
                Token(cache, canvas, (n + i + j) % 10 + 1, Seats[i], anchor.Position, 1f, 200 + j);
            }
        }

        // One of every skin on the ring, a stack of four at 0.8 and one of six at 0.5.
        int[] ring = [186, 171, 156, 141, 124, 92, 94, 66, 36, 8];
        for (var s = 1; s <= 10; s++)
        {
            // The cell number doubles as the sorting order, so tokens further down the board get
            // higher orders.
            Token(cache, canvas, s, Seats[s % 4], offset + CellCentre(ring[s - 1]), 1f, ring[s - 1]);
        }

        Vector2[] four = [new(-10, -10), new(10, -10), new(-10, 10), new(10, 10)];
        for (var k = 0; k < 4; k++)
        {
            // Skins 1, 4, 7 and 10 share cell 102. The offsets list the lower pair first and the
            // order falls with k, so the lower tokens get the higher orders, 102 and 101.
            Token(cache, canvas, k * 3 + 1, Seats[k], offset + CellCentre(102) + four[k], 0.8f, 102 - k);
        }

        Vector2[] twelve = [new(-13, -13), new(0, -13), new(13, -13), new(-13, 0), new(0, 0), new(13, 0)];
        for (var k = 0; k < 6; k++)
        {
            // Same scheme on cell 118 with three columns and two rows 13 units apart: skins 3 to
            // 8, orders 118 down to 113.
            Token(cache, canvas, k + 3, Seats[k % 4], offset + CellCentre(118) + twelve[k], 0.5f, 118 - k);
        }

        var marked = Token(cache, canvas, 4, "r", offset + CellCentre(131), 1f, 131 + 20);
        marked.Find("highlight")!.SetActive(true);

        var img = map.Find("img_map")!;
        foreach (var cell in new[] { 51, 173 })
        {
            var coin = cache.GetPrefab("CoinOnBoard")!.Instantiate(img);
            coin.Name = "coin_" + cell;
            // The coin is a child of the turned picture, so its position is turned the opposite
            // way first and the parent's turn brings it back to the cell. With turn -90, cell 51
            // at (-47, 188) is stored as (-188, -47).
            coin.AnchoredPosition = Vector2.Transform(CellCentre(cell), Matrix3x2.CreateRotation(-turn * MathF.PI / 180f));

            // The pile lies inside the turned picture: turned back, it stands upright.
            coin.LocalRotation = -turn;
        }

        var bubble = cache.GetPrefab("person_Kick")!.Instantiate(canvas);
        // Cell 171 holds the ring token with skin 2; the bubble sits 20 units above that cell's
        // centre.
        bubble.AnchoredPosition = offset + CellCentre(171) + new Vector2(0, 20);
        bubble.SetSorting(OrderLayerName.DiceLayer, 5);

        // Kept in a variable because the pip and face checks below sample pixels relative to the
        // die's centre.
        var diePos = map.Find("pos_d/roleHead3")!.Position + new Vector2(130, 0);
        var die = cache.GetPrefab("dice")!.Instantiate(canvas);
        die.Position = diePos;
        die.SetSorting(OrderLayerName.DiceLayer, 1);
        die.GetComponent<Image>()!.sprite = cache.GetSprite("dice_06");
        var rest = cache.GetPrefab("dice")!.Instantiate(canvas);
        rest.Position = map.Find("pos_a/roleHead0")!.Position + new Vector2(-130 + 222 - 40, 0);
        rest.SetSorting(OrderLayerName.DiceLayer, 1);

        host.RunSeconds(0.6);
        using var shot = Shoot(host, $"map{n}");
        SKColor At(Vector2 p)
        {
            // Canvas points must go through the view, since the screenshot is addressed in whole
            // pixels from its top-left corner.
            var s = host.View.CanvasToScreen(p);
            return shot.GetPixel((int)s.X, (int)s.Y);
        }

        // Each yard frame carries its seat colour (the board's frame band between the yard edge and its panel).
        Vector2[] frames = [new(-338, -211.5f), new(-338, 211.5f), new(338, 211.5f), new(338, -211.5f)];
        // The frame points follow the order of Corners: lower left, upper left, upper right, lower
        // right. 211.5 is 4.5 cells from the middle, halfway along a six-cell yard.
        for (var i = 0; i < 4; i++)
        {
            var px = At(offset + frames[i]);
            var want = SeatColours[i];
            // Seat colours are stored as 0 to 1 and pixels as 0 to 255, hence the scaling. Each
            // channel may be off by 40.
            Assert.True(
                Near(px.Red, want.R * 255, 40) && Near(px.Green, want.G * 255, 40) && Near(px.Blue, want.B * 255, 40),
                $"Map{n}: yard {Corners[i]} shows {px}, not its seat colour");
        }

        // The die shows six: the top-left pip is dark, the face between the pips light.
        var pip = At(diePos + new Vector2(-19, 24));
        Assert.True(pip.Red < 110 && pip.Green < 110, $"Map{n}: pip pixel is {pip}");
        var face = At(diePos + new Vector2(0, 24));
        Assert.True(face.Red > 200 && face.Green > 200, $"Map{n}: die face pixel is {face}");
    }

    /// <summary>
    /// Puts all eight boards in one picture, two columns by four rows. Map 5 lands in column 0, row
    /// 2, at (-178, -155).
    /// </summary>
    private static void BoardGrid(EngineHost host, Node canvas, AssetCacheManager cache)
    {
        Clear(canvas);
        for (var n = 1; n <= 8; n++)
        {
            var col = (n - 1) % 2;
            var row = (n - 1) / 2;
            var map = Board(cache, canvas, n, new Vector2(col == 0 ? -178 : 178, 465 - row * 310));
            // At 0.42 the 705 units of a board's cells shrink to about 296, which fits the
            // 310-unit row step.
            map.LocalScale = new Vector2(0.42f);
        }

        host.RunSeconds(0.1);
        // Only the saved file matters here, so the decoded bitmap is disposed at once.
        Shoot(host, "boards").Dispose();
    }

    /// <summary>
    /// Sets out tokens, dice, bubbles, guides and markers side by side for viewing, without pixel
    /// checks.
    /// </summary>
    private static void Pieces(EngineHost host, Node canvas, AssetCacheManager cache)
    {
        Clear(canvas);

        // Every skin and colour at full size, then the same at half size as on a crowded cell.
        for (var s = 1; s <= 10; s++)
        {
            for (var c = 0; c < 4; c++)
            {
                Token(cache, canvas, s, Seats[c], new Vector2(-315 + (s - 1) * 70, 590 - c * 62), 1.2f, 10);
                // The four colours of a skin form two blocks 360 units apart, with colours 0 and 2
                // on the left and 1 and 3 on the right. Skin 10 in colour 3 lands at (336, 296).
                Token(cache, canvas, s, Seats[c], new Vector2(-330 + (s - 1) * 34 + (c % 2) * 360, 330 - (c / 2) * 34), 0.5f, 10);
            }
        }

        // The die at rest and every face, at the game's resting scale.
        for (var v = 0; v <= 6; v++)
        {
            var die = cache.GetPrefab("dice")!.Instantiate(canvas);
            die.AnchoredPosition = new Vector2(-300 + v * 100, 220);
            // Sprite 0 is the die at rest; 1 to 6 are its faces.
            die.GetComponent<Image>()!.sprite = cache.GetSprite($"dice_0{v}");
        }

        for (var m = 0; m < Moods.Length; m++)
        {
            var bubble = cache.GetPrefab("person_" + Moods[m])!.Instantiate(canvas);
            bubble.AnchoredPosition = new Vector2(-320 + m * 115, 20);
            // The first five moods get a tint of their own and the sixth falls through to white.
            Sprite(canvas, cache, $"robot_face_{Moods[m]}", new Vector2(-290 + m * 115, -50), LevelColour(m));
        }

        var pass = cache.GetPrefab("PassPrefab")!.Instantiate(canvas);
        pass.SetActive(true);
        pass.AnchoredPosition = new Vector2(-150, -140);
        pass.Find("text")!.GetComponent<Text>()!.text = "Pass";
        var panel = cache.GetPrefab("PanelDice")!.Instantiate(canvas);
        panel.AnchoredPosition = new Vector2(0, -250);
        var hand = cache.GetPrefab("HandGuide")!.Instantiate(canvas);
        hand.AnchoredPosition = new Vector2(150, -380);
        var magic = cache.GetPrefab("HandMagicGuide")!.Instantiate(canvas);
        magic.AnchoredPosition = new Vector2(280, -380);
        var coin = cache.GetPrefab("CoinOnBoard")!.Instantiate(canvas);
        coin.AnchoredPosition = new Vector2(150, -140);
        Sprite(canvas, cache, "safe_marker", new Vector2(210, -140), Color.White);
        var shadow = cache.GetPrefab("chessmanshadow")!.Instantiate(canvas);
        shadow.AnchoredPosition = new Vector2(270, -140);
        shadow.GetComponent<Image>()!.color = SeatColours[3];
        var ring = cache.GetPrefab("checkers_hilight")!.Instantiate(canvas);
        ring.AnchoredPosition = new Vector2(320, -140);
        for (var i = 0; i < 4; i++)
        {
            var s = Sprite(canvas, cache, "chessmanshadow", new Vector2(-300 + i * 60, -360), SeatColours[i]);
            // Must follow the Sprite call, which sets the native size that this replaces.
            s.SizeDelta = new Vector2(40, 20);
            Token(cache, canvas, 1, Seats[i], new Vector2(-300 + i * 60, -430), 1f, 5);
        }

        host.RunSeconds(0.5);
        Shoot(host, "pieces").Dispose();
    }

    /// <summary>
    /// Pictures animations under way: four dice in different states, a firework and one token.
    /// </summary>
    private static void Motion(EngineHost host, Node canvas, AssetCacheManager cache)
    {
        Clear(canvas);
        string[] states = ["dicetouch", "clickrolldice", "rolldice1", "rolldice2"];
        var dice = new List<Animator>();
        for (var i = 0; i < states.Length; i++)
        {
            var die = cache.GetPrefab("dice")!.Instantiate(canvas);
            die.AnchoredPosition = new Vector2(-270 + i * 180, 400);
            dice.Add(die.GetComponent<Animator>()!);
        }

        var firework = cache.GetPrefab("firework")!.Instantiate(canvas);
        firework.AnchoredPosition = new Vector2(0, -200);
        var token = Token(cache, canvas, 7, "b", new Vector2(0, 150), 1f, 10);
        // The new nodes go through one frame before their animators are told to play.
        host.Step();
        for (var i = 0; i < states.Length; i++)
        {
            dice[i].Play(states[i]);
        }

        token.GetComponent<Animator>()!.Play("checker03_default");
        // A short run, so the picture is taken 0.12 s after the states start.
        host.RunSeconds(0.12);
        Shoot(host, "motion").Dispose();
    }

    /// <summary>
    /// Adds map n to the canvas and tints its four corner plates with the seat colours. The
    /// returned node is the root for the "pos_" and "img_map" lookups.
    /// </summary>
    private static Node Board(AssetCacheManager cache, Node canvas, int n, Vector2 at)
    {
        var map = cache.GetPrefab($"Map{n}")!.Instantiate(canvas);
        map.Name = "map";
        map.AnchoredPosition = at;
        for (var i = 0; i < 4; i++)
        {
            map.Find("pos_" + Corners[i])!.GetComponent<Image>()!.color = SeatColours[i];
        }

        return map;
    }

    /// <summary>
    /// Places a token by Position, whereas Board and Sprite set AnchoredPosition. The order counts
    /// within the chessman layer.
    /// </summary>
    private static Node Token(AssetCacheManager cache, Node canvas, int skin, string colour, Vector2 at, float scale, int order)
    {
        var token = cache.GetPrefab($"chessman{skin}")!.Instantiate(canvas);
        token.Position = at;
        token.LocalScale = new Vector2(scale);
        token.SetSorting(OrderLayerName.ChessmanLayer, order);
        // The zero is a fixed part of the name and not padding: skin 3 gives "_03" and skin 10
        // gives "_010".
        token.GetComponent<Image>()!.sprite = cache.GetSprite($"checkers_{colour}_0{skin}");
        return token;
    }

    private static Node Sprite(Node canvas, AssetCacheManager cache, string name, Vector2 at, Color tint)
    {
        var node = canvas.AddChild(name);
        var image = node.AddComponent<Image>();
        image.sprite = cache.GetSprite(name);
        image.color = tint;
        // The native size comes from the sprite, so the sprite has to be assigned first.
        image.SetNativeSize();
        node.AnchoredPosition = at;
        return node;
    }

    private static void Clear(Node canvas)
    {
        // Loops over a copy, so that destroying a child cannot disturb the list being walked.
        foreach (var child in canvas.Children.ToList())
        {
            child.Destroy();
        }
    }

    /// <summary>
    /// Steps once more, saves the picture and decodes it again from the file. The caller owns the
    /// bitmap and must dispose it.
    /// </summary>
    private static SKBitmap Shoot(EngineHost host, string name)
    {
        host.Step();
        var path = ShotPath(name);
        Assert.True(host.Backend.SaveScreenshot(path));
        return SKBitmap.Decode(path);
    }

    /// <summary>
    /// Cells count from 0 at the top left, 15 to a row, so 112 is the centre at (0, 0). Cell 171 is
    /// column 6, row 11, which gives (-47, -188).
    /// </summary>
    private static Vector2 CellCentre(int cell) => new((cell % 15 - 7) * Cell, (7 - cell / 15) * Cell);

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    private static Color LevelColour(int i) => i switch
    {
        0 => Rgb(16, 170, 65),
        1 => Rgb(60, 216, 254),
        2 => Rgb(229, 189, 1),
        3 => Rgb(221, 86, 254),
        4 => Rgb(253, 90, 90),
        _ => Color.White,
    };

    private static bool Near(byte actual, float want, float tolerance) => MathF.Abs(actual - want) <= tolerance;

    /// <summary>
    /// Keeps stepping the host while the task runs instead of blocking on it, so loading that needs
    /// frames can go on. It gives up after 20 seconds.
    /// </summary>
    private static void Finish(EngineHost host, Task task)
    {
        var sw = Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(20), "timed out");
            host.Step();
            Thread.Yield();
        }

        // The task is already complete; this call rethrows its own exception if loading failed.
        task.GetAwaiter().GetResult();
    }
}
