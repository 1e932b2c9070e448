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
}
