using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;

namespace Elementa.Game;

/// <summary>
/// The pulse of the selected token: while enabled, the token's scale breathes between 1 and 1.1 at one unit
/// per second. The token switches it on and off every frame.
/// </summary>
public sealed class TokenSelecionadoEffect : Behaviour
{
    /// <summary>Growing (true) or shrinking.</summary>
    public bool Aumenta;
    public float scale = 1f;
    public SpriteRenderer? sprite;

    public override void Start()
    {
        sprite = GameObject.GetComponent<SpriteRenderer>();
        scale = Transform.LocalScale.X;
    }

    public override void OnEnable()
    {
        scale = Transform.LocalScale.X;
    }

    /// <summary>A token that is no longer selected goes back to its own size instead of keeping the pulse's.</summary>
    public override void OnDisable()
    {
        scale = 1f;
        Transform.LocalScale = Vector3.One;
    }

    public override void Update()
    {
        float dt = Runtime.Time.DeltaTime;
        scale += Aumenta ? dt : -dt;
        if (scale > 1.1f)
        {
            scale = 1.1f;
            Aumenta = false;
        }
        else if (scale < 1f)
        {
            scale = 1f;
            Aumenta = true;
        }
        Transform.LocalScale = new Vector3(scale, scale, scale);
    }
}
