using Elementa.Engine;
using Elementa.Game;

// Usage: Elementa.Game.SaveChild DIR [SEED]
// Saves a record of five full profiles into DIR again and again, changing it each time, until killed.
// Prints "ready" after the first save so the parent knows saving has started.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Elementa.Game.SaveChild DIR [SEED]");
    return 2;
}
int seed = args.Length > 1 && int.TryParse(args[1], out var s) ? s : 1;
var random = new Random(seed);
var file = new SaveFile(args[0], new MemoryLog { Capacity = 16 });

var data = new SaveData { GameLanguage = "English", ActivePlayerIndex = 0 };
for (int p = 0; p < 5; p++)
{
    var player = new Player("Player " + p);
    for (int level = 1; level <= 110; level++)
    {
        var info = player.SaveData.LevelInfo(level);
        info.Played = true;
        info.Completed = level % 3 != 0;
    }
    data.playerList.Add(player);
}

for (long n = 0; ; n++)
{
    var who = data.playerList[(int)(n % 5)].SaveData;
    who.Score = random.Next(0, 10_000_000);
    who.Coin = (int)n;
    // Vary the length so a torn write would show as a cut or mixed file.
    who.Name = "Player " + new string('x', random.Next(0, 200));
    if (!file.Save(data, out var error))
    {
        Console.Error.WriteLine("save failed: " + error);
        return 1;
    }
    if (n == 0)
    {
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
    }
}
