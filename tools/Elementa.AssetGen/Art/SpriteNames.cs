namespace Elementa.AssetGen.Art;

/// <summary>Every sprite name the atlas promises, written out by hand (not derived from the drawing code) so
/// a test can catch a sprite that was forgotten or renamed. Game code refers to these names.</summary>
public static class SpriteNames
{
    public static readonly string[] Tokens =
    {
        "token01", "token02", "token03", "token04", "token05", "token06", "token07", "token08",
        "eye0", "eye1", "eye2",
    };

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

    public static IEnumerable<string> All => Tokens.Concat(Board);
}
