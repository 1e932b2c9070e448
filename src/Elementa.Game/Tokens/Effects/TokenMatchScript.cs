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
        var emitters = _emitters;
        emitters.Clear();
        GameObject.GetComponentsInChildren(emitters);
        for (int i = 0; i < emitters.Count; i++)
            if (emitters[i].IsAlive) { emitters.Clear(); return; }
        particle?.Stop();
        for (int i = 0; i < emitters.Count; i++) emitters[i].Stop();
        emitters.Clear();
        BoardEffects.GiveBack(GameObject);
    }

    // the emitters of the burst's tree, gathered again each frame (children may be added after the burst is made)
    private readonly List<ParticleEmitter> _emitters = new();
}
