/*
 * Switches a token's two aim marks from the power-up bar's answers, each time the token's Update
 * runs; with nothing held, both go off.
 */
using Elementa.Engine;

namespace Elementa.Game;

public partial class Token
{
    partial void UpdatePowerUpHighlightCore()
    {
        var bar = BoardHost.PowerUpBar;
        if (bar == null) return;
        if (!bar.Holding)
        {
            if (FocoPoderTop != null && FocoPoderTop.ActiveSelf) FocoPoderTop.SetActive(false);
            if (NotValid != null && NotValid.ActiveSelf) NotValid.SetActive(false);
            return;
        }
        bool target = bar.WouldHit(this);
        // Only the aimed token can be invalid, and not while it would be hit, so both marks are
        // never wanted together.
        bool invalid = !target && bar.Aimed == this;
        if (FocoPoderTop != null && FocoPoderTop.ActiveSelf != target) FocoPoderTop.SetActive(target);
        if (NotValid != null && NotValid.ActiveSelf != invalid) NotValid.SetActive(invalid);
    }
}
