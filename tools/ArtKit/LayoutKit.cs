using System.Text.Json;
using System.Text.Json.Nodes;

namespace ArtKit;

/// <summary>
/// Building blocks of the dialog layouts (docs/layout-format.md) shared by the art scripts, so every
/// dialog has the same frame: a dimmed backdrop, the window "Win" with its opening and closing
/// animation, the gold title ribbon "header/text_title", pill buttons and the round close badge.
/// The pictures they name are drawn by tools/gen-dialog-art.cs.
/// </summary>
public static class LayoutKit
{
    public const string Navy = "#24345A";
    public const string Green = "#2FB457";
    public const string Red = "#E2473F";
    public const string Gold = "#F5A623";
    public const string Blue = "#3B8BEB";

    /// <summary>The beige of the plates that group a dialog's rows.</summary>
    public const string RowPlate = "#E9DDC6";

    public static JsonArray Arr(params float[] v) => new(v.Select(x => (JsonNode?)JsonValue.Create(x)).ToArray());

    public static JsonObject Rect(float x, float y, float w, float h) => new() { ["pos"] = Arr(x, y), ["size"] = Arr(w, h) };

    /// <summary>Spans the parent, less the margins (left, right, top, bottom).</summary>
    public static JsonObject Stretch(float left = 0, float right = 0, float top = 0, float bottom = 0) =>
        left == 0 && right == 0 && top == 0 && bottom == 0
            ? new JsonObject { ["stretch"] = true }
            : new JsonObject { ["stretch"] = true, ["margins"] = Arr(left, right, top, bottom) };

    public static JsonObject Node(string name, JsonObject? rect, JsonArray? components = null, JsonArray? children = null, bool active = true)
    {
        var n = new JsonObject { ["name"] = name };
        if (!active)
        {
            n["active"] = false;
        }

        if (rect != null)
        {
            n["rect"] = rect;
        }

        if (components != null)
        {
            n["components"] = components;
        }

        if (children != null)
        {
            n["children"] = children;
        }

        return n;
    }

    public static JsonArray List(params JsonNode?[] items) => new(items.Where(i => i != null).ToArray());

    public static JsonObject Image(string? sprite, string colour = "#FFFFFF", bool sliced = false, bool raycast = true)
    {
        var o = new JsonObject { ["type"] = "Image", ["color"] = colour };
        if (sprite != null)
        {
            o["sprite"] = sprite;
        }

        if (sliced)
        {
            o["imageType"] = "Sliced";
        }

        if (!raycast)
        {
            o["raycastTarget"] = false;
        }

        return o;
    }

    /// <summary>A bold label that shrinks (down to min) to fit its box.</summary>
    public static JsonObject Text(string key, float size, string colour = "#FFFFFF", string align = "MiddleCenter", float min = 16) => new()
    {
        ["type"] = "Text",
        ["text"] = key,
        ["fontSize"] = size,
        ["color"] = colour,
        ["alignment"] = align,
        ["bold"] = true,
        ["bestFit"] = true,
        ["minSize"] = min,
        ["maxSize"] = size,
        ["raycastTarget"] = false,
    };

    public static JsonObject Effect() => new() { ["type"] = "ButtonEffectBehaviour" };

    public static JsonObject ButtonComponent() => new() { ["type"] = "Button", ["disabledColor"] = "#8A8A8AB0" };

    /// <summary>A pill button with a centred label.</summary>
    public static JsonObject PillButton(string name, float x, float y, float w, float h, string colour, string textName, string key, float size = 40) =>
        Node(name, Rect(x, y, w, h), List(Image("dlg_btn", colour, sliced: true), ButtonComponent(), Effect()), List(
            Node(textName, new JsonObject { ["stretch"] = true, ["margins"] = Arr(18, 18, 6, 14) }, List(Text(key, size)))));

    public static JsonObject CloseButton(float x, float y) =>
        Node("btn_close", Rect(x, y, 76, 76), List(Image("dlg_close"), ButtonComponent(), Effect()));

    public static JsonObject Animator(string backdrop) => new()
    {
        ["type"] = "Animator",
        ["default"] = "winopen",
        ["updateMode"] = "UnscaledTime",
        ["states"] = new JsonObject
        {
            ["winopen"] = new JsonObject
            {
                ["length"] = 0.28f,
                ["tracks"] = List(
                    new JsonObject { ["path"] = "Win", ["prop"] = "scale", ["keys"] = new JsonArray(Arr(0, 0.6f), Arr(0.28f, 1)), ["ease"] = "OutBack" },
                    new JsonObject { ["path"] = "Win", ["prop"] = "alpha", ["keys"] = new JsonArray(Arr(0, 0), Arr(0.12f, 1)) },
                    new JsonObject { ["path"] = backdrop, ["prop"] = "alpha", ["keys"] = new JsonArray(Arr(0, 0), Arr(0.2f, 1)) }),
            },
            ["winclose"] = new JsonObject
            {
                ["length"] = 0.2f,
                ["tracks"] = List(
                    new JsonObject { ["path"] = "Win", ["prop"] = "scale", ["keys"] = new JsonArray(Arr(0, 1), Arr(0.2f, 0.7f)), ["ease"] = "InBack" },
                    new JsonObject { ["path"] = "Win", ["prop"] = "alpha", ["keys"] = new JsonArray(Arr(0, 1), Arr(0.2f, 0)) },
                    new JsonObject { ["path"] = backdrop, ["prop"] = "alpha", ["keys"] = new JsonArray(Arr(0, 1), Arr(0.2f, 0)) }),
            },
        },
    };

    /// <summary>
    /// The common frame: the panel class on the root, a dimmed backdrop "content" (a tap beside the
    /// window closes it when closeOnBackdrop), and "Win" with the ribbon title "text_title".
    /// </summary>
    public static JsonObject Panel(string name, string panelClass, float w, float h, string? titleKey, JsonArray body, bool closeOnBackdrop = true, bool closeButton = true)
    {
        var win = List(
            titleKey == null ? null : Node("header", Rect(0, h / 2 - 8, Math.Min(w - 90, 530), 92), List(Image("dlg_header", Gold, sliced: true, raycast: false)), List(
                Node("text_title", new JsonObject { ["stretch"] = true, ["margins"] = Arr(30, 30, 8, 18) }, List(Text(titleKey!, 44))))),
            closeButton ? CloseButton(w / 2 - 22, h / 2 - 22) : null);
        foreach (var child in body)
        {
            win.Add(child!.DeepClone());
        }

        // A tap on "content" closes the panel; dialogs that need an answer call their backdrop "dim".
        var backdropName = closeOnBackdrop ? "content" : "dim";
        // The animators fade the first fadable component, so the group comes before the picture.
        var backdrop = Node(backdropName, new JsonObject { ["stretch"] = true }, List(new JsonObject { ["type"] = "CanvasGroup" }, Image(null, "#000000B4")));
        var n = new JsonObject
        {
            ["name"] = name,
            ["rect"] = new JsonObject { ["stretch"] = true },
            ["components"] = List(Animator(backdropName), new JsonObject { ["type"] = panelClass }),
        };
        var children = List(backdrop, Node("Win", Rect(0, 0, w, h), List(new JsonObject { ["type"] = "CanvasGroup" }, Image("dlg_window", "#FFFFFF", sliced: true)), win));
        n["children"] = children;
        return n;
    }

    public static JsonObject Also(this JsonObject o, Action<JsonObject> change)
    {
        change(o);
        return o;
    }

    /// <summary>Writes a layout as indented JSON with a final line feed.</summary>
    public static void Write(string dir, string name, JsonObject layout)
    {
        var text = layout.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        File.WriteAllText(Path.Combine(dir, name + ".layout.json"), text.Replace("\r\n", "\n", StringComparison.Ordinal) + "\n");
    }
}
