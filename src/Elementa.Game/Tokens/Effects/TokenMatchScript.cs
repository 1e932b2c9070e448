using Elementa.Engine;
using Elementa.Engine.Rendering;

namespace Elementa.Game;

/// <summary>A particle burst that gives itself back to the pool in the frame its particles are all gone.</summary>
public sealed class TokenMatchScript : Behaviour, IPoolable
{
    public ParticleEmitter? particle;
    /// <summary>Particles emitted when the burst is taken from the pool.</summary>
    public int BurstCount = 14;

    public override void Awake()
    {
        particle = GameObject.GetComponent<ParticleEmitter>();
    }

    public void OnSpawned()
    {
        particle ??= GameObject.GetComponent<ParticleEmitter>();
        if (particle == null) return;
        particle.Clear();
        particle.Burst(BurstCount);
    }

    public void OnDespawned()
    {
        particle?.Clear();
    }

    // After the emitters have stepped this frame, so a burst goes back in the frame its last particle dies.
    public override void LateUpdate()
    {
        if (particle != null && particle.IsAlive) return;
        foreach (var child in GameObject.GetComponentsInChildren<ParticleEmitter>())
            if (child.IsAlive) return;
        particle?.Stop();
        foreach (var child in GameObject.GetComponentsInChildren<ParticleEmitter>()) child.Stop();
        BoardEffects.GiveBack(GameObject);
    }
}
