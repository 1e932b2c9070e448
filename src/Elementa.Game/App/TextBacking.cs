using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;
using Elementa.Engine.UI;

namespace Elementa.Game;

/// <summary>
/// A dark plate behind a text that lies on a picture (story texts, the main menu's greeting): shown only while its
/// text shows something, as opaque as the text is, and fitted around the lines it holds.
/// </summary>
public class TextBacking : Behaviour
{
    /// <summary>Opacity of the plate behind a fully shown text.</summary>
    public const float Opacity = 0.82f;
    const float Padding = 28f;

    public UiImage? Backing;

    /// <summary>Puts a plate behind <paramref name="text"/> (drawn before it, in the same parent).</summary>
    public static TextBacking Add(UiText text, float opacity = Opacity)
    {
        var parent = text.Transform.Parent!;
        var colour = Palette.DarkPanel.WithAlpha(opacity);
        var plate = Ui.Image(parent, text.GameObject.Name + "Backing", null, AnchorPreset.Center, Vector2.Zero, new Vector2(10, 10), colour);
        UiKit.Skin(plate, "ui_panel_dark", colour);
        plate.RaycastTarget = false;
        plate.Enabled = false;
        plate.Transform.SetSiblingIndex(text.Transform.GetSiblingIndex());
        var backing = text.GameObject.AddComponent<TextBacking>();
        backing.Backing = plate;
        backing._opacity = opacity;
        return backing;
    }

    float _opacity = Opacity;

    public override void LateUpdate()
    {
        var text = GameObject.GetComponent<UiText>();
        if (Backing == null || Backing.IsDestroyed || text == null) return;
        bool show = text.IsActiveAndEnabled && text.Text.Length > 0 && text.DrawColor.A > 0.01f;
        if (Backing.Enabled != show) Backing.Enabled = show;
        if (!show) return;
        var c = Backing.Color;
        float a = _opacity * text.DrawColor.A;
        if (Math.Abs(c.A - a) > 0.005f) Backing.Color = c.WithAlpha(a);
        // around the lines now shown (the text types itself in), where the text block stands in its box
        var tr = text.RectTransform;
        var r = tr.Rect;
        var size = text.GetLayout().Size;
        float blockTop = r.YMax - (r.H - size.Y) * text.Alignment.Vertical();
        float bottom = blockTop - size.Y - Padding;
        var b = Backing.RectTransform;
        b.AnchorMin = tr.AnchorMin;
        b.AnchorMax = tr.AnchorMax;
        b.Pivot = new Vector2(0.5f, 0f);
        var wanted = new Vector2(Math.Max(size.X, 240f) + 2 * Padding + 24f, size.Y + 2 * Padding);
        var at = new Vector2(tr.AnchoredPosition.X + (r.X + r.W * 0.5f) - (r.X + tr.Pivot.X * r.W),
            bottom - r.Y + tr.AnchoredPosition.Y - tr.Pivot.Y * r.H);
        if (Vector2.DistanceSquared(b.SizeDelta, wanted) > 0.25f) b.SizeDelta = wanted;
        if (b.Transform.LocalScale != tr.Transform.LocalScale) b.Transform.LocalScale = tr.Transform.LocalScale; // it pops in with its text
        if (Vector2.DistanceSquared(b.AnchoredPosition, at) > 0.25f) b.AnchoredPosition = at;
    }
}
