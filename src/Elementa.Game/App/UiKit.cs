using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;
using Elementa.Engine.UI;

namespace Elementa.Game;

/// <summary>What a text of the interface lies on; each has its colour in the <see cref="Palette"/>.</summary>
public enum Surface
{
    /// <summary>The navy panel of the menus (players, options, game mode, quit).</summary>
    DarkPanel,
    /// <summary>The cream panel of the level dialogs (paused, out of moves, results, achievements, help).</summary>
    LightPanel,
    /// <summary>A list slot (the translucent "ui_slot") on a dark panel.</summary>
    DarkSlot,
    /// <summary>A list slot on a light panel (an achievement row).</summary>
    LightSlot,
    /// <summary>The red title ribbon and notices.</summary>
    Ribbon,
}

/// <summary>The part a text plays; with a <see cref="Surface"/> it picks the text's style.</summary>
public enum TextRole
{
    /// <summary>A dialog's title.</summary>
    Title,
    /// <summary>Ordinary text: questions, messages, values.</summary>
    Body,
    /// <summary>Secondary text: captions, prompts, balances.</summary>
    Soft,
    /// <summary>A highlighted value (a price, a bonus).</summary>
    Accent,
}

/// <summary>The three button colours; each has its generated sprite.</summary>
public enum ButtonKind
{
    /// <summary>"ui_button": ordinary choices.</summary>
    Green,
    /// <summary>"ui_button_blue": the confirming choice.</summary>
    Blue,
    /// <summary>"ui_button_red": cancelling or destructive choices.</summary>
    Red,
}

/// <summary>How a text is drawn: size, font, colour and an optional dark outline.</summary>
public readonly record struct TextStyle(float Size, Color Color, string Font = "Regular", float Outline = 0f)
{
    /// <summary>Puts the style on a label.</summary>
    public void Apply(UiText text)
    {
        text.FontSize = Size;
        text.Color = Color;
        text.Font = Font;
        text.OutlineWidth = Outline;
        if (Outline > 0) text.OutlineColor = Palette.Outline;
    }

    /// <summary>The same style at another size.</summary>
    public TextStyle Sized(float size) => this with { Size = size };
}

/// <summary>
/// The interface's one palette. The surfaces and button faces are the colours the generated art draws
/// (tools/Elementa.AssetGen, Art/Interface.cs); every text colour meets 4.5:1 against the surface it is made for.
/// </summary>
public static class Palette
{
    /// <summary>The screens' backdrop behind pictures.</summary>
    public static readonly Color Backdrop = Hex(0x0F1729);
    /// <summary>The dark panel's face (drawn opaque under its sprite).</summary>
    public static readonly Color DarkPanel = Hex(0x141A3E);
    /// <summary>The light panel's cream face.</summary>
    public static readonly Color LightPanel = Hex(0xFFF5DE);
    /// <summary>A list slot over the dark panel (its sprite is black at 24 % over the panel).</summary>
    public static readonly Color DarkSlot = Hex(0x0F1430);
    /// <summary>A list slot over the light panel.</summary>
    public static readonly Color LightSlot = Hex(0xC3BBAA);
    /// <summary>The title ribbon's red.</summary>
    public static readonly Color Ribbon = Hex(0xD8483A);
    /// <summary>A warning notice's dark red.</summary>
    public static readonly Color Notice = Hex(0x8C1F24);

    /// <summary>Text on dark surfaces.</summary>
    public static readonly Color Text = Color.White;
    /// <summary>Secondary text on dark surfaces.</summary>
    public static readonly Color TextSoft = Hex(0xC8D2EE);
    /// <summary>Text on light surfaces.</summary>
    public static readonly Color Ink = Hex(0x33264F);
    /// <summary>Secondary text on light surfaces.</summary>
    public static readonly Color InkSoft = Hex(0x4A3D63);
    /// <summary>Titles and highlighted numbers (outlined wherever they lie on a light surface).</summary>
    public static readonly Color Gold = Hex(0xFFDB6B);
    /// <summary>The dark outline of outlined texts.</summary>
    public static readonly Color Outline = Hex(0x0F0A24);

    /// <summary>The green button's face.</summary>
    public static readonly Color ButtonGreen = Hex(0x2B8232);
    /// <summary>The blue button's face.</summary>
    public static readonly Color ButtonBlue = Hex(0x2A6FC0);
    /// <summary>The red button's face.</summary>
    public static readonly Color ButtonRed = Hex(0xC8402C);

    /// <summary>A list slot that is not chosen (plain colour where its sprite is missing).</summary>
    public static readonly Color Slot = new(0.18f, 0.22f, 0.34f, 1f);
    /// <summary>The highlight of the chosen slot or card.</summary>
    public static readonly Color SlotChosen = new(0.95f, 0.75f, 0.3f, 0.85f);
    /// <summary>A tick or radio mark drawn without its sprite.</summary>
    public static readonly Color Check = new(1f, 0.82f, 0.35f, 1f);
    /// <summary>The shade behind an open dialog (faded in when it opens).</summary>
    public static readonly Color Shade = new(0, 0, 0, 0);

    /// <summary>The night backdrop of the loading screen and the loading overlay.</summary>
    public static readonly Color Night = new(0.04f, 0.06f, 0.12f, 1f);
    /// <summary>A progress bar's track (plain colour where its sprite is missing).</summary>
    public static readonly Color ProgressTrack = new(0.15f, 0.18f, 0.28f, 1f);
    /// <summary>A progress bar's fill.</summary>
    public static readonly Color ProgressFill = new(0.35f, 0.8f, 0.55f, 1f);
    /// <summary>The translucent navy of the level screen's panels (goals, score, power-ups).</summary>
    public static readonly Color HudPanel = new(0.08f, 0.1f, 0.2f, 0.8f);
    /// <summary>Warm cream text on dark plates (the greeting, the goals' counts).</summary>
    public static readonly Color Cream = new(1f, 0.95f, 0.8f, 1f);
    /// <summary>A slate blue for small plates (a power-up's key badge, a list row).</summary>
    public static readonly Color Slate = new(0.25f, 0.3f, 0.5f, 1f);
    /// <summary>The pale gold of the game's name.</summary>
    public static readonly Color LogoGold = new(1f, 0.92f, 0.6f, 1f);

    /// <summary>A colour from 0xRRGGBB.</summary>
    public static Color Hex(uint rgb, float alpha = 1f)
        => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    /// <summary>The colour of a surface.</summary>
    public static Color Of(Surface s) => s switch
    {
        Surface.DarkPanel => DarkPanel,
        Surface.LightPanel => LightPanel,
        Surface.DarkSlot => DarkSlot,
        Surface.LightSlot => LightSlot,
        _ => Ribbon,
    };

    /// <summary>The face colour of a button.</summary>
    public static Color Of(ButtonKind b) => b switch
    {
        ButtonKind.Blue => ButtonBlue,
        ButtonKind.Red => ButtonRed,
        _ => ButtonGreen,
    };

    /// <summary>Relative luminance (sRGB, as the WCAG contrast formula defines it).</summary>
    public static double Luminance(Color c)
    {
        static double Lin(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    /// <summary>The contrast ratio of two opaque colours, 1 to 21.</summary>
    public static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// How well a text in this style stands out from the surface: its fill against the surface, or, for a text
    /// outlined at least 2 px wide, the weaker of fill against outline and outline against surface when that is better.
    /// </summary>
    public static double Contrast(TextStyle style, Color surface) => Contrast(style.Color, style.Outline, Outline, surface);

    /// <summary>The same for a fill colour with an outline of the given width and colour.</summary>
    public static double Contrast(Color fill, float outlineWidth, Color outline, Color surface)
    {
        double plain = Contrast(fill, surface);
        if (outlineWidth < 2f) return plain;
        return Math.Max(plain, Math.Min(Contrast(fill, outline), Contrast(outline, surface)));
    }
}

/// <summary>
/// The interface kit of the game's screens: the dialog shell, the title ribbon, buttons and text styles, all
/// in the colours of the <see cref="Palette"/>. Every dialog is built from these.
/// </summary>
public static class UiKit
{
    /// <summary>The style of a text in a role on a surface.</summary>
    public static TextStyle Style(Surface surface, TextRole role)
    {
        bool light = surface is Surface.LightPanel or Surface.LightSlot;
        return (role, surface) switch
        {
            (TextRole.Title, Surface.Ribbon) => new TextStyle(64f, Palette.Gold, "Bold", 4f),
            (TextRole.Title, _) when light => new TextStyle(80f, Palette.Gold, "Bold", 4f),
            (TextRole.Title, _) => new TextStyle(60f, Palette.Text, "Bold"),
            (TextRole.Body, Surface.Ribbon) => new TextStyle(46f, Palette.Text, "Regular", 3f),
            (TextRole.Body, _) => new TextStyle(44f, light ? Palette.Ink : Palette.Text),
            (TextRole.Soft, Surface.Ribbon) => new TextStyle(36f, Palette.Text, "Regular", 3f),
            (TextRole.Soft, _) => new TextStyle(36f, light ? Palette.InkSoft : Palette.TextSoft),
            _ => new TextStyle(56f, Palette.Gold, "Bold", 3f),
        };
    }

    /// <summary>The label of every button: white on the button's face, with a thin outline for its lighter top.</summary>
    public static TextStyle ButtonLabel => new(42f, Palette.Text, "Regular", 2f);

    /// <summary>The sprite of a button colour.</summary>
    public static string Sprite(ButtonKind kind) => kind switch
    {
        ButtonKind.Blue => "ui_button_blue",
        ButtonKind.Red => "ui_button_red",
        _ => "ui_button",
    };

    /// <summary>Dresses an image in a nine-sliced sprite of the atlas, or leaves the plain colour when it is missing.</summary>
    public static void Skin(UiImage image, string sprite, Color fallback)
    {
        if (Runtime.Current.Atlas.Has(sprite))
        {
            image.Sprite = sprite;
            image.Sliced = true;
            image.Color = Color.White;
        }
        else image.Color = fallback;
    }

    /// <summary>Gives a label the dark outline.</summary>
    public static void Outline(UiText text, float width = 3f)
    {
        text.OutlineColor = Palette.Outline;
        text.OutlineWidth = width;
    }

    /// <summary>
    /// A dialog: an inactive object across the whole canvas carrying the <see cref="Dialog"/> and the shade that
    /// fades in behind it, and a centred panel of the given kind. The dark panel gets an opaque backing, so the
    /// screen behind does not show through its translucent sprite.
    /// </summary>
    public static DialogParts DialogShell(Transform parent, string name, Vector2 panelSize, Surface kind = Surface.LightPanel)
    {
        var shade = Ui.Image(parent, name, null, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, Palette.Shade);
        var go = shade.GameObject;
        go.SetActive(false);
        var dialog = go.AddComponent<Dialog>();
        dialog.Black = shade;
        bool dark = kind != Surface.LightPanel;
        if (dark)
        {
            var back = Ui.Image(go.Transform, "PanelBack", null, AnchorPreset.Center, Vector2.Zero, panelSize - new Vector2(24, 24), Palette.DarkPanel);
            back.RaycastTarget = false;
        }
        var panel = Ui.Image(go.Transform, "Panel", null, AnchorPreset.Center, Vector2.Zero, panelSize, Palette.Of(dark ? Surface.DarkPanel : Surface.LightPanel));
        Skin(panel, dark ? "ui_panel_dark" : "ui_panel", panel.Color);
        return new DialogParts(go, dialog, panel, dark ? Surface.DarkPanel : Surface.LightPanel);
    }

    /// <summary>
    /// A dialog that is only its panel, with no shade over the screen (the help balloon): the object carries the
    /// panel image and the <see cref="Dialog"/>.
    /// </summary>
    public static DialogParts PanelDialog(Transform parent, string name, Vector2 size, Surface kind = Surface.LightPanel)
    {
        var panel = Ui.Image(parent, name, null, AnchorPreset.Center, Vector2.Zero, size, Palette.Of(kind));
        panel.GameObject.SetActive(false);
        Skin(panel, kind == Surface.LightPanel ? "ui_panel" : "ui_panel_dark", panel.Color);
        var dialog = panel.GameObject.AddComponent<Dialog>();
        return new DialogParts(panel.GameObject, dialog, panel, kind);
    }

    /// <summary>The red title ribbon across the top of a panel; its title goes in with <see cref="RibbonTitle"/>.</summary>
    public static Transform Ribbon(Transform panel, Vector2 size)
    {
        var ribbon = Ui.Image(panel, "Ribbon", null, AnchorPreset.TopCenter, new Vector2(0, 40), size, Palette.Ribbon);
        Skin(ribbon, "ui_ribbon", ribbon.Color);
        ribbon.RaycastTarget = false;
        return ribbon.Transform;
    }

    /// <summary>A ribbon's title (empty, or a term): bold gold, inset from the ribbon's ends.</summary>
    public static UiText RibbonTitle(Transform ribbon, string? term, float size, float bottom)
    {
        var title = Ui.Text(ribbon, "labelTitle", "", size, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        Style(Surface.Ribbon, TextRole.Title).Sized(size).Apply(title);
        title.RectTransform.Stretch(60, bottom, 60, 20);
        if (term != null) title.GameObject.AddComponent<LocalizedText>().Term = term;
        return title;
    }

    /// <summary>A label showing a localisation term, styled for its role on the surface.</summary>
    public static UiText Term(Transform parent, string name, string term, Surface surface, TextRole role, AnchorPreset anchor,
        Vector2 offset, Vector2 size, float? fontSize = null, TextAlign align = TextAlign.MiddleCenter)
    {
        var text = Text(parent, name, "", surface, role, anchor, offset, size, fontSize, align);
        text.GameObject.AddComponent<LocalizedText>().Term = term;
        return text;
    }

    /// <summary>A label with a fixed or code-set text, styled for its role on the surface.</summary>
    public static UiText Text(Transform parent, string name, string text, Surface surface, TextRole role, AnchorPreset anchor,
        Vector2 offset, Vector2 size, float? fontSize = null, TextAlign align = TextAlign.MiddleCenter)
    {
        var style = Style(surface, role);
        var label = Ui.Text(parent, name, text, fontSize ?? style.Size, anchor, offset, size, align);
        (fontSize is { } f ? style.Sized(f) : style).Apply(label);
        return label;
    }

    /// <summary>
    /// A dark plate with a warm caption showing <paramref name="term"/>, through which the pointer passes: the
    /// pause veil's "Paused", the demo's line. <paramref name="margin"/> keeps the caption off the plate's sides.
    /// </summary>
    public static UiImage CaptionPlate(Transform parent, string name, string term, AnchorPreset anchor, Vector2 offset, Vector2 size,
        float fontSize, float alpha, float margin)
    {
        var plate = Ui.Image(parent, name, null, anchor, offset, size);
        Skin(plate, "ui_panel_dark", new Color(0.08f, 0.07f, 0.2f, alpha));
        plate.RaycastTarget = false;
        var label = Ui.Term(plate.Transform, "Label", term, fontSize, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero,
            TextAlign.MiddleCenter, new Color(1f, 0.93f, 0.72f, 1f));
        label.GameObject.GetComponent<RectTransform>()!.Stretch(margin, 8, margin, 8);
        return plate;
    }

    /// <summary>How much smaller than its button a kit button's label is (width, height).</summary>
    static readonly Vector2 LabelInset = new(-28f, -18f);

    /// <summary>
    /// A button of the kit: its coloured sprite and a label showing a term. Dialog buttons sit at the panel's
    /// bottom (the default anchor); screens place theirs with <paramref name="anchor"/>.
    /// </summary>
    public static Button Button(Transform parent, string name, string term, ButtonKind kind, Vector2 offset, Vector2 size, Action? onClick,
        AnchorPreset anchor = AnchorPreset.BottomCenter, float? fontSize = null)
    {
        var button = Ui.Button(parent, name, null, anchor, offset, size, onClick: onClick);
        Skin(button.GetComponent<UiImage>()!, Sprite(kind), Palette.Of(kind));
        // a margin inside the rim, so a label that wraps or shrinks to fit stays off the button's rounded edge
        var label = Ui.Text(button.Transform, "Label", "", fontSize ?? ButtonLabel.Size, AnchorPreset.StretchAll, Vector2.Zero, LabelInset);
        (fontSize is { } f ? ButtonLabel.Sized(f) : ButtonLabel).Apply(label);
        label.OneLineFirst = true; // "New player" smaller on one line reads better than cramped on two
        label.RaycastTarget = false;
        label.GameObject.AddComponent<LocalizedText>().Term = term;
        return button;
    }

    /// <summary>The round button: an icon sprite or a short caption on "ui_button_round".</summary>
    public static Button RoundButton(Transform parent, string name, AnchorPreset anchor, Vector2 offset, Vector2 size, Action? onClick,
        string? icon = null, string? caption = null)
    {
        var button = Ui.Button(parent, name, null, anchor, offset, size, onClick: onClick);
        Skin(button.GetComponent<UiImage>()!, "ui_button_round", Palette.ButtonBlue);
        if (icon != null)
        {
            var image = Ui.Image(button.Transform, "Icon", icon, AnchorPreset.Center, Vector2.Zero, size * (64f / 112f));
            image.PreserveAspect = true;
            image.RaycastTarget = false;
        }
        if (caption != null)
        {
            var label = Ui.Text(button.Transform, "Label", caption, size.Y * 0.55f, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
            ButtonLabel.Sized(size.Y * 0.55f).Apply(label);
            label.RaycastTarget = false;
        }
        return button;
    }
}

/// <summary>What <see cref="UiKit.DialogShell"/> builds: the dialog's object, its component, its panel and the panel's surface.</summary>
public readonly record struct DialogParts(GameObject Go, Dialog Dialog, UiImage Panel, Surface Surface)
{
    /// <summary>The panel's transform, where the dialog's contents go.</summary>
    public Transform Content => Panel.Transform;

    /// <summary>The dialog's title at the top of the panel.</summary>
    public UiText Title(string term, float y = -90f, float? fontSize = null, float width = 0f)
        => UiKit.Term(Content, "Title", term, Surface, TextRole.Title, AnchorPreset.TopCenter, new Vector2(0, y),
            new Vector2(width > 0 ? width : Panel.RectTransform.SizeDelta.X - 80f, 120f), fontSize);

    /// <summary>A label of the panel showing a term.</summary>
    public UiText Term(string name, string term, TextRole role, Vector2 offset, Vector2 size, float? fontSize = null,
        AnchorPreset anchor = AnchorPreset.TopCenter, TextAlign align = TextAlign.MiddleCenter)
        => UiKit.Term(Content, name, term, Surface, role, anchor, offset, size, fontSize, align);

    /// <summary>A label of the panel with a text set by code.</summary>
    public UiText Text(string name, TextRole role, Vector2 offset, Vector2 size, float? fontSize = null,
        AnchorPreset anchor = AnchorPreset.TopCenter, TextAlign align = TextAlign.MiddleCenter)
        => UiKit.Text(Content, name, "", Surface, role, anchor, offset, size, fontSize, align);

    /// <summary>A button at the panel's bottom.</summary>
    public Button Button(string name, string term, ButtonKind kind, Vector2 offset, Vector2 size, Action? onClick)
        => UiKit.Button(Content, name, term, kind, offset, size, onClick);
}
