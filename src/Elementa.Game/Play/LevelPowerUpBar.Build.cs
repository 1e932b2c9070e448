/*
 * Builds the widget tree of the power-up bar once and wires it to the components that drive it.
 * Build makes the panel, then four buttons through BuildButton, then the single information
 * balloon they share through BuildBalloon, and returns the bar. Nothing here animates or reads the
 * player's progress: images are created empty, hidden or at zero, and their references are stored
 * in fields of the bar and of each LevelPowerUp, whose Start and per-frame step use them. Those
 * fields therefore have to be filled before the buttons start. Images that must not catch the
 * pointer have RaycastTarget switched off as they are made.
 */
using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;
using Elementa.Engine.UI;

namespace Elementa.Game;

public partial class LevelPowerUpBar
{
    /// <summary>The bar's panel in the left column, under the lives: clear of the board and the goals panel.</summary>
    public static readonly Vector2 PanelOffset = new(36, -606), PanelSize = new(420, 316);
    /// <summary>Size of one button.</summary>
    public const float ButtonSize = 140f;

    static readonly Color Ink = new(0.12f, 0.1f, 0.2f, 1f);
    /// <summary>
    /// Ring and glow tints, matched by index to PowerUpElements.All and ReadyValues; reordering one
    /// of the three without the others gives a button another element's colour or threshold.
    /// </summary>
    static readonly Color[] RingColours =
    {
        new(0.35f, 0.85f, 0.3f, 1f), new(1f, 0.38f, 0.28f, 1f), new(1f, 0.8f, 0.22f, 1f), new(0.3f, 0.72f, 1f, 1f),
    };

    /// <summary>
    /// Builds the bar under <paramref name="root"/> (the level canvas): a 2 × 2 grid of the four buttons in a
    /// panel and the information balloon. <paramref name="hud"/> is null in a headless bot session.
    /// </summary>
    public static LevelPowerUpBar Build(Transform root, LevelInterface? hud)
    {
        var panel = Ui.Image(root, "PowerUpPanel", null, AnchorPreset.TopLeft, PanelOffset, PanelSize, Palette.HudPanel);
        UiKit.Skin(panel, "ui_panel_dark", panel.Color);
        // The panel lets the pointer through, so only the buttons on it react and not the gaps
        // between them.
        panel.RaycastTarget = false;
        var bar = panel.GameObject.AddComponent<LevelPowerUpBar>();
        bar.Hud = hud;
        // The buttons lift their icon onto this rectangle while dragging. If root has no
        // RectTransform it is null, and LiftIcon and MoveIconTo then leave the icon where it is.
        var canvasRect = root.GameObject.GetComponent<RectTransform>();

        // The space left over is split into three equal gaps per axis: (420 - 280) / 3 is about
        // 46.7 across and (316 - 280) / 3 = 12 down. A button size above half the panel's height
        // would make gapY negative and overlap the rows.
        float gapX = (PanelSize.X - 2 * ButtonSize) / 3f, gapY = (PanelSize.Y - 2 * ButtonSize) / 3f;
        for (int i = 0; i < 4; i++)
        {
            var e = PowerUpElements.All[i];
            // Column is i % 2 and row is i / 2, with y negative going down from the top left. For
            // i = 3 this gives about (233.3, -164), so the button ends 12 above the panel's lower
            // edge.
            var offset = new Vector2(gapX + (i % 2) * (ButtonSize + gapX), -gapY - (i / 2) * (ButtonSize + gapY));
            var b = BuildButton(panel.Transform, e, offset, RingColours[i]);
            b.Bar = bar;
            b.GameCanvas = canvasRect;
            // Replaces the component's default of 40; Ready, the charge ratio and the full charge
            // given on unlocking all depend on it.
            b.TokensToUnlock = ReadyValues[i];
            bar.LevelPowerUpList.Add(b);
        }
        BuildBalloon(root, bar);
        return bar;
    }

    /// <summary>
    /// Names the button's object; the last arm takes every value other than the three listed.
    /// </summary>
    static string ButtonName(LevelPowerUps p) => p switch
    {
        LevelPowerUps.Tree => "PowerTree",
        LevelPowerUps.Mountain => "PowerMountain",
        LevelPowerUps.Fire => "PowerFire",
        _ => "PowerWater",
    };

    /// <summary>
    /// Stacks one button's layers from back to front in creation order: glow, slot, track, fill,
    /// icon, lock, key badge. Moving a block changes what covers what.
    /// </summary>
    static LevelPowerUp BuildButton(Transform panel, PowerUpElement e, Vector2 offset, Color ring)
    {
        var size = new Vector2(ButtonSize, ButtonSize);
        var rect = Ui.Rect(panel, ButtonName(e.PowerUp), AnchorPreset.TopLeft, offset, size);
        var b = rect.GameObject.AddComponent<LevelPowerUp>();
        b.PowerUp = e.PowerUp;
        b.Color = e.Color;
        b.Sprite = e.Icon;

        // At 1.7 times the button the glow is 238 wide and reaches 49 past each side, more than
        // either gap, so it overlaps the neighbouring buttons and must not take their pointer
        // events.
        var glow = Ui.Image(rect.Transform, "PowerGlow", "power_glow", AnchorPreset.Center, Vector2.Zero, size * 1.7f, ring);
        glow.RaycastTarget = false;
        glow.Alpha = 0f;
        b.PowerGlow = glow;
        var slot = Ui.Image(rect.Transform, "Slot", "power_slot", AnchorPreset.Center, Vector2.Zero, size);
        b.PowerUpSprite = slot.GameObject; // the press target of the button
        // A faint full ring under the coloured one, so the part not yet charged stays visible.
        var track = Ui.Image(rect.Transform, "Track", "power_ring", AnchorPreset.Center, Vector2.Zero, size, new Color(1f, 1f, 1f, 0.16f));
        track.RaycastTarget = false;
        var fill = Ui.Image(rect.Transform, "PowerFill", "power_ring", AnchorPreset.Center, Vector2.Zero, size, ring);
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = 2;
        // Starts empty; the button's Start sets the real ratio, and later changes are tweened from
        // the amount shown.
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        b.PowerFill = fill;
        // small enough that its ready pulse (× 1.3) stays inside the ring
        var icon = Ui.Image(rect.Transform, "Icon", e.Icon, AnchorPreset.Center, Vector2.Zero, new Vector2(84, 84));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        b.ItemSprite = icon;
        // Start records this rectangle's parent and anchored position as the icon's home.
        // BackToStartPosition restores centre anchors, so the icon has to be centre-anchored here
        // too or it would land elsewhere.
        b.ItemSpriteRect = icon.RectTransform;
        // Shown only while the element is locked, when the icon is inactive; the ghost has the
        // icon's 84 × 84 size, so unlocking swaps them in place.
        var lockRect = Ui.Rect(rect.Transform, "Locked", AnchorPreset.Center, Vector2.Zero, size);
        var ghost = Ui.Image(lockRect.Transform, "Ghost", e.Icon, AnchorPreset.Center, Vector2.Zero, new Vector2(84, 84), new Color(0.5f, 0.5f, 0.6f, 0.35f));
        ghost.PreserveAspect = true;
        ghost.RaycastTarget = false;
        var padlock = Ui.Image(lockRect.Transform, "Padlock", "power_lock", AnchorPreset.Center, new Vector2(0, -4), new Vector2(60, 60));
        padlock.PreserveAspect = true;
        padlock.RaycastTarget = false;
        b.Locked = lockRect;
        // the key that picks it up
        var badge = Ui.Image(rect.Transform, "KeyBadge", "ui_button_round", AnchorPreset.TopLeft, new Vector2(-6, 6), new Vector2(44, 44), Palette.Slate);
        badge.RaycastTarget = false;
        var key = Ui.Text(badge.Transform, "Key", KeyName(e.Key), 26f, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        key.Font = "Bold";
        UiKit.Outline(key, 2f);
        return b;
    }

    /// <summary>
    /// Creates the one balloon shared by the four buttons. Pictures and texts that depend on the
    /// element are left empty here and kept in the bar's fields.
    /// </summary>
    static void BuildBalloon(Transform root, LevelPowerUpBar bar)
    {
        var size = new Vector2(580, 330);
        var back = Ui.Image(root, "PowerUpBalloon", "help_balloon", AnchorPreset.BottomLeft, Vector2.Zero, size);
        // Half the width is added because the point is the balloon's centre: its left edge falls
        // on BalloonLeft, and it is centred on the screen's height.
        back.RectTransform.PlaceAtScreen(new Vector2(BalloonLeft + size.X / 2, DesignSize.Height / 2f), size);
        back.Sliced = true;
        back.RaycastTarget = false;
        var group = back.GameObject.AddComponent<CanvasGroup>();
        // The balloon opens when the pointer enters a button; if it caught the pointer itself, it
        // could trigger that button's exit, which hides it again, and it would block whatever lies
        // beneath.
        group.BlocksRaycasts = false;
        group.Interactable = false;
        bar.Help = group;
        var t = back.Transform;

        // Centred on the balloon's left edge, 290 from the middle. The quarter turn below makes
        // the 44 × 36 picture stand 36 wide and 44 high.
        var arrow = Ui.Image(t, "Arrow", "help_balloon_tail", AnchorPreset.Center, new Vector2(-size.X / 2, 0), new Vector2(44, 36));
        arrow.Transform.LocalEulerAngles = new Vector3(0, 0, -90f);
        arrow.RaycastTarget = false;
        bar.Arrow = arrow;

        bar.HelpToken = Ui.Image(t, "HelpToken", null, AnchorPreset.TopLeft, new Vector2(24, -18), new Vector2(80, 80));
        bar.HelpToken.PreserveAspect = true;
        bar.HelpToken.RaycastTarget = false;
        bar.labelPowerName = Ui.Text(t, "labelPowerName", "", 44f, AnchorPreset.TopLeft, new Vector2(118, -22), new Vector2(440, 72), TextAlign.MiddleLeft, Ink);
        bar.labelPowerName.Font = "Bold";

        // locked: the counter of the colour towards the threshold
        bar.UnlockInfo = Ui.Rect(t, "UnlockInfo", AnchorPreset.TopLeft, new Vector2(24, -106), new Vector2(532, 130));
        var u = bar.UnlockInfo.Transform;
        Ui.Term(u, "Caption", "powerunlock", 28f, AnchorPreset.TopLeft, Vector2.Zero, new Vector2(532, 44), TextAlign.MiddleLeft, Ink);
        bar.HelpToken2 = Ui.Image(u, "HelpToken2", null, AnchorPreset.TopLeft, new Vector2(0, -52), new Vector2(66, 66));
        bar.HelpToken2.PreserveAspect = true;
        bar.HelpToken2.RaycastTarget = false;
        // Right-aligned before the slash, while the threshold after it is left-aligned, so both
        // numbers stay close to the slash whatever their digit count.
        bar.labelPower = Ui.Text(u, "labelPower", "", 44f, AnchorPreset.TopLeft, new Vector2(80, -52), new Vector2(150, 66), TextAlign.MiddleRight, Ink);
        bar.labelPower.Font = "Bold";
        Ui.Text(u, "Slash", "/", 44f, AnchorPreset.TopLeft, new Vector2(236, -52), new Vector2(30, 66), TextAlign.MiddleCenter, Ink);
        bar.labelPowerUnlockWith = Ui.Text(u, "labelPowerUnlockWith", "", 44f, AnchorPreset.TopLeft, new Vector2(272, -52), new Vector2(150, 66), TextAlign.MiddleLeft, Ink);
        bar.labelPowerUnlockWith.Font = "Bold";

        // unlocked: the charge, or ready
        bar.FillInfo = Ui.Rect(t, "FillInfo", AnchorPreset.TopLeft, new Vector2(24, -106), new Vector2(532, 130));
        var f = bar.FillInfo.Transform;
        var meter = Ui.Rect(f, "Meter", AnchorPreset.TopLeft, Vector2.Zero, new Vector2(532, 130));
        bar.FillMeter = meter;
        Ui.Term(meter.Transform, "Caption", "powercharge", 28f, AnchorPreset.TopLeft, Vector2.Zero, new Vector2(532, 44), TextAlign.MiddleLeft, Ink);
        bar.HelpToken3 = Ui.Image(meter.Transform, "HelpToken3", null, AnchorPreset.TopLeft, new Vector2(0, -52), new Vector2(66, 66));
        bar.HelpToken3.PreserveAspect = true;
        bar.HelpToken3.RaycastTarget = false;
        var trackBack = Ui.Image(meter.Transform, "Track", "ui_slider_track", AnchorPreset.TopLeft, new Vector2(80, -64), new Vector2(280, 40));
        trackBack.Sliced = true;
        trackBack.RaycastTarget = false;
        bar.FillInfoImage = Ui.Image(trackBack.Transform, "FillInfoImage", "ui_slider_fill", AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        // An inset of 4 on each side leaves the fill 272 × 32 inside the 280 × 40 track, keeping
        // the track's rim visible.
        bar.FillInfoImage.RectTransform.Stretch(4, 4, 4, 4);
        bar.FillInfoImage.Sliced = true;
        bar.FillInfoImage.FillMethod = FillMethod.Horizontal;
        bar.FillInfoImage.RaycastTarget = false;
        bar.FillInfoLabel = Ui.Text(meter.Transform, "FillInfoLabel", "", 40f, AnchorPreset.TopLeft, new Vector2(376, -52), new Vector2(156, 66), TextAlign.MiddleLeft, Ink);
        bar.FillInfoLabel.Font = "Bold";
        // the meter's place is taken by the ready line once the charge is full
        bar.ReadForUse = Ui.Rect(f, "ReadForUse", AnchorPreset.TopLeft, Vector2.Zero, new Vector2(532, 130));
        var ready = Ui.Term(bar.ReadForUse.Transform, "Ready", "powerready", 34f, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero,
            TextAlign.MiddleLeft, new Color(0.1f, 0.4f, 0.12f, 1f));
        // The font is set on the UiText that Ui.Term is expected to have added; without that
        // component this line throws.
        ready.GetComponent<UiText>()!.Font = "Bold";

        // Measured from the bottom: its top is 16 + 76 = 92 up, or 238 down in the 330-high
        // balloon, just below the info blocks that end at 236. Enlarging either makes them
        // overlap.
        bar.labelKeys = Ui.Text(t, "labelKeys", "", 24f, AnchorPreset.BottomLeft, new Vector2(24, 16), new Vector2(532, 76), TextAlign.MiddleLeft,
            new Color(0.2f, 0.18f, 0.3f, 1f));
        // Hidden last, once everything is wired, so no empty balloon shows before a button asks
        // for it.
        back.GameObject.SetActive(false);
    }
}
