using System.Numerics;

namespace QuorelCode.Engine;

#pragma warning disable IDE1006 // lower-case members keep the names the game code uses

/// <summary>
/// Base of the drawn UI pieces (images, texts): a tint colour, an optional material, and a rectangle
/// that catches the finger while <see cref="raycastTarget"/> is on.
/// </summary>
public abstract class Graphic : Component, IDrawable, IRaycastTarget, IFadable, IColored, IShaded
{
    /// <summary>Tint multiplied into the picture; its alpha is the graphic's own opacity.</summary>
    public Color color { get; set; } = Color.White;

    /// <summary>Catches the finger (and hides what lies below it) when on.</summary>
    public bool raycastTarget { get; set; } = true;

    public bool RaycastTarget
    {
        get => raycastTarget;
        set => raycastTarget = value;
    }

    /// <summary>Optional shader values; with a shader its program draws the graphic, and a "_Color" entry tints it further.</summary>
    public Material? Material { get; set; }

    Material? IShaded.ShadedMaterial => Material is { Shader: not null } m ? m : null;

    public Material? material
    {
        get => Material;
        set => Material = value;
    }

    /// <summary>The button or toggle that last took this graphic as its target.</summary>
    internal Selectable? TintedBy { get; set; }

    /// <summary>State tint of the control that drives this graphic (pressed, disabled); white without one.</summary>
    internal Color StateTint => TintedBy is { } s ? s.TintFor(this) : Color.White;

    /// <summary>Visibility factor set by a toggle for its check mark.</summary>
    internal float ToggleAlpha { get; set; } = 1f;

    Color IColored.Color
    {
        get => color;
        set => color = value;
    }

    float IFadable.Alpha
    {
        get => color.A;
        set => color = color.WithAlpha(value);
    }

    protected internal override bool WantsUpdate => false;

    /// <summary>Natural size for layout groups and content fitters (0: none).</summary>
    public virtual float preferredWidth => 0;

    public virtual float preferredHeight => 0;

    public virtual bool IsRaycastHit(Vector2 canvasPoint) => Node.ContainsWorldPoint(canvasPoint);

    public abstract void Draw(DrawList list);

    /// <summary>The vertex colour: tint × state tint × material colour; false when fully transparent.</summary>
    protected bool TryGetDrawColor(out Color c)
    {
        c = color * StateTint;
        if (Material is { } m && m.HasProperty("_Color"))
        {
            c *= m.GetColor("_Color");
        }

        if (ToggleAlpha < 1f)
        {
            c = c.WithAlpha(c.A * ToggleAlpha);
        }

        return c.A > 0f;
    }

    protected internal override Component? CloneInto(Node target, Func<Node?, Node?> remap)
    {
        var g = (Graphic)base.CloneInto(target, remap)!;
        g.Material = Material?.Clone();
        // The copy's control claims it when it wakes.
        g.TintedBy = null;
        return g;
    }
}
