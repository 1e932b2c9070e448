/*
 * Checks how the runtime turns frame times into scaled time and fixed steps, and how key presses
 * become per-frame edges. Small components count or log what they see from inside their updates,
 * and the tests step the host and compare. Keys are set between frames, so each change is seen by
 * the next step.
 */
using Elementa.Engine;

namespace Elementa.Engine.Tests.Core;

public class TimeAndInputTests
{
    private sealed class FixedCounter : Behaviour
    {
        public int Fixed;
        /// <summary>
        /// Holds DeltaTime as read inside FixedUpdate, where it must be the fixed step and not the
        /// frame's length.
        /// </summary>
        public float SeenDelta;
        public override void FixedUpdate() { Fixed++; SeenDelta = Runtime.Time.DeltaTime; }
    }

    [Theory]
    [InlineData(1f, 50)]
    [InlineData(0.5f, 25)]
    [InlineData(0f, 0)]
    public void Fixed_steps_follow_scaled_time(float scale, int expected)
    {
        var host = new HeadlessHost(frameTime: 1f / 60f);
        var c = new GameObject("c").AddComponent<FixedCounter>();
        host.Runtime.Time.TimeScale = scale;
        // Sixty frames of 1/60 s make one second. At 0.02 s per fixed step that is 50 steps, or 25
        // at half speed.
        host.Step(60);
        // One step fewer is accepted because rounding in the summed frame times can leave the last
        // step just short.
        Assert.InRange(c.Fixed, expected - 1, expected);
        // At scale 0 no fixed step runs, so there is no delta to compare.
        if (expected > 0) Assert.Equal(0.02f, c.SeenDelta);
        Assert.Equal(1f, host.Runtime.Time.UnscaledTime, 3);
        Assert.Equal(scale, host.Runtime.Time.Time, 3);
        Assert.Equal(60, host.Runtime.Time.FrameCount);
    }

    [Fact]
    public void A_stalled_frame_is_cut_and_does_not_snowball_fixed_steps()
    {
        var host = new HeadlessHost();
        var c = new GameObject("c").AddComponent<FixedCounter>();
        host.Runtime.Step(5f); // a five-second hitch
        Assert.Equal(1f / 3f, host.Runtime.Time.DeltaTime, 4);
        // A frame cut to 1/3 s holds 16 whole steps of 0.02 s. Uncut, five seconds would ask for
        // 250.
        Assert.True(c.Fixed <= 17);
        // A frame time that is not a number must count as zero and not spread into the clock.
        host.Runtime.Step(float.NaN);
        Assert.Equal(0f, host.Runtime.Time.DeltaTime);
    }

    [Fact]
    public void Key_edges_last_one_frame_and_a_consumed_press_stays_dropped_until_released()
    {
        var host = new HeadlessHost();
        var input = host.Runtime.Input;
        var seen = new List<string>();
        var probe = new GameObject("p").AddComponent<KeyProbe>();
        probe.Seen = seen;

        input.SetKey(Key.Escape, true);
        host.Step();
        host.Step();
        input.SetKey(Key.Escape, false);
        host.Step();
        host.Step();
        Assert.Equal(new[] { "1:down", "2:held", "3:up" }, seen);

        seen.Clear();
        input.SetKey(Key.Enter, true);
        input.ConsumeKey(Key.Enter); // a dialog took it
        host.Step(2);
        input.SetKey(Key.Enter, false);
        host.Step();
        // Only "down" and "held" are ruled out; the release may still be reported.
        Assert.DoesNotContain(seen, s => s.EndsWith("down", StringComparison.Ordinal) || s.EndsWith("held", StringComparison.Ordinal));

        seen.Clear();
        input.SetKey(Key.Escape, true);
        // Both changes arrive before any frame runs, so the next frame has to report both edges or
        // the tap would be lost.
        input.SetKey(Key.Escape, false); // tapped between two frames
        host.Step();
        Assert.Contains(seen, s => s.EndsWith("down", StringComparison.Ordinal));
        Assert.Contains(seen, s => s.EndsWith("up", StringComparison.Ordinal));
    }

    private sealed class KeyProbe : Behaviour
    {
        public List<string> Seen = null!;
        public override void Update()
        {
            var i = Runtime.Input;
            int f = Runtime.Time.FrameCount % 1000;
            foreach (var k in new[] { Key.Escape, Key.Enter })
            {
                // Down is tested before held, so the first frame of a press gives one entry. Up is
                // tested separately because a quick tap has both edges in one frame.
                if (i.GetKeyDown(k)) Seen.Add(f + ":down");
                else if (i.GetKey(k)) Seen.Add(f + ":held");
                if (i.GetKeyUp(k)) Seen.Add(f + ":up");
            }
        }
    }
}
