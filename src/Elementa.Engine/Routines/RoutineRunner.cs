using System.Collections;

namespace Elementa.Engine;

/// <summary>
/// Runs timed routines once per frame after Update. A routine runs to its first yield when started.
/// Yield values: null (next frame), <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>,
/// <see cref="WaitFrames"/>, <see cref="WaitUntil"/>, <see cref="WaitWhile"/>, any <see cref="IWait"/>,
/// a nested <see cref="IEnumerator"/> (run inside this routine), a <see cref="Routine"/>, or a tween's <c>WaitForEnd()</c> (wait until it ends).
/// An exception in a routine is logged with its owner's name and ends that routine only.
/// </summary>
public sealed class RoutineRunner
{
    private readonly Runtime _runtime;
    private readonly List<Routine> _active = new();

    internal RoutineRunner(Runtime runtime) { _runtime = runtime; }

    public int Count { get { int n = 0; foreach (var r in _active) if (r.IsRunning) n++; return n; } }

    /// <summary>A routine owned by the root: survives scene loads.</summary>
    public Routine StartGlobal(IEnumerator routine) => Start(routine, null);

    internal Routine Start(IEnumerator routine, Behaviour? owner)
    {
        var r = new Routine(owner, owner?.Name ?? "routine");
        if (owner != null && (owner.IsDestroyed || owner.DestroyPending || !owner.GameObject.ActiveInHierarchy))
        {
            _runtime.Log.Warning("Routine not started: " + owner.Name + " is inactive or destroyed");
            return r;
        }
        r.IsRunning = true;
        r.Push(routine);
        if (owner != null) (owner.OwnedRoutines ??= new List<Routine>()).Add(r);
        _active.Add(r);
        Advance(r);
        return r;
    }

    public void Stop(Routine routine)
    {
        if (!routine.IsRunning) return;
        routine.IsRunning = false;
        routine.ClearIterators();
        routine.Waiting = null;
        routine.WaitingFor = null;
        routine.Timed = TimedWait.None;
        routine.Owner?.OwnedRoutines?.Remove(routine);
    }

    internal void StopOwnedBy(Behaviour owner)
    {
        var list = owner.OwnedRoutines;
        if (list == null || list.Count == 0) return;
        // from the end: each stop takes its routine out of the list
        for (int i = list.Count - 1; i >= 0; i--)
            if (i < list.Count) Stop(list[i]);
        list.Clear();
    }

    /// <summary>Stops every routine (global ones too).</summary>
    public void StopAll()
    {
        foreach (var r in _active) Stop(r);
    }

    internal void Step()
    {
        int count = _active.Count; // routines started during this pass begin next frame
        for (int i = 0; i < count; i++)
        {
            var r = _active[i];
            if (!r.IsRunning) continue;
            if (r.LastAdvancedFrame == _runtime.Time.FrameCount) continue; // yielded this frame already
            if (r.Timed != TimedWait.None)
            {
                bool keep = r.Timed switch
                {
                    TimedWait.Scaled => _runtime.Time.Time < r.WaitEnd - 1e-5,
                    TimedWait.Real => _runtime.Time.UnscaledTime < r.WaitEnd - 1e-5,
                    _ => --r.FramesLeft > 0,
                };
                if (keep) continue;
                r.Timed = TimedWait.None;
            }
            else if (r.Waiting != null)
            {
                bool keep;
                try { keep = r.Waiting.KeepWaiting(_runtime); }
                catch (Exception e) { Fail(r, e); continue; }
                if (keep) continue;
                r.Waiting = null;
            }
            else if (r.WaitingFor != null)
            {
                if (r.WaitingFor.KeepWaiting(r.WaitGeneration)) continue;
                r.WaitingFor = null;
            }
            AdvanceWatched(r);
        }
        // drop finished routines (in place, keeps order)
        int w = 0;
        for (int i = 0; i < _active.Count; i++) if (_active[i].IsRunning) _active[w++] = _active[i];
        if (w < _active.Count) _active.RemoveRange(w, _active.Count - w);
    }

    /// <summary>Advances a routine from the frame's pass, telling the allocation watch which iterator it was.</summary>
    private void AdvanceWatched(Routine r)
    {
        if (_runtime.AllocationWatch == null || r.Depth == 0) { Advance(r); return; }
        var what = r.Peek().GetType();
        _runtime.WatchReport("routines");
        Advance(r);
        _runtime.WatchReport(what);
    }

    private void Advance(Routine r)
    {
        r.LastAdvancedFrame = _runtime.Time.FrameCount;
        while (r.IsRunning && r.Depth > 0)
        {
            var top = r.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e) { Fail(r, e); return; }
            if (!r.IsRunning) return; // stopped from inside
            if (!moved) { r.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case null:
                    
                    return;
                case IEnumerator nested:
                    r.Push(nested);
                    continue;
                case WaitSeconds ws:
                    if (ws.Seconds <= 0f) { return; }
                    r.WaitEnd = _runtime.Time.Time + ws.Seconds;
                    r.Timed = TimedWait.Scaled; return;
                case WaitRealSeconds wr:
                    if (wr.Seconds <= 0f) { return; }
                    r.WaitEnd = _runtime.Time.UnscaledTime + wr.Seconds;
                    r.Timed = TimedWait.Real; return;
                case WaitFrames wf:
                    if (wf.Frames <= 1) { return; }
                    r.FramesLeft = wf.Frames;
                    r.Timed = TimedWait.Frames; return;
                case Routine other when other == r:
                    return;
                case IGenerationWait g:
                    r.WaitingFor = g; r.WaitGeneration = g.Generation; return;
                case IWait wait:
                    r.Waiting = wait; return;
                default:
                    // any other value waits one frame
                    return;
            }
        }
        if (r.IsRunning && r.Depth == 0) Stop(r);
    }

    private void Fail(Routine r, Exception e)
    {
        _runtime.ReportError(r.Owner != null ? r.Owner : r.Name, e);
        Stop(r);
    }
}
