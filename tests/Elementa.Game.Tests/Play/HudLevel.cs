using System.Globalization;
using System.Text;
using Elementa.Engine;
using Elementa.Engine.Audio;

namespace Elementa.Game.Tests.Play;

using Board = Elementa.Game.Board;

/// <summary>
/// A tiny level played headless with the real level interface on it and a profile of the given mode. The board is
/// a 5 × 5 field without spawning; <paramref name="objectives"/> empty means the level is won as soon as play is
/// released.
/// </summary>
public sealed class HudLevel : IDisposable
{
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public Board Board { get; }
    public LevelInterface Hud { get; }
    public Player Player { get; }
    public NullAudioBackend Audio => (NullAudioBackend)Runtime.Audio.Backend;
    public List<string> Loaded { get; } = new();
    public int Continued;

    public HudLevel(GameMode mode, int timeLimit = 180, string objectives = "\"Token5\":{\"Qtde\":999,\"spriteId\":\"token06\"}",
        int lives = 5, float score = 0, int level = 3, string? document = null)
    {
        Host = new HeadlessHost(5);
        Assert.True(Runtime.Localization.ImportCsv(Runtime.Resources.LoadText("Lang/lang.csv")!, out var error), error);
        Runtime.Paths.DataFolderOverride = Path.Combine(Path.GetTempPath(), "elementa-hud-tests", Guid.NewGuid().ToString("N"));
        Player = new Player("Tester");
        Player.SaveData.GameMode = mode;
        Player.SaveData.Lives = lives;
        Player.SaveData.Score = score;
        Player.SaveData.Level = level;
        TestHost.Install().Player = Player;
        LevelFlow.Continue = () => Continued++;
        foreach (var name in new[] { "gameover", "map", "mainmenu", LevelScene.SceneName })
        {
            var n = name;
            Runtime.Scenes.Register(n, _ => Loaded.Add(n));
        }

        Hud = LevelInterface.Build();
        Board = BoardSetup.Create(Hud);
        Host.Step();

        Assert.True(BoardSetup.Load(Board, Encoding.UTF8.GetBytes(document ?? Document(timeLimit, level, objectives)), "test"));
        BoardSetup.Begin(Board, spawn: false);
    }

    public UiTexts Texts => new(Hud);

    /// <summary>Nothing to undo: the game and everything set on it go with its runtime.</summary>
    public void Dispose() { }

    /// <summary>Steps past the level-start banner.</summary>
    public void PastBanner() => Host.StepSeconds(LevelInterface.BannerSeconds + 0.2f);

    public int Played(string sound) => Audio.Played.Count(p => p.Clip.StartsWith(sound, StringComparison.Ordinal));

    static string Document(int timeLimit, int level, string objectives)
    {
        var cells = new StringBuilder();
        for (int x = 1; x <= 5; x++)
            for (int y = 1; y <= 5; y++)
                cells.Append(cells.Length > 0 ? "," : "").Append(CultureInfo.InvariantCulture, $"{{\"Coluna\":{x},\"Linha\":{y}}}");
        return "{\"BoardTabs\":[" + cells + "]," +
               "\"Info\":{\"AvailableTokens\":[\"token01\",\"token02\",\"token03\",\"token04\",\"token05\"]," +
               $"\"Level\":{level},\"TabHeight\":44,\"TabWidth\":44,\"TotalColunas\":7,\"TotalLinhas\":7,\"MovementsLimit\":20,\"TimeLimit\":{timeLimit}}}," +
               "\"Objetives\":{" + objectives + "}}";
    }

    /// <summary>The texts the interface shows now.</summary>
    public readonly record struct UiTexts(LevelInterface Hud)
    {
        public string Level => Hud.labelLevel!.Text;
        public string Score => Hud.labelScore!.label!.Text;
        public string Moves => Hud.labelMoves!.Text;
        public string Lives => Hud.labelLives!.Text;
        public string Time => Hud.labelTimeValue!.Text;
    }
}
