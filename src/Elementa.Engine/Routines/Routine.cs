using System.Collections;

namespace Elementa.Engine;

/// <summary>A running timed routine (a coroutine). Yield it from another routine to wait for its end.</summary>
public sealed class Routine : IWait
{
    // The running iterators, innermost last: the outermost in a field, nested ones in a list made on first nesting,
    // so a routine that never yields another iterator allocates no stack.
    private IEnumerator? _outer;
    private List<IEnumerator>? _nested;

    internal int Depth => _outer == null ? 0 : 1 + (_nested?.Count ?? 0);

    internal IEnumerator Peek() => _nested is { Count: > 0 } n ? n[^1] : _outer ?? throw new InvalidOperationException("The routine has no iterator");

    internal void Push(IEnumerator iterator)
    {
        if (_outer == null) _outer = iterator;
        else (_nested ??= new List<IEnumerator>(2)).Add(iterator);
    }

    internal void Pop()
    {
        if (_nested is { Count: > 0 } n) n.RemoveAt(n.Count - 1);
        else _outer = null;
    }

    internal void ClearIterators()
    {
        _outer = null;
        _nested?.Clear();
    }
    internal IWait? Waiting;
    internal IGenerationWait? WaitingFor; // with the generation it had when yielded
    internal int WaitGeneration;
    /// <summary>What the routine waits on when it is a timed wait (the clock is the routine's, not the wait's).</summary>
    internal TimedWait Timed;
    /// <summary>End of a <see cref="WaitSeconds"/> (scaled clock) or <see cref="WaitRealSeconds"/> (real clock).</summary>
    internal double WaitEnd;
    /// <summary>Frames still to wait for a <see cref="WaitFrames"/>.</summary>
    internal int FramesLeft;
    internal int LastAdvancedFrame = -1;

    internal Routine(Behaviour? owner, string name) { Owner = owner; Name = name; }

    /// <summary>The behaviour that owns it, or null for a global routine.</summary>
    public Behaviour? Owner { get; }
    public string Name { get; }
    public bool IsRunning { get; internal set; }

    bool IWait.KeepWaiting(Runtime runtime) => IsRunning;
}

internal enum TimedWait : byte { None, Scaled, Real, Frames }
