/*
 * Holds the tween kinds that turn eased progress into a value on a transform, rectangle, colour,
 * number or path. Startup must run before Apply: it captures the current value and works out the
 * two ends, honouring IsRelative and IsFrom. Apply then writes the value for an eased position
 * plus a count of completed cycles, each cycle shifting the result by one whole change. Objects
 * are reused, so Reset restores defaults and ReleaseReferences lets go of what was animated.
 */
using System.Numerics;
using Elementa.Engine.UI;

namespace Elementa.Engine;

/// <summary>
/// Relative rotations ignore this choice and turn by the full amount given.
/// </summary>
public enum RotateMode
{
    /// <summary>The shortest way round on each axis (never more than 180°).</summary>
    Fast,
    /// <summary>Exactly from the start angles to the given ones, so 720 turns twice.</summary>
    FastBeyond360,
}

/// <summary>
/// Linear joins the points with straight lines; CatmullRom bends a curve through them and needs
/// more length samples.
/// </summary>
public enum PathType { Linear, CatmullRom }

/// <summary>
/// Anchored is handled by the default arms of Read and Write, so a new member without its own arms
/// would be sent to Rect.
/// </summary>
internal enum TransformProperty { Move, LocalMove, Scale, Rotate, LocalRotate, Anchored }

/// <summary>Tweens a property of a transform (or the anchored position of a <see cref="RectTransform"/>).</summary>
internal sealed class TransformTween : TweenCore
{
    internal override int Kind => TweenRunner.KindTransform;
    internal Transform? Transform;
    internal RectTransform? Rect;
    internal TransformProperty Property;
    internal int Axes = 7; // bit 0 = x, 1 = y, 2 = z
    internal RotateMode RotateMode;
    /// <summary>
    /// To is the requested value or offset; Startup derives the other two from it.
    /// </summary>
    internal Vector3 To, StartValue, EndValue;

    /// <summary>
    /// Property is not restored here, so a starter must set it each time.
    /// </summary>
    internal override void Reset() { base.Reset(); Transform = null; Rect = null; Axes = 7; RotateMode = RotateMode.Fast; To = StartValue = EndValue = default; }
    internal override void ReleaseReferences() { base.ReleaseReferences(); Transform = null; Rect = null; }

    private Vector3 Read() => Property switch
    {
        TransformProperty.Move => Transform!.Position,
        TransformProperty.LocalMove => Transform!.LocalPosition,
        TransformProperty.Scale => Transform!.LocalScale,
        TransformProperty.Rotate => Transform!.EulerAngles,
        TransformProperty.LocalRotate => Transform!.LocalEulerAngles,
        _ => new Vector3(Rect!.AnchoredPosition, 0f),
    };

    /// <summary>
    /// Left-out axes are reread at each write, so separate x and y tweens can run on one transform
    /// without undoing each other.
    /// </summary>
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
            // A left-out axis gets its current value as goal, which makes its change zero.
            if ((Axes & 1) == 0) target.X = current.X;
            if ((Axes & 2) == 0) target.Y = current.Y;
            if ((Axes & 4) == 0) target.Z = current.Z;
        }
        // A from tween swaps the ends: at 10 with a relative To of 5, it runs from 15 back to 10.
        if (IsFrom) { StartValue = target; EndValue = current; }
        else { StartValue = current; EndValue = target; }
        if ((Property == TransformProperty.Rotate || Property == TransformProperty.LocalRotate) && RotateMode == RotateMode.Fast && !IsRelative)
        {
            // Moves the end to the equivalent angle nearest the start: from 350 to 10 the
            // difference -340 becomes 20, so the end is 370 and the turn passes through 360.
            EndValue = StartValue + new Vector3(Shortest(EndValue.X - StartValue.X), Shortest(EndValue.Y - StartValue.Y), Shortest(EndValue.Z - StartValue.Z));
        }
    }

    private static float Shortest(float delta)
    {
        // The remainder keeps the sign of delta and lies between -360 and 360, so one correction
        // is enough: 270 gives -90, 720 gives 0, and 180 stays 180.
        delta %= 360f;
        if (delta > 180f) delta -= 360f;
        else if (delta < -180f) delta += 360f;
        return delta;
    }

    internal override void Apply(float eased, int cycles)
    {
        var change = EndValue - StartValue;
        // Eased values are not clamped, so overshooting eases pass the end. From 0 to 10, cycles 2
        // and eased 0.5 give 25.
        Write(StartValue + change * (cycles + eased));
    }
}

/// <summary>Tweens a float: through a getter/setter pair or an <see cref="IAlphaTarget"/>.</summary>
internal sealed class FloatTween : TweenCore
{
    /// <summary>
    /// Used when AlphaTarget is null; otherwise the target takes precedence in both Read and Write.
    /// </summary>
    internal TweenAccess<float> Access;
    internal IAlphaTarget? AlphaTarget;
    internal float To, StartValue, EndValue;

    internal override int Kind => TweenRunner.KindFloat;
    internal override void Reset() { base.Reset(); Access = default; AlphaTarget = null; To = StartValue = EndValue = 0; }
    internal override void ReleaseReferences() { base.ReleaseReferences(); Access = default; AlphaTarget = null; }

    private float Read() => AlphaTarget != null ? AlphaTarget.Alpha : Access.Read();
    private void Write(float v) { if (AlphaTarget != null) AlphaTarget.Alpha = v; else Access.Write(v); }

    internal override void Startup()
    {
        float current = Read();
        float target = IsRelative ? current + To : To;
        if (IsFrom) { StartValue = target; EndValue = current; } else { StartValue = current; EndValue = target; }
    }

    internal override void Apply(float eased, int cycles) => Write(StartValue + (EndValue - StartValue) * (cycles + eased));
}

/// <summary>Tweens a Vector3 through a getter/setter pair.</summary>
internal sealed class Vector3Tween : TweenCore
{
    /// <summary>
    /// The sole route to the value, so it must be set before Startup reads it.
    /// </summary>
    internal TweenAccess<Vector3> Access;
    internal Vector3 To, StartValue, EndValue;

    internal override int Kind => TweenRunner.KindVector3;
    internal override void Reset() { base.Reset(); Access = default; To = StartValue = EndValue = default; }
    internal override void ReleaseReferences() { base.ReleaseReferences(); Access = default; }

    internal override void Startup()
    {
        var current = Access.Read();
        var target = IsRelative ? current + To : To;
        if (IsFrom) { StartValue = target; EndValue = current; } else { StartValue = current; EndValue = target; }
    }

    internal override void Apply(float eased, int cycles) => Access.Write(StartValue + (EndValue - StartValue) * (cycles + eased));
}

/// <summary>Tweens a colour: through a getter/setter pair or an <see cref="IColorTarget"/>.</summary>
internal sealed class ColorTween : TweenCore
{
    internal TweenAccess<Color> Access;
    internal IColorTarget? ColorTarget;
    internal Color To, StartValue, EndValue;

    internal override int Kind => TweenRunner.KindColor;
    internal override void Reset() { base.Reset(); Access = default; ColorTarget = null; To = StartValue = EndValue = default; }
    internal override void ReleaseReferences() { base.ReleaseReferences(); Access = default; ColorTarget = null; }

    private Color Read() => ColorTarget != null ? ColorTarget.Color : Access.Read();
    private void Write(Color v) { if (ColorTarget != null) ColorTarget.Color = v; else Access.Write(v); }

    internal override void Startup()
    {
        var current = Read();
        var target = IsRelative ? current + To : To;
        if (IsFrom) { StartValue = target; EndValue = current; } else { StartValue = current; EndValue = target; }
    }

    /// <summary>
    /// The factor exceeds 1 after the first cycle or during overshoot, so a clamping lerp would
    /// freeze the colour at its end.
    /// </summary>
    internal override void Apply(float eased, int cycles) => Write(Color.LerpUnclamped(StartValue, EndValue, cycles + eased));
}

/// <summary>
/// Moves a transform along a path that starts where it stands and passes through the given points at an even speed.
/// The points are copied into buffers the object keeps, so a recycled path tween allocates nothing for paths no longer
/// than one it had before.
/// </summary>
internal sealed class PathTween : TweenCore
{
    private const int SamplesPerSegment = 16;
    internal Transform? Transform;
    internal bool Local;
    internal PathType PathType;
    /// <summary>
    /// Buffers can be longer than the data in them, so the matching count, not the array length,
    /// marks the valid part.
    /// </summary>
    private Vector3[] _waypoints = Array.Empty<Vector3>();
    private int _waypointCount;
    private Vector3[] _points = Array.Empty<Vector3>();
    private int _pointCount;
    private float[] _lengths = Array.Empty<float>(); // cumulative length at each sample
    private int _lengthCount;
    /// <summary>
    /// Last point minus first, added once per completed cycle so that the next lap continues where
    /// the previous one ended.
    /// </summary>
    private Vector3 _cycleOffset;

    internal override int Kind => TweenRunner.KindPath;

    /// <summary>
    /// The arrays stay allocated for reuse; zero counts make their old contents irrelevant.
    /// </summary>
    internal override void Reset() { base.Reset(); Transform = null; _waypointCount = _pointCount = _lengthCount = 0; _cycleOffset = default; }
    internal override void ReleaseReferences() { base.ReleaseReferences(); Transform = null; }

    internal void SetWaypoints(ReadOnlySpan<Vector3> points)
    {
        Grow(ref _waypoints, points.Length);
        points.CopyTo(_waypoints);
        _waypointCount = points.Length;
    }

    private static void Grow<T>(ref T[] buffer, int length)
    {
        // Old contents are not carried over, so callers must refill the buffer. Growing from 4 to
        // hold 5 allocates 8.
        if (buffer.Length < length) buffer = new T[Math.Max(length, buffer.Length * 2)];
    }

    internal override void Startup()
    {
        var start = Local ? Transform!.LocalPosition : Transform!.Position;
        _pointCount = _waypointCount + 1;
        Grow(ref _points, _pointCount);
        var pts = _points;
        pts[0] = start;
        // Relative waypoints are each offset from the start, not from the point before.
        for (int i = 0; i < _waypointCount; i++) pts[i + 1] = IsRelative ? start + _waypoints[i] : _waypoints[i];
        // Reversing makes the path end where the transform stands; the range keeps stale entries
        // beyond the count out.
        if (IsFrom) Array.Reverse(pts, 0, _pointCount);
        _cycleOffset = pts[_pointCount - 1] - pts[0];
        int segments = Math.Max(1, _pointCount - 1);
        // Distance grows evenly along a straight segment, so its ends suffice. A curve of 3
        // segments gets 49 entries.
        int samples = PathType == PathType.Linear ? 1 : SamplesPerSegment;
        _lengthCount = segments * samples + 1;
        Grow(ref _lengths, _lengthCount);
        _lengths[0] = 0f;
        var prev = pts[0];
        for (int i = 1; i < _lengthCount; i++)
        {
            // Evaluate reads _points and _pointCount, so both must be complete before the lengths
            // are measured.
            var p = Evaluate(i / (float)(_lengthCount - 1));
            _lengths[i] = _lengths[i - 1] + Vector3.Distance(prev, p);
            prev = p;
        }
    }

    /// <summary>The point at path parameter u (0..1, even per segment).</summary>
    private Vector3 Evaluate(float u)
    {
        var pts = _points;
        int count = _pointCount;
        if (count == 1) return pts[0];
        int segments = count - 1;
        float s = Math.Clamp(u, 0f, 1f) * segments;
        // At u = 1 the index would run past the last segment; capping it gives t = 1 there
        // instead.
        int i = Math.Min((int)s, segments - 1);
        float t = s - i;
        if (PathType == PathType.Linear) return Vector3.Lerp(pts[i], pts[i + 1], t);
        var p0 = pts[Math.Max(0, i - 1)];
        var p1 = pts[i];
        var p2 = pts[i + 1];
        var p3 = pts[Math.Min(count - 1, i + 2)];
        if (i == 0) p0 = p1 + (p1 - p2);             // mirror the ends so the curve leaves and arrives smoothly
        if (i + 2 > count - 1) p3 = p2 + (p2 - p1);
        float t2 = t * t, t3 = t2 * t;
        // Yields p1 at t = 0 and p2 at t = 1, so the curve passes through the waypoints.
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    internal override void Apply(float eased, int cycles)
    {
        float total = _lengths[_lengthCount - 1];
        Vector3 p;
        // Without waypoints, or with all points equal, there is no length to divide.
        if (total <= 0f || _lengthCount < 2) p = _points[_pointCount - 1];
        else
        {
            // Unlike the other tweens, progress is clamped, so an overshooting ease stops at the
            // path's ends.
            float d = Math.Clamp(eased, 0f, 1f) * total;
            int lo = 0, hi = _lengthCount - 1;
            // Keeps _lengths[lo] at or below d, narrowing to the neighbouring samples around it.
            while (hi - lo > 1) { int mid = (lo + hi) >> 1; if (_lengths[mid] <= d) lo = mid; else hi = mid; }
            float span = _lengths[hi] - _lengths[lo];
            // Coinciding samples give a zero span, which must not be divided by.
            float f = span > 0 ? (d - _lengths[lo]) / span : 0f;
            // Turns distance back into a path parameter for even speed. With straight segments of
            // 10 and 30, eased 0.5 gives d = 20, lo = 1, f = 1/3 and u = 2/3, a third of the way
            // along the second segment.
            float u = (lo + f) / (_lengthCount - 1);
            p = Evaluate(u);
        }
        p += _cycleOffset * cycles;
        if (Local) Transform!.LocalPosition = p; else Transform!.Position = p;
    }
}

/// <summary>A tween that only waits (a delayed call runs from its completion).</summary>
internal sealed class CallTween : TweenCore
{
    internal override int Kind => TweenRunner.KindCall;
    internal override void Startup() { }
    /// <summary>
    /// Does nothing, since there is no value to animate and just the elapsed time matters.
    /// </summary>
    internal override void Apply(float eased, int cycles) { }
}
