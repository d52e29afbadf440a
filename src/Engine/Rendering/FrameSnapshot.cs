using System.Runtime.InteropServices;

namespace QuorelCode.Engine;

/// <summary>
/// A copy of the last frame a window showed, so a backend can tell that the next frame would draw
/// exactly the same picture and leave the window as it is. Textures never change their pixels once
/// made, so a frame is its commands (texture, clip, range), its vertices, the view and the clear colour.
/// </summary>
public sealed class FrameSnapshot
{
    private Vertex[] _vertices = [];
    private int _vertexCount;
    private DrawCommand[] _commands = [];
    private int _commandCount;
    private (Vector2Pair Screen, float Scale, Color Clear) _view;
    private bool _taken;

    private readonly record struct Vector2Pair(float X, float Y, float OffsetX, float OffsetY);

    /// <summary>Whether this frame would draw what the last taken one drew.</summary>
    public bool Matches(DrawList list, ScreenView view, Color clear)
    {
        if (!_taken || list.VertexCount != _vertexCount || list.Commands.Count != _commandCount || !ViewOf(view, clear).Equals(_view))
        {
            return false;
        }

        for (var i = 0; i < _commandCount; i++)
        {
            if (list.Commands[i] != _commands[i])
            {
                return false;
            }
        }

        return MemoryMarshal.AsBytes(list.Vertices).SequenceEqual(MemoryMarshal.AsBytes(_vertices.AsSpan(0, _vertexCount)));
    }

    /// <summary>Remembers the frame just shown.</summary>
    public void Take(DrawList list, ScreenView view, Color clear)
    {
        if (_vertices.Length < list.VertexCount)
        {
            _vertices = new Vertex[Math.Max(list.VertexCount, _vertices.Length * 2)];
        }

        list.Vertices.CopyTo(_vertices);
        _vertexCount = list.VertexCount;
        if (_commands.Length < list.Commands.Count)
        {
            _commands = new DrawCommand[Math.Max(list.Commands.Count, _commands.Length * 2)];
        }

        for (var i = 0; i < list.Commands.Count; i++)
        {
            _commands[i] = list.Commands[i];
        }

        _commandCount = list.Commands.Count;
        _view = ViewOf(view, clear);
        _taken = true;
    }

    /// <summary>Forgets the frame, so the next one is drawn whatever it holds.</summary>
    public void Forget() => _taken = false;

    private static (Vector2Pair, float, Color) ViewOf(ScreenView view, Color clear) =>
        (new Vector2Pair(view.ScreenSize.X, view.ScreenSize.Y, view.Offset.X, view.Offset.Y), view.Scale, clear);
}
