using Elementa.Engine;
using Elementa.Engine.UI;

namespace Elementa.Game;

public partial class LevelInterface
{
    /// <summary>The four power-up buttons of this level screen.</summary>
    public LevelPowerUpBar? PowerUpBar;

    /// <summary>Builds the power-up bar in the left column and names its buttons for the help.</summary>
    static void BuildPowerUps(Transform root, LevelInterface hud)
    {
        var bar = LevelPowerUpBar.Build(root, hud);
        hud.PowerUpBar = bar;
        RectTransform? Rect(LevelPowerUps p) => bar.Button(p)?.GameObject.GetComponent<RectTransform>();
        hud.PowerTree = Rect(LevelPowerUps.Tree);
        hud.PowerMountain = Rect(LevelPowerUps.Mountain);
        hud.PowerFire = Rect(LevelPowerUps.Fire);
        hud.PowerWater = Rect(LevelPowerUps.Water);
    }
}
