using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Encodings.Web;

namespace QuorelCode.Engine;

/// <summary>What the inspector saw of one node.</summary>
/// <param name="Path">the node's path from its scene root ("HomeScene/HomeCanvas/btn_computer")</param>
/// <param name="Rect">its rectangle in window pixels (origin top-left, y down)</param>
/// <param name="Text">the text it shows, or null when it has no text</param>
/// <param name="Clickable">a tap at the rectangle's centre reaches this node's click handler now</param>
public readonly record struct UiNodeInfo(string Path, Rect Rect, string? Text, bool Clickable);

/// <summary>
/// Writes what is on screen as one JSON document: for every visible node its path, its rectangle in
/// window pixels, its shown text and whether it takes clicks, plus the name of the top panel. For
/// tests, bug reports and scripts outside the process (find a button, click its centre).
/// </summary>
public static class UiInspector
{
    /// <summary>The key that writes the document in a running game.</summary>
    public const Key DumpKey = Key.F9;

    /// <summary>Name of the file F9 writes into the data folder when no file was given.</summary>
    public const string DefaultFileName = "ui-tree.json";

    /// <summary>Shortest time between two rewrites of a watched file, seconds.</summary>
    public const float WatchInterval = 0.5f;

    // Texts in every script stay readable in the file; it is never embedded in a web page.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The name of the dialog on top, supplied by the game ("" when none).</summary>
    public static Func<string>? TopPanel { get; set; }

    /// <summary>The visible nodes of every loaded scene, in tree order.</summary>
    public static List<UiNodeInfo> Collect(EngineHost host)
    {
        var list = new List<UiNodeInfo>();
        var view = host.View;
        var window = new Rect(0, 0, view.ScreenSize.X, view.ScreenSize.Y);
        foreach (var root in host.Scenes.Roots())
        {
            Visit(root, 1f, view, window, list);
        }

        return list;
    }

    /// <summary>The whole document as JSON, one node a line (easy to grep from a script).</summary>
    public static string Snapshot(EngineHost host)
    {
        var nodes = Collect(host);
        var text = new StringBuilder();
        text.Append("{\n  \"scene\": ").Append(Quote(host.Scenes.ActiveScene?.Name ?? ""));
        text.Append(",\n  \"topPanel\": ").Append(Quote(TopPanelName()));
        text.Append(",\n  \"window\": { \"width\": ").Append(Whole(host.View.ScreenSize.X))
            .Append(", \"height\": ").Append(Whole(host.View.ScreenSize.Y)).Append(" }");
        text.Append(",\n  \"nodes\": [");
        for (var i = 0; i < nodes.Count; i++)
        {
            text.Append(i == 0 ? "\n    " : ",\n    ").Append(Line(nodes[i]));
        }

        text.Append(nodes.Count == 0 ? "]\n}\n" : "\n  ]\n}\n");
        return text.ToString();
    }

    private static string Line(in UiNodeInfo n)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, WriterOptions))
        {
            json.WriteStartObject();
            json.WriteString("path", n.Path);
            json.WriteStartArray("rect");
            json.WriteNumberValue(MathF.Round(n.Rect.X, 1));
            json.WriteNumberValue(MathF.Round(n.Rect.Y, 1));
            json.WriteNumberValue(MathF.Round(n.Rect.Width, 1));
            json.WriteNumberValue(MathF.Round(n.Rect.Height, 1));
            json.WriteEndArray();
            if (n.Text != null)
            {
                json.WriteString("text", n.Text);
            }

            json.WriteBoolean("clickable", n.Clickable);
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static string Quote(string s)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, WriterOptions))
        {
            json.WriteStringValue(s);
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static string Whole(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    /// <summary>The file F9 writes when no file was given: "ui-tree.json" in the data folder.</summary>
    public static string DefaultPath => System.IO.Path.Combine(Application.persistentDataPath, DefaultFileName);

    private static string TopPanelName()
    {
        try
        {
            return TopPanel?.Invoke() ?? "";
        }
        catch (Exception e)
        {
            Debug.LogError($"ui inspector: the top panel could not be read: {e.Message}");
            return "";
        }
    }

    private static void Visit(Node n, float alpha, ScreenView view, Rect window, List<UiNodeInfo> list)
    {
        if (!n.ActiveInHierarchy)
        {
            return;
        }

        Text? text = null;
        var handler = false;
        var comps = n.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            switch (c)
            {
                case IGroupAlpha g:
                    alpha *= g.GroupAlpha;
                    break;
                case Text t:
                    text ??= t;
                    break;
            }

            handler |= c is IPointerClickHandler;
        }

        if (alpha <= 0f)
        {
            return;
        }

        var rect = WindowRect(n, view);
        var shown = rect.Width > 0 && rect.Height > 0 && rect.Overlaps(window);
        if (shown)
        {
            list.Add(new UiNodeInfo(n.Path, rect, text?.text, handler && TakesClickAtCentre(n)));
        }

        var children = n.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], alpha, view, window, list);
        }
    }

    /// <summary>The bounding box of the node's rectangle in window pixels.</summary>
    public static Rect WindowRect(Node n, ScreenView view)
    {
        var r = n.LocalRect;
        Span<Vector2> corners = [new(r.X, r.Y), new(r.XMax, r.Y), new(r.X, r.YMax), new(r.XMax, r.YMax)];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var p = view.CanvasToScreen(n.TransformPoint(corner));
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return Rect.FromMinMax(min, max);
    }

    /// <summary>A tap at the node's centre lands on it (or on a child that passes the tap up to it) and it would act.</summary>
    private static bool TakesClickAtCentre(Node n)
    {
        if (!EventSystem.Enabled)
        {
            return false;
        }

        if (n.GetComponent<Selectable>() is { } control && !control.IsInteractable())
        {
            return false;
        }

        var hit = EventSystem.Raycast(n.TransformPoint(n.LocalRect.Center));
        return hit.node != null && EventSystem.GetEventHandler<IPointerClickHandler>(hit.node) == n;
    }
}
