namespace Elementa.Engine;

/// <summary>What the host did to the input between two frames: one call of an <see cref="InputState"/> host method.</summary>
public readonly record struct InputCall(InputCallKind Kind, int A, float X, float Y);

/// <summary>The host-side input methods a recording keeps.</summary>
public enum InputCallKind : byte
{
    /// <summary><see cref="InputState.SetKey"/>: A = key, X = 1 down / 0 up.</summary>
    Key,
    /// <summary><see cref="InputState.RepeatKey"/>: A = key.</summary>
    Repeat,
    /// <summary><see cref="InputState.AddText"/>: A = the character.</summary>
    Text,
    /// <summary><see cref="InputState.SetMousePosition"/>: X, Y in design pixels.</summary>
    Pointer,
    /// <summary><see cref="InputState.SetMouseButton"/>: A = button, X = 1 down / 0 up.</summary>
    Button,
    /// <summary><see cref="InputState.AddWheel"/>: X = notches.</summary>
    Wheel,
    /// <summary><see cref="InputState.SetTouchCount"/>: A = fingers.</summary>
    Touch,
    /// <summary>The window gained (A = 1) or lost (A = 0) focus.</summary>
    Focus,
    /// <summary><see cref="Gestures.SetTouches"/>, one finger: A = finger (0 or 1) + 2 when it is down; X, Y in design pixels.</summary>
    Finger,
}

/// <summary>One stepped frame of a recording: its length and the calls made just before it.</summary>
public readonly record struct RecordedFrame(float DeltaSeconds, int FirstCall, int CallCount);

/// <summary>
/// Records a runtime's input as the host gives it, frame by frame: every host-side call on <see cref="InputState"/>
/// made between two steps, and each step's length. Fed back in the same order before the same steps
/// (<see cref="Feed"/>), with the same seed, a play goes exactly as it went. Calls the game makes itself during a
/// step (letting go of everything on focus loss, say) are not recorded: the replayed game makes them again.
/// </summary>
public sealed class InputRecorder : IInputTap
{
    readonly Runtime _runtime;
    // in blocks that are never copied or moved: a long play grows without large arrays or a pause to move them
    readonly ChunkedList<InputCall> _calls = new();
    readonly ChunkedList<RecordedFrame> _frames = new();
    int _frameStart;
    bool _attached;

    /// <summary>The frames recorded so far.</summary>
    public IReadOnlyList<RecordedFrame> Frames => _frames;
    /// <summary>Every call recorded so far, in order (a frame names its slice).</summary>
    public IReadOnlyList<InputCall> Calls => _calls;

    /// <summary>Blocks made when recording starts, for frames and for calls each: a play of a few minutes (16,384
    /// frames: four and a half at 60 frames a second) records without making anything in its frames.</summary>
    public const int BlocksAhead = 8;

    /// <summary>Starts recording <paramref name="runtime"/> at once; the next step is frame 0.</summary>
    public InputRecorder(Runtime runtime)
    {
        _runtime = runtime;
        _calls.Reserve(BlocksAhead * ChunkedList<InputCall>.BlockSize);
        _frames.Reserve(BlocksAhead * ChunkedList<RecordedFrame>.BlockSize);
        runtime.Input.Tap = this;
        runtime.Stepping += OnStepping;
        runtime.Events.FocusChanged += OnFocus;
        _attached = true;
    }

    /// <summary>Stops recording (what was recorded stays readable).</summary>
    public void Stop()
    {
        if (!_attached) return;
        _attached = false;
        if (ReferenceEquals(_runtime.Input.Tap, this)) _runtime.Input.Tap = null;
        _runtime.Stepping -= OnStepping;
        _runtime.Events.FocusChanged -= OnFocus;
    }

    void OnFocus(bool focused) => _calls.Add(new InputCall(InputCallKind.Focus, focused ? 1 : 0, 0f, 0f));

    void OnStepping(float deltaSeconds)
    {
        _frames.Add(new RecordedFrame(deltaSeconds, _frameStart, _calls.Count - _frameStart));
        _frameStart = _calls.Count;
    }

    void IInputTap.Record(InputCall call) => _calls.Add(call);

    /// <summary>Makes the recorded calls of one frame again, in order.</summary>
    public static void Feed(Runtime runtime, IReadOnlyList<InputCall> calls, int first, int count)
    {
        var input = runtime.Input;
        for (int i = first; i < first + count; i++)
        {
            var c = calls[i];
            switch (c.Kind)
            {
                case InputCallKind.Key: input.SetKey((Key)c.A, c.X != 0f); break;
                case InputCallKind.Repeat: input.RepeatKey((Key)c.A); break;
                case InputCallKind.Text: input.AddText((char)c.A); break;
                case InputCallKind.Pointer: input.SetMousePosition(new System.Numerics.Vector2(c.X, c.Y)); break;
                case InputCallKind.Button: input.SetMouseButton(c.A, c.X != 0f); break;
                case InputCallKind.Wheel: input.AddWheel(c.X); break;
                case InputCallKind.Touch: input.SetTouchCount(c.A); break;
                case InputCallKind.Focus: runtime.Events.RaiseFocusChanged(c.A != 0); break;
                case InputCallKind.Finger: runtime.Gestures.SetTouch(c.A & 1, (c.A & 2) != 0 ? new System.Numerics.Vector2(c.X, c.Y) : null); break;
            }
        }
    }
}

/// <summary>Receives the host-side calls made on an <see cref="InputState"/> between steps.</summary>
public interface IInputTap
{
    /// <summary>One call, as it was made.</summary>
    void Record(InputCall call);
}

/// <summary>A list that only grows, kept in blocks of <see cref="BlockSize"/> items that are never copied.</summary>
internal sealed class ChunkedList<T> : IReadOnlyList<T> where T : struct
{
    public const int BlockSize = 2048;
    readonly List<T[]> _blocks = new();
    int _count;

    public int Count => _count;

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _blocks[index / BlockSize][index % BlockSize];
        }
    }

    /// <summary>Makes blocks ahead for at least <paramref name="items"/> items in all.</summary>
    public void Reserve(int items)
    {
        if (_blocks.Capacity < (items + BlockSize - 1) / BlockSize) _blocks.Capacity = (items + BlockSize - 1) / BlockSize;
        while (_blocks.Count * BlockSize < items) _blocks.Add(new T[BlockSize]);
    }

    public void Add(T item)
    {
        if (_count == _blocks.Count * BlockSize) _blocks.Add(new T[BlockSize]);
        _blocks[_count / BlockSize][_count % BlockSize] = item;
        _count++;
    }

    public IEnumerator<T> GetEnumerator()
    {
        for (int i = 0; i < _count; i++) yield return this[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
