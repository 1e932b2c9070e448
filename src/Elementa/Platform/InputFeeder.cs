using Elementa.Engine;
using Microsoft.Xna.Framework.Input;
using Mouse = Microsoft.Xna.Framework.Input.Mouse;

namespace Elementa.Desktop;

/// <summary>
/// Copies the keyboard and pointer into the runtime's input state once a frame. Keys and typed characters come
/// from the window's events, replayed in the order they happened, so a tap shorter than a frame is not lost
/// (three quick Backspaces are three); the pointer is read through SDL (see <see cref="SdlMouse"/>) and mapped
/// from window pixels into design pixels through the letterbox.
/// </summary>
internal sealed class InputFeeder
{
    static readonly (Keys Xna, Key Engine)[] Map = BuildMap();
    static readonly Dictionary<Keys, Key> ByXna = BuildLookup();
    readonly List<(Key Key, bool Down, char Char)> _pending = new(32);
    readonly HashSet<Key> _held = new();
    readonly HashSet<Key> _touched = new();
    KeyboardState _previous;
    int _wheel;
    bool _first = true;

    /// <summary>Leaves the pointer alone (the game is playing itself and moves it).</summary>
    public bool IgnorePointer { get; set; }

    public void OnText(char c)
    {
        if (!char.IsControl(c)) _pending.Add((Key.None, false, c));
    }

    /// <summary>A key went down (the system sends it again while the key is held: a repeat).</summary>
    public void OnKeyDown(Keys key)
    {
        if (ByXna.TryGetValue(key, out var k)) _pending.Add((k, true, '\0'));
    }

    public void OnKeyUp(Keys key)
    {
        if (ByXna.TryGetValue(key, out var k)) _pending.Add((k, false, '\0'));
    }

    /// <summary>True on the frame a key goes down (used for the host's own keys).</summary>
    public bool Pressed(KeyboardState now, Keys key) => now.IsKeyDown(key) && !_previous.IsKeyDown(key);

    bool _touchBroken;

    /// <summary>
    /// The first two fingers on a touch screen go to the gesture recogniser (pinch, two-finger swipe) and their
    /// number to the input state; a machine without touch has none.
    /// </summary>
    public void FeedTouches(InputState input, Gestures gestures, bool focused, Letterbox box)
    {
        System.Numerics.Vector2? first = null, second = null;
        int count = 0;
        if (focused && !_touchBroken)
        {
            try
            {
                foreach (var t in Microsoft.Xna.Framework.Input.Touch.TouchPanel.GetState())
                {
                    if (t.State is not (Microsoft.Xna.Framework.Input.Touch.TouchLocationState.Pressed
                        or Microsoft.Xna.Framework.Input.Touch.TouchLocationState.Moved)) continue;
                    var p = box.WindowToDesign(t.Position.X, t.Position.Y);
                    if (count == 0) first = p; else if (count == 1) second = p;
                    count++;
                }
            }
            catch (Exception) { _touchBroken = true; } // no touch support on this system
        }
        gestures.SetTouches(first, second);
        input.SetTouchCount(count);
    }

    public void Feed(InputState input, KeyboardState keyboard, bool focused, Letterbox box)
    {
        _touched.Clear();
        if (!focused)
        {
            _pending.Clear();
            foreach (var k in _held) input.SetKey(k, false);
            _held.Clear();
        }
        foreach (var (key, down, c) in _pending)
        {
            if (key == Key.None) { input.AddText(c); continue; }
            _touched.Add(key);
            if (down)
            {
                if (_held.Add(key)) input.SetKey(key, true);
                else input.RepeatKey(key);
            }
            else if (_held.Remove(key)) input.SetKey(key, false);
        }
        _pending.Clear();
        // A release the window never reported (focus moved away mid-press) is taken from the keyboard's state.
        foreach (var (xna, key) in Map)
            if (!_touched.Contains(key) && _held.Contains(key) && !keyboard.IsKeyDown(xna))
            {
                _held.Remove(key);
                input.SetKey(key, false);
            }

        _previous = keyboard;
        if (IgnorePointer) return;
        var mouse = Mouse.GetState();
        int x = mouse.X, y = mouse.Y;
        bool left = mouse.LeftButton == ButtonState.Pressed, right = mouse.RightButton == ButtonState.Pressed,
            middle = mouse.MiddleButton == ButtonState.Pressed;
        if (SdlMouse.TryGet(out int sx, out int sy, out uint buttons))
        {
            x = sx; y = sy;
            left = (buttons & 1) != 0; middle = (buttons & 2) != 0; right = (buttons & 4) != 0;
        }
        input.SetMousePosition(box.WindowToDesign(x, y));
        input.SetMouseButton(0, focused && left);
        input.SetMouseButton(1, focused && right);
        input.SetMouseButton(2, focused && middle);

        if (_first) { _wheel = mouse.ScrollWheelValue; _first = false; }
        int wheel = mouse.ScrollWheelValue - _wheel;
        _wheel = mouse.ScrollWheelValue;
        if (wheel != 0 && focused) input.AddWheel(wheel / 120f);
    }

    static Dictionary<Keys, Key> BuildLookup()
    {
        var d = new Dictionary<Keys, Key>();
        foreach (var (xna, key) in Map) d.TryAdd(xna, key);
        return d;
    }

    /// <summary>Pairs every engine key with the MonoGame key of the same meaning.</summary>
    internal static (Keys, Key)[] BuildMap()
    {
        var aliases = new Dictionary<Key, Keys>
        {
            [Key.Backspace] = Keys.Back, [Key.Plus] = Keys.OemPlus, [Key.Minus] = Keys.OemMinus,
            [Key.Comma] = Keys.OemComma, [Key.Period] = Keys.OemPeriod, [Key.Slash] = Keys.OemQuestion,
            [Key.Backslash] = Keys.OemPipe, [Key.Semicolon] = Keys.OemSemicolon, [Key.Quote] = Keys.OemQuotes,
            [Key.OpenBracket] = Keys.OemOpenBrackets, [Key.CloseBracket] = Keys.OemCloseBrackets, [Key.Tilde] = Keys.OemTilde,
        };
        var list = new List<(Keys, Key)>();
        foreach (Key k in Enum.GetValues<Key>())
        {
            if (k == Key.None || k == Key.Count) continue;
            if (aliases.TryGetValue(k, out var xna) || Enum.TryParse(k.ToString(), false, out xna)) list.Add((xna, k));
        }
        return list.ToArray();
    }
}
