using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;
using RlShader = Raylib_cs.Shader;

namespace QuorelCode.Engine;

/// <summary>There is no display to open a window on.</summary>
public sealed class DisplayUnavailableException : Exception
{
    public const string DefaultMessage = "no display: set DISPLAY (for example run under xvfb-run) or pass --headless";

    public DisplayUnavailableException(string message = DefaultMessage)
        : base(message)
    {
    }
}

/// <summary>
/// The raylib window: draws the frame's triangles through rlgl, uploads textures on first use, reads
/// mouse and keyboard, and saves screenshots. The canvas is letterboxed into the window with dark bars.
/// </summary>
public sealed class RaylibBackend : IRenderBackend, IWaitsForVsync
{
    private const int ChunkVertices = 3 * 1024;
    private static readonly RlColor BarColor = new(6, 7, 10, 255);
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private readonly HashSet<Texture> _uploaded = new();
    private readonly List<Shader> _compiled = new();
    private long _lastFrameEnd;
    private bool _hadFocus;
    private bool _closed;
    private (DrawList List, ScreenView View, Color Clear)? _last;

    // The picture on screen, and when it was drawn: a frame that would draw it again is not drawn,
    // up to this long, after which it is drawn anyway (a window uncovered without a compositor).
    private const double RedrawAfterSeconds = 0.5;
    private readonly FrameSnapshot _shown = new();
    private long _shownAt;
    private readonly double _refreshSeconds;
    private readonly bool _fixedStep;

    private RaylibBackend(EngineOptions options)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        RaylibLog.Install();
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(1, options.WindowWidth), Math.Max(1, options.WindowHeight), options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new DisplayUnavailableException("no display: the window could not be opened (for example run under xvfb-run) or pass --headless");
        }

        // Escape belongs to the game (back button), not to raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        var hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        _refreshSeconds = 1.0 / (hz is >= 30 and <= 500 ? hz : 60);
        _fixedStep = options.WindowFixedDelta != null;
        FrameDelta = (float)_refreshSeconds;
        _lastFrameEnd = Stopwatch.GetTimestamp();
    }

    /// <summary>Opens the window; throws <see cref="DisplayUnavailableException"/> when there is no display (raylib would crash).</summary>
    public static IRenderBackend Create(EngineOptions options)
    {
        // raylib's GLFW speaks X11 only (Wayland sessions provide DISPLAY through XWayland) and crashes
        // when it cannot connect, so the connection is tried first.
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(display))
            {
                throw new DisplayUnavailableException();
            }

            var probe = X11Probe.Connect();
            if (probe == IntPtr.Zero)
            {
                throw new DisplayUnavailableException($"no display: cannot connect to DISPLAY={display} (for example run under xvfb-run) or pass --headless");
            }

            // The probe connection stays open until the window is up: an X server without other clients
            // (Xvfb) resets when its last client leaves, which would cost the window a server restart.
            try
            {
                return new RaylibBackend(options);
            }
            finally
            {
                X11Probe.Disconnect(probe);
            }
        }

        return new RaylibBackend(options);
    }

    public bool HasWindow => true;

    public Vector2 ScreenSize => _closed ? Vector2.One : new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public bool CloseRequested => !_closed && Raylib.WindowShouldClose();

    public bool IsPaused
    {
        get
        {
            if (_closed)
            {
                return false;
            }

            // A window that never had focus (no window manager, as under Xvfb) is not paused.
            var focused = Raylib.IsWindowFocused();
            _hadFocus |= focused;
            return Raylib.IsWindowMinimized() || (_hadFocus && !focused);
        }
    }

    public float FrameDelta { get; private set; }

    /// <summary>Milliseconds the last frame spent in the buffer swap (vsync), left out of the frame's CPU time.</summary>
    public double LastWaitMs { get; private set; }

    /// <summary>Frames that would have drawn the picture already on screen, and so were not drawn.</summary>
    public long FramesKept { get; private set; }

    /// <summary>Textures currently on the GPU.</summary>
    public int UploadedTextures => _uploaded.Count;

    public void PollInput(RawInput input)
    {
        input.KeysDown.Clear();
        input.KeysPressed.Clear();
        input.CharsTyped.Clear();
        if (_closed)
        {
            return;
        }

        input.MousePosition = Raylib.GetMousePosition();
        input.MouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.Wheel = Raylib.GetMouseWheelMove();
        foreach (var k in AllKeys)
        {
            var key = (KeyboardKey)(int)k;
            if (Raylib.IsKeyDown(key))
            {
                input.KeysDown.Add(k);
            }

            if (Raylib.IsKeyPressed(key))
            {
                input.KeysPressed.Add(k);
            }
        }

        // A key that went down and up again before this poll is only in raylib's queue of presses.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (Enum.IsDefined((Key)k) && !input.KeysPressed.Contains((Key)k))
            {
                input.KeysPressed.Add((Key)k);
            }
        }

        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            input.CharsTyped.Add(c);
        }
    }

    public void Render(DrawList list, ScreenView view, Color clear)
    {
        if (_closed)
        {
            return;
        }

        _last = (list, view, clear);
        if (Stopwatch.GetElapsedTime(_shownAt).TotalSeconds < RedrawAfterSeconds && _shown.Matches(list, view, clear))
        {
            // The window already shows this picture: only take the input a swap would have polled,
            // and wait out a display refresh as a swap with vsync would (not on a test's fixed step).
            Raylib.PollInputEvents();
            var polled = Stopwatch.GetTimestamp();
            var left = _refreshSeconds - Stopwatch.GetElapsedTime(_lastFrameEnd, polled).TotalSeconds;
            if (left > 0 && !_fixedStep)
            {
                Thread.Sleep(TimeSpan.FromSeconds(left));
            }

            var now = Stopwatch.GetTimestamp();
            LastWaitMs = Stopwatch.GetElapsedTime(polled, now).TotalMilliseconds;
            FrameDelta = (float)Stopwatch.GetElapsedTime(_lastFrameEnd, now).TotalSeconds;
            _lastFrameEnd = now;
            FramesKept++;
            return;
        }

        Raylib.BeginDrawing();
        DrawFrame(list, view, clear);

        // Flush the batch here so the swap below is all that is timed as waiting.
        Rlgl.DrawRenderBatchActive();
        var swap = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        var end = Stopwatch.GetTimestamp();

        // A swap that does not wait for vsync (Xvfb, some drivers) returns at once; the host's frame
        // rate cap holds the loop back then.
        LastWaitMs = Stopwatch.GetElapsedTime(swap, end).TotalMilliseconds;
        FrameDelta = (float)Stopwatch.GetElapsedTime(_lastFrameEnd, end).TotalSeconds;
        _lastFrameEnd = end;
        _shown.Take(list, view, clear);
        _shownAt = end;
    }

    /// <summary>
    /// Draws the last frame again into the back buffer and reads it before the swap, because after a
    /// swap the back buffer's content is undefined. The draw list is the host's, still holding the last frame.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        if (_closed || _last is not { } last)
        {
            return false;
        }

        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);

        // Export to a temporary name with the same extension (raylib picks the format by it), then rename.
        var tmp = Path.Combine(dir, $".{Path.GetFileNameWithoutExtension(full)}.{Environment.ProcessId}.tmp{Path.GetExtension(full)}");
        Raylib.BeginDrawing();
        DrawFrame(last.List, last.View, last.Clear);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            if (!Raylib.ExportImage(image, tmp))
            {
                return false;
            }

            File.Move(tmp, full, overwrite: true);
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
            if (File.Exists(tmp))
            {
                File.Delete(tmp);
            }
        }
    }

    public void Release(Texture texture)
    {
        if (texture.Owner != this)
        {
            return;
        }

        if (!_closed && texture.Handle is Texture2D t)
        {
            Raylib.UnloadTexture(t);
        }

        texture.Handle = null;
        texture.Owner = null;
        _uploaded.Remove(texture);
    }

    private void DrawFrame(DrawList list, ScreenView view, Color clear)
    {
        Raylib.ClearBackground(BarColor);
        Rlgl.DisableBackfaceCulling();

        // Nothing is drawn into the letterbox bars: every command is clipped to the canvas.
        var canvas = new Rect(-view.ReferenceSize.X / 2, -view.ReferenceSize.Y / 2, view.ReferenceSize.X, view.ReferenceSize.Y);
        var canvasPx = ToScissor(canvas, view);
        Raylib.BeginScissorMode(canvasPx.X, canvasPx.Y, canvasPx.W, canvasPx.H);
        FillQuad(view, canvas, clear);

        var vertices = list.Vertices;
        var current = canvasPx;
        foreach (var cmd in list.Commands)
        {
            var id = TextureId(cmd.Texture);
            if (id == 0)
            {
                continue;
            }

            var clip = cmd.Clip is { } c ? ToScissor(canvas.Intersect(c), view) : canvasPx;
            if (clip != current)
            {
                Raylib.EndScissorMode();
                Raylib.BeginScissorMode(clip.X, clip.Y, clip.W, clip.H);
                current = clip;
            }

            if (clip.W <= 0 || clip.H <= 0)
            {
                continue;
            }

            if (cmd.Material != null || cmd.Mask != null)
            {
                DrawShaded(cmd, vertices.Slice(cmd.Start, cmd.Count), id, view);
                continue;
            }

            DrawTriangles(vertices.Slice(cmd.Start, cmd.Count), id, view);
        }

        Raylib.EndScissorMode();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Draws a command through its material's program (or the masked-sprite program for a mask alone):
    /// the program becomes current, the material's values and the engine's own uniforms are set, the
    /// triangles go into the batch and leaving shader mode draws them, so the next command's values
    /// cannot reach these triangles.
    /// </summary>
    private void DrawShaded(in DrawCommand cmd, ReadOnlySpan<Vertex> vertices, uint textureId, ScreenView view)
    {
        var shader = cmd.Material?.Shader ?? Shader.MaskedSprite;
        if (cmd.Mask is { MaskSprite: null } && shader.Declares(Shader.MaskTex))
        {
            // A mask without a picture lets nothing through.
            return;
        }

        var program = ProgramFor(shader);
        if (program == null)
        {
            DrawTriangles(vertices, textureId, view);
            return;
        }

        var framebuffer = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Raylib.BeginShaderMode(program.Rl);

        // Room for the whole command first: a batch flushed half-way would drop the mask's texture unit.
        Rlgl.CheckRenderBatchLimit(vertices.Length / 3 * 4);
        if (cmd.Material is { } material)
        {
            program.SetValues(material);
        }

        if (program.NodeOrigin >= 0 || program.NodeScale >= 0)
        {
            var (origin, scale) = Shader.NodeInFragments(view, framebuffer, cmd.NodeTransform);
            program.Set(program.NodeOrigin, origin);
            program.Set(program.NodeScale, scale);
        }

        if (cmd.Mask is { MaskSprite: { } maskSprite } mask && program.MaskTex >= 0)
        {
            var maskId = TextureId(maskSprite.Texture);
            if (maskSprite.Texture.Handle is Texture2D maskTexture && maskId != 0)
            {
                var t = maskSprite.Texture;
                var uvMin = new Vector2(maskSprite.Rect.X / t.Width, maskSprite.Rect.Y / t.Height);
                var uvMax = new Vector2(maskSprite.Rect.XMax / t.Width, maskSprite.Rect.YMax / t.Height);
                var m = Shader.FragmentToMaskUv(view, framebuffer, mask.MaskToCanvas, mask.MaskRect, uvMin, uvMax);
                Raylib.SetShaderValueTexture(program.Rl, program.MaskTex, maskTexture);
                program.Set(program.MaskU, new Vector3(m.M11, m.M21, m.M31));
                program.Set(program.MaskV, new Vector3(m.M12, m.M22, m.M32));
                program.Set(program.MaskUvRect, new Vector4(uvMin, uvMax.X, uvMax.Y));
            }
        }

        DrawTriangles(vertices, textureId, view);
        Raylib.EndShaderMode();
    }

    /// <summary>The compiled program of a shader, compiling it on first use; null when it does not compile.</summary>
    private unsafe GpuProgram? ProgramFor(Shader shader)
    {
        if (shader.Owner == this && shader.Handle is GpuProgram ready)
        {
            return ready;
        }

        if (shader.Failed)
        {
            return null;
        }

        var source = System.Text.Encoding.UTF8.GetBytes(shader.FragmentSource + "\0");
        RlShader rl;
        fixed (byte* fs = source)
        {
            // No vertex program of our own: raylib's default one feeds fragTexCoord and fragColor.
            rl = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        }

        if (rl.Id == 0 || rl.Id == Rlgl.GetShaderIdDefault())
        {
            shader.Failed = true;
            Debug.LogError($"shader '{shader.Name}' did not compile; its drawables are drawn without it");
            return null;
        }

        var program = new GpuProgram(rl, shader);
        shader.Handle = program;
        shader.Owner = this;
        _compiled.Add(shader);
        return program;
    }

    /// <summary>A compiled program with the locations of the uniforms its source declares.</summary>
    private sealed class GpuProgram
    {
        private readonly string[] _names;
        private readonly ShaderValueType[] _types;
        private readonly int[] _locations;

        public GpuProgram(RlShader rl, Shader shader)
        {
            Rl = rl;
            var declared = shader.Uniforms.ToArray();
            _names = declared.Select(d => d.Key).ToArray();
            _types = declared.Select(d => d.Value).ToArray();
            _locations = _names.Select(n => Raylib.GetShaderLocation(rl, n)).ToArray();
            NodeOrigin = Location(Shader.NodeOrigin);
            NodeScale = Location(Shader.NodeScale);
            MaskTex = Location(Shader.MaskTex);
            MaskU = Location(Shader.MaskU);
            MaskV = Location(Shader.MaskV);
            MaskUvRect = Location(Shader.MaskUvRect);
        }

        public RlShader Rl { get; }

        public int NodeOrigin { get; }

        public int NodeScale { get; }

        public int MaskTex { get; }

        public int MaskU { get; }

        public int MaskV { get; }

        public int MaskUvRect { get; }

        private int Location(string name) => Array.IndexOf(_names, name) is var i and >= 0 ? _locations[i] : -1;

        /// <summary>Every declared uniform from the material; a value the material lacks is sent as zero.</summary>
        public void SetValues(Material m)
        {
            for (var i = 0; i < _names.Length; i++)
            {
                var loc = _locations[i];
                var name = _names[i];
                if (loc < 0 || name[0] == '_' && IsEngineUniform(name))
                {
                    continue;
                }

                switch (_types[i])
                {
                    case ShaderValueType.Float:
                        Set(loc, m.GetFloat(name));
                        break;
                    case ShaderValueType.Int:
                        Raylib.SetShaderValue(Rl, loc, (int)MathF.Round(m.GetFloat(name)), ShaderUniformDataType.Int);
                        break;
                    case ShaderValueType.Vec2:
                        var v2 = m.GetVector(name);
                        Set(loc, new Vector2(v2.X, v2.Y));
                        break;
                    case ShaderValueType.Vec3:
                        var v3 = Vector4Of(m, name);
                        Set(loc, new Vector3(v3.X, v3.Y, v3.Z));
                        break;
                    case ShaderValueType.Vec4:
                        Set(loc, Vector4Of(m, name));
                        break;
                }
            }
        }

        private static bool IsEngineUniform(string name) =>
            name is Shader.NodeOrigin or Shader.NodeScale or Shader.MaskTex or Shader.MaskU or Shader.MaskV or Shader.MaskUvRect;

        private static Vector4 Vector4Of(Material m, string name) =>
            m.Colors.TryGetValue(name, out var c) ? new Vector4(c.R, c.G, c.B, c.A) : m.GetVector(name);

        public void Set(int loc, float v) => Set(loc, v, ShaderUniformDataType.Float);

        public void Set(int loc, Vector2 v) => Set(loc, v, ShaderUniformDataType.Vec2);

        public void Set(int loc, Vector3 v) => Set(loc, v, ShaderUniformDataType.Vec3);

        public void Set(int loc, Vector4 v) => Set(loc, v, ShaderUniformDataType.Vec4);

        private void Set<T>(int loc, T v, ShaderUniformDataType type)
            where T : unmanaged
        {
            // A uniform the compiler left out has no location.
            if (loc >= 0)
            {
                Raylib.SetShaderValue(Rl, loc, v, type);
            }
        }
    }

    /// <summary>
    /// Draws triangles as rlgl quads: a textured draw keeps its texture only in quad mode (rlBegin resets
    /// the texture when the mode changes). Two triangles sharing a diagonal, as every quad is added, make
    /// one quad; a lone triangle becomes a quad with its last corner repeated.
    /// </summary>
    private static void DrawTriangles(ReadOnlySpan<Vertex> vertices, uint textureId, ScreenView view)
    {
        var scale = view.Scale;
        var ox = view.Offset.X + view.ReferenceSize.X / 2 * scale;
        var oy = view.Offset.Y + view.ReferenceSize.Y / 2 * scale;
        var count = vertices.Length - vertices.Length % 3;
        for (var start = 0; start < count; start += ChunkVertices)
        {
            var end = Math.Min(count, start + ChunkVertices);
            Rlgl.CheckRenderBatchLimit((end - start) / 3 * 4);
            Rlgl.SetTexture(textureId);
            Rlgl.Begin((int)DrawMode.Quads);
            var color = Color.White;
            Rlgl.Color4ub(255, 255, 255, 255);
            for (var i = start; i < end; i += 3)
            {
                ref readonly var a = ref vertices[i];
                ref readonly var b = ref vertices[i + 1];
                ref readonly var c = ref vertices[i + 2];
                if (i + 5 < end && Same(vertices[i + 3], a) && Same(vertices[i + 4], c))
                {
                    Emit(a, ox, oy, scale, ref color);
                    Emit(b, ox, oy, scale, ref color);
                    Emit(c, ox, oy, scale, ref color);
                    Emit(vertices[i + 5], ox, oy, scale, ref color);
                    i += 3;
                }
                else
                {
                    Emit(a, ox, oy, scale, ref color);
                    Emit(b, ox, oy, scale, ref color);
                    Emit(c, ox, oy, scale, ref color);
                    Emit(c, ox, oy, scale, ref color);
                }
            }

            Rlgl.End();
        }

        Rlgl.SetTexture(0);
    }

    private static void Emit(in Vertex v, float ox, float oy, float scale, ref Color current)
    {
        // rlgl keeps the colour as state: only changes cost a call.
        if (v.Color != current)
        {
            current = v.Color;
            Rlgl.Color4ub(Color.ToByte(current.R), Color.ToByte(current.G), Color.ToByte(current.B), Color.ToByte(current.A));
        }

        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);

        // Same mapping as ScreenView.CanvasToScreen, unrolled for the hot loop.
        Rlgl.Vertex2f(ox + v.Position.X * scale, oy - v.Position.Y * scale);
    }

    private static bool Same(in Vertex x, in Vertex y) => x.Position == y.Position && x.Uv == y.Uv && x.Color == y.Color;

    private void FillQuad(ScreenView view, Rect r, Color color)
    {
        Span<Vertex> v = stackalloc Vertex[6];
        var bl = new Vertex(new Vector2(r.X, r.Y), Vector2.Zero, color);
        var br = new Vertex(new Vector2(r.XMax, r.Y), Vector2.Zero, color);
        var tr = new Vertex(new Vector2(r.XMax, r.YMax), Vector2.Zero, color);
        var tl = new Vertex(new Vector2(r.X, r.YMax), Vector2.Zero, color);
        v[0] = bl;
        v[1] = br;
        v[2] = tr;
        v[3] = bl;
        v[4] = tr;
        v[5] = tl;
        DrawTriangles(v, TextureId(Texture.White), view);
    }

    private readonly record struct PixelRect(int X, int Y, int W, int H);

    private static PixelRect ToScissor(Rect canvasRect, ScreenView view)
    {
        var tl = view.CanvasToScreen(new Vector2(canvasRect.X, canvasRect.YMax));
        var br = view.CanvasToScreen(new Vector2(canvasRect.XMax, canvasRect.Y));
        var x0 = (int)MathF.Round(tl.X);
        var y0 = (int)MathF.Round(tl.Y);
        var x1 = (int)MathF.Round(br.X);
        var y1 = (int)MathF.Round(br.Y);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The GPU id of a texture, uploading it on first use; 0 when it cannot be drawn.</summary>
    private unsafe uint TextureId(Texture texture)
    {
        if (texture.IsDisposed)
        {
            return 0;
        }

        if (texture.Owner == this && texture.Handle is Texture2D t)
        {
            return t.Id;
        }

        var pixels = texture.Pixels;
        if (pixels == null)
        {
            return 0;
        }

        Texture2D gpu;
        fixed (byte* p = pixels)
        {
            var image = new RlImage
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }

        if (gpu.Id == 0)
        {
            Debug.LogError($"uploading texture '{texture.Name}' failed");
            return 0;
        }

        Raylib.SetTextureFilter(gpu, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        texture.Handle = gpu;
        texture.Owner = this;
        _uploaded.Add(texture);
        if (!texture.KeepPixels)
        {
            texture.Pixels = null;
        }

        return gpu.Id;
    }

    public void Dispose()
    {
        if (_closed)
        {
            return;
        }

        foreach (var t in _uploaded.ToArray())
        {
            Release(t);
        }

        foreach (var shader in _compiled)
        {
            if (shader.Owner == this && shader.Handle is GpuProgram program)
            {
                Raylib.UnloadShader(program.Rl);
            }

            shader.Handle = null;
            shader.Owner = null;
        }

        _compiled.Clear();

        _last = null;
        Raylib.CloseWindow();
        _closed = true;
    }
}

/// <summary>Asks Xlib whether the X server named by DISPLAY answers.</summary>
internal static partial class X11Probe
{
    private const string Lib = "libX11.so.6";

    /// <summary>
    /// A connection to the display named by DISPLAY, or zero when there is none. A server that is
    /// resetting (Xvfb does when its last client leaves, e.g. a window just closed) refuses for a
    /// moment, so a refusal is tried again for about a second before it counts.
    /// </summary>
    public static IntPtr Connect()
    {
        try
        {
            for (var attempt = 0; ; attempt++)
            {
                var display = XOpenDisplay(IntPtr.Zero);
                if (display != IntPtr.Zero || attempt >= 5)
                {
                    return display;
                }

                Thread.Sleep(200);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without Xlib GLFW cannot open a window either.
            return IntPtr.Zero;
        }
    }

    public static void Disconnect(IntPtr display)
    {
        if (display != IntPtr.Zero)
        {
            XCloseDisplay(display);
        }
    }

    [LibraryImport(Lib)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(Lib)]
    private static partial int XCloseDisplay(IntPtr display);
}
