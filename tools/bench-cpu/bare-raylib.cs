#:package Raylib-cs@7.0.2
#:property AllowUnsafeBlocks=true

// A bare raylib window drawing about what the game draws on a screen, at the same frame rate, as the
// reference for tools/bench-cpu.sh. Not the game: no engine, no layout, no text shaping.
// Usage: dotnet bare-raylib.dll idle|battle [fps]
using Raylib_cs;
using System.Numerics;

var scene = args.Length > 0 ? args[0] : "idle";
var fps = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 60;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "bare raylib");
Raylib.SetTargetFPS(fps);

Texture2D Tex(int w, int h, Color a, Color b)
{
    var image = Raylib.GenImageGradientLinear(w, h, 45, a, b);
    var t = Raylib.LoadTextureFromImage(image);
    Raylib.UnloadImage(image);
    return t;
}

Texture2D Label(string text, int size)
{
    var image = Raylib.ImageText(text, size, Color.White);
    var t = Raylib.LoadTextureFromImage(image);
    Raylib.UnloadImage(image);
    return t;
}

var background = Tex(540, 960, new Color(20, 30, 60, 255), new Color(40, 60, 110, 255));
var board = Tex(520, 520, new Color(240, 240, 230, 255), new Color(200, 200, 190, 255));
var token = Tex(48, 48, new Color(250, 200, 40, 255), new Color(200, 120, 20, 255));
var plate = Tex(150, 56, new Color(40, 160, 70, 255), new Color(20, 100, 40, 255));
var cell = Tex(32, 32, new Color(255, 255, 255, 255), new Color(220, 220, 220, 255));
var labels = Enumerable.Range(0, 10).Select(i => Label($"Sample sentence {i} in a language", 24)).ToArray();

void Draw(Texture2D t, float x, float y, float w, float h, Color tint) =>
    Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(x, y, w, h), Vector2.Zero, 0, tint);

var frame = 0;
while (!Raylib.WindowShouldClose())
{
    frame++;
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(6, 7, 10, 255));
    Draw(background, 0, 0, 540, 960, Color.White);
    if (scene == "battle")
    {
        // The board, its cells, four yards with their tokens, four seat plates, a die and the bar.
        Draw(board, 10, 140, 520, 520, Color.White);
        for (var i = 0; i < 72; i++)
        {
            Draw(cell, 10 + ((i % 15) * 34.6f), 140 + ((i / 15) * 34.6f) + 200, 33, 33, Color.White);
        }

        for (var i = 0; i < 4; i++)
        {
            Draw(board, 10 + ((i % 2) * 320), 140 + ((i / 2) * 320), 200, 200, new Color(120, 200, 120, 255));
            Draw(plate, 25 + ((i % 2) * 345), 75 + ((i / 2) * 605), 150, 56, Color.White);
        }

        for (var i = 0; i < 16; i++)
        {
            var x = 40 + ((i % 8) * 60) + (MathF.Sin((frame + (i * 13)) * 0.05f) * 4);
            Draw(token, x, 190 + ((i / 8) * 320), 44, 44, Color.White);
        }

        Draw(token, 330, 660, 60, 60, Color.White);
        Draw(plate, 115, 795, 310, 80, Color.White);
        for (var i = 0; i < 4; i++)
        {
            Draw(token, 20 + (i * 70) + (i > 1 ? 300 : 0), 10, 52, 52, Color.White);
        }
    }
    else
    {
        // The start screen: a title, a loading bar and one sample sentence per language.
        Draw(plate, 120, 120, 300, 90, Color.White);
        Draw(cell, 70, 260, 400, 24, Color.White);
        for (var i = 0; i < labels.Length; i++)
        {
            Draw(labels[i], 40, 320 + (i * 52), labels[i].Width, labels[i].Height, Color.White);
        }
    }

    Raylib.EndDrawing();
}

Raylib.CloseWindow();
