/*
 * OnSpawned restarts the clock and fires one burst of sparks, then Update waits for both the clock
 * and the emitter before BoardEffects.GiveBack returns the object to its pool.
 */
using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;

namespace Elementa.Game;

/// <summary>The sparkle of uncovered gold: gives itself back once its particles are gone and 3 s have passed.</summary>
public sealed class Gold : Behaviour, IPoolable
{
    public TextRenderer? Score;
    public float TickTime;
    public ParticleEmitter? particle;

    public override void Awake()
    {
        particle = GameObject.GetComponentInChildren<ParticleEmitter>(true);
    }

    public void OnSpawned()
    {
        if (Score != null) Score.Transform.LocalPosition = Vector3.Zero;
        TickTime = 0;
        particle ??= GameObject.GetComponentInChildren<ParticleEmitter>(true);
        if (particle != null)
        {
            particle.Clear();
            particle.Burst(18);
        }
    }

    public void OnDespawned()
    {
        particle?.Clear();
    }

    public override void Update()
    {
        TickTime += Runtime.Time.DeltaTime;
        bool particlesLeft = particle != null && particle.IsAlive;
        // Without an emitter the clock alone decides; with one, sparks still alive at 3 s hold the
        // object back, so they are not cut off.
        if (!particlesLeft && TickTime >= 3f) BoardEffects.GiveBack(GameObject);
    }
}
