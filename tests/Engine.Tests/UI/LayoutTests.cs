/*
 * Builds small UI trees with UiFixture, lets the layout components size and place the children,
 * then compares exact sizes and top-left corners. The vertical test drives layout through whole
 * host frames, while the grid test forces one rebuild with no frame. Expected numbers rest on the
 * fixture's fake text metrics and on a canvas whose origin is its centre, with y pointing up.
 */
using System.Numerics;

namespace QuorelCode.Engine.Tests.UI;

public class LayoutTests
{
    private static Vector2 TopLeft(Node n) => n.TransformPoint(new Vector2(n.LocalRect.X, n.LocalRect.YMax));

    [Fact]
    public void Vertical_group_stacks_rows_and_the_fitter_grows_the_list_with_them()
    {
        using var ui = new UiFixture();
        var list = ui.Box("list", Vector2.Zero, new Vector2(300, 0), image: false);
        // The pivot at the top keeps the list's upper edge at y = 0 while it grows downwards, so
        // the corners checked below don't depend on its height.
        list.Pivot = new Vector2(0.5f, 1);
        list.AddComponent(new VerticalLayoutGroup
        {
            padding = new RectOffset(10, 20, 5, 15),
            spacing = 4,
            childControlWidth = true,
            childForceExpandWidth = true,
            childControlHeight = true,
        });
        list.AddComponent(new ContentSizeFitter { verticalFit = ContentSizeFitter.FitMode.PreferredSize });
        var fixedRow = ui.Box("fixed", Vector2.Zero, new Vector2(50, 50), list);
        fixedRow.AddComponent(new LayoutElement { preferredHeight = 60 });

        // 20 characters of size 20 are 200 wide: wrapped in the 270-wide row they take one 24-high line; 40 take two.
        var text = ui.Box("text", Vector2.Zero, Vector2.Zero, list, image: false).AddComponent(new Text { text = new string('x', 40), fontSize = 20 });
        // Neither this inactive row nor the one with ignoreLayout may add height or spacing; the
        // expected sum holds two rows and one gap.
        ui.Box("hidden", Vector2.Zero, new Vector2(10, 99), list).SetActive(false);
        ui.Box("ignored", Vector2.Zero, new Vector2(10, 99), list).AddComponent(new LayoutElement { ignoreLayout = true });

        ui.Host.Step();
        Assert.Equal(5 + 60 + 4 + 48 + 15, list.Size.Y);
        // Width is 300 - 10 - 20 = 270, and the preferred height of 60 replaces the row's own 50.
        Assert.Equal(new Vector2(270, 60), fixedRow.Size);
        Assert.Equal(new Vector2(-150 + 10, -5), TopLeft(fixedRow));
        Assert.Equal(new Vector2(-140, -5 - 60 - 4), TopLeft(text.Node));

        // Shorter text: one line, and the list shrinks the next frame.
        ((Text)text).text = "short";
        ui.Host.Step();
        Assert.Equal(5 + 60 + 4 + 24 + 15, list.Size.Y);
    }

    [Fact]
    public void Grid_places_equal_cells_row_by_row()
    {
        using var ui = new UiFixture();
        var grid = ui.Box("grid", Vector2.Zero, new Vector2(400, 300), image: false);
        grid.AddComponent(new GridLayoutGroup
        {
            cellSize = new Vector2(100, 50),
            spacing = new Vector2(10, 20),
            constraint = GridLayoutGroup.Constraint.FixedColumnCount,
            constraintCount = 3,
            childAlignment = TextAlignment.UpperCenter,
        });
        var cells = Enumerable.Range(0, 5).Select(i => ui.Box("c" + i, Vector2.Zero, new Vector2(7, 7), grid)).ToArray();
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid);

        // Three columns of 100 with 10 between: 320 wide, centred in 400.
        Assert.All(cells, c => Assert.Equal(new Vector2(100, 50), c.Size));
        Assert.Equal(new Vector2(-160, 150), TopLeft(cells[0]));
        Assert.Equal(new Vector2(60, 150), TopLeft(cells[2]));
        // Index 4 is row 1, column 1: x = -160 + 110 = -50 and y = 150 - 50 - 20 = 80.
        Assert.Equal(new Vector2(-50, 80), TopLeft(cells[4]));
    }
}
