using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;

namespace Elementa.Game;

/// <summary>The level's backdrop picture behind the board, with a plain colour when the picture is missing.</summary>
public static class Backdrop
{
    public const string ObjectName = "Backdrop";

    /// <summary>Stand-in colours of the backdrops, one per background number.</summary>
    private static readonly Color[] StandIns =
    {
        new(0.10f, 0.20f, 0.12f), new(0.18f, 0.14f, 0.10f), new(0.22f, 0.08f, 0.06f), new(0.06f, 0.12f, 0.24f),
        new(0.12f, 0.18f, 0.10f), new(0.16f, 0.12f, 0.08f), new(0.20f, 0.06f, 0.08f), new(0.05f, 0.14f, 0.20f),
        new(0.10f, 0.10f, 0.16f), new(0.14f, 0.16f, 0.06f), new(0.12f, 0.08f, 0.16f),
    };

    public static void Show(Board board, string picture)
    {
        var camera = board.CameraBackground ?? board.BoardCamera;
        var parent = camera != null ? camera.Transform : board.Transform;
        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i);
            if (child.GameObject.Name == ObjectName) GameObject.Destroy(child.GameObject);
        }
        int n = Math.Max(1, board.Info.Background);
        if (camera != null) camera.BackgroundColor = StandIns[(n - 1) % StandIns.Length];

        var rt = board.Runtime;
        if (!rt.Atlas.Has(picture))
        {
            rt.Log.Warning("Backdrop \"" + picture + "\" is missing; a plain colour stands in");
            return;
        }
        var go = new GameObject(ObjectName, parent);
        go.Transform.LocalPosition = new Vector3(0, 0, 500f);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = picture;
        r.SortingLayer = "Background";
        if (camera != null)
        {
            // cover the whole view whatever the picture's own size
            var size = rt.Atlas.WorldSize(picture, new Vector2(1920, 1080));
            float viewH = camera.OrthographicSize * 2f, viewW = viewH * rt.Screen.DesignWidth / rt.Screen.DesignHeight;
            float k = Math.Max(viewW / Math.Max(1, size.X), viewH / Math.Max(1, size.Y));
            go.Transform.LocalScale = new Vector3(k, k, 1);
        }
    }
}
