using System.Numerics;
using Elementa.Engine.Rendering;

namespace Elementa.Engine.UI;

/// <summary>
/// Builds interface objects in code: each call makes a child object with a <see cref="RectTransform"/> placed by
/// an anchor preset, an offset (canvas pixels, y up) and a size, plus the widget's components.
/// </summary>
public static class Ui
{
    /// <summary>A root canvas covering the design space.</summary>
    public static Canvas Canvas(string name, int sortOrder = 0, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty rectangle to group children.</summary>
    public static RectTransform Rect(Transform parent, string name, AnchorPreset anchor, Vector2 offset, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var rect = go.AddComponent<RectTransform>();
        rect.SetAnchors(anchor, offset, size);
        return rect;
    }

    /// <summary>An image (a plain colour block when <paramref name="sprite"/> is null).</summary>
    public static UiImage Image(Transform parent, string name, string? sprite, AnchorPreset anchor, Vector2 offset, Vector2 size, Color? color = null)
    {
        var rect = Rect(parent, name, anchor, offset, size);
        var image = rect.GameObject.AddComponent<UiImage>();
        image.Sprite = sprite;
        image.Color = color ?? Color.White;
        return image;
    }

    /// <summary>A text label (not a pointer target).</summary>
    public static UiText Text(Transform parent, string name, string text, float fontSize, AnchorPreset anchor, Vector2 offset, Vector2 size,
        TextAlign align = TextAlign.MiddleCenter, Color? color = null)
    {
        var rect = Rect(parent, name, anchor, offset, size);
        var label = rect.GameObject.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = align;
        label.Color = color ?? Color.White;
        return label;
    }

    /// <summary>A text label that shows a localisation term.</summary>
    public static LocalizedText Term(Transform parent, string name, string term, float fontSize, AnchorPreset anchor, Vector2 offset, Vector2 size,
        TextAlign align = TextAlign.MiddleCenter, Color? color = null)
    {
        var label = Text(parent, name, "", fontSize, anchor, offset, size, align, color);
        var loc = label.GameObject.AddComponent<LocalizedText>();
        loc.Term = term;
        return loc;
    }

    /// <summary>A button on an image, with an optional centred caption (a child "Label").</summary>
    public static Button Button(Transform parent, string name, string? sprite, AnchorPreset anchor, Vector2 offset, Vector2 size,
        string? caption = null, float fontSize = 36f, Action? onClick = null, string? clickSound = "sfx-click")
    {
        var image = Image(parent, name, sprite, anchor, offset, size);
        var button = image.GameObject.AddComponent<Button>();
        button.ClickSound = clickSound;
        if (onClick != null) button.OnClick += onClick;
        if (caption != null) Text(image.Transform, "Label", caption, fontSize, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        return button;
    }

    /// <summary>A toggle: a box image with a check-mark child image shown while on.</summary>
    public static Toggle Toggle(Transform parent, string name, string? boxSprite, string? checkSprite, AnchorPreset anchor, Vector2 offset, Vector2 size,
        bool isOn = false, ToggleGroup? group = null)
    {
        var box = Image(parent, name, boxSprite, anchor, offset, size);
        var check = Image(box.Transform, "Checkmark", checkSprite, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        check.RaycastTarget = false;
        var toggle = box.GameObject.AddComponent<Toggle>();
        toggle.Graphic = check;
        toggle.SetIsOnWithoutNotify(isOn);
        if (group != null) toggle.Group = group;
        return toggle;
    }

    /// <summary>A horizontal slider: a track image, a fill child and a handle child.</summary>
    public static Slider Slider(Transform parent, string name, string? trackSprite, string? fillSprite, string? handleSprite,
        AnchorPreset anchor, Vector2 offset, Vector2 size, float value = 0f, float min = 0f, float max = 1f)
    {
        var track = Image(parent, name, trackSprite, anchor, offset, size, new Color(0.2f, 0.2f, 0.25f, 1f));
        var fill = Image(track.Transform, "Fill", fillSprite, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, new Color(0.3f, 0.7f, 1f, 1f));
        fill.RaycastTarget = false;
        var handle = Image(track.Transform, "Handle", handleSprite, AnchorPreset.StretchLeft, Vector2.Zero, new Vector2(size.Y, size.Y));
        handle.RaycastTarget = false;
        handle.RectTransform.SizeDelta = new Vector2(size.Y, size.Y * 0.5f);
        var slider = track.GameObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.TargetGraphic = handle;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A one-line text field on a background image, with a text child and an optional placeholder.</summary>
    public static TextInput TextInput(Transform parent, string name, string? backgroundSprite, AnchorPreset anchor, Vector2 offset, Vector2 size,
        float fontSize = 36f, string? placeholder = null, int maxLength = 0)
    {
        var bg = Image(parent, name, backgroundSprite, anchor, offset, size, new Color(1f, 1f, 1f, 0.9f));
        var text = Text(bg.Transform, "Text", "", fontSize, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, TextAlign.MiddleLeft, Color.Black);
        text.RectTransform.Stretch(12, 0, 12, 0);
        text.Wrap = false;
        var input = bg.GameObject.AddComponent<TextInput>();
        input.TextComponent = text;
        input.MaxLength = maxLength;
        var caret = Image(text.Transform, "Caret", null, AnchorPreset.MiddleLeft, Vector2.Zero, new Vector2(Math.Max(2f, fontSize / 14f), fontSize * 1.1f), Color.Black);
        caret.RectTransform.Pivot = new Vector2(0f, 0.5f);
        caret.RaycastTarget = false;
        caret.Enabled = false;
        input.Caret = caret;
        if (placeholder != null)
        {
            var ph = Text(bg.Transform, "Placeholder", placeholder, fontSize, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, TextAlign.MiddleLeft,
                new Color(0f, 0f, 0f, 0.4f));
            ph.RectTransform.Stretch(12, 0, 12, 0);
            ph.Wrap = false;
            input.Placeholder = ph;
        }
        return input;
    }

    /// <summary>A vertical scroll area with a content child laid out top-down by a <see cref="VerticalLayout"/>.</summary>
    public static ScrollArea ScrollList(Transform parent, string name, AnchorPreset anchor, Vector2 offset, Vector2 size, float spacing = 8f)
    {
        var bg = Image(parent, name, null, anchor, offset, size, new Color(0f, 0f, 0f, 0.25f));
        var content = Rect(bg.Transform, "Content", AnchorPreset.StretchTop, Vector2.Zero, new Vector2(0, 0));
        var layout = content.GameObject.AddComponent<VerticalLayout>();
        layout.Spacing = spacing;
        layout.FitContent = true;
        var area = bg.GameObject.AddComponent<ScrollArea>();
        area.Content = content;
        return area;
    }
}
