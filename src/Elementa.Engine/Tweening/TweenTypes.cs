using System.Numerics;
using Elementa.Engine.UI;

namespace Elementa.Engine;

public enum RotateMode
{
    /// <summary>The shortest way round on each axis (never more than 180°).</summary>
    Fast,
    /// <summary>Exactly from the start angles to the given ones, so 720 turns twice.</summary>
    FastBeyond360,
}

public enum PathType { Linear, CatmullRom }

internal enum TransformProperty { Move, LocalMove, Scale, Rotate, LocalRotate, Anchored }

/// <summary>Tweens a property of a transform (or the anchored position of a <see cref="RectTransform"/>).</summary>
public sealed class TransformTween : Tween
{
    internal Transform? Transform;
    internal RectTransform? Rect;
    internal TransformProperty Property;
    internal int Axes = 7; // bit 0 = x, 1 = y, 2 = z
    internal RotateMode RotateMode;
    internal Vector3 To, StartValue, EndValue;

    internal override void Reset() { base.Reset(); Transform = null; Rect = null; Axes = 7; RotateMode = RotateMode.Fast; To = StartValue = EndValue = default; }

    private Vector3 Read() => Property switch
    {
        TransformProperty.Move => Transform!.Position,
        TransformProperty.LocalMove => Transform!.LocalPosition,
        TransformProperty.Scale => Transform!.LocalScale,
        TransformProperty.Rotate => Transform!.EulerAngles,
        TransformProperty.LocalRotate => Transform!.LocalEulerAngles,
        _ => new Vector3(Rect!.AnchoredPosition, 0f),
    };

    private void Write(Vector3 v)
    {
        if (Axes != 7)
        {
            var cur = Read();
            if ((Axes & 1) == 0) v.X = cur.X;
            if ((Axes & 2) == 0) v.Y = cur.Y;
            if ((Axes & 4) == 0) v.Z = cur.Z;
        }
        switch (Property)
        {
            case TransformProperty.Move: Transform!.Position = v; break;
            case TransformProperty.LocalMove: Transform!.LocalPosition = v; break;
            case TransformProperty.Scale: Transform!.LocalScale = v; break;
            case TransformProperty.Rotate: Transform!.EulerAngles = v; break;
            case TransformProperty.LocalRotate: Transform!.LocalEulerAngles = v; break;
            default: Rect!.AnchoredPosition = new Vector2(v.X, v.Y); break;
        }
    }

    internal override void Startup()
    {
        var current = Read();
        var target = IsRelative ? current + To : To;
        if (Axes != 7)
        {
            if ((Axes & 1) == 0) target.X = current.X;
            if ((Axes & 2) == 0) target.Y = current.Y;
            if ((Axes & 4) == 0) target.Z = current.Z;
        }
        if (IsFrom) { StartValue = target; EndValue = current; }
        else { StartValue = current; EndValue = target; }
        if ((Property == TransformProperty.Rotate || Property == TransformProperty.LocalRotate) && RotateMode == RotateMode.Fast && !IsRelative)
        {
            EndValue = StartValue + new Vector3(Shortest(EndValue.X - StartValue.X), Shortest(EndValue.Y - StartValue.Y), Shortest(EndValue.Z - StartValue.Z));
        }
    }

    private static float Shortest(float delta)
    {
        delta %= 360f;
        if (delta > 180f) delta -= 360f;
        else if (delta < -180f) delta += 360f;
        return delta;
    }

    internal override void Apply(float eased, int cycles)
    {
        var change = EndValue - StartValue;
        Write(StartValue + change * (cycles + eased));
    }
}

/// <summary>Tweens a float: through a getter/setter pair or an <see cref="IAlphaTarget"/>.</summary>
public sealed class FloatTween : Tween
{
    internal Func<float>? Getter;
    internal Action<float>? Setter;
    internal IAlphaTarget? AlphaTarget;
    internal float To, StartValue, EndValue;

    internal override void Reset() { base.Reset(); Getter = null; Setter = null; AlphaTarget = null; To = StartValue = EndValue = 0; }

    private float Read() => AlphaTarget != null ? AlphaTarget.Alpha : Getter!();
    private void Write(float v) { if (AlphaTarget != null) AlphaTarget.Alpha = v; else Setter!(v); }

    internal override void Startup()
    {
        float current = Read();
        float target = IsRelative ? current + To : To;
        if (IsFrom) { StartValue = target; EndValue = current; } else { StartValue = current; EndValue = target; }
    }

    internal override void Apply(float eased, int cycles) => Write(StartValue + (EndValue - StartValue) * (cycles + eased));
}

/// <summary>Tweens a Vector3 through a getter/setter pair.</summary>
public sealed class Vector3Tween : Tween
{
    internal Func<Vector3>? Getter;
    internal Action<Vector3>? Setter;
    internal Vector3 To, StartValue, EndValue;

    internal override void Reset() { base.Reset(); Getter = null; Setter = null; To = StartValue = EndValue = default; }

    internal override void Startup()
    {
        var current = Getter!();
        var target = IsRelative ? current + To : To;
        if (IsFrom) { StartValue = target; EndValue = current; } else { StartValue = current; EndValue = target; }
    }

    internal override void Apply(float eased, int cycles) => Setter!(StartValue + (EndValue - StartValue) * (cycles + eased));
}

/// <summary>Tweens a colour: through a getter/setter pair or an <see cref="IColorTarget"/>.</summary>
public sealed class ColorTween : Tween
{
    internal Func<Color>? Getter;
    internal Action<Color>? Setter;
    internal IColorTarget? ColorTarget;
    internal Color To, StartValue, EndValue;

    internal override void Reset() { base.Reset(); Getter = null; Setter = null; ColorTarget = null; To = StartValue = EndValue = default; }

    private Color Read() => ColorTarget != null ? ColorTarget.Color : Getter!();
    private void Write(Color v) { if (ColorTarget != null) ColorTarget.Color = v; else Setter!(v); }

    internal override void Startup()
    {
        var current = Read();
        var target = IsRelative ? current + To : To;
        if (IsFrom) { StartValue = target; EndValue = current; } else { StartValue = current; EndValue = target; }
    }

    internal override void Apply(float eased, int cycles) => Write(Color.LerpUnclamped(StartValue, EndValue, cycles + eased));
}

/// <summary>Moves a transform along a path that starts where it stands and passes through the given points at an even speed.</summary>
public sealed class PathTween : Tween
{
    private const int SamplesPerSegment = 16;
    internal Transform? Transform;
    internal bool Local;
    internal PathType PathType;
    internal Vector3[] Waypoints = Array.Empty<Vector3>();
    private Vector3[] _points = Array.Empty<Vector3>();
    private float[] _lengths = Array.Empty<float>(); // cumulative length at each sample
    private Vector3 _cycleOffset;

    internal override void Reset() { base.Reset(); Transform = null; Waypoints = Array.Empty<Vector3>(); _points = Array.Empty<Vector3>(); _lengths = Array.Empty<float>(); }

    internal override void Startup()
    {
        var start = Local ? Transform!.LocalPosition : Transform!.Position;
        var pts = new Vector3[Waypoints.Length + 1];
        pts[0] = start;
        for (int i = 0; i < Waypoints.Length; i++) pts[i + 1] = IsRelative ? start + Waypoints[i] : Waypoints[i];
        if (IsFrom) Array.Reverse(pts);
        _points = pts;
        _cycleOffset = pts[^1] - pts[0];
        int segments = Math.Max(1, pts.Length - 1);
        int samples = PathType == PathType.Linear ? 1 : SamplesPerSegment;
        _lengths = new float[segments * samples + 1];
        var prev = pts[0];
        for (int i = 1; i < _lengths.Length; i++)
        {
            var p = Evaluate(i / (float)(_lengths.Length - 1));
            _lengths[i] = _lengths[i - 1] + Vector3.Distance(prev, p);
            prev = p;
        }
    }

    /// <summary>The point at path parameter u (0..1, even per segment).</summary>
    private Vector3 Evaluate(float u)
    {
        var pts = _points;
        if (pts.Length == 1) return pts[0];
        int segments = pts.Length - 1;
        float s = Math.Clamp(u, 0f, 1f) * segments;
        int i = Math.Min((int)s, segments - 1);
        float t = s - i;
        if (PathType == PathType.Linear) return Vector3.Lerp(pts[i], pts[i + 1], t);
        var p0 = pts[Math.Max(0, i - 1)];
        var p1 = pts[i];
        var p2 = pts[i + 1];
        var p3 = pts[Math.Min(pts.Length - 1, i + 2)];
        if (i == 0) p0 = p1 + (p1 - p2);             // mirror the ends so the curve leaves and arrives smoothly
        if (i + 2 > pts.Length - 1) p3 = p2 + (p2 - p1);
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    internal override void Apply(float eased, int cycles)
    {
        float total = _lengths[^1];
        Vector3 p;
        if (total <= 0f || _lengths.Length < 2) p = _points[^1];
        else
        {
            float d = Math.Clamp(eased, 0f, 1f) * total;
            int lo = 0, hi = _lengths.Length - 1;
            while (hi - lo > 1) { int mid = (lo + hi) >> 1; if (_lengths[mid] <= d) lo = mid; else hi = mid; }
            float span = _lengths[hi] - _lengths[lo];
            float f = span > 0 ? (d - _lengths[lo]) / span : 0f;
            float u = (lo + f) / (_lengths.Length - 1);
            p = Evaluate(u);
        }
        p += _cycleOffset * cycles;
        if (Local) Transform!.LocalPosition = p; else Transform!.Position = p;
    }
}

/// <summary>A tween that only waits (a delayed call runs from its completion).</summary>
public sealed class CallTween : Tween
{
    internal override void Startup() { }
    internal override void Apply(float eased, int cycles) { }
}
