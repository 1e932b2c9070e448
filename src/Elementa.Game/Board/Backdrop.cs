/*
 * Hangs a level's picture behind the board as a sprite under the background camera, falling back
 * to the board camera and then to the board itself. Show first removes the backdrop already there,
 * so it can be called again for another picture. It sets the camera's colour before looking for
 * the picture, so that colour remains when none is found. PictureSize gives Show the pixel size it
 * scales from.
 */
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
        // Runs backwards so that a child leaving the list cannot shift one still to be visited.
        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i);
            if (child.GameObject.Name == ObjectName) GameObject.Destroy(child.GameObject);
        }
        int n = Math.Max(1, board.Info.Background);
        // Numbers past the eleven colours wrap round: background 12 gives index 11 % 11 = 0, the
        // first colour.
        if (camera != null) camera.BackgroundColor = StandIns[(n - 1) % StandIns.Length];

        var rt = board.Runtime;
        var file = rt.Resources.ResolvePicture("Generated/Pictures/" + picture);
        if (file == null && !rt.Atlas.Has(picture))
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
            // cover the whole view whatever the picture's own size (a picture is one world unit per pixel)
            var size = file != null ? PictureSize(file) : rt.Atlas.WorldSize(picture, DesignSize.Vector);
            float viewH = camera.OrthographicSize * 2f, viewW = viewH * rt.Screen.DesignWidth / rt.Screen.DesignHeight;
            // The larger ratio covers both sides and lets the other overflow: a 960 × 1080 picture
            // in a 1920 × 1080 view gets k = 2.
            float k = Math.Max(viewW / Math.Max(1, size.X), viewH / Math.Max(1, size.Y));
            go.Transform.LocalScale = new Vector3(k, k, 1);
        }
    }

    /// <summary>Width and height of a PNG from its header; 1920 × 1080 for anything else.</summary>
    internal static Vector2 PictureSize(string file)
    {
        try
        {
            using var f = File.OpenRead(file);
            var head = new byte[24];
            if (f.Read(head, 0, 24) == 24 && head[1] == 'P' && head[2] == 'N' && head[3] == 'G')
            {
                // Big-endian, as PNG stores it: bytes 0, 0, 7, 128 give 7 * 256 + 128 = 1920.
                int w = (head[16] << 24) | (head[17] << 16) | (head[18] << 8) | head[19];
                int h = (head[20] << 24) | (head[21] << 16) | (head[22] << 8) | head[23];
                if (w > 0 && h > 0) return new Vector2(w, h);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        // Also reached when the file cannot be opened or read, so Show still has a size to scale
        // by.
        return DesignSize.Vector;
    }
}
