using System.Numerics;

namespace Elementa.Engine;

/// <summary>
/// Runs the engine without a window or GPU, with a fixed frame time: for tests and tools.
/// The input helpers feed the input state and step one frame each.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(int seed = 1, float frameTime = 1f / 60f)
    {
        FrameTime = frameTime;
        Runtime = new Runtime(seed);
    }

    public Runtime Runtime { get; }
    public float FrameTime { get; set; }
    public MemoryLog? Log => Runtime.Log as MemoryLog;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(FrameTime);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Step(Math.Max(0, frames));
    }

    /// <summary>Steps until the condition holds (checked before each frame) or <paramref name="maxSeconds"/> pass; answers whether it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        float elapsed = 0;
        while (!condition())
        {
            if (elapsed >= maxSeconds) return false;
            Step();
            elapsed += FrameTime;
        }
        return true;
    }

    // ---- input helpers (design pixels, origin top-left, y down) -------------------------------

    public void PointerMove(Vector2 screen) { Runtime.Input.SetMousePosition(screen); Step(); }
    public void PointerDown(int button = 0) { Runtime.Input.SetMouseButton(button, true); Step(); }
    public void PointerUp(int button = 0) { Runtime.Input.SetMouseButton(button, false); Step(); }

    /// <summary>Moves to the point, presses and releases (three frames).</summary>
    public void Click(Vector2 screen, int button = 0) { PointerMove(screen); PointerDown(button); PointerUp(button); }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, int button = 0)
    {
        PointerMove(from);
        PointerDown(button);
        steps = Math.Max(1, steps);
        for (int i = 1; i <= steps; i++) PointerMove(Vector2.Lerp(from, to, i / (float)steps));
        PointerUp(button);
    }

    /// <summary>Presses and releases a key (two frames: down, then up).</summary>
    public void PressKey(Key key)
    {
        Runtime.Input.SetKey(key, true); Step();
        Runtime.Input.SetKey(key, false); Step();
    }

    public void TypeText(string text)
    {
        foreach (var ch in text) Runtime.Input.AddText(ch);
        Step();
    }

    /// <summary>A world point in design pixels through the main camera (the point itself when there is none).</summary>
    public Vector2 WorldToScreen(Vector3 world) => Runtime.MainCamera?.WorldToScreen(world) ?? new Vector2(world.X, world.Y);

    public void ClickWorld(Vector3 world) => Click(WorldToScreen(world));
    public void DragWorld(Vector3 from, Vector3 to, int steps = 10) => Drag(WorldToScreen(from), WorldToScreen(to), steps);
}
