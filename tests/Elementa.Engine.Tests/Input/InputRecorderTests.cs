/*
 * Records the input given to one runtime and checks that it can be fed back to another with the
 * same outcome. The recorder keeps one flat list of calls and, for each frame, where its calls
 * start and how many there are. Replay hands each frame's slice to Feed before that frame is
 * stepped. Further tests cover long recordings and allocation while recording.
 */
using System.Numerics;
using Elementa.Engine;

namespace Elementa.Engine.Tests.Input;

public class InputRecorderTests
{
    /// <summary>Two fingers pinching out and a wheel turn, as a touch screen and a mouse give them, with what the
    /// gestures made of them.</summary>
    static List<string> Play(HeadlessHost host, Action<int>? beforeFrame)
    {
        // Each line starts with the frame number, so comparing two logs compares timing as well as
        // gestures.
        var seen = new List<string>();
        var g = host.Runtime.Gestures;
        g.PinchOut += d => seen.Add($"{host.Runtime.Time.FrameCount} pinch {d:0.#}");
        g.WheelZoom += (p, n) => seen.Add($"{host.Runtime.Time.FrameCount} wheel {n} at {p.X},{p.Y}");
        for (int f = 0; f < 8; f++)
        {
            // Input goes in before the step, so it belongs to the frame about to run. Recording
            // and replay share this order, which keeps their frames aligned.
            beforeFrame?.Invoke(f);
            host.Step();
        }
        return seen;
    }

    [Fact]
    public void Fingers_and_the_mouse_fed_back_make_the_same_gestures_on_the_same_frames()
    {
        var original = new HeadlessHost();
        var recorder = new InputRecorder(original.Runtime);
        var seen = Play(original, f =>
        {
            var input = original.Runtime.Input;
            // The gap between the fingers is 100 + 40f, growing from 140 at frame 1 to 260 at
            // frame 4. Passing nulls on the other frames lifts both fingers.
            if (f is >= 1 and <= 4) original.Runtime.Gestures.SetTouches(new Vector2(500 - 20 * f, 400), new Vector2(600 + 20 * f, 400));
            else original.Runtime.Gestures.SetTouches(null, null);
            // The position is set before the wheel turns because the zoom event reports where the
            // pointer is.
            if (f == 6) { input.SetMousePosition(new Vector2(300, 200)); input.AddWheel(1f); }
        });
        recorder.Stop();
        // Guards the final comparison: two empty logs would also be equal.
        Assert.Contains(seen, s => s.Contains("pinch", StringComparison.Ordinal));
        Assert.Contains(seen, s => s.Contains("wheel", StringComparison.Ordinal));

        var again = new HeadlessHost();
        var frames = recorder.Frames;
        // Nothing but the recorded calls drives the second host, so a matching log means that the
        // recording was complete.
        var replayed = Play(again, f => InputRecorder.Feed(again.Runtime, recorder.Calls, frames[f].FirstCall, frames[f].CallCount));
        Assert.Equal(seen, replayed);
    }

    [Fact]
    public void A_long_recording_keeps_every_frame_in_order()
    {
        var host = new HeadlessHost();
        var recorder = new InputRecorder(host.Runtime);
        for (int f = 0; f < 5000; f++)
        {
            host.Runtime.Input.SetMousePosition(new Vector2(f + 1, 0));
            host.Step();
        }
        Assert.Equal(5000, recorder.Frames.Count);
        // Positions start at 1, so the last frame, index 4999, must hold x = 5000.
        Assert.Equal(5000f, recorder.Calls[recorder.Frames[4999].FirstCall].X);
        // With exactly one call per frame, each frame's first call has the frame's own index. A
        // gap or a swap would break the sequence.
        Assert.Equal(Enumerable.Range(0, 5000), recorder.Frames.Select(f => f.FirstCall));
    }

    [Fact]
    public void Recording_a_play_of_a_few_minutes_makes_nothing_in_its_frames()
    {
        var host = new HeadlessHost();
        var input = host.Runtime.Input;
        var recorder = new InputRecorder(host.Runtime);
        for (int f = 0; f < 100; f++) { input.SetMousePosition(new Vector2(f, 0)); host.Step(); } // warm
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The length follows BlocksAhead. With the 100 warm-up frames, the total stays 100 below
        // BlocksAhead × 2048.
        int frames = InputRecorder.BlocksAhead * 2048 - 200;
        for (int f = 0; f < frames; f++)
        {
            input.SetMousePosition(new Vector2(f, 1)); // a call every frame, as a moving mouse makes
            host.Runtime.Step(1f / 60f);
        }
        // Read before the assertion, whose message string allocates memory itself.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"{bytes} B over {frames} recorded frames");
        Assert.Equal(frames + 100, recorder.Frames.Count);
    }
}
