using System.Numerics;
using Elementa.Engine;

namespace Elementa.Game;

public partial class Token
{
    /// <summary>
    /// The charge path of a token of an element's colour that left the board: the player's colour counter, and
    /// a charge particle flying to the element's button (credited at once when the level shows no bar).
    /// </summary>
    void ChargePowerUp(Player player)
    {
        var e = PowerUpElements.OfToken(tokenname);
        if (e == null) return;
        PowerUpElements.Count(player.SaveData, e.PowerUp);
        var bar = LevelPowerUpBar.instance;
        var button = bar?.Button(e.PowerUp);
        if (bar == null || button == null)
        {
            player.GetPowerUpSave(e.PowerUp).Tokens += 1;
            return;
        }
        var go = BoardItems.SpawnEffect(Runtime.Pools.Get(Board.PoolName), e.ChargeParticle, Transform.Position);
        var particle = go?.GetComponent<FillParticle>();
        if (particle == null)
        {
            player.GetPowerUpSave(e.PowerUp).Tokens += 1;
            return;
        }
        particle.Spawn(bar.ButtonWorldPosition(button), e.PowerUp);
    }

    partial void UpdatePowerUpHighlightCore()
    {
        var bar = LevelPowerUpBar.instance;
        if (bar == null) return;
        if (bar.ActivePowerUp == null)
        {
            if (FocoPoderTop != null && FocoPoderTop.ActiveSelf) FocoPoderTop.SetActive(false);
            if (NotValid != null && NotValid.ActiveSelf) NotValid.SetActive(false);
            return;
        }
        bool target = bar.TokensAfetados.Contains(this);
        bool invalid = !target && bar.TokenEmFoco == this;
        if (FocoPoderTop != null && FocoPoderTop.ActiveSelf != target) FocoPoderTop.SetActive(target);
        if (NotValid != null && NotValid.ActiveSelf != invalid) NotValid.SetActive(invalid);
    }
}
