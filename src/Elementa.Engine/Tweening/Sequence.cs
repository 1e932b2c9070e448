namespace Elementa.Engine;

/// <summary>
/// A timeline of tweens and callbacks. <see cref="Append"/> places a tween at the current end,
/// <see cref="Join"/> beside the last appended one, <see cref="Insert"/> at a given time.
/// Tweens given to a sequence are driven by it (they no longer run by themselves).
/// A sequence is linear by default; its ease bends its whole timeline.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Entry
    {
        public float At;
        public Tween? Tween;
        public Action? Callback;
        public bool Done;
    }

    private readonly List<Entry> _entries = new();
    private float _lastAt;
    private int _lastLoop = -1;

    internal override void Reset()
    {
        base.Reset();
        _entries.Clear();
        _lastAt = 0; _lastLoop = -1;
        Ease = Ease.Linear;
    }

    internal IEnumerable<Tween> Children
    {
        get { foreach (var e in _entries) if (e.Tween != null) yield return e.Tween; }
    }

    internal int EntryCount => _entries.Count;
    internal Tween? ChildAt(int i) => _entries[i].Tween;

    public Sequence Append(Tween tween)
    {
        float at = Duration;
        Insert(at, tween);
        _lastAt = at;
        return this;
    }

    public Sequence Join(Tween tween) { Insert(_lastAt, tween); return this; }

    public Sequence Insert(float at, Tween tween)
    {
        if (tween == this || tween.Parent != null || !tween.IsActive)
        {
            Runner?.Log("A tween can join one sequence only, once, while it is active");
            return this;
        }
        if (tween.Loops < 0) Runner?.Log("An endless tween inside a sequence plays one loop");
        at = Math.Max(0f, at);
        tween.Parent = this;
        _entries.Add(new Entry { At = at, Tween = tween });
        Duration = Math.Max(Duration, at + tween.FullDuration);
        return this;
    }

    public Sequence AppendInterval(float seconds) { _lastAt = Duration; Duration += Math.Max(0f, seconds); return this; }
    public Sequence AppendCallback(Action callback) { _entries.Add(new Entry { At = Duration, Callback = callback }); return this; }

    public Sequence InsertCallback(float at, Action callback)
    {
        at = Math.Max(0f, at);
        _entries.Add(new Entry { At = at, Callback = callback });
        Duration = Math.Max(Duration, at);
        return this;
    }

    internal void ChildChanged()
    {
        float d = 0;
        foreach (var e in _entries) d = Math.Max(d, e.At + (e.Tween?.FullDuration ?? 0f));
        Duration = Math.Max(Duration, d);
    }

    internal override void Startup() { }

    internal override void Apply(float eased, int cycles) { }

    internal override void ApplyAt(int loop, float t)
    {
        if (loop > _lastLoop && _lastLoop >= 0)
        {
            ApplyAt(_lastLoop, 1f); // finish the cycle just left: its last callbacks and end values
            if (!IsActive) return;
        }
        bool backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        float time = Easing.Evaluate(Ease, backwards ? 1f - t : t) * Duration;
        if (loop != _lastLoop)
        {
            // a new cycle: callbacks may fire again and tweens play again
            for (int i = 0; i < _entries.Count; i++) { var e = _entries[i]; e.Done = false; _entries[i] = e; }
            _lastLoop = loop;
        }

        // Tweens not reached yet go back to their start, latest first, so earlier ones win on a shared property.
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Tween == null || !e.Tween.IsActive || time >= e.At) continue;
            if (e.Tween.Started) e.Tween.GotoTime(e.Tween.Delay);
        }

        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!IsActive && !IsComplete) return; // killed from a callback
            if (e.Callback != null)
            {
                if (!backwards && !e.Done && e.At <= time)
                {
                    e.Done = true; _entries[i] = e;
                    Runner?.Invoke(e.Callback, this);
                }
                continue;
            }
            var tw = e.Tween!;
            if (!tw.IsActive || time < e.At) continue;
            float local = Math.Min(time - e.At, tw.FullDuration);
            bool ended = tw.GotoTime(local);
            if (tw.UpdateAction != null) Runner?.Invoke(tw.UpdateAction, tw);
            if (ended && !e.Done && !backwards)
            {
                e.Done = true; _entries[i] = e;
                if (tw.CompleteAction != null) Runner?.Invoke(tw.CompleteAction, tw);
            }
        }
    }

    internal override void JumpToEnd()
    {
        EnsureStarted();
        int last = Loops < 0 ? (LoopType == LoopType.Yoyo ? 0 : CompletedLoops) : Math.Max(1, Loops) - 1;
        ApplyAt(last, 1f);
    }

    /// <summary>Kills the tweens inside as well.</summary>
    internal void KillChildren()
    {
        foreach (var e in _entries)
            if (e.Tween != null && e.Tween.IsActive)
            {
                e.Tween.IsActive = false;
                if (e.Tween is Sequence s) s.KillChildren();
            }
    }
}
