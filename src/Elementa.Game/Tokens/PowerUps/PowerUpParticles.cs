using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;

namespace Elementa.Game;

/// <summary>
/// A charge particle: flies from a dying token of an element's colour to the element's button and adds one
/// to the charge when it arrives.
/// </summary>
public sealed class FillParticle : Behaviour, IPoolable
{
    /// <summary>The element the particle charges.</summary>
    public LevelPowerUps SomaOnde;
    /// <summary>The glowing orb.</summary>
    public SpriteRenderer? Orb;
    /// <summary>The sparkle trail.</summary>
    public ParticleEmitter? Trail;

    bool _flying;

    public void OnSpawned()
    {
        _flying = false;
        if (Orb != null) Orb.Enabled = true;
        Transform.LocalScale = Vector3.One;
        Trail?.Play();
    }

    public void OnDespawned()
    {
        Runtime.Tweens.Kill(Transform);
        Trail?.Stop(true);
        _flying = false;
    }

    /// <summary>Flies to <paramref name="Destino"/> on a curve through a random point and credits <paramref name="_SomaOnde"/>.</summary>
    public void Spawn(Vector3 Destino, LevelPowerUps _SomaOnde)
    {
        SomaOnde = _SomaOnde;
        var rng = Runtime.EffectsRandom;
        var p = Transform.Position;
        var bend = p + new Vector3(rng.Range(-500, 500), rng.Range(0, 200), 0f);
        float seconds = 1f + rng.Range(0f, 0.5f);
        _flying = true;
        Transform.TweenPath([bend, Destino], seconds, PathType.CatmullRom).SetEase(Ease.InOutSine).OnComplete(static p => p.Arrive(), this);
    }

    void Arrive()
    {
        if (!_flying) return;
        _flying = false;
        if (Orb != null) Orb.Enabled = false;
        Trail?.Stop();
        var pool = Runtime.Pools.Get(Board.PoolName);
        if (pool.IsSpawned(GameObject)) pool.Despawn(GameObject, 1f);
        var element = SomaOnde;
        BoardHost.Tell(element, static (host, e) => host.PowerUpCharged(e));
    }
}

/// <summary>
/// A magic wand: flies from a power-up button to one target and strikes it. A free piece shrinks and dies; a
/// trapped token loses one layer and stays. A target given back to the pool before the wand arrives (even if
/// taken again since) is left alone.
/// </summary>
public sealed class WandParticle : Behaviour, IPoolable
{
    /// <summary>The wand's target.</summary>
    public Token? tokenToKill;
    /// <summary>The wand's picture.</summary>
    public SpriteRenderer? Picture;
    /// <summary>The sparkle trail.</summary>
    public ParticleEmitter? Trail;

    int _generation;
    bool _wasBlocked;
    bool _counted;
    Token? _struck; // the token shrinking under the strike, with its life and blocked state
    int _struckGeneration;
    bool _struckWasBlocked;

    public void OnSpawned()
    {
        tokenToKill = null;
        if (Picture != null) Picture.Enabled = true;
        Trail?.Play();
    }

    public void OnDespawned()
    {
        Runtime.Tweens.Kill(Transform);
        Trail?.Stop(true);
        Done();
        tokenToKill = null;
    }

    /// <summary>The target is the same life of the same token that was aimed at.</summary>
    public bool TargetStillThere(Token t)
        => t.IsSpawned && (t.PoolItem?.Generation ?? 0) == _generation && t.Anexasdoem != null;

    /// <summary>Attacks one token: blocks it, flies to it in 1 s and strikes when it arrives.</summary>
    public void Mata(Token _tokenToKill)
    {
        tokenToKill = _tokenToKill;
        _generation = _tokenToKill.PoolItem?.Generation ?? 0;
        _wasBlocked = _tokenToKill.Blocked;
        _tokenToKill.SetBlocked("Wand");
        var bar = BoardHost.PowerUpBar;
        bar?.WandLaunched();
        _counted = bar != null;
        var rng = Runtime.EffectsRandom;
        var board = Board.board;
        // the bend lies around the middle of the board
        var middle = board?.BoardCamera?.Transform.Position ?? Vector3.Zero;
        var bend = new Vector3(middle.X + rng.Range(-300, 300), middle.Y + rng.Range(-200, 200), -100f);
        var target = _tokenToKill.Transform.Position;
        Transform.TweenPath([bend, new Vector3(target.X, target.Y, -100f)], 1f, PathType.CatmullRom)
            .SetEase(Ease.InOutSine).OnComplete(static w => w.Strike(), this);
    }

    void Strike()
    {
        var t = tokenToKill;
        if (Picture != null) Picture.Enabled = false;
        Trail?.Stop();
        var pool = Runtime.Pools.Get(Board.PoolName);
        if (pool.IsSpawned(GameObject)) pool.Despawn(GameObject, 2f);
        if (t == null || !TargetStillThere(t))
        {
            Done();
            return;
        }
        if (t.PresoPattern == TabObstacle.None)
        {
            // kept apart from the aim: a despawn clears the aim, and the wand's next strike is a flight (1 s) after this shrink (0.4 s)
            _struck = t; _struckGeneration = _generation; _struckWasBlocked = _wasBlocked;
            t.Transform.TweenScale(new Vector3(0, 0, 1), 0.4f).SetEase(Ease.InBack)
                .OnComplete(static w => w.Shrunk(), this).OnKill(static w => w.Done(), this);
            return;
        }
        if (!t.Mata(1, true)) Refused(t, _wasBlocked);
        Done();
    }

    /// <summary>The struck token has shrunk away: it dies now, unless it is no longer the one that was struck.</summary>
    void Shrunk()
    {
        Done();
        var t = _struck;
        _struck = null;
        if (t == null || !t.IsSpawned || (t.PoolItem?.Generation ?? 0) != _struckGeneration) return;
        if (!t.Mata(1, true)) Refused(t, _struckWasBlocked);
    }

    /// <summary>A refused kill leaves the target as it was: full size and free to move again.</summary>
    static void Refused(Token t, bool wasBlocked)
    {
        t.Transform.LocalScale = Vector3.One;
        if (wasBlocked) return;
        t.Blocked = false;
        t.BlockedReason = "";
    }

    void Done()
    {
        if (!_counted) return;
        _counted = false;
        BoardHost.PowerUpBar?.WandLanded();
    }
}

/// <summary>The pooled charge particles and wands of the four elements.</summary>
public static class PowerUpParticles
{
    /// <summary>Charge particles of each element made when they are registered (a big match sends that many at once).</summary>
    public const int ChargeParticlesAhead = 32;

    /// <summary>Adds the eight items to the board's pool (items it already knows are kept).</summary>
    public static void EnsureRegistered(Pool pool)
    {
        foreach (var e in PowerUpElements.All)
        {
            var element = e;
            if (!pool.HasPrefab(element.ChargeParticle)) pool.AddPrefab(element.ChargeParticle, () => CreateFill(element), ChargeParticlesAhead);
            // a strike sends one wand to each cell of its pattern: that many are made ahead
            if (!pool.HasPrefab(element.Wand)) pool.AddPrefab(element.Wand, () => CreateWand(element), element.Pattern.Length);
        }
    }

    static ParticleEmitter TrailOf(GameObject go, Color colour, float size)
    {
        var trailGo = new GameObject("Trail", go.Transform);
        var p = trailGo.AddComponent<ParticleEmitter>();
        p.Sprite = "particle_star";
        p.StartColor = colour;
        p.EndColor = new Color(colour.R, colour.G, colour.B, 0f);
        p.StartSize = size;
        p.EndSize = size * 0.25f;
        p.SpeedMin = 5f;
        p.SpeedMax = 25f;
        p.Spread = 360f;
        p.LifetimeMin = 0.25f;
        p.LifetimeMax = 0.5f;
        p.Rate = 40f;
        p.Capacity = 32; // 40 a second living at most half a second: never full, and the pool holds many of them
        p.Additive = true;
        p.SortingLayer = "Effects";
        p.SortingOrder = 110;
        return p;
    }

    static GameObject CreateFill(PowerUpElement e)
    {
        var go = new GameObject(e.ChargeParticle);
        var orb = go.AddComponent<SpriteRenderer>();
        orb.Sprite = e.ChargeParticle;
        orb.SortingLayer = "Effects";
        orb.SortingOrder = 111;
        orb.Additive = true;
        var fill = go.AddComponent<FillParticle>();
        fill.Orb = orb;
        fill.Trail = TrailOf(go, e.Color, 10f);
        return go;
    }

    static GameObject CreateWand(PowerUpElement e)
    {
        var go = new GameObject(e.Wand);
        var picture = go.AddComponent<SpriteRenderer>();
        picture.Sprite = e.Wand;
        picture.SortingLayer = "Effects";
        picture.SortingOrder = 112;
        var wand = go.AddComponent<WandParticle>();
        wand.Picture = picture;
        wand.Trail = TrailOf(go, e.Color, 14f);
        return go;
    }
}
