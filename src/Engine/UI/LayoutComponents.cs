/*
 * Maps component names used in layouts to the factories that turn JSON properties into live
 * components. The static constructor fills one static table with the engine's UI types, and the
 * Register overloads all end in the same write to that table, which TryGet reads when a component
 * is to be built. A built-in factory makes a new component, fills it through the typed getters of
 * the LayoutContext with a default for each optional property, and returns it for the caller to
 * attach. Image, Text and Animator keep their parsed settings in c.Shared, while the others read
 * their properties on each call. Small readers hold what several types have in common, such as
 * selectable colours and row or column settings.
 */
using System.Text.Json;

namespace QuorelCode.Engine;

/// <summary>
/// Builds a component from its layout properties. Return a new component to have it added to the node,
/// or add components yourself and return null. Throw <see cref="LayoutContext.Fail"/> on bad properties.
/// </summary>
public delegate Component? LayoutComponentFactory(Node node, JsonElement props, LayoutContext ctx);

/// <summary>
/// The component types layouts may name, by name. The engine's UI types are registered here; the game and
/// other modules add theirs (Animator, I18NText, ...) at start-up. A layout never names a .NET type directly.
/// </summary>
public static class LayoutComponents
{
    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "Image" is found, "image" is not. The
    /// initializer runs before the static constructor body, so the table exists when
    /// RegisterBuiltIns writes to it.
    /// </summary>
    private static readonly Dictionary<string, Registration> Factories = new(StringComparer.Ordinal);

    /// <summary>
    /// Keeps the strict flag next to the factory, so replacing a type replaces both together and an
    /// old flag cannot outlive its factory.
    /// </summary>
    internal readonly record struct Registration(LayoutComponentFactory Factory, bool Strict);

    /// <summary>
    /// Runs before the first use of any member of this class, so a module's Register call comes
    /// after the built-ins and wins when it reuses one of their names.
    /// </summary>
    static LayoutComponents()
    {
        RegisterBuiltIns();
    }

    /// <summary>Registers (or replaces) a component type.</summary>
    public static void Register(string type, LayoutComponentFactory factory) => Register(type, factory, false);

    /// <summary>Registers a factory that adds its components itself.</summary>
    public static void Register(string type, Action<Node, JsonElement, LayoutContext> factory) =>
        Register(type, (n, p, c) =>
        {
            // The action attaches its own components, so the wrapper returns null to tell the
            // caller that nothing is left to add. Going through the two-argument overload makes
            // such types non-strict.
            factory(n, p, c);
            return null;
        });

    /// <summary>Strict types reject properties their factory did not read through the context (catches typos).</summary>
    public static void Register(string type, LayoutComponentFactory factory, bool strict)
    {
        // Both arguments are checked before the table is touched, so a rejected call leaves the
        // earlier registration in place.
        ArgumentException.ThrowIfNullOrEmpty(type);
        ArgumentNullException.ThrowIfNull(factory);
        // The indexer overwrites an existing name, where Add would throw on the second
        // registration.
        Factories[type] = new Registration(factory, strict);
    }

    public static bool IsRegistered(string type) => Factories.ContainsKey(type);

    /// <summary>
    /// A live view of the table, not a snapshot: registering a new name while enumerating it makes
    /// the enumeration throw. Copy it first if the loop may register types.
    /// </summary>
    public static IEnumerable<string> RegisteredTypes => Factories.Keys;

    /// <summary>
    /// On false, reg is the default value and its Factory is null, so check the result before using
    /// it.
    /// </summary>
    internal static bool TryGet(string type, out Registration reg) => Factories.TryGetValue(type, out reg);

    // ---------------------------------------------------------------- the engine's own types

    private static void RegisterBuiltIns()
    {
        // Copies of a layout are made often (mood bubbles, coins, fireworks): the properties are read
        // from the document once per layout; only the sprite is looked up per copy, as it may load later.
        Register("Image", (_, _, c) =>
        {
            // Put only values in here that are the same for every copy of the layout. Anything
            // tied to one node, such as a component reference, has to be read outside the lambda.
            var r = c.Shared(() => new ImageRecipe(
                c.GetString("sprite"),
                c.GetColor("color", Color.White),
                c.GetEnum("imageType", Image.Type.Simple),
                c.GetEnum("fillMethod", Image.FillMethod.Radial360),
                ReadFillOrigin(c),
                c.GetBool("fillClockwise", true),
                c.GetFloat("fillAmount", 1f),
                c.GetBool("fillCenter", true),
                c.GetBool("preserveAspect", false),
                c.GetBool("raycastTarget", true),
                c.GetBool("flipX", false),
                c.GetBool("nativeSize", false)));
            var img = new Image
            {
                sprite = c.ResolveSprite(r.Sprite),
                color = r.Color,
                type = r.Type,
                fillMethod = r.FillMethod,
                fillOrigin = r.FillOrigin,
                fillClockwise = r.FillClockwise,
                fillAmount = r.FillAmount,
                fillCenter = r.FillCenter,
                preserveAspect = r.PreserveAspect,
                raycastTarget = r.RaycastTarget,
                FlipX = r.FlipX,
            };
            if (r.NativeSize)
            {
                // Attached here rather than by the caller, so that the image already has its node
                // when SetNativeSize is called.
                c.Node.AddComponent(img);
                img.SetNativeSize();
            }

            return img;
        }, true);

        Register("Text", (_, _, c) =>
        {
            // An absent text becomes an empty string, while font has no default and may stay null.
            var r = c.Shared(() => new TextRecipe(
                c.GetString("text", "")!,
                c.GetString("font"),
                c.GetFloat("fontSize", 28f),
                c.GetColor("color", Color.White),
                c.GetEnum("alignment", TextAlignment.MiddleCenter),
                c.GetBool("wrap", true),
                c.GetFloat("lineSpacing", 1f),
                c.GetBool("bold", false),
                c.GetBool("bestFit", false),
                c.GetFloat("minSize", 10f),
                c.GetFloat("maxSize", 40f),
                c.GetBool("raycastTarget", true)));
            // Each copy gets its own Text. Only the recipe is shared, so changing one copy's text
            // or colour later leaves the others alone.
            return new Text
            {
                text = r.Text,
                font = r.Font,
                fontSize = r.FontSize,
                color = r.Color,
                alignment = r.Alignment,
                wrap = r.Wrap,
                lineSpacing = r.LineSpacing,
                bold = r.Bold,
                resizeTextForBestFit = r.BestFit,
                resizeTextMinSize = r.MinSize,
                resizeTextMaxSize = r.MaxSize,
                raycastTarget = r.RaycastTarget,
            };
        }, true);

        Register("Button", (_, _, c) => ReadSelectable(new Button(), c), true);

        Register("Toggle", (_, _, c) =>
        {
            var t = ReadSelectable(new Toggle(), c);
            t.graphic = c.GetComponent<Graphic>("graphic");
            t.group = c.GetComponent<ToggleGroup>("group");
            // Set last, when the graphic and the group are already assigned.
            t.SetIsOnWithoutNotify(c.GetBool("isOn", false));
            return t;
        }, true);

        Register("ToggleGroup", (_, _, c) => new ToggleGroup { allowSwitchOff = c.GetBool("allowSwitchOff", false) }, true);

        Register("Slider", (_, _, c) =>
        {
            var s = ReadSelectable(new Slider(), c);
            s.direction = c.GetEnum("direction", Slider.Direction.LeftToRight);
            s.fillRect = c.GetNode("fillRect");
            s.handleRect = c.GetNode("handleRect");
            s.minValue = c.GetFloat("minValue", 0f);
            s.maxValue = c.GetFloat("maxValue", 1f);
            s.wholeNumbers = c.GetBool("wholeNumbers", false);
            // Must follow the range and wholeNumbers, because the default is read back from the
            // slider: with minValue 5 and no value given, the slider starts at 5 and not at 0.
            s.SetValueWithoutNotify(c.GetFloat("value", s.minValue));
            return s;
        }, true);

        Register("InputField", (_, _, c) =>
        {
            var f = ReadSelectable(new InputField(), c);
            f.textComponent = c.GetComponent<Text>("textComponent");
            f.placeholder = c.GetComponent<Graphic>("placeholder");
            f.characterLimit = c.GetInt("characterLimit", 0);
            f.contentType = c.GetEnum("contentType", InputField.ContentType.Standard);
            // The text goes in after characterLimit and contentType, so the setter runs with both
            // already in force.
            f.SetTextWithoutNotify(c.GetString("text", "")!);
            return f;
        }, true);

        Register("Dropdown", (_, _, c) =>
        {
            var d = ReadSelectable(new Dropdown(), c);
            d.template = c.GetNode("template");
            d.captionText = c.GetComponent<Text>("captionText");
            d.captionImage = c.GetComponent<Image>("captionImage");
            d.itemText = c.GetComponent<Text>("itemText");
            d.itemImage = c.GetComponent<Image>("itemImage");
            d.itemHeight = c.GetFloat("itemHeight", 0f);
            d.options = ReadOptions(c);
            // The options are assigned first, so the list is filled when the value that selects
            // from it is set.
            d.SetValueWithoutNotify(c.GetInt("value", 0));
            return d;
        }, true);

        // With neither direction given, the result scrolls vertically only.
        Register("ScrollRect", (_, _, c) => new ScrollRect
        {
            content = c.GetNode("content"),
            viewport = c.GetNode("viewport"),
            horizontal = c.GetBool("horizontal", false),
            vertical = c.GetBool("vertical", true),
            movementType = c.GetEnum("movementType", ScrollRect.MovementType.Elastic),
            elasticity = c.GetFloat("elasticity", 0.1f),
            inertia = c.GetBool("inertia", true),
            decelerationRate = c.GetFloat("decelerationRate", 0.135f),
            scrollSensitivity = c.GetFloat("scrollSensitivity", 40f),
        }, true);

        Register("CanvasGroup", (_, _, c) => new CanvasGroup
        {
            alpha = c.GetFloat("alpha", 1f),
            interactable = c.GetBool("interactable", true),
            blocksRaycasts = c.GetBool("blocksRaycasts", true),
            ignoreParentGroups = c.GetBool("ignoreParentGroups", false),
        }, true);

        // Reads no property, so the strict check has none to accept for this type.
        Register("RectMask2D", (_, _, _) => new RectMask2D(), true);
        Register("SpriteMask", (_, _, c) => new SpriteMask { sprite = c.GetSprite("sprite") }, true);

        Register("VerticalLayoutGroup", (_, _, c) => ReadLinear(new VerticalLayoutGroup(), c), true);
        Register("HorizontalLayoutGroup", (_, _, c) => ReadLinear(new HorizontalLayoutGroup(), c), true);

        // constraintCount matters only when constraint is not Flexible. With FixedRowCount and a
        // count of 2, five children give (5 + 2 - 1) / 2 = 3 columns. Flexible instead fits
        // columns into the node's width: 350 wide with cells of 100 and gaps of 10 gives 360 /
        // 110, rounded down to 3.
        Register("GridLayoutGroup", (_, _, c) => new GridLayoutGroup
        {
            padding = c.GetPadding("padding", default),
            childAlignment = c.GetEnum("childAlignment", TextAlignment.UpperLeft),
            cellSize = c.GetVector2("cellSize", new System.Numerics.Vector2(100, 100)),
            spacing = c.GetVector2("spacing", System.Numerics.Vector2.Zero),
            constraint = c.GetEnum("constraint", GridLayoutGroup.Constraint.Flexible),
            constraintCount = c.GetInt("constraintCount", 2),
        }, true);

        // An axis left Unconstrained is skipped by the fitter, so without properties it changes no
        // size. PreferredSize also makes a parent row or column use this node's preferred size on
        // that axis, even if the group does not control its children.
        Register("ContentSizeFitter", (_, _, c) => new ContentSizeFitter
        {
            horizontalFit = c.GetEnum("horizontalFit", ContentSizeFitter.FitMode.Unconstrained),
            verticalFit = c.GetEnum("verticalFit", ContentSizeFitter.FitMode.Unconstrained),
        }, true);

        // The default has to be negative because 0 is a real value: preferredWidth 0 makes the
        // preferred width zero, and flexibleWidth 0 takes no spare room even under force-expand.
        // With -1 the layout falls back to the content size or to the group's weight.
        Register("LayoutElement", (_, _, c) => new LayoutElement
        {
            ignoreLayout = c.GetBool("ignoreLayout", false),
            minWidth = c.GetFloat("minWidth", -1),
            minHeight = c.GetFloat("minHeight", -1),
            preferredWidth = c.GetFloat("preferredWidth", -1),
            preferredHeight = c.GetFloat("preferredHeight", -1),
            flexibleWidth = c.GetFloat("flexibleWidth", -1),
            flexibleHeight = c.GetFloat("flexibleHeight", -1),
        }, true);

        Register("BoxCollider2D", (_, _, c) => new BoxCollider2D
        {
            size = c.GetVector2("size", System.Numerics.Vector2.Zero),
            offset = c.GetVector2("offset", System.Numerics.Vector2.Zero),
            RaycastTarget = c.GetBool("raycastTarget", true),
        }, true);

        // States and emitters are read by their own modules; the layout only hands over the JSON.
        // Every copy of a layout shares its animators' clips, which nothing changes once read.
        Register("Animator", (_, props, c) => Animator.Configure(new Animator(), c.Shared(() => Animator.ReadSettings(props))));
        // Not strict, because ConfigureFromJson reads the raw JSON and the context does not see
        // those reads. Strict checking would reject valid emitter properties.
        Register("ParticleEffect", (node, props, c) =>
        {
            var p = ParticleEffect.ConfigureFromJson(new ParticleEffect(), props);
            // Without the property, the sprite stays as ConfigureFromJson left it.
            if (props.TryGetProperty("sprite", out var _))
            {
                p.Sprite = c.GetSprite("sprite");
            }

            return p;
        });

        Register("CircleCollider2D", (_, _, c) => new CircleCollider2D
        {
            radius = c.GetFloat("radius", 0f),
            offset = c.GetVector2("offset", System.Numerics.Vector2.Zero),
            RaycastTarget = c.GetBool("raycastTarget", true),
        }, true);
    }

    /// <summary>
    /// Accepts a number, used as it stands, or a name whose meaning depends on fillMethod. A
    /// missing property gives 0.
    /// </summary>
    private static int ReadFillOrigin(LayoutContext c)
    {
        if (!c.Has("fillOrigin"))
        {
            return 0;
        }

        if (c.Props.GetProperty("fillOrigin").ValueKind == JsonValueKind.Number)
        {
            return c.GetInt("fillOrigin", 0);
        }

        // By name: Left/Right (horizontal), Bottom/Top (vertical), Bottom/Right/Top/Left (radial).
        var name = c.GetString("fillOrigin")!;
        // This default must match the one in the Image factory. If they differed, a layout without
        // fillMethod would have its origin name looked up in the wrong enum.
        var method = c.GetEnum("fillMethod", Image.FillMethod.Radial360);
        // Names match regardless of case, and -1 marks a name the chosen method does not know:
        // "Top" fits Vertical, but fails with Horizontal and ends in the exception below.
        var ok = method switch
        {
            Image.FillMethod.Horizontal => Enum.TryParse<Image.OriginHorizontal>(name, true, out var h) ? (int)h : -1,
            Image.FillMethod.Vertical => Enum.TryParse<Image.OriginVertical>(name, true, out var v) ? (int)v : -1,
            _ => Enum.TryParse<Image.Origin360>(name, true, out var r) ? (int)r : -1,
        };
        return ok >= 0 ? ok : throw c.Fail($"'fillOrigin' {name} does not fit the fill method {method}");
    }

    /// <summary>
    /// Returns the same instance under its concrete type, so the caller can go on to set the
    /// properties of its own control.
    /// </summary>
    private static T ReadSelectable<T>(T s, LayoutContext c)
        where T : Selectable
    {
        s.interactable = c.GetBool("interactable", true);
        s.transition = c.GetEnum("transition", Selectable.Transition.ColorTint);
        // The fallback is the colour the new component already carries, so the default colours are
        // defined in the component class and not repeated here.
        s.normalColor = c.GetColor("normalColor", s.normalColor);
        s.pressedColor = c.GetColor("pressedColor", s.pressedColor);
        s.disabledColor = c.GetColor("disabledColor", s.disabledColor);
        // The fallback finds only a graphic already attached to the node when this factory runs,
        // so the order of the components matters. With neither, the target stays null.
        s.targetGraphic = c.GetComponent<Graphic>("targetGraphic") ?? c.Node.GetComponent<Graphic>();
        return s;
    }

    private static T ReadLinear<T>(T g, LayoutContext c)
        where T : HorizontalOrVerticalLayoutGroup
    {
        g.padding = c.GetPadding("padding", default);
        g.spacing = c.GetFloat("spacing", 0f);
        g.childAlignment = c.GetEnum("childAlignment", TextAlignment.UpperLeft);
        g.childControlWidth = c.GetBool("childControlWidth", false);
        g.childControlHeight = c.GetBool("childControlHeight", false);
        // Force-expand works only together with the control flag of the same axis. Example for a
        // row with both set: inner width 300, spacing 10 and preferred widths 100 and 50 leave 140
        // spare, shared equally, so the children become 170 and 120 wide.
        g.childForceExpandWidth = c.GetBool("childForceExpandWidth", false);
        g.childForceExpandHeight = c.GetBool("childForceExpandHeight", false);
        return g;
    }

    /// <summary>
    /// Reads the entries in document order and gives an empty list, not null, when there are none.
    /// The first malformed entry fails the whole component.
    /// </summary>
    private static List<Dropdown.OptionData> ReadOptions(LayoutContext c)
    {
        var list = new List<Dropdown.OptionData>();
        if (!c.Has("options"))
        {
            return list;
        }

        var arr = c.Props.GetProperty("options");
        if (arr.ValueKind != JsonValueKind.Array)
        {
            throw c.Fail("'options' must be an array of texts or {\"text\", \"image\"} objects");
        }

        foreach (var o in arr.EnumerateArray())
        {
            if (o.ValueKind == JsonValueKind.String)
            {
                list.Add(new Dropdown.OptionData(o.GetString()!));
            }
            else if (o.ValueKind == JsonValueKind.Object && o.TryGetProperty("text", out var t) && t.ValueKind == JsonValueKind.String)
            {
                Sprite? img = null;
                // The image is optional: if it is absent, not a string, or no SpriteResolver is
                // set, the option is still added with its text and a null sprite.
                if (o.TryGetProperty("image", out var i) && i.ValueKind == JsonValueKind.String && LayoutPrefab.SpriteResolver is { } res)
                {
                    img = res(i.GetString()!);
                }

                list.Add(new Dropdown.OptionData(t.GetString()!, img));
            }
            else
            {
                // Also reached by an object whose text is missing or not a string. The raw JSON in
                // the message shows which entry is meant.
                throw c.Fail($"option {o.GetRawText()} must be a text or {{\"text\": ..., \"image\": ...}}");
            }
        }

        return list;
    }

    /// <summary>
    /// Holds the sprite's name rather than the sprite, since the lookup is repeated for each copy.
    /// FillOrigin is already the number, so the name is matched only when the recipe is built.
    /// </summary>
    private sealed record ImageRecipe(
        string? Sprite,
        Color Color,
        Image.Type Type,
        Image.FillMethod FillMethod,
        int FillOrigin,
        bool FillClockwise,
        float FillAmount,
        bool FillCenter,
        bool PreserveAspect,
        bool RaycastTarget,
        bool FlipX,
        bool NativeSize);

    /// <summary>
    /// Init-only values, so copies reading the same recipe cannot alter it for one another.
    /// </summary>
    private sealed record TextRecipe(
        string Text,
        string? Font,
        float FontSize,
        Color Color,
        TextAlignment Alignment,
        bool Wrap,
        float LineSpacing,
        bool Bold,
        bool BestFit,
        float MinSize,
        float MaxSize,
        bool RaycastTarget);
}
