using Elementa.Engine;
using Microsoft.Xna.Framework.Input;
using Mouse = Microsoft.Xna.Framework.Input.Mouse;

namespace Elementa.Desktop;

/// <summary>
/// Copies the keyboard and pointer into the runtime's input state once a frame. The pointer is read through
/// SDL (see <see cref="SdlMouse"/>) and mapped from window pixels into design pixels through the letterbox.
/// </summary>
internal sealed class InputFeeder
{
    static readonly (Keys Xna, Key Engine)[] Map = BuildMap();
    readonly List<char> _typed = new();
    KeyboardState _previous;
    int _wheel;
    bool _first = true;

    public void OnText(char c)
    {
        if (!char.IsControl(c)) _typed.Add(c);
    }

    /// <summary>True on the frame a key goes down (used for the host's own keys).</summary>
    public bool Pressed(KeyboardState now, Keys key) => now.IsKeyDown(key) && !_previous.IsKeyDown(key);

    public void Feed(InputState input, KeyboardState keyboard, bool focused, Letterbox box)
    {
        foreach (var (xna, key) in Map) input.SetKey(key, focused && keyboard.IsKeyDown(xna));
        foreach (var c in _typed) input.AddText(c);
        _typed.Clear();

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
        _previous = keyboard;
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
