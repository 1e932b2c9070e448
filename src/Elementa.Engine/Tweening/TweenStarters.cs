/*
 * Starts tweens through extension methods on transforms, interface rectangles and alpha or colour
 * targets. A starter takes a tween object from the runtime's tween runner, fills in its goal,
 * duration and target, and returns it wrapped in a Tween for chaining. The animated value is
 * neither read nor written here: the tween's Startup captures it later, so relative and from
 * settings must be in place before that runs.
 */
using System.Numerics;
using Elementa.Engine.UI;

namespace Elementa.Engine;

/// <summary>Starters: <c>transform.TweenMove(to, 0.2f).SetEase(Ease.OutBack)</c>. The tween's target is the transform (or the component).</summary>
public static class TweenStarters
{
    /// <summary>
    /// Serves the move, scale and rotate starters. In the axes mask 1 is x, 2 is y and 4 is z, so 7
    /// drives the whole vector. A negative duration becomes 0.
    /// </summary>
    private static Tween Make(Transform tr, TransformProperty p, Vector3 to, float duration, int axes = 7, RotateMode mode = RotateMode.Fast)
    {
        var t = tr.Runtime.Tweens.Create<TransformTween>(TweenRunner.KindTransform);
        t.Transform = tr; t.Property = p; t.To = to; t.Axes = axes; t.Duration = Math.Max(0f, duration); t.Target = tr;
        t.RotateMode = mode;
        return new Tween(t);
    }

    /// <summary>Moves to a world position.</summary>
    public static Tween TweenMove(this Transform tr, Vector3 to, float duration) => Make(tr, TransformProperty.Move, to, duration);
    /// <summary>
    /// The zeros for y and z are placeholders: with mask 1 the tween keeps the transform's live
    /// values there, so x = 5 on (1, 2, 3) ends at (5, 2, 3).
    /// </summary>
    public static Tween TweenMoveX(this Transform tr, float x, float duration) => Make(tr, TransformProperty.Move, new Vector3(x, 0, 0), duration, 1);
    public static Tween TweenMoveY(this Transform tr, float y, float duration) => Make(tr, TransformProperty.Move, new Vector3(0, y, 0), duration, 2);
    public static Tween TweenLocalMove(this Transform tr, Vector3 to, float duration) => Make(tr, TransformProperty.LocalMove, to, duration);
    public static Tween TweenLocalMoveX(this Transform tr, float x, float duration) => Make(tr, TransformProperty.LocalMove, new Vector3(x, 0, 0), duration, 1);
    public static Tween TweenLocalMoveY(this Transform tr, float y, float duration) => Make(tr, TransformProperty.LocalMove, new Vector3(0, y, 0), duration, 2);
    public static Tween TweenScale(this Transform tr, Vector3 to, float duration) => Make(tr, TransformProperty.Scale, to, duration);
    public static Tween TweenScale(this Transform tr, float to, float duration) => Make(tr, TransformProperty.Scale, new Vector3(to), duration);

    /// <summary>Turns to world Euler angles (degrees).</summary>
    public static Tween TweenRotate(this Transform tr, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        Make(tr, TransformProperty.Rotate, euler, duration, 7, mode);

    public static Tween TweenLocalRotate(this Transform tr, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        Make(tr, TransformProperty.LocalRotate, euler, duration, 7, mode);

    /// <summary>
    /// Moves from the current local position through <paramref name="points"/> (local positions). The points are copied:
    /// the caller may reuse its buffer, or pass <c>[a, b]</c> without allocating an array.
    /// </summary>
    public static Tween TweenLocalPath(this Transform tr, ReadOnlySpan<Vector3> points, float duration, PathType type = PathType.Linear) => MakePath(tr, points, duration, type, true);

    /// <summary>Moves from the current world position through <paramref name="points"/> (world positions), copied like <see cref="TweenLocalPath"/>.</summary>
    public static Tween TweenPath(this Transform tr, ReadOnlySpan<Vector3> points, float duration, PathType type = PathType.Linear) => MakePath(tr, points, duration, type, false);

    /// <summary>
    /// The points leave out the start, which the tween puts in front during Startup. An empty span
    /// therefore gives a path that stays where it began.
    /// </summary>
    private static Tween MakePath(Transform tr, ReadOnlySpan<Vector3> points, float duration, PathType type, bool local)
    {
        var t = tr.Runtime.Tweens.Create<PathTween>(TweenRunner.KindPath);
        // SetWaypoints has to copy at once, because a span cannot be kept in a field of the tween.
        t.Transform = tr; t.Local = local; t.PathType = type; t.SetWaypoints(points);
        t.Duration = Math.Max(0f, duration); t.Target = tr;
        return new Tween(t);
    }

    /// <summary>Moves an interface object's anchored position.</summary>
    public static Tween TweenAnchored(this RectTransform rect, Vector2 to, float duration)
    {
        var t = rect.Runtime.Tweens.Create<TransformTween>(TweenRunner.KindTransform);
        // Mask 3 covers x and y. Transform is not set, which works because the Anchored property
        // is read and written through Rect.
        t.Rect = rect; t.Property = TransformProperty.Anchored; t.To = new Vector3(to, 0f); t.Axes = 3;
        t.Duration = Math.Max(0f, duration); t.Target = rect;
        return new Tween(t);
    }

    /// <summary>Fades a renderer, widget or canvas group.</summary>
    public static Tween TweenAlpha(this IAlphaTarget target, float to, float duration)
    {
        // An attached component uses its own runtime; a detached one, or a target that is not a
        // component, falls back to the current runtime.
        var rt = target is Component c && c.IsAttached ? c.Runtime : Runtime.Current;
        var t = rt.Tweens.Create<FloatTween>(TweenRunner.KindFloat);
        t.AlphaTarget = target; t.To = to; t.Duration = Math.Max(0f, duration); t.Target = target;
        return new Tween(t);
    }

    public static Tween TweenColor(this IColorTarget target, Color to, float duration)
    {
        var rt = target is Component c && c.IsAttached ? c.Runtime : Runtime.Current;
        var t = rt.Tweens.Create<ColorTween>(TweenRunner.KindColor);
        // With ColorTarget set, the tween reads and writes through it and ignores its
        // getter/setter pair.
        t.ColorTarget = target; t.To = to; t.Duration = Math.Max(0f, duration); t.Target = target;
        return new Tween(t);
    }
}
