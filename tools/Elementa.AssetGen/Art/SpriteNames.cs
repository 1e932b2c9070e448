/*
 * Lists by hand, in four groups, the sprite names that the atlas has to contain, and joins them
 * through All. Nothing here links a name to its drawing: the same text has to appear in the
 * SpriteDef that draws it, as in Tokens.All for the token and eye names. Alias keys are second
 * names for drawn sprites, and All includes them as well.
 */
namespace Elementa.AssetGen.Art;

/// <summary>Every sprite name the atlas promises, written out by hand (not derived from the drawing code) so
/// a test can catch a sprite that was forgotten or renamed. Game code refers to these names.</summary>
public static class SpriteNames
{
    /// <summary>
    /// Token numbers start at 1 while the drawing code counts from 0, so token01 is index 0 in the
    /// drawing code. The digit after eye is the state itself: 0 open, 1 half closed, 2 closed.
    /// </summary>
    public static readonly string[] Tokens =
    {
        "token01", "token02", "token03", "token04", "token05", "token06", "token07", "token08",
        "eye0", "eye1", "eye2",
    };

    /// <summary>
    /// FrameLayout.Compute returns b1 to b17 as plain text and PreviewBoard looks sprites up by it,
    /// so renaming a frame piece means changing it there too.
    /// </summary>
    public static readonly string[] Board =
    {
        "tile1", "tab_grid",
        "b1", "b2", "b3", "b4", "b5", "b6", "b7", "b8", "b9", "b10", "b11", "b12", "b13", "b14", "b15", "b16", "b17",
        "b_dots", "b_dots_left",
        "stone1", "stone2", "gate", "ice_obs_01", "chain1", "chain2",
        "ForceField1", "ForceField1_Add", "ForceField2", "ForceField2_Add",
        "focus", "focus_key", "tab_focus", "selection", "power_target", "not_valid",
        "SpriteGold", "SpriteMetal", "SpriteGoldGlow",
    };

    public static readonly string[] Effects =
    {
        "TokenMatchEffect", "particle_soft", "particle_star", "fire_particle",
        "rock_break", "MetalFound", "prefab_woodbreak", "BlueForceField", "PinkForceField", "chain_break",
        "score_back", "gold", "map_particle",
        "FillGreen", "FillRed", "FillYellow", "FillBlue", "PowerGreen", "PowerRed", "PowerYellow", "PowerBlue", "wand",
        "greenpower", "redpower", "yellowpower", "bluepower", "power_slot", "power_ring", "power_glow", "power_lock",
    };

    public static readonly string[] Interface =
    {
        "ui_panel", "ui_panel_dark", "ui_ribbon", "ui_slot",
        "ui_button", "ui_button_hover", "ui_button_pressed", "ui_button_disabled", "ui_button_blue", "ui_button_red",
        "ui_button_round", "ui_button_round_hover", "ui_button_round_pressed", "ui_button_round_disabled",
        "ui_toggle_off", "ui_toggle_on", "ui_radio_off", "ui_radio_on",
        "ui_slider_track", "ui_slider_fill", "ui_slider_knob", "ui_textfield",
        "ui_loading_back", "ui_loading_fill", "ui_timebar_back", "ui_timebar_fill", "ui_timebar_fill_ending",
        "hint_arrow", "help_balloon", "help_balloon_tail", "ui_heart", "ui_coin", "ui_star", "ui_star_empty",
        "ui_white", "ui_glow", "cursor",
        "flag_english", "flag_german", "flag_portuguese", "flag_japanese", "flag_dutch",
        "Achievement1", "Achievement2", "Achievement3", "Achievement4", "Achievement5",
        "Achievement6", "Achievement7", "Achievement8", "Achievement9", "ui_achievement_locked",
        "icon_close", "icon_check", "icon_plus", "icon_minus", "icon_menu", "icon_play", "icon_pause", "icon_back",
        "icon_restart", "icon_settings", "icon_music", "icon_sound", "icon_map", "icon_trophy", "icon_lock",
        "icon_fullscreen", "icon_help", "icon_user",
        "map_marker", "map_marker_done", "map_head",
    };

    /// <summary>Second names that game code uses for a drawn sprite (alias → sprite).</summary>
    public static readonly IReadOnlyDictionary<string, string> Aliases = new Dictionary<string, string>
    {
        ["foco"] = "focus",
    };

    /// <summary>
    /// Built lazily on each read, without removing duplicates. It adds the alias keys, not their
    /// targets, so focus comes from Board and foco from Aliases.
    /// </summary>
    public static IEnumerable<string> All => Tokens.Concat(Board).Concat(Effects).Concat(Interface).Concat(Aliases.Keys);
}
