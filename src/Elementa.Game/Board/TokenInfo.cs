namespace Elementa.Game;

/// <summary>Per-token record of what kind of piece it is and how it behaves under gravity.</summary>
public sealed class TokenInfo
{
    /// <summary>The piece falls and slides under gravity.</summary>
    public bool PodeCair = true;
    /// <summary>The kind of piece ("token type"): ordinary token, rock, gate or ice.</summary>
    public TipoToken TipoToken;
    /// <summary>Sprite id of the piece; empty means a random colour of the level is picked.</summary>
    public string TokenSprite = "";

    public void Configure(TipoToken kind)
    {
        TipoToken = kind;
        switch (kind)
        {
            case TipoToken.Token: PodeCair = true; TokenSprite = ""; break;
            case TipoToken.Rock: PodeCair = false; TokenSprite = "stone1"; break;
            case TipoToken.Gate: PodeCair = false; TokenSprite = "gate"; break;
            case TipoToken.Ice: PodeCair = false; TokenSprite = "ice_obs_01"; break;
        }
    }
}
