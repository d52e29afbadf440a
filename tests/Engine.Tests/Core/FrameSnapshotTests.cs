/*
 * Checks when a remembered frame counts as equal to a new one. Frame builds a small draw list and
 * View a canvas view for a chosen window width; the test takes one snapshot, then compares it with
 * frames that differ from it in a single input. Lists and views are built anew for each
 * comparison, so a match has to come from their contents and not from object identity.
 */
using System.Numerics;

namespace QuorelCode.Engine.Tests.Core;

public sealed class FrameSnapshotTests
{
    private static readonly Texture A = new("a", 2, 2, new byte[16]);
    private static readonly Texture B = new("b", 2, 2, new byte[16]);

    private static DrawList Frame(Texture texture, Color color, Rect? clip = null, float x = 0)
    {
        var list = new DrawList { Clip = clip };
        list.AddQuad(texture, new(x, 0), new(10, 0), new(10, 10), new(0, 10), Vector2.Zero, Vector2.One, color);
        // No argument alters this untextured quad, so a mismatch comes from the first quad, the
        // clip, the view or the clear colour.
        list.AddQuad(null, new(20, 0), new(30, 0), new(30, 10), new(20, 10), Vector2.Zero, Vector2.One, Color.White);
        return list;
    }

    private static ScreenView View(float width)
    {
        var view = new ScreenView(new Vector2(720, 1280));
        view.Update(new Vector2(width, 960));
        return view;
    }

    [Fact]
    public void Only_a_frame_drawing_the_same_triangles_textures_clips_view_and_clear_colour_matches()
    {
        var snapshot = new FrameSnapshot();
        var shown = Frame(A, Color.Red);
        Assert.False(snapshot.Matches(shown, View(540), Color.Black));

        snapshot.Take(shown, View(540), Color.Black);
        // Emptied after the take: the match below holds only if the snapshot kept its own copy of
        // the triangles.
        shown.Clear();
        Assert.True(snapshot.Matches(Frame(A, Color.Red), View(540), Color.Black));

        Assert.False(snapshot.Matches(Frame(B, Color.Red), View(540), Color.Black));
        Assert.False(snapshot.Matches(Frame(A, Color.Green), View(540), Color.Black));
        Assert.False(snapshot.Matches(Frame(A, Color.Red, new Rect(0, 0, 5, 5)), View(540), Color.Black));
        Assert.False(snapshot.Matches(Frame(A, Color.Red, x: 0.5f), View(540), Color.Black));
        Assert.False(snapshot.Matches(Frame(A, Color.Red), View(600), Color.Black));
        Assert.False(snapshot.Matches(Frame(A, Color.Red), View(540), Color.White));
        Assert.False(snapshot.Matches(new DrawList(), View(540), Color.Black));

        snapshot.Forget();
        Assert.False(snapshot.Matches(Frame(A, Color.Red), View(540), Color.Black));
    }
}
