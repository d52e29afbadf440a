using System.Text.Json;
using QuorelCode.Engine;

namespace QuorelCode.Game;

/// <summary>Makes the localization components available to layouts by name.</summary>
public static class I18NComponents
{
    /// <summary>
    /// Registers "I18NText", "I18NTextMesh", "I18NSprite", "I18NAudioSource" and "I18NImage". Call once at
    /// start-up, before any layout is parsed; calling again does no harm.
    /// <list type="bullet">
    /// <item>I18NText / I18NTextMesh: "key" (a fixed key; without it the label translates the text it shows),
    /// "params" (array of texts or numbers for {0}, {1}...), "dontOverwrite" (keep the label's own font settings).</item>
    /// <item>I18NSprite: "sprites" ({"AR": "sprite name", ...}), "defaultSprite" (name; default: the image's own).</item>
    /// <item>I18NAudioSource: "clips" ({"AR": "clip name", ...}), "defaultClip" (name; default: the source's own).</item>
    /// <item>I18NImage: "defaultImage" (name of the preloaded sprite; default: the image's own).</item>
    /// </list>
    /// </summary>
    public static void RegisterLayoutTypes()
    {
        LayoutComponents.Register("I18NText", (_, _, c) => ReadLabel(new I18NText(), c), true);
        LayoutComponents.Register("I18NTextMesh", (_, _, c) => ReadLabel(new I18NTextMesh(), c), true);
        LayoutComponents.Register("I18NSprite", (_, _, c) => new I18NSprite
        {
            defaultSprite = c.GetSprite("defaultSprite"),
            sprites = ReadPerLanguage(c, "sprites", (code, name) => new I18NSprites(code, ResolveSprite(c, name))),
        }, true);
        LayoutComponents.Register("I18NAudioSource", (_, _, c) => new I18NAudioSource
        {
            defaultClip = c.GetString("defaultClip"),
            clips = ReadPerLanguage(c, "clips", (code, name) => new I18NSounds(code, name)),
        }, true);
        LayoutComponents.Register("I18NImage", (_, _, c) => new I18NImage { defaultImageName = c.GetString("defaultImage") }, true);
    }

    private static I18NLabel ReadLabel(I18NLabel label, LayoutContext c)
    {
        if (c.GetString("key") is { } key)
        {
            label.key = key;
        }

        label.dontOverwrite = c.GetBool("dontOverwrite", false);
        if (c.Has("params"))
        {
            var arr = c.Props.GetProperty("params");
            if (arr.ValueKind != JsonValueKind.Array)
            {
                throw c.Fail("'params' must be an array of texts or numbers");
            }

            label.parameters = arr.EnumerateArray().Select(p => p.ValueKind switch
            {
                JsonValueKind.String => (object?)p.GetString(),
                JsonValueKind.Number when p.TryGetInt64(out var l) => l,
                JsonValueKind.Number => p.GetDouble(),
                _ => throw c.Fail($"'params': {p.GetRawText()} is neither a text nor a number"),
            }).ToArray();
        }

        return label;
    }

    private static List<T>? ReadPerLanguage<T>(LayoutContext c, string key, Func<LanguageCode, string, T> make)
    {
        if (!c.Has(key))
        {
            return null;
        }

        var obj = c.Props.GetProperty(key);
        if (obj.ValueKind != JsonValueKind.Object)
        {
            throw c.Fail($"'{key}' must be an object of language code to name, e.g. {{\"AR\": \"name\"}}");
        }

        var list = new List<T>();
        foreach (var p in obj.EnumerateObject())
        {
            var code = I18N.ParseCode(p.Name) ?? throw c.Fail($"'{key}': '{p.Name}' is not a language code ({string.Join(", ", Enum.GetNames<LanguageCode>())})");
            if (p.Value.ValueKind != JsonValueKind.String)
            {
                throw c.Fail($"'{key}': the value of '{p.Name}' must be a name");
            }

            list.Add(make(code, p.Value.GetString()!));
        }

        return list;
    }

    private static Sprite? ResolveSprite(LayoutContext c, string name)
    {
        var s = LayoutPrefab.SpriteResolver?.Invoke(name);
        if (s == null && !c.IsCheckBuild && LayoutPrefab.SpriteResolver != null)
        {
            Debug.LogError($"layout '{c.LayoutName}': node '{c.NodePath}': sprite '{name}' not found");
        }

        return s;
    }
}
