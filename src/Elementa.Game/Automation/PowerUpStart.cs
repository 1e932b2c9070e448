using System.Globalization;

namespace Elementa.Game.Automation;

/// <summary>
/// The four power-ups (Tree, Mountain, Fire, Water) as a profile holds them when a level starts: unlocked or
/// not, the charge, and the colour counter that unlocks a locked one during play. A campaign run takes them
/// level by level, so seeded plays of a level can start from what a player brings to it.
/// </summary>
public sealed class PowerUpStart : IEquatable<PowerUpStart>
{
    public bool[] Unlocked { get; set; } = new bool[PowerUpElements.All.Length];
    public int[] Tokens { get; set; } = new int[PowerUpElements.All.Length];
    public int[] Counters { get; set; } = new int[PowerUpElements.All.Length];

    /// <summary>All four unlocked and charged.</summary>
    public static PowerUpStart AllReady()
    {
        var p = new PowerUpStart();
        for (int i = 0; i < p.Unlocked.Length; i++)
        {
            p.Unlocked[i] = true;
            p.Tokens[i] = LevelPowerUpBar.ReadyValues[i];
        }
        return p;
    }

    /// <summary>What <paramref name="player"/> holds now.</summary>
    public static PowerUpStart Of(Player player)
    {
        var p = new PowerUpStart();
        for (int i = 0; i < p.Unlocked.Length; i++)
        {
            var save = player.GetPowerUpSave((LevelPowerUps)i);
            p.Unlocked[i] = save.Unlocked;
            p.Tokens[i] = save.Tokens;
            p.Counters[i] = PowerUpCounters.Counter(player.SaveData, (LevelPowerUps)i);
        }
        return p;
    }

    /// <summary>Gives <paramref name="player"/> these power-ups and counters (missing entries count as locked and empty).</summary>
    public void ApplyTo(Player player)
    {
        bool[] unlocked = Unlocked ?? Array.Empty<bool>();
        int[] tokens = Tokens ?? Array.Empty<int>(), counters = Counters ?? Array.Empty<int>();
        for (int i = 0; i < PowerUpElements.All.Length; i++)
        {
            var save = player.GetPowerUpSave((LevelPowerUps)i);
            save.Unlocked = i < unlocked.Length && unlocked[i];
            save.Tokens = i < tokens.Length ? Math.Max(0, tokens[i]) : 0;
            int counter = i < counters.Length ? Math.Max(0, counters[i]) : 0;
            var s = player.SaveData;
            switch ((LevelPowerUps)i)
            {
                case LevelPowerUps.Tree: s.Token01 = counter; break;
                case LevelPowerUps.Mountain: s.Token02 = counter; break;
                case LevelPowerUps.Fire: s.Token08 = counter; break;
                default: s.Token07 = counter; break;
            }
        }
    }

    /// <summary>The unlocked ones that are charged to use ("Tree Fire", or "-").</summary>
    public string ReadyNames()
    {
        var names = new List<string>();
        for (int i = 0; i < Unlocked.Length; i++)
            if (Unlocked[i] && Tokens[i] >= LevelPowerUpBar.ReadyValues[i]) names.Add(((LevelPowerUps)i).ToString());
        return names.Count == 0 ? "-" : string.Join(" ", names);
    }

    /// <summary>"Tree 40/40, Mountain 12/50, Fire locked, …": each power-up's charge of its ready value.</summary>
    public override string ToString()
        => string.Join(", ", Enumerable.Range(0, Unlocked.Length).Select(i => ((LevelPowerUps)i) + " " +
            (Unlocked[i] ? Tokens[i].ToString(CultureInfo.InvariantCulture) + "/" + LevelPowerUpBar.ReadyValues[i].ToString(CultureInfo.InvariantCulture) : "locked")));

    public bool Equals(PowerUpStart? other)
        => other != null && Unlocked.SequenceEqual(other.Unlocked) && Tokens.SequenceEqual(other.Tokens) && Counters.SequenceEqual(other.Counters);

    public override bool Equals(object? obj) => Equals(obj as PowerUpStart);

    public override int GetHashCode()
    {
        var h = new HashCode();
        foreach (var u in Unlocked) h.Add(u);
        foreach (var t in Tokens) h.Add(t);
        foreach (var c in Counters) h.Add(c);
        return h.ToHashCode();
    }
}
