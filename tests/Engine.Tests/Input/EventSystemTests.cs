/*
 * Checks how pointer input finds its target and which handlers then hear of it. Each test builds
 * boxes in a UiFixture, queues input through ui.Sim, lets the host run frames to deliver it, and
 * reads logs, counters or tints; the hit-testing cases call EventSystem.Raycast directly instead.
 * Small private components implement only some of the handler interfaces, which is what shows
 * where an event stops on its way up the tree.
 */
using System.Numerics;
using QuorelCode.Engine.Tests.UI;

namespace QuorelCode.Engine.Tests.Inputs;

public class EventSystemTests
{
    /// <summary>Records the pointer events it gets as "name:event".</summary>
    private sealed class Probe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Settable so that several components can share one list, which then shows the order of
        /// events across nodes.
        /// </summary>
        public List<string> Log { get; set; } = new();

        public void OnPointerDown(PointerEventData e) => Log.Add(Name + ":down");

        public void OnPointerUp(PointerEventData e) => Log.Add(Name + ":up");

        public void OnPointerClick(PointerEventData e) => Log.Add(Name + ":click");

        public void OnBeginDrag(PointerEventData e) => Log.Add(Name + ":begin");

        public void OnDrag(PointerEventData e) => Log.Add(Name + ":drag");

        public void OnEndDrag(PointerEventData e) => Log.Add(Name + ":end");
    }

    /// <summary>
    /// Has no down handler, so the up must arrive although nothing on the node took the press.
    /// </summary>
    private sealed class UpOnly : Component, IPointerUpHandler
    {
        public int Ups { get; private set; }

        public void OnPointerUp(PointerEventData e) => Ups++;
    }

    /// <summary>
    /// Both boxes cover the centre and b is the later sibling, so b wins in the untouched layout;
    /// "later sibling" therefore needs no case in the switch. The other scenarios change the layout
    /// and name the node that must then be hit at the centre.
    /// </summary>
    [Theory]
    [InlineData("later sibling", "b")]
    [InlineData("layer beats tree order", "a")]
    [InlineData("order within a layer", "a")]
    [InlineData("child above parent", "child")]
    [InlineData("raycastTarget off", "a")]
    [InlineData("inactive", "a")]
    [InlineData("group lets through", "a")]
    [InlineData("transparent group still blocks", "b")]
    [InlineData("full-screen blocker", "blocker")]
    [InlineData("masked child", "a")]
    [InlineData("collider", "b")]
    public void Hit_testing_follows_drawing_order(string scenario, string expected)
    {
        using var ui = new UiFixture();
        var a = ui.Box("a", Vector2.Zero, new Vector2(200, 200));
        var b = ui.Box("b", Vector2.Zero, new Vector2(100, 100));
        switch (scenario)
        {
            case "layer beats tree order":
                // Only a is moved to another layer; it now wins although b comes later in the
                // tree.
                a.SetSorting(OrderLayerName.FrontUILayer);
                break;
            case "order within a layer":
                // Both go into the same layer, so that the order, 5 against 1, decides and not the
                // layer.
                a.SetSorting(OrderLayerName.ChessmanLayer, 5);
                b.SetSorting(OrderLayerName.ChessmanLayer, 1);
                break;
            case "child above parent":
                // With b gone, the child competes only with its parent.
                b.Destroy();
                ui.Box("child", Vector2.Zero, new Vector2(50, 50), a);
                break;
            case "raycastTarget off":
                b.GetComponent<Image>()!.raycastTarget = false;
                break;
            case "inactive":
                b.SetActive(false);
                break;
            case "group lets through":
                b.AddComponent(new CanvasGroup { blocksRaycasts = false });
                break;
            case "transparent group still blocks":
                // Alpha does not matter to hit testing: only blocksRaycasts, as in the case above,
                // lets the pointer through.
                b.AddComponent(new CanvasGroup { alpha = 0 });
                break;
            case "full-screen blocker":
                var blocker = ui.Root.AddChild("blocker");
                blocker.StretchToParent();
                // A fully transparent image still takes the hit.
                blocker.AddComponent(new Image { color = Color.Clear });
                break;
            case "masked child":
                // b sits inside a small mask that does not cover the centre.
                var mask = ui.Box("mask", new Vector2(200, 0), new Vector2(40, 40), image: false);
                mask.AddComponent<RectMask2D>();
                b.SetParent(mask);
                b.AnchoredPosition = Vector2.Zero;
                // Back at the centre, b's own rectangle covers the tested point, but the mask
                // spans only x 180 to 220. The hit is cut off there and falls to a.
                b.Position = Vector2.Zero;
                break;
            case "collider":
                // The image has to go, or its 100 x 100 rectangle would answer in place of the
                // collider.
                b.GetComponent<Image>()!.Destroy();
                b.AddComponent(new CircleCollider2D { radius = 30 });
                // (28, 28) lies about 39.6 from the centre, outside the radius of 30 though inside
                // the circle's bounding square, so a is hit.
                Assert.Equal("a", EventSystem.Raycast(new Vector2(28, 28)).node?.Name);
                break;
        }

        Assert.Equal(expected, EventSystem.Raycast(Vector2.Zero).node?.Name);
    }

    /// <summary>
    /// The button spans x from -100 to 100. A move of 6 still clicks, while 30 stays on the button
    /// but has become a drag.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 1)]
    [InlineData(0, 0, 6, 0, 1)] // under the threshold
    [InlineData(0, 0, 30, 0, 0)] // past it: a drag, even on the button
    [InlineData(0, 0, 300, 0, 0)] // released elsewhere
    [InlineData(300, 0, 0, 0, 0)] // pressed elsewhere
    public void A_click_needs_press_and_release_on_the_button_without_a_drag(float fromX, float fromY, float toX, float toY, int clicks)
    {
        using var ui = new UiFixture();
        var node = ui.Box("btn", Vector2.Zero, new Vector2(200, 100));
        var button = node.AddComponent<Button>();
        var count = 0;
        button.onClick.AddListener(() => count++);

        ui.Sim.Drag(new Vector2(fromX, fromY), new Vector2(toX, toY), 3);
        ui.Flush();
        Assert.Equal(clicks, count);

        // A plain tap must add exactly one click, which shows that the gesture before it left no
        // press or drag behind.
        ui.Sim.Tap(node);
        ui.Host.RunFrames(2);
        Assert.Equal(clicks + 1, count);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_handler_and_a_drag_releases_the_pressed_child()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var list = ui.Box("list", Vector2.Zero, new Vector2(400, 400));
        list.AddComponent(new Probe { Log = log });
        var row = ui.Box("row", Vector2.Zero, new Vector2(300, 100), list, image: false);
        // The row has no image to be hit itself; its click can only come by bubbling from the
        // label.
        row.AddComponent(new ClickOnly { Log = log });
        var label = ui.Box("label", Vector2.Zero, new Vector2(100, 40), row);
        label.AddComponent(new Text { text = "x" });

        // Tap on the label: down/up bubble to the list (the nearest of those), the click stops at the row.
        ui.Sim.Tap(label);
        ui.Flush();
        Assert.Equal(new[] { "list:down", "list:up", "row:click" }, log);

        // Dragging from the label drags the list and cancels the row's click.
        log.Clear();
        ui.Sim.Drag(Vector2.Zero, new Vector2(0, 60), 3);
        ui.Flush();
        // The list is both pressed and dragged, so it gets one begin before the moves, then its up
        // before its end. No row:click may appear.
        Assert.Equal(new[] { "list:down", "list:begin", "list:drag", "list:drag", "list:drag", "list:up", "list:end" }, log);
        Assert.False(EventSystem.Pointer.dragging);
    }

    /// <summary>
    /// Takes clicks only, so down and up pass it by and go on to the list.
    /// </summary>
    private sealed class ClickOnly : Component, IPointerClickHandler
    {
        public List<string> Log { get; set; } = new();

        public void OnPointerClick(PointerEventData e) => Log.Add(Name + ":click");
    }

    [Fact]
    public void Pointer_up_reaches_a_collider_with_only_an_up_handler()
    {
        using var ui = new UiFixture();
        var piece = ui.Root.AddChild("piece");
        piece.Position = new Vector2(100, -200);
        // The collider covers x 80 to 120 and y -220 to -180: (115, -185) is inside, (125, -200)
        // is 5 past the right edge.
        piece.AddComponent(new BoxCollider2D { size = new Vector2(40, 40) });
        var up = piece.AddComponent<UpOnly>();

        ui.Sim.Tap(new Vector2(115, -185));
        ui.Flush();
        Assert.Equal(1, up.Ups);

        ui.Sim.Tap(new Vector2(125, -200)); // just outside
        ui.Flush();
        Assert.Equal(1, up.Ups);
    }

    [Fact]
    public void A_non_interactable_group_disables_its_buttons_and_greys_them()
    {
        using var ui = new UiFixture();
        var panel = ui.Box("panel", Vector2.Zero, new Vector2(400, 400), image: false);
        var group = panel.AddComponent<CanvasGroup>();
        var node = ui.Box("btn", Vector2.Zero, new Vector2(100, 100), panel);
        var button = node.AddComponent<Button>();
        var image = node.GetComponent<Image>()!;
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        ui.Sim.PointerDown(Vector2.Zero);
        // Input is delivered by a frame, so the press needs its own step before hover and tint can
        // be read.
        ui.Host.Step();
        Assert.True(button.IsHovered);
        Assert.Equal(button.pressedColor, image.StateTint);
        ui.Sim.PointerUp(Vector2.Zero);
        ui.Host.Step();
        Assert.Equal(Color.White, image.StateTint);
        Assert.Equal(1, clicks);

        // The flag is set on the parent's group and the button's own setting is untouched, so
        // IsInteractable has to take the groups above it into account.
        group.interactable = false;
        ui.Sim.Tap(node);
        ui.Flush();
        Assert.Equal(1, clicks);
        Assert.False(button.IsInteractable());
        Assert.Equal(button.disabledColor, image.StateTint);

        // A graphic the button no longer drives, or a switched-off button, leaves the plain colour.
        var other = ui.Box("other", new Vector2(200, 0), new Vector2(50, 50), panel).GetComponent<Image>()!;
        // No frame runs between these lines: changing the target must at once reset the old
        // graphic and tint the new one, and switching the button off must at once clear the tint.
        button.targetGraphic = other;
        Assert.Equal(Color.White, image.StateTint);
        Assert.Equal(button.disabledColor, other.StateTint);
        button.Enabled = false;
        Assert.Equal(Color.White, other.StateTint);
    }
}
