using System.Text.Json.Serialization;

namespace Elementa.Game;

/// <summary>
/// Level parameters. The public fields, in this order, are the "Info" object of a level document.
/// </summary>
public sealed class BoardInfo
{
    /// <summary>Sprite ids of the colours in play ("token01".."token08").</summary>
    public List<string> AvailableTokens = new();
    /// <summary>Backdrop number: the picture "bk" + this number.</summary>
    public int Background = 1;
    public int Level = -1;
    public int Offsetx;
    public int Offsety;
    public int TabHeight;
    public int TabWidth;
    /// <summary>Grid width including the frame ring.</summary>
    public int TotalColunas;
    /// <summary>Grid height including the frame ring.</summary>
    public int TotalLinhas;
    /// <summary>Moves counted in the document ("total movements"); not used by play, kept for the file format.</summary>
    public int TotalMovimentos;
    public int MovementsLimit = 100;
    public int LevelGold = 250;
    public int Spiders;
    public int SpidersMovements = 5;
    public int TotalGold;
    public int TotalMetal;
    public int TotalForceField1;
    public int TotalForceField2;
    public int TotalChain;
    public int TotalGate;
    public int TotalRock;
    /// <summary>Time limit in seconds for the challenge mode.</summary>
    public int TimeLimit;
    /// <summary>Score that earns two stars (optional key, written only when set; 0: rated by moves left).</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public int Star2Score;
    /// <summary>Score that earns three stars (optional key, as <see cref="Star2Score"/>).</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public int Star3Score;
}

/// <summary>Token speeds of a level: the "Configuration" object of a level document.</summary>
public sealed class BoardConfiguration
{
    /// <summary>Fade-out speed of dying tokens (alpha per second before the multiplier).</summary>
    public int FadeOutSpeed = 5;
    /// <summary>Fall and slide speed in world units per second.</summary>
    public int QuedaSpeed = 400;
}
