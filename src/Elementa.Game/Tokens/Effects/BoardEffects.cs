using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;

namespace Elementa.Game;

/// <summary>
/// The pooled decoration effects of the board (score popup, match bursts, break pieces). Each one gives
/// itself back to the pool "BoardItems", so the code that spawns them never has to.
/// </summary>
public static class BoardEffects
{
    public const string PoolName = "BoardItems";

    /// <summary>Item names of the effects this class builds.</summary>
    public static readonly string[] ItemNames =
    {
        ScoreEffect.ItemName, "TokenMatchEffect", "MetalFound", "rock_break", "prefab_woodbreak",
        "BlueForceField", "PinkForceField", "chain_break",
    };

    /// <summary>Adds the effect prefabs to <paramref name="pool"/> (items it already knows are kept).</summary>
    public static void EnsureRegistered(Pool pool)
    {
        if (!pool.HasPrefab(ScoreEffect.ItemName)) ScoreEffect.WriteAhead();
        // the popups and bursts of a long cascade on the largest board are made ahead, so play does not build them
        Add(pool, ScoreEffect.ItemName, CreateScorePopup, ScorePopupsAhead);
        Add(pool, "TokenMatchEffect", () => CreateBurst("TokenMatchEffect", "TokenMatchEffect", new Color(1f, 1f, 1f, 1f), 14), MatchBurstsAhead);
        // the pieces of the cells' obstacles: a cascade breaks a few at once
        Add(pool, "BlueForceField", () => CreateBurst("BlueForceField", "BlueForceField", new Color(0.4f, 0.7f, 1f, 1f), 16), PiecesAhead);
        Add(pool, "PinkForceField", () => CreateBurst("PinkForceField", "PinkForceField", new Color(1f, 0.5f, 0.85f, 1f), 16), PiecesAhead);
        Add(pool, "MetalFound", CreateMetalPiece, PiecesAhead);
        Add(pool, "rock_break", () => CreateFallPiece("rock_break", "rock_break"), PiecesAhead);
        Add(pool, "chain_break", () => CreateFallPiece("chain_break", "chain_break"), PiecesAhead);
        Add(pool, "prefab_woodbreak", CreateGold, PiecesAhead);
    }

    /// <summary>Score popups and match bursts made when the effects are registered.</summary>
    public const int ScorePopupsAhead = 24, MatchBurstsAhead = 40;

    /// <summary>Obstacle pieces (rock, chain, metal, gold, force fields) of each kind made when they are registered.</summary>
    public const int PiecesAhead = 6;

    static void Add(Pool pool, string itemName, Func<GameObject> create, int ahead = 0)
    {
        if (!pool.HasPrefab(itemName)) pool.AddPrefab(itemName, create, ahead);
    }

    /// <summary>Gives a spawned effect back to its pool; an effect that is not spawned is left alone.</summary>
    public static void GiveBack(GameObject go)
    {
        var rt = Runtime.Current;
        if (rt == null || go == null) return;
        var pool = rt.Pools.Get(PoolName);
        if (pool.IsSpawned(go)) pool.Despawn(go);
    }

    static GameObject CreateScorePopup()
    {
        var go = new GameObject(ScoreEffect.ItemName);
        var labelGo = new GameObject("label", go.Transform);
        var label = labelGo.AddComponent<TextRenderer>();
        label.FontSize = 22f;
        label.Font = "Bold";
        label.Alignment = TextAlign.MiddleCenter;
        label.SortingLayer = "Front";
        label.SortingOrder = 10;
        label.OutlineColor = new Color(0.1f, 0.05f, 0.2f, 0.9f);
        label.OutlineWidth = 2f;
        var effect = go.AddComponent<ScoreEffect>();
        effect.label = label;
        return go;
    }

    static GameObject CreateBurst(string name, string sprite, Color color, int count)
    {
        var go = new GameObject(name);
        var p = go.AddComponent<ParticleEmitter>();
        p.Sprite = sprite;
        p.StartColor = color;
        p.EndColor = new Color(color.R, color.G, color.B, 0f);
        p.StartSize = 18f;
        p.EndSize = 5f;
        p.SpeedMin = 60f;
        p.SpeedMax = 160f;
        p.LifetimeMin = 0.35f;
        p.LifetimeMax = 0.6f;
        p.Gravity = new Vector2(0f, -200f);
        p.Rate = 0f;
        p.Capacity = Math.Max(32, 2 * count); // one burst of count particles; the pool holds dozens of them
        p.SortingLayer = "Effects";
        p.SortingOrder = 100;
        var script = go.AddComponent<TokenMatchScript>();
        script.particle = p;
        script.BurstCount = count;
        return go;
    }

    static GameObject CreateMetalPiece()
    {
        var go = new GameObject("MetalFound");
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = "MetalFound";
        r.SortingLayer = "Effects";
        r.SortingOrder = 20;
        go.AddComponent<MetalBreak>();
        return go;
    }

    static GameObject CreateFallPiece(string name, string sprite)
    {
        var go = new GameObject(name);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingLayer = "Effects";
        r.SortingOrder = 20;
        go.AddComponent<FallSprite>();
        return go;
    }

    static GameObject CreateGold()
    {
        var go = new GameObject("prefab_woodbreak");
        var sparkGo = new GameObject("sparkle", go.Transform);
        var p = sparkGo.AddComponent<ParticleEmitter>();
        p.Sprite = "particle_star";
        p.StartColor = new Color(1f, 0.85f, 0.25f, 1f);
        p.EndColor = new Color(1f, 0.95f, 0.6f, 0f);
        p.StartSize = 10f;
        p.EndSize = 3f;
        p.SpeedMin = 40f;
        p.SpeedMax = 110f;
        p.LifetimeMin = 0.6f;
        p.LifetimeMax = 1.1f;
        p.Gravity = new Vector2(0f, -60f);
        p.Rate = 0f;
        p.SortingLayer = "Effects";
        p.SortingOrder = 100;
        var gold = go.AddComponent<Gold>();
        gold.particle = p;
        return go;
    }
}
