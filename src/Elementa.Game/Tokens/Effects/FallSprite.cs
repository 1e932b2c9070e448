/*
 * Starts afresh in OnSpawned at each reuse, then Update leaves it in place for the first half
 * second, moves it while lowering its alpha, and hands it back through BoardEffects.GiveBack once
 * invisible.
 */
using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;

namespace Elementa.Game;

/// <summary>A piece that pops, then drifts and fades out over about 3 s and gives itself back.</summary>
public sealed class FallSprite : Behaviour, IPoolable
{
    public float AccelY = 1f;
    public float SpeedX;
    public float SpeedY;
    public float TickTime;
    public SpriteRenderer? sprite;

    public override void Awake()
    {
        sprite = GameObject.GetComponent<SpriteRenderer>();
    }

    public void OnSpawned()
    {
        sprite ??= GameObject.GetComponent<SpriteRenderer>();
        // A finished fade leaves alpha at 0, so a reused piece would stay invisible without this.
        if (sprite != null) sprite.Color = new Color(1f, 1f, 1f, 1f);
        var t = Transform;
        t.LocalScale = Vector3.One;
        SpeedX = Runtime.Random.Range(-150, 150);
        SpeedY = Runtime.Random.Range(220f, 330f);
        t.TweenScale(0.7f, 0.3f).SetEase(Ease.InSine);
        t.TweenScale(1.1f, 0.5f).SetEase(Ease.OutSine).SetDelay(0.3f);
        TickTime = 0;
    }

    public void OnDespawned() { }

    public override void Update()
    {
        float dt = Runtime.Time.DeltaTime;
        TickTime += dt;
        if (TickTime <= 0.5f) return;
        SpeedY += AccelY * dt;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X + SpeedX * dt, p.Y + SpeedY * dt, p.Z);
        if (sprite == null)
        {
            BoardEffects.GiveBack(GameObject);
            return;
        }
        float a = sprite.Color.A;
        // The step grows as alpha shrinks, so alpha squared falls by about a third per second:
        // slow at first, abrupt at the end. At a = 1 and dt = 0.02, next is about 0.9967.
        float next = a > 0f ? a + dt / (-6f * a) : 0f;
        next = Math.Clamp(next, 0f, a);
        sprite.Color = new Color(1f, 1f, 1f, next);
        if (next <= 0f) BoardEffects.GiveBack(GameObject);
    }
}
