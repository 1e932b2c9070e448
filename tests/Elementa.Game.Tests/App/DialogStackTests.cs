/*
 * Checks the dialog stack, the timed input block and the way Enter and Escape reach dialogs or
 * screens. MakeDialog builds small dialogs with click counters. A test shows or closes them
 * through Dialogs, steps time, and reads Dialogs.Modals, Main.BlockedUITickCount and the
 * ReturnEscapeEvent flags. Showing and closing both block input for at least 0.7 s, so most key
 * presses here come after a wait of one second. The last class covers the separate counter that
 * switches the pointer off.
 */
using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.UI;
using Elementa.Game;

namespace Elementa.Game.Tests.App;

public class DialogStackTests
{
    sealed class TestDialog
    {
        public Dialog Dialog = null!;
        /// <summary>
        /// Count clicks, so a test can tell which dialog received a key and that it received it
        /// once.
        /// </summary>
        public int Cancelled, Confirmed;
    }

    /// <summary>A small dialog on the scene's canvas: a shade, a cancel and a confirm button.</summary>
    static TestDialog MakeDialog(string name, bool bindCancel = true)
    {
        var canvas = Ui.Canvas("Canvas " + name);
        var shade = Ui.Image(canvas.Transform, name, null, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0));
        var t = new TestDialog { Dialog = shade.GameObject.AddComponent<Dialog>() };
        t.Dialog.Black = shade;
        var cancel = Ui.Button(shade.Transform, "Cancel", null, AnchorPreset.Center, new Vector2(-100, 0), new Vector2(150, 60));
        var ok = Ui.Button(shade.Transform, "Ok", null, AnchorPreset.Center, new Vector2(100, 0), new Vector2(150, 60));
        // Without this handler the button exists but does nothing, which is the case that
        // bindCancel false sets up.
        if (bindCancel) cancel.OnClick += () => { t.Cancelled++; t.Dialog.CloseDialog(); };
        // Confirming only counts and leaves the dialog open.
        ok.OnClick += () => t.Confirmed++;
        t.Dialog.EscapeButton = cancel;
        t.Dialog.OkButton = ok;
        // Starts hidden, because ShowDialog is what switches the object on.
        shade.GameObject.SetActive(false);
        return t;
    }

    [Fact]
    public void Showing_an_open_dialog_again_changes_nothing()
    {
        using var app = new AppHarness();
        var a = MakeDialog("A");
        var b = MakeDialog("B");
        Dialogs.ShowDialog(a.Dialog);
        Dialogs.ShowDialog(b.Dialog);
        app.Host.StepSeconds(1f);
        int sounds = app.Played("sfx-dialog-show");
        // Hides the object without closing the dialog, so it is still in the stack. Showing it
        // again must switch it back on but leave order, effect, scale, sound and input block
        // alone.
        a.Dialog.GameObject.SetActive(false);

        Dialogs.ShowDialog(a.Dialog, 0f, ShowDialogEffect.Move);
        app.Host.Step();

        // The stack runs from bottom to top, so A must stay under B and not move up or appear
        // twice.
        Assert.Equal(new[] { a.Dialog, b.Dialog }, Dialogs.Modals);
        Assert.True(a.Dialog.GameObject.ActiveSelf);
        // The first call used the default effect, Fade. The Move passed the second time must not
        // replace it.
        Assert.Equal(ShowDialogEffect.Fade, a.Dialog.ShowEffect);
        Assert.Equal(Vector3.One, a.Dialog.Transform.LocalScale);
        Assert.Equal(sounds, app.Played("sfx-dialog-show"));
        Assert.False(Main.IsInputBlocked);
    }

    [Fact]
    public void Escape_presses_the_cancel_button_of_the_top_dialog_only()
    {
        using var app = new AppHarness(profiles: new[] { "Ann" });
        var a = MakeDialog("A");
        var b = MakeDialog("B");
        Dialogs.ShowDialog(a.Dialog);
        Dialogs.ShowDialog(b.Dialog);
        // Waits out the 0.7 s block, since a key pressed while input is blocked is dropped.
        app.Host.StepSeconds(1f);

        app.Press(Key.Escape);
        app.Host.StepSeconds(1f);

        Assert.Equal((0, 1), (a.Cancelled, b.Cancelled));
        Assert.Equal(new[] { a.Dialog }, Dialogs.Modals);
        Assert.True(a.Dialog.GameObject.ActiveSelf);
        Assert.False(b.Dialog.GameObject.ActiveSelf);   // animated out, then hidden

        // B has left the stack, so A is now on top and its confirm button gets the key.
        app.Press(Key.Enter);
        Assert.Equal(1, a.Confirmed);
        Assert.False(ReturnEscapeEvent.OkPressed);
    }

    [Fact]
    public void A_cancel_button_without_a_handler_ignores_escape_and_the_press_is_dropped()
    {
        using var app = new AppHarness();
        var d = MakeDialog("A", bindCancel: false);
        Dialogs.ShowDialog(d.Dialog);
        app.Host.StepSeconds(1f);
        bool menuEscaped = false;
        // Stands in for a screen that listens for Escape. It must stay silent, because an open
        // dialog uses up the press even when its button does nothing.
        var receiver = new GameObject("Receiver").AddComponent<ReturnEscapeEvent>();
        receiver.EscapeEvent = () => menuEscaped = true;

        app.Press(Key.Escape);
        app.Host.Step(2);

        Assert.Equal(new[] { d.Dialog }, Dialogs.Modals);
        Assert.False(ReturnEscapeEvent.EscapePressed);
        Assert.False(menuEscaped);
    }

    /// <summary>
    /// The expected block is the larger of the time already running and the delay plus 0.7 s. A
    /// delay of 1.5 gives 1.5 + 0.7 = 2.2, and a running block of 5 beats 0 + 0.7 and stays at 5.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0f, 2.2f)]    // show with a delay: the delay plus the 0.7 s animation
    [InlineData(0f, 0f, 0.7f)]
    [InlineData(0f, 5f, 5f)]        // a longer block already running is never shortened
    public void Showing_blocks_input_for_the_delay_and_the_animation(float delay, float running, float expected)
    {
        using var app = new AppHarness(profiles: new[] { "Ann" });
        app.Main.BlockedUITickCount = running;
        var d = MakeDialog("A");

        Dialogs.ShowDialog(d.Dialog, delay, ShowDialogEffect.Fade);

        Assert.Equal(expected, app.Main.BlockedUITickCount, 3);
        // Looks 0.1 s before the end and then 0.1 s after it, so a block that is clearly too short
        // or too long fails.
        app.Host.StepSeconds(expected - 0.1f);
        Assert.True(Main.IsInputBlocked);
        Assert.True(InputBlock.IsBlocked);          // what play input reads
        Assert.False(app.Runtime.Pointer.Enabled);
        app.Host.StepSeconds(0.2f);
        Assert.False(Main.IsInputBlocked);
        Assert.False(InputBlock.IsBlocked);
        Assert.True(app.Runtime.Pointer.Enabled);
    }

    [Fact]
    public void Closing_blocks_input_briefly_and_never_shortens_a_longer_block()
    {
        using var app = new AppHarness();
        var d = MakeDialog("A");
        Dialogs.ShowDialog(d.Dialog);
        app.Host.StepSeconds(1f);
        Dialogs.CloseDialog(d.Dialog);
        Assert.Equal(0.7f, app.Main.BlockedUITickCount, 3);

        // No frame passes between these calls, so the counter does not run down. Showing sets 3 +
        // 0.7 = 3.7, and closing asks for only 0.7, so 3.7 must remain.
        Dialogs.ShowDialog(d.Dialog, 3f);
        Dialogs.CloseDialog(d.Dialog);
        Assert.Equal(3.7f, app.Main.BlockedUITickCount, 3);
    }

    [Fact]
    public void A_dialog_shown_while_its_close_animation_runs_stays_up()
    {
        using var app = new AppHarness(profiles: new[] { "Ann" });
        var d = MakeDialog("A");
        Dialogs.ShowDialog(d.Dialog);
        app.Host.StepSeconds(1f);
        Dialogs.CloseDialog(d.Dialog);
        // 0.3 s is still inside the 0.7 s close animation, so the dialog is shown again while it
        // is on its way out.
        app.Host.StepSeconds(0.3f);

        Dialogs.ShowDialog(d.Dialog);
        // Long enough for both animations to end. A close animation left running would by now have
        // hidden the dialog or changed its scale.
        app.Host.StepSeconds(1.5f);

        Assert.True(d.Dialog.GameObject.ActiveSelf);
        Assert.Equal(Vector3.One, d.Dialog.Transform.LocalScale);
        Assert.Equal(new[] { d.Dialog }, Dialogs.Modals);
    }

    [Fact]
    public void The_slide_effect_comes_up_from_below_and_goes_back_down()
    {
        using var app = new AppHarness();
        var d = MakeDialog("A");
        var rect = d.Dialog.RectTransform;
        // Read before the dialog is shown, because showing it moves it at once.
        var home = rect.AnchoredPosition;

        Dialogs.ShowDialog(d.Dialog, 0f, ShowDialogEffect.Move);
        // A smaller Y is lower on the screen, so the dialog starts 1000 units below its place
        // before any frame has run.
        Assert.Equal(home.Y - 1000f, rect.AnchoredPosition.Y, 1);
        app.Host.StepSeconds(0.8f);
        Assert.Equal(home.Y, rect.AnchoredPosition.Y, 1);

        Dialogs.CloseDialog(d.Dialog);
        app.Host.StepSeconds(1f);
        Assert.False(d.Dialog.GameObject.ActiveSelf);
        Assert.Equal(home.Y, rect.AnchoredPosition.Y, 1);   // put back for the next time
    }

    [Fact]
    public void Return_and_escape_reach_the_screen_only_when_no_dialog_is_open_and_input_is_free()
    {
        using var app = new AppHarness(scene: "credits");
        int returns = 0;
        app.Host.Step(2);

        // Blocked: the press is dropped, not kept for later.
        app.Main.BlockedUITickCount = 1f;
        var receiver = new GameObject("Receiver").AddComponent<ReturnEscapeEvent>();
        receiver.ReturnEvent = () => returns++;
        app.Press(Key.Enter);
        // Goes past the 1 s block, so a press that had been kept would fire here and raise the
        // count.
        app.Host.StepSeconds(1.2f);
        Assert.Equal(0, returns);

        Assert.False(Main.IsInputBlocked, "blocked " + app.Main.BlockedUITickCount);
        app.Press(Key.Enter);
        Assert.Equal(1, returns);

        // No receiver enabled: the press waits for the first one.
        foreach (var r in ReturnEscapeEvent.ReturnEscapeEventList.ToArray()) r.Enabled = false;
        app.Press(Key.Enter);
        app.Host.Step(3);
        Assert.True(ReturnEscapeEvent.OkPressed);
        // The waiting press goes to the receiver on the first frame after it is enabled, and the
        // flag is cleared so it cannot fire twice.
        receiver.Enabled = true;
        app.Host.Step();
        Assert.Equal(2, returns);
        Assert.False(ReturnEscapeEvent.OkPressed);
    }

    [Fact]
    public void A_press_waiting_on_one_screen_never_fires_on_the_next()
    {
        using var app = new AppHarness(scene: "splash");
        app.Press(Key.Escape);     // the splash has no receiver: the press waits
        Assert.True(ReturnEscapeEvent.EscapePressed);

        // A direct load (as the editor's test play does), with no overlay blocking input meanwhile.
        app.Runtime.Scenes.Load("mainmenu");
        // Ten frames give the menu's receiver time to act on a press that was left over. The flag
        // must be cleared and no dialog may open.
        app.Host.Step(10);

        Assert.Equal("mainmenu", app.Runtime.Scenes.ActiveScene.Name);
        Assert.False(ReturnEscapeEvent.EscapePressed);
        Assert.Empty(Dialogs.Modals);       // the menu's Escape would have opened the quit dialog
    }

    [Fact]
    public void Loading_a_scene_closes_open_dialogs_first()
    {
        using var app = new AppHarness();
        var quit = app.Main.formQuitGame!;
        Dialogs.ShowDialog(quit);
        app.Host.StepSeconds(1f);

        // No frame is stepped before the next check, so LoadLevel has to empty the stack before it
        // returns.
        Loading.instance!.LoadLevel("credits");

        Assert.Empty(Dialogs.Modals);
        // A dialog opened in the first moment of the change is closed before the load starts.
        Dialogs.ShowDialog(quit);
        Assert.True(app.WaitForLoad());
        // The close animation takes 0.7 s and hides the object only at its end.
        app.Host.StepSeconds(1f);
        Assert.Empty(Dialogs.Modals);
        Assert.False(quit.GameObject.ActiveSelf);
        Assert.Equal("credits", app.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Close_modals_closes_from_the_top_and_empties_the_stack()
    {
        using var app = new AppHarness();
        var a = MakeDialog("A");
        var b = MakeDialog("B");
        Dialogs.ShowDialog(a.Dialog);
        Dialogs.ShowDialog(b.Dialog);
        // Both dialogs count as visible, and CanShowDialog stays false until the stack is empty.
        Assert.Equal(2, Utils.VisibleDialogs());
        Assert.False(Utils.CanShowDialog());

        // The stack and the visible count are read after one second, when the close animations are
        // over.
        Utils.CloseModals();
        app.Host.StepSeconds(1f);

        Assert.Empty(Dialogs.Modals);
        Assert.Equal(0, Utils.VisibleDialogs());
        Assert.True(Utils.CanShowDialog());
    }
}

/// <summary>
/// Checks that the pointer comes back only when each Disable has been matched by an Enable. Two
/// calls to Disable need two to Enable, so after the first one the pointer is still off.
/// </summary>
public class UIDisableInputTests
{
    [Fact]
    public void Disable_and_enable_are_counted_and_extra_enables_are_reported()
    {
        using var app = new AppHarness(profiles: new[] { "Ann" });
        UIDisableInput.Disable();
        UIDisableInput.Disable();
        Assert.False(app.Runtime.Pointer.Enabled);
        UIDisableInput.Enable(true);
        Assert.False(app.Runtime.Pointer.Enabled);
        UIDisableInput.Enable(true);
        Assert.True(app.Runtime.Pointer.Enabled);
        UIDisableInput.Enable(true);
        Assert.True(app.Log.Contains("Warning UIDisableInput.Enable called more than Disable"));
        // The extra call is logged and also counted: 0 + 2 - 3 = -1.
        Assert.Equal(-1, UIDisableInput.disableCount);
    }
}
