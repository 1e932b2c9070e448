using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;
using Elementa.Engine.UI;

namespace Elementa.Game;

/// <summary>Direction of a <see cref="Glow"/>'s pulse.</summary>
public enum GlowStatus
{
    /// <summary>Rising.</summary>
    Indo = 0,
    /// <summary>Falling.</summary>
    Vindo = 1,
}

/// <summary>A pulsing transparency between <see cref="Min"/> and <see cref="Max"/> (0..255), for ever or for a while.</summary>
public class Glow : Behaviour
{
    /// <summary>Lowest alpha of the pulse, 0..255.</summary>
    public float Min;
    /// <summary>Highest alpha of the pulse, 0..255.</summary>
    public float Max = 255f;
    /// <summary>Seconds for a sweep from 0 to 255.</summary>
    public float GlowTime = 1f;
    /// <summary>The current alpha × 255.</summary>
    public float Value;
    /// <summary>Rising or falling.</summary>
    public GlowStatus Status;
    /// <summary>−1 glows for ever, above 0 for that many seconds more, 0 is off.</summary>
    public float Duration = -1f;
    /// <summary>The sprite on the same object, if any.</summary>
    public SpriteRenderer? _sprite;
    /// <summary>The interface image on the same object, if any.</summary>
    public UiGraphic? _Image;

    public override void Start()
    {
        _sprite = GameObject.GetComponent<SpriteRenderer>();
        _Image = GameObject.GetComponent<UiGraphic>();
        Value = Min;
    }

    /// <summary>Glows for <paramref name="_duration"/> seconds (−1 for ever), starting from <see cref="Min"/>.</summary>
    public void Play(float _duration)
    {
        Duration = _duration;
        Status = GlowStatus.Indo;
        Value = Min;
    }

    /// <summary>Switches the glow off.</summary>
    public void Stop() => Duration = 0f;

    void Show(bool on)
    {
        if (_Image != null) _Image.Enabled = on;
        else if (_sprite != null) _sprite.Enabled = on;
    }

    public override void Update()
    {
        if (!(Duration == -1f || Duration > 0f))
        {
            Show(false);
            return;
        }
        Show(true);
        float dt = Runtime.Time.DeltaTime;
        if (Duration > 0f) Duration = Math.Max(0f, Duration - dt);
        float step = dt * 255f / Math.Max(1e-4f, GlowTime);
        if (Status == GlowStatus.Indo)
        {
            Value = Math.Clamp(Value + step, Min, Max);
            if (Value >= Max) Status = GlowStatus.Vindo;
        }
        else
        {
            Value = Math.Clamp(Value - step, Min, Max);
            if (Value <= Min) Status = GlowStatus.Indo;
        }
        if (_sprite != null) _sprite.Alpha = Value / 255f;
        if (_Image != null) _Image.Alpha = Value / 255f;
    }
}

/// <summary>Drifts along x for ever; past <see cref="RightX"/> it starts again at <see cref="LeftX"/>.</summary>
public class Cloud : Behaviour
{
    /// <summary>Units (canvas pixels for interface objects) per second.</summary>
    public float Speed = 100f;
    /// <summary>The sprite on the same object, if any.</summary>
    public SpriteRenderer? sprite;
    /// <summary>Where the drift starts again.</summary>
    public int LeftX;
    /// <summary>Where it ends.</summary>
    public int RightX;

    public override void Start() => sprite = GameObject.GetComponent<SpriteRenderer>();

    public override void Update()
    {
        float dx = Speed * Runtime.Time.DeltaTime;
        if (GameObject.GetComponent<RectTransform>() is { } rect && GameObject.GetComponent<Canvas>() == null)
        {
            var p = rect.AnchoredPosition;
            if (p.X > RightX) rect.AnchoredPosition = new Vector2(LeftX, p.Y);
            else rect.AnchoredPosition = p + new Vector2(dx, 0f);
            return;
        }
        var w = Transform.Position;
        if (w.X > RightX) Transform.Position = new Vector3(LeftX, w.Y, w.Z);
        else Transform.Position = w + Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, Transform.LocalToWorld)) * dx;
    }
}

/// <summary>Turns for ever at <see cref="RotateDir"/> degrees per second about x, y and z.</summary>
public class Rotate : Behaviour
{
    /// <summary>Degrees per second about each axis.</summary>
    public Vector3 RotateDir;

    public override void Update() => Transform.LocalEulerAngles += RotateDir * Runtime.Time.DeltaTime;
}

/// <summary>A pulsing scale between <see cref="MinValue"/> and <see cref="MaxValue"/>.</summary>
public class ScaleUpDown : Behaviour
{
    /// <summary>Smallest scale.</summary>
    public float MinValue = 0.9f;
    /// <summary>Largest scale.</summary>
    public float MaxValue = 1f;
    /// <summary>Pulsing; when off the scale rests at its rest size.</summary>
    public bool Active = true;
    /// <summary>0 growing, 1 shrinking.</summary>
    public int UpDown;
    /// <summary>Scale units per second.</summary>
    public float Speed = 1f;
    /// <summary>The rest size is <see cref="MinValue"/> (else <see cref="MaxValue"/>).</summary>
    public bool PadraoMin;
    /// <summary>The sprite on the same object, if any.</summary>
    public SpriteRenderer? sprite;
    /// <summary>The current scale.</summary>
    public Vector3 Scale;

    public override void Awake()
    {
        sprite = GameObject.GetComponent<SpriteRenderer>();
        Scale = Transform.LocalScale;
    }

    public override void Update()
    {
        if (!Active)
        {
            float rest = PadraoMin ? MinValue : MaxValue;
            Scale = new Vector3(rest);
        }
        float step = Runtime.Time.DeltaTime * Speed;
        if (UpDown == 0)
        {
            if (Scale.X + step > MaxValue) { Scale = new Vector3(MaxValue); UpDown = 1; }
            else Scale += new Vector3(step);
        }
        else
        {
            if (Scale.X - step < MinValue) { Scale = new Vector3(MinValue); UpDown = 0; }
            else Scale -= new Vector3(step);
        }
        Transform.LocalScale = Scale;
    }
}

/// <summary>
/// Hands drags and the wheel on its object to the scroll area around it, so a list of buttons still scrolls
/// when the drag starts on a button.
/// </summary>
public class ScrollRectNoDrag : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The scroll area that receives the drags (the nearest one above when not set).</summary>
    public ScrollArea? MainScroll;

    public override void Start()
    {
        if (MainScroll != null) return;
        for (var t = Transform.Parent; t != null && MainScroll == null; t = t.Parent) MainScroll = t.GameObject.GetComponent<ScrollArea>();
    }

    public void OnBeginDrag(PointerEventData e) => MainScroll?.OnBeginDrag(e);
    public void OnDrag(PointerEventData e) => MainScroll?.OnDrag(e);
    public void OnEndDrag(PointerEventData e) => MainScroll?.OnEndDrag(e);
}

/// <summary>Types its label out over 0.5 s each time it is shown.</summary>
public class IngredientNameEffect : Behaviour
{
    /// <summary>The label typed out.</summary>
    public UiText? label;

    string _full = "";

    public override void OnEnable()
    {
        label ??= GameObject.GetComponent<UiText>();
        if (label == null) return;
        if (label.Text.Length > 0) _full = label.Text;
        if (_full.Length == 0) return;
        Runtime.Tweens.Kill(label);
        StoryScenes.Type(label, _full, 0.5f).SetEase(Ease.InOutSine);
    }
}
