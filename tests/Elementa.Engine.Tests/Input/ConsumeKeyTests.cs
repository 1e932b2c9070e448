using Elementa.Engine;

namespace Elementa.Engine.Tests.Input;

public class ConsumeKeyTests
{
    [Fact]
    public void A_consumed_press_stays_dropped_until_released_and_an_idle_key_is_not_swallowed()
    {
        var input = new InputState();
        input.SetKey(Key.Enter, true);
        input.ConsumeKey(Key.Enter);
        Assert.False(input.GetKeyDown(Key.Enter));
        input.BeginFrame();
        Assert.False(input.GetKey(Key.Enter));          // still held: still dropped
        input.SetKey(Key.Enter, false);
        input.BeginFrame();
        input.SetKey(Key.Enter, true);
        Assert.True(input.GetKeyDown(Key.Enter));       // a new press counts

        input.ConsumeKey(Key.Escape);                   // nothing pending on Escape
        input.BeginFrame();
        input.SetKey(Key.Escape, true);
        Assert.True(input.GetKeyDown(Key.Escape));
    }

    [Fact]
    public void A_tap_taken_in_the_frame_it_came_and_went_does_not_swallow_the_next_press()
    {
        // a quick tap: down and up before the frame runs (a dialog's OK answered with Enter takes it)
        var input = new InputState();
        input.SetKey(Key.Enter, true);
        input.SetKey(Key.Enter, false);
        Assert.True(input.GetKeyDown(Key.Enter));
        input.ConsumeKey(Key.Enter);
        Assert.False(input.GetKeyDown(Key.Enter));
        Assert.Equal(0, input.KeyPressCount(Key.Enter));
        input.BeginFrame();

        // the next press is the player's next answer, whether it is held over a frame or is quick again
        input.SetKey(Key.Enter, true);
        Assert.True(input.GetKeyDown(Key.Enter));
        Assert.Equal(1, input.KeyPressCount(Key.Enter));
        input.BeginFrame();
        input.SetKey(Key.Enter, false);
        input.BeginFrame();
        input.SetKey(Key.Enter, true);
        input.SetKey(Key.Enter, false);
        Assert.True(input.GetKeyDown(Key.Enter));
    }
}
