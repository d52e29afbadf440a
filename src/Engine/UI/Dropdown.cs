/*
 * Keeps a list of options and the index of the chosen one, mirrors that choice in a caption text
 * and image, and opens a temporary list of rows to change it. A click goes through Show, which
 * builds the rows from a copied template or from scratch and puts a clear blocker under them. A
 * Picker on each row calls Choose, which sets the value and closes the list, while a Closer on the
 * blocker just calls Hide. Value changes made through the property or SetValueWithoutNotify meet
 * in Set, which clamps, redraws the caption and decides whether to raise the event. The list and
 * blocker exist while the drop-down is open and are destroyed on closing.
 */
using System.Numerics;

namespace QuorelCode.Engine;

#pragma warning disable IDE1006 // lower-case members keep the names the game code uses

/// <summary>
/// A choice from a list of options. A tap opens the list (built from <see cref="template"/>, an inactive
/// child holding one item with a Toggle or named "Item", or generated when there is none) above
/// everything else; tapping an item chooses it, tapping outside closes the list.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>Drawing order of an open list (the blocker behind it sits one below).</summary>
    public const int ListSortingOrder = 30000;

    private List<OptionData> _options = new();
    /// <summary>
    /// Set clamps this index, but replacing the options leaves it as it was, so code that reads an
    /// option through it must check the range first.
    /// </summary>
    private int _value;
    private CompRef<Text> _captionText;
    private CompRef<Image> _captionImage;
    private CompRef<Text> _itemText;
    private CompRef<Image> _itemImage;
    private Node? _template;
    private Node? _list;
    private Node? _blocker;

    /// <summary>One entry of the list.</summary>
    public sealed class OptionData
    {
        public OptionData(string text = "", Sprite? image = null)
        {
            this.text = text;
            this.image = image;
        }

        public string text { get; set; }

        public Sprite? image { get; set; }
    }

    public UIEvent<int> onValueChanged { get; private set; } = new();

    public List<OptionData> options
    {
        get => _options;
        // Keeps the caller's list itself, not a copy; after editing that list directly, call
        // RefreshShownValue to update the caption. Null becomes an empty list. The index stays and
        // no event is raised.
        set
        {
            _options = value ?? new List<OptionData>();
            RefreshShownValue();
        }
    }

    /// <summary>Index of the chosen option.</summary>
    public int value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>Shows the chosen option's text.</summary>
    public Text? captionText
    {
        get => _captionText.Get();
        set
        {
            _captionText.Set(value);
            RefreshShownValue();
        }
    }

    public Image? captionImage
    {
        get => _captionImage.Get();
        set
        {
            _captionImage.Set(value);
            RefreshShownValue();
        }
    }

    /// <summary>Inactive node copied to make the open list.</summary>
    public Node? template
    {
        get => _template;
        set => _template = value;
    }

    /// <summary>The text of the item inside the template (found in the item when not set).</summary>
    public Text? itemText
    {
        get => _itemText.Get();
        set => _itemText.Set(value);
    }

    /// <summary>The picture of the item inside the template: each row shows its option's image there.</summary>
    public Image? itemImage
    {
        get => _itemImage.Get();
        set => _itemImage.Set(value);
    }

    /// <summary>Height of a generated list's rows (0: the drop-down's own height).</summary>
    public float itemHeight { get; set; }

    /// <summary>
    /// Tests that the node is alive, not just set, so a list destroyed from elsewhere counts as
    /// closed and Show can build a new one.
    /// </summary>
    public bool IsExpanded => Node.IsAlive(_list);

    /// <summary>The open list, while shown.</summary>
    public Node? ListNode => IsExpanded ? _list : null;

    public void SetValueWithoutNotify(int v) => Set(v, false);

    /// <summary>
    /// The index is kept and no event is raised: adding to an empty list with index 0 simply makes
    /// the first new option appear in the caption.
    /// </summary>
    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts)
        {
            _options.Add(new OptionData(t));
        }

        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> items)
    {
        _options.AddRange(items);
        RefreshShownValue();
    }

    /// <summary>
    /// Empties the current list object in place, so other holders of it see it emptied too. The
    /// index returns to 0 without an event.
    /// </summary>
    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // An index outside the list gives no option instead of throwing: index 3 with two options
        // blanks the text and switches the image off.
        var o = _value >= 0 && _value < _options.Count ? _options[_value] : null;
        if (captionText is { } t)
        {
            t.text = o?.text ?? "";
        }

        if (captionImage is { } img)
        {
            img.sprite = o?.image;
            img.Enabled = o?.image != null;
        }
    }

    /// <summary>
    /// Clamps first, so 7 with three options becomes 2, and an empty list gives 0. The comparison
    /// uses the clamped number, so asking for 7 while 2 is chosen raises no event. Index and
    /// caption are updated before the event, so a listener reads the new state.
    /// </summary>
    private void Set(int v, bool notify)
    {
        v = _options.Count == 0 ? 0 : Math.Clamp(v, 0, _options.Count - 1);
        var changed = v != _value;
        _value = v;
        RefreshShownValue();
        if (changed && notify)
        {
            onValueChanged.Invoke(v);
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }

        if (IsExpanded)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    protected override void OnEnable() => RefreshShownValue();

    /// <summary>
    /// The blocker hangs under the root and a templated list under the template's parent, so
    /// disabling this node need not take them along; they are closed explicitly.
    /// </summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    protected override void OnDestroy() => Hide();

    /// <summary>Opens the list.</summary>
    public void Show()
    {
        if (IsExpanded || !Node.ActiveInHierarchy)
        {
            return;
        }

        // A template without a usable item yields null, and the generated list takes over.
        _list = _template != null ? BuildFromTemplate(_template) : null;
        _list ??= BuildGenerated();
        _list.SetSorting(OrderLayerName.FrontUILayer, ListSortingOrder);

        // A clear full-screen layer under the list catches taps outside it.
        var root = Node.Root;
        _blocker = root.AddChild("Blocker");
        _blocker.StretchToParent();
        _blocker.SetSorting(OrderLayerName.FrontUILayer, ListSortingOrder - 1);
        _blocker.AddComponent(new Image { color = Color.Clear });
        _blocker.AddComponent(new Closer { Owner = this });
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (Node.IsAlive(_list))
        {
            _list!.Destroy();
        }

        if (Node.IsAlive(_blocker))
        {
            _blocker!.Destroy();
        }

        _list = null;
        _blocker = null;
    }

    internal void Choose(int index)
    {
        // Listeners of onValueChanged run here, while the list is still open. Picking the row
        // already chosen raises no event but still closes the list.
        value = index;
        Hide();
    }

    private Node? BuildFromTemplate(Node tpl)
    {
        var list = tpl.Clone(tpl.Parent);
        list.Name = "Dropdown List";
        list.SetActive(true);
        var item = list.GetComponentInChildren<Toggle>(true)?.Node ?? list.FindDeep("Item");
        if (item == null)
        {
            Debug.LogError($"drop-down {Node.Path}: its template has no item (a Toggle or a node named Item)");
            list.Destroy();
            return null;
        }

        // The item's label: the same node as the template's item text, else the first text in the item.
        Text? label = null;
        if (itemText is { } it && it.Node.IsChildOf(tpl))
        {
            label = list.Find(it.Node.PathFrom(tpl))?.GetComponent<Text>();
        }

        // Stored relative to the item, so the same path finds the label in every copied row. When
        // null, the row's first text is used.
        var labelPath = label != null && label.Node.IsChildOf(item) ? label.Node.PathFrom(item) : null;
        string? imagePath = null;
        if (itemImage is { } ii && ii.Node.IsChildOf(tpl) && list.Find(ii.Node.PathFrom(tpl)) is { } imageNode && imageNode.IsChildOf(item))
        {
            imagePath = imageNode.PathFrom(item);
        }

        var content = item.Parent!;
        var itemHeightNow = item.Size.Y;
        var first = item.AnchoredPosition;
        var managed = content.GetComponent<LayoutGroup>() != null;
        for (var i = 0; i < _options.Count; i++)
        {
            // The template's item serves as row 0 and later rows are copied from it after it was
            // filled in, so each pass must set text, picture, toggle and Picker again.
            var row = i == 0 ? item : item.Clone(content);
            row.Name = $"Item {i}: {_options[i].text}";
            var t = labelPath != null ? row.Find(labelPath)?.GetComponent<Text>() : row.GetComponentInChildren<Text>(true);
            if (t != null)
            {
                t.text = _options[i].text;
            }

            if (imagePath != null && row.Find(imagePath)?.GetComponent<Image>() is { } picture)
            {
                picture.sprite = _options[i].image;
                picture.Enabled = _options[i].image != null;
            }

            // Set silently so that marking the chosen row does not fire the toggle's own
            // listeners.
            row.GetComponent<Toggle>()?.SetIsOnWithoutNotify(i == _value);
            row.AddComponent(new Picker { Owner = this, Index = i });
            if (!managed)
            {
                row.AnchoredPosition = first - new Vector2(0, i * itemHeightNow);
            }
        }

        if (_options.Count == 0)
        {
            item.SetActive(false);
        }

        if (!managed && content.GetComponent<ContentSizeFitter>() == null)
        {
            // The content already has room for one row, so five rows of 40 add 160. With no
            // options this is -40, which removes the hidden item's room.
            var grow = (_options.Count - 1) * itemHeightNow;
            content.Size = new Vector2(content.Size.X, content.Size.Y + grow);

            // A short list shrinks so it does not show empty room.
            var viewport = content.Parent;
            if (viewport != null && viewport != list)
            {
                var spare = viewport.Size.Y - content.Size.Y;
                if (spare > 0)
                {
                    list.Size = new Vector2(list.Size.X, MathF.Max(0, list.Size.Y - spare));
                }
            }
        }

        // A long list opens scrolled so the chosen row is in view.
        if (list.GetComponentInChildren<ScrollRect>(true) is { content: { } scrolled } scroll && scrolled == content && _options.Count > 1)
        {
            var view = scroll.viewport ?? scroll.Node;
            var room = content.Size.Y - view.Size.Y;
            if (room > 0)
            {
                var rowTop = _value * itemHeightNow;
                // Aims to centre the chosen row, clamped to the scrollable room. With rows of 40,
                // a view of 200 and content of 400, room is 200; row 6 starts at 240, so target is
                // 240 - 80 = 160 and the position is 1 - 0.8 = 0.2, where 1 is the top.
                var target = Math.Clamp(rowTop - ((view.Size.Y - itemHeightNow) / 2), 0, room);
                scroll.verticalNormalizedPosition = 1 - (target / room);
            }
        }

        return list;
    }

    private Node BuildGenerated()
    {
        var rowH = itemHeight > 0 ? itemHeight : MathF.Max(40, Node.Size.Y);
        var list = Node.AddChild("Dropdown List");
        // Anchored to the drop-down's bottom edge with the pivot at the list's top, so it hangs
        // below at the same width.
        list.AnchorMin = new Vector2(0, 0);
        list.AnchorMax = new Vector2(1, 0);
        list.Pivot = new Vector2(0.5f, 1);
        list.SizeDelta = new Vector2(0, rowH * _options.Count);
        list.AddComponent(new Image { color = new Color(0.97f, 0.97f, 0.97f, 1f) });
        var caption = captionText;
        for (var i = 0; i < _options.Count; i++)
        {
            var row = list.AddChild($"Item {i}: {_options[i].text}");
            row.AnchorMin = new Vector2(0, 1);
            row.AnchorMax = new Vector2(1, 1);
            row.Pivot = new Vector2(0.5f, 1);
            row.SizeDelta = new Vector2(0, rowH);
            row.AnchoredPosition = new Vector2(0, -i * rowH);
            row.AddComponent(new Image { color = i == _value ? new Color(0.85f, 0.9f, 1f, 1f) : new Color(1, 1, 1, 0) });
            var label = row.AddChild("Item Label");
            label.StretchToParent();
            label.SizeDelta = new Vector2(-20, 0);
            // Takes its look from the caption when there is one. It is no raycast target, so a tap
            // reaches the row that holds the Picker.
            label.AddComponent(new Text
            {
                text = _options[i].text,
                font = caption?.font,
                fontSize = caption?.fontSize ?? 28f,
                color = caption?.color ?? Color.Black,
                alignment = TextAlignment.MiddleLeft,
                raycastTarget = false,
            });
            row.AddComponent(new Picker { Owner = this, Index = i });
        }

        return list;
    }

    /// <summary>
    /// The copy gets an event without listeners and its own option objects, so editing one
    /// drop-down's texts leaves the other alone; sprites are shared. Component references and the
    /// template are remapped to the copied subtree. The open list and blocker stay with the source,
    /// otherwise the copy's Hide would destroy them.
    /// </summary>
    protected internal override Component? CloneInto(Node target, Func<Node?, Node?> remap)
    {
        var d = (Dropdown)base.CloneInto(target, remap)!;
        d.onValueChanged = new UIEvent<int>();
        d._options = _options.Select(o => new OptionData(o.text, o.image)).ToList();
        d._captionText = _captionText.Remap(remap);
        d._captionImage = _captionImage.Remap(remap);
        d._itemText = _itemText.Remap(remap);
        d._itemImage = _itemImage.Remap(remap);
        d._template = remap(_template);
        d._list = null;
        d._blocker = null;
        return d;
    }

    /// <summary>Put on each item of the open list: a tap chooses it.</summary>
    private sealed class Picker : Component, IPointerClickHandler
    {
        public Dropdown Owner { get; set; } = null!;

        public int Index { get; set; }

        protected internal override bool WantsUpdate => false;

        public void OnPointerClick(PointerEventData eventData) => Owner.Choose(Index);

        /// <summary>
        /// Yields no copy, so rows cloned from row 0 do not inherit its Picker with index 0.
        /// </summary>
        protected internal override Component? CloneInto(Node target, Func<Node?, Node?> remap) => null;
    }

    /// <summary>Put on the full-screen blocker: a tap outside the list closes it.</summary>
    private sealed class Closer : Component, IPointerClickHandler
    {
        public Dropdown Owner { get; set; } = null!;

        protected internal override bool WantsUpdate => false;

        public void OnPointerClick(PointerEventData eventData) => Owner.Hide();

        protected internal override Component? CloneInto(Node target, Func<Node?, Node?> remap) => null;
    }
}
