using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;

namespace Elementa.Game;

/// <summary>A broken metal cover: swells, hops up, then falls off the board spinning and gives itself back.</summary>
public sealed class MetalBreak : Behaviour, IPoolable
{
    public void OnSpawned()
    {
        var t = Transform;
        t.LocalScale = Vector3.One;
        t.TweenScale(1.1f, 0.5f).SetEase(Ease.InBounce);
        int a = Runtime.Random.Range(-350, 350);
        t.TweenLocalMove(new Vector3(a / 2f, 150f, 0f), 1f).SetRelative();
        t.TweenLocalMove(new Vector3(a, -1500f, 0f), 3f).SetRelative().SetEase(Ease.InSine).SetDelay(1f)
            .OnComplete(static m => BoardEffects.GiveBack(m.GameObject), this);
        t.TweenRotate(new Vector3(0f, 0f, a < 0 ? -720f : 720f), 4f, RotateMode.FastBeyond360);
    }

    public void OnDespawned() { }
}
