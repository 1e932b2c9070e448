using System.Numerics;
using Elementa.Engine.UI;

namespace Elementa.Engine;

/// <summary>Starters: <c>transform.TweenMove(to, 0.2f).SetEase(Ease.OutBack)</c>. The tween's target is the transform (or the component).</summary>
public static class TweenStarters
{
    private static TransformTween Make(Transform tr, TransformProperty p, Vector3 to, float duration, int axes = 7)
    {
        var t = tr.Runtime.Tweens.Create<TransformTween>();
        t.Transform = tr; t.Property = p; t.To = to; t.Axes = axes; t.Duration = Math.Max(0f, duration); t.Target = tr;
        return t;
    }

    /// <summary>Moves to a world position.</summary>
    public static Tween TweenMove(this Transform tr, Vector3 to, float duration) => Make(tr, TransformProperty.Move, to, duration);
    public static Tween TweenMoveX(this Transform tr, float x, float duration) => Make(tr, TransformProperty.Move, new Vector3(x, 0, 0), duration, 1);
    public static Tween TweenMoveY(this Transform tr, float y, float duration) => Make(tr, TransformProperty.Move, new Vector3(0, y, 0), duration, 2);
    public static Tween TweenLocalMove(this Transform tr, Vector3 to, float duration) => Make(tr, TransformProperty.LocalMove, to, duration);
    public static Tween TweenLocalMoveX(this Transform tr, float x, float duration) => Make(tr, TransformProperty.LocalMove, new Vector3(x, 0, 0), duration, 1);
    public static Tween TweenLocalMoveY(this Transform tr, float y, float duration) => Make(tr, TransformProperty.LocalMove, new Vector3(0, y, 0), duration, 2);
    public static Tween TweenScale(this Transform tr, Vector3 to, float duration) => Make(tr, TransformProperty.Scale, to, duration);
    public static Tween TweenScale(this Transform tr, float to, float duration) => Make(tr, TransformProperty.Scale, new Vector3(to), duration);

    /// <summary>Turns to world Euler angles (degrees).</summary>
    public static Tween TweenRotate(this Transform tr, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast)
    {
        var t = Make(tr, TransformProperty.Rotate, euler, duration);
        t.RotateMode = mode;
        return t;
    }

    public static Tween TweenLocalRotate(this Transform tr, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast)
    {
        var t = Make(tr, TransformProperty.LocalRotate, euler, duration);
        t.RotateMode = mode;
        return t;
    }

    /// <summary>Moves from the current local position through <paramref name="points"/> (local positions).</summary>
    public static Tween TweenLocalPath(this Transform tr, Vector3[] points, float duration, PathType type = PathType.Linear) => MakePath(tr, points, duration, type, true);

    /// <summary>Moves from the current world position through <paramref name="points"/> (world positions).</summary>
    public static Tween TweenPath(this Transform tr, Vector3[] points, float duration, PathType type = PathType.Linear) => MakePath(tr, points, duration, type, false);

    private static PathTween MakePath(Transform tr, Vector3[] points, float duration, PathType type, bool local)
    {
        var t = tr.Runtime.Tweens.Create<PathTween>();
        t.Transform = tr; t.Local = local; t.PathType = type; t.Waypoints = (Vector3[])points.Clone();
        t.Duration = Math.Max(0f, duration); t.Target = tr;
        return t;
    }

    /// <summary>Moves an interface object's anchored position.</summary>
    public static Tween TweenAnchored(this RectTransform rect, Vector2 to, float duration)
    {
        var t = rect.Runtime.Tweens.Create<TransformTween>();
        t.Rect = rect; t.Property = TransformProperty.Anchored; t.To = new Vector3(to, 0f); t.Axes = 3;
        t.Duration = Math.Max(0f, duration); t.Target = rect;
        return t;
    }

    /// <summary>Fades a renderer, widget or canvas group.</summary>
    public static Tween TweenAlpha(this IAlphaTarget target, float to, float duration)
    {
        var rt = target is Component c && c.IsAttached ? c.Runtime : Runtime.Current;
        var t = rt.Tweens.Create<FloatTween>();
        t.AlphaTarget = target; t.To = to; t.Duration = Math.Max(0f, duration); t.Target = target;
        return t;
    }

    public static Tween TweenColor(this IColorTarget target, Color to, float duration)
    {
        var rt = target is Component c && c.IsAttached ? c.Runtime : Runtime.Current;
        var t = rt.Tweens.Create<ColorTween>();
        t.ColorTarget = target; t.To = to; t.Duration = Math.Max(0f, duration); t.Target = target;
        return t;
    }
}
