using System.Numerics;
using System.Text;

namespace Elementa.Engine;

/// <summary>The engine's keys (independent of any window library).</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Up, Down, Left, Right,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Plus, Minus, Comma, Period, Slash, Backslash, Semicolon, Quote, OpenBracket, CloseBracket, Tilde,
    NumPad0, NumPad1, NumPad2, NumPad3, NumPad4, NumPad5, NumPad6, NumPad7, NumPad8, NumPad9,
    Add, Subtract, Multiply, Divide, Decimal,
    Count,
}

/// <summary>One key press or typed character of a frame, in the order the window reported them.</summary>
public readonly struct KeyEvent
{
    /// <summary>The key pressed, or <see cref="Key.None"/> for a typed character.</summary>
    public Key Key { get; init; }
    /// <summary>The character typed (0 for a key press).</summary>
    public char Char { get; init; }
    /// <summary>A repeat the system made while the key stays held.</summary>
    public bool Repeat { get; init; }
    /// <summary>A Control key was held when it happened.</summary>
    public bool Control { get; init; }
    public bool IsText => Key == Key.None;
}

/// <summary>
/// Keyboard, mouse and touch state for this frame. The host feeds it between frames (SetKey, SetMousePosition…);
/// a press and release inside one frame still counts as a press. Edges are cleared at the end of each step.
/// Mouse positions are in design-canvas pixels: origin top-left, y down.
/// </summary>
public sealed class InputState
{
    private const int Keys = (int)Key.Count;
    private const int Buttons = 3;

    /// <summary>Told of every host-side call made between steps (a replay recorder), or null.</summary>
    public IInputTap? Tap { get; set; }
    /// <summary>True while the runtime steps: calls made then are the game's own, not the host's.</summary>
    internal bool InStep { get; set; }

    private void Tell(InputCallKind kind, int a, float x = 0f, float y = 0f)
    {
        if (Tap != null && !InStep) Tap.Record(new InputCall(kind, a, x, y));
    }
    private readonly bool[] _held = new bool[Keys], _down = new bool[Keys], _up = new bool[Keys], _consumed = new bool[Keys];
    private readonly bool[] _mHeld = new bool[Buttons], _mDown = new bool[Buttons], _mUp = new bool[Buttons], _mConsumed = new bool[Buttons];
    private readonly byte[] _presses = new byte[Keys];
    private readonly List<KeyEvent> _events = new(16);
    private readonly StringBuilder _text = new();
    private string _typed = "";

    public Vector2 MousePosition { get; private set; }
    public float MouseWheel { get; private set; }
    public int TouchCount { get; private set; }
    /// <summary>Characters typed this frame.</summary>
    public string TypedText => _typed;

    public bool GetKey(Key k) => Valid(k) && !_consumed[(int)k] && (_held[(int)k] || _down[(int)k]);
    public bool GetKeyDown(Key k) => Valid(k) && !_consumed[(int)k] && _down[(int)k];
    public bool GetKeyUp(Key k) => Valid(k) && _up[(int)k];

    /// <summary>How many times the key went down this frame (taps shorter than a frame each count; repeats do not).</summary>
    public int KeyPressCount(Key k) => Valid(k) && !_consumed[(int)k] ? _presses[(int)k] : 0;

    /// <summary>This frame's key presses (repeats included) and typed characters, in order.</summary>
    public IReadOnlyList<KeyEvent> KeyEvents => _events;

    /// <summary>A Control key is held.</summary>
    public bool ControlHeld => _held[(int)Key.LeftControl] || _held[(int)Key.RightControl];

    /// <summary>Any key or mouse button is held this frame (pressed now or earlier and not yet released).</summary>
    public bool AnyKey
    {
        get
        {
            for (int i = 1; i < Keys; i++) if ((_held[i] || _down[i]) && !_consumed[i]) return true;
            for (int b = 0; b < Buttons; b++) if (_mHeld[b] || _mDown[b]) return true;
            return false;
        }
    }

    public bool AnyKeyDown
    {
        get
        {
            for (int i = 1; i < Keys; i++) if (_down[i] && !_consumed[i]) return true;
            for (int b = 0; b < Buttons; b++) if (_mDown[b]) return true;
            return false;
        }
    }

    /// <summary>Drops a pending press: GetKey/GetKeyDown answer false until the key is released and pressed again.
    /// A key that is not down has nothing pending and is left alone (marking it would swallow its next press).</summary>
    public void ConsumeKey(Key k) { if (Valid(k) && (_held[(int)k] || _down[(int)k])) _consumed[(int)k] = true; }

    public bool GetMouseButton(int button) => ValidB(button) && !_mConsumed[button] && (_mHeld[button] || _mDown[button]);
    public bool GetMouseButtonDown(int button) => ValidB(button) && !_mConsumed[button] && _mDown[button];
    public bool GetMouseButtonUp(int button) => ValidB(button) && !_mConsumed[button] && _mUp[button];

    /// <summary>
    /// Marks the current press of a mouse button as taken (by an interface object): GetMouseButton, -Down and -Up
    /// answer false for it up to and including its release, so nothing that polls the mouse acts on it too.
    /// </summary>
    public void ConsumeMouseButton(int button)
    {
        if (ValidB(button) && (_mHeld[button] || _mDown[button] || _mUp[button])) _mConsumed[button] = true;
    }

    /// <summary>The press of this button was taken by an interface object.</summary>
    public bool MouseButtonConsumed(int button) => ValidB(button) && _mConsumed[button];

    // the pointer system sees every press, taken or not
    internal bool RawMouseButton(int b) => _mHeld[b] || _mDown[b];
    internal bool RawMouseButtonDown(int b) => _mDown[b];
    internal bool RawMouseButtonUp(int b) => _mUp[b];

    private static bool Valid(Key k) => k > Key.None && k < Key.Count;
    private static bool ValidB(int b) => b >= 0 && b < Buttons;

    // ---- host side ----------------------------------------------------------------------------

    /// <summary>Clears this frame's edges, wheel and typed text (the runtime also does this after each step).</summary>
    public void BeginFrame()
    {
        Array.Clear(_down); Array.Clear(_up); Array.Clear(_mDown); Array.Clear(_mUp); Array.Clear(_presses);
        // a tap that went down and up within the frame it was taken in has nothing left to drop: were it kept,
        // the key's next press would be swallowed (its release already came)
        for (int i = 1; i < Keys; i++) if (!_held[i]) _consumed[i] = false;
        for (int b = 0; b < Buttons; b++) if (!_mHeld[b]) _mConsumed[b] = false;
        if (_events.Count > 0) _events.Clear();
        MouseWheel = 0;
        if (_text.Length > 0) _text.Clear();
        if (_typed.Length > 0) _typed = "";
    }

    public void SetKey(Key k, bool down)
    {
        if (!Valid(k)) return;
        Tell(InputCallKind.Key, (int)k, down ? 1f : 0f);
        int i = (int)k;
        if (down && !_held[i])
        {
            _down[i] = true;
            if (_presses[i] < byte.MaxValue) _presses[i]++;
            _events.Add(new KeyEvent { Key = k, Control = ControlHeld });
        }
        if (!down && _held[i]) { _up[i] = true; _consumed[i] = false; }
        _held[i] = down;
    }

    /// <summary>The system repeated a held key (a text field edits again; a held key's state does not change).</summary>
    public void RepeatKey(Key k)
    {
        if (!Valid(k)) return;
        if (!_held[(int)k]) { SetKey(k, true); return; }
        Tell(InputCallKind.Repeat, (int)k);
        _events.Add(new KeyEvent { Key = k, Repeat = true, Control = ControlHeld });
    }

    public void SetMousePosition(Vector2 designPixels)
    {
        if (Tap != null && designPixels != MousePosition) Tell(InputCallKind.Pointer, 0, designPixels.X, designPixels.Y);
        MousePosition = designPixels;
    }

    public void SetMouseButton(int button, bool down)
    {
        if (!ValidB(button)) return;
        if (Tap != null && down != _mHeld[button]) Tell(InputCallKind.Button, button, down ? 1f : 0f);
        if (down && !_mHeld[button]) _mDown[button] = true;
        if (!down && _mHeld[button]) _mUp[button] = true;
        _mHeld[button] = down;
    }

    public void AddWheel(float delta)
    {
        Tell(InputCallKind.Wheel, 0, delta);
        MouseWheel += delta;
    }

    public void AddText(char c)
    {
        Tell(InputCallKind.Text, c);
        _text.Append(c);
        _typed = _text.ToString();
        _events.Add(new KeyEvent { Char = c });
    }
    public void SetTouchCount(int count)
    {
        if (Tap != null && Math.Max(0, count) != TouchCount) Tell(InputCallKind.Touch, Math.Max(0, count));
        TouchCount = Math.Max(0, count);
    }

    /// <summary>What is held now: keys, buttons, the pointer and fingers (edges of this frame are not part of it).</summary>
    public HeldInput CaptureHeld()
    {
        var keys = new List<int>();
        var consumed = new List<int>();
        for (int i = 1; i < Keys; i++)
        {
            if (_held[i]) keys.Add(i);
            if (_consumed[i]) consumed.Add(i);
        }
        int buttons = 0, buttonsConsumed = 0;
        for (int b = 0; b < Buttons; b++)
        {
            if (_mHeld[b]) buttons |= 1 << b;
            if (_mConsumed[b]) buttonsConsumed |= 1 << b;
        }
        return new HeldInput
        {
            Keys = keys.ToArray(), ConsumedKeys = consumed.ToArray(), Buttons = buttons, ConsumedButtons = buttonsConsumed,
            X = MousePosition.X, Y = MousePosition.Y, Touches = TouchCount,
        };
    }

    /// <summary>Makes <paramref name="held"/> the held state, without edges and without telling a tap.</summary>
    public void RestoreHeld(HeldInput held)
    {
        Array.Clear(_held); Array.Clear(_consumed); Array.Clear(_mHeld); Array.Clear(_mConsumed);
        foreach (var k in held.Keys) if (k > 0 && k < Keys) _held[k] = true;
        foreach (var k in held.ConsumedKeys) if (k > 0 && k < Keys) _consumed[k] = true;
        for (int b = 0; b < Buttons; b++)
        {
            _mHeld[b] = (held.Buttons & (1 << b)) != 0;
            _mConsumed[b] = (held.ConsumedButtons & (1 << b)) != 0;
        }
        MousePosition = new Vector2(held.X, held.Y);
        TouchCount = Math.Max(0, held.Touches);
        BeginFrame();
    }

    /// <summary>Releases everything (focus lost).</summary>
    public void ReleaseAll()
    {
        for (int i = 1; i < Keys; i++) SetKey((Key)i, false);
        for (int b = 0; b < Buttons; b++) SetMouseButton(b, false);
        TouchCount = 0;
    }
}

/// <summary>The held part of an <see cref="InputState"/> (see <see cref="InputState.CaptureHeld"/>).</summary>
public sealed record HeldInput
{
    public int[] Keys { get; init; } = Array.Empty<int>();
    public int[] ConsumedKeys { get; init; } = Array.Empty<int>();
    /// <summary>Held mouse buttons, one bit each.</summary>
    public int Buttons { get; init; }
    public int ConsumedButtons { get; init; }
    public float X { get; init; }
    public float Y { get; init; }
    public int Touches { get; init; }
}
