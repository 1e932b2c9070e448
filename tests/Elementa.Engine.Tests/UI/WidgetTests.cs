/*
 * Tests the UI widgets from the outside: pointer moves, clicks, drags, keys and typed text go in
 * through the headless host, and widget state, events and layout are checked after the frames have
 * run. The constructor gives each test a fresh host and an empty canvas, on which the test builds
 * its widgets and then steps once or more before using them. Pointer positions count y downwards
 * from the top, while layout rectangles count it upwards, so expected values differ between the
 * two. The last test measures memory instead, over a screen that mixes the widgets.
 */
using System.Numerics;
using Elementa.Engine.Audio;
using Elementa.Engine.UI;

namespace Elementa.Engine.Tests.UI;

/// <summary>Widgets driven through the headless host's pointer and keyboard, on a 1920 × 1080 canvas.</summary>
public class WidgetTests
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when the
    /// canvas is created. xUnit makes a new instance of the class for each test, so no host is
    /// shared.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly Canvas _canvas;
    /// <summary>
    /// Middle of the 1920 × 1080 canvas, where a widget anchored to the centre with no offset can
    /// be hit.
    /// </summary>
    private static readonly Vector2 Centre = new(960, 540);

    public WidgetTests()
    {
        _canvas = Ui.Canvas("Canvas");
        _host.Step();
    }

    /// <summary>
    /// The cast works only while the host runs with the silent backend, whose Played list records
    /// the sounds asked for.
    /// </summary>
    private NullAudioBackend Audio => (NullAudioBackend)_host.Runtime.Audio.Backend;

    [Fact]
    public void A_button_clicks_once_plays_its_sound_and_ignores_releases_elsewhere_or_when_not_interactable()
    {
        int clicks = 0;
        var button = Ui.Button(_canvas.Transform, "Ok", null, AnchorPreset.Center, Vector2.Zero, new Vector2(200, 100), "OK", onClick: () => clicks++);
        _host.Step();

        _host.Click(Centre);
        Assert.Equal(1, clicks);
        // Single throws unless exactly one sound was played, so this checks the count as well as
        // the clip.
        Assert.Equal("sfx-click", Audio.Played.Single().Clip);

        _host.PointerMove(Centre);
        _host.PointerDown();
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedColor, button.TargetGraphic!.Tint);
        // The button covers x 860 to 1060 and y 490 to 590, so the release at (100, 100) is
        // outside it and must not count as a click.
        _host.PointerMove(new Vector2(100, 100));
        _host.PointerUp();
        Assert.Equal(1, clicks);

        button.Interactable = false;
        _host.Click(Centre);
        // A disabled button refuses a click from code as well as one from the pointer, and reports
        // that by returning false.
        Assert.False(button.Click());
        Assert.Equal(button.DisabledColor, button.TargetGraphic!.Tint);

        button.Interactable = true;
        // The button itself is interactable again; now the group on its object alone has to stop
        // the click.
        button.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        _host.Click(Centre);
        Assert.Equal(1, clicks);
        // The listener is still attached, so the clicks were refused and not lost for want of a
        // handler.
        Assert.True(button.HasClickListeners);
    }

    [Fact]
    public void A_canvas_group_blocks_the_pointer_for_what_lies_beneath_unless_it_lets_it_through_and_its_alpha_multiplies()
    {
        int clicks = 0;
        Ui.Button(_canvas.Transform, "Behind", null, AnchorPreset.Center, Vector2.Zero, new Vector2(200, 100), onClick: () => clicks++);
        // Created after the button and stretched over the whole canvas, so it lies on top and gets
        // the pointer first.
        var shade = Ui.Image(_canvas.Transform, "Shade", null, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero, Color.Black.WithAlpha(0.7f));
        var group = shade.GameObject.AddComponent<CanvasGroup>();
        _host.Step();

        _host.Click(Centre);
        Assert.Equal(0, clicks); // the shade on top takes it

        group.BlocksRaycasts = false;
        _host.Click(Centre);
        Assert.Equal(1, clicks);

        group.Alpha = 0.5f;
        var inner = Ui.Image(shade.Transform, "Inner", null, AnchorPreset.Center, Vector2.Zero, new Vector2(10, 10));
        inner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        inner.Alpha = 0.8f;
        // The widget's own alpha times that of each group above it: 0.8 × 0.5 × 0.5 = 0.2. The
        // shade's own 0.7 is not passed down to its child; it counts only for the shade, 0.7 × 0.5
        // = 0.35.
        Assert.Equal(0.2f, inner.DrawColor.A, 4);
        Assert.Equal(0.35f, shade.DrawColor.A, 4);
    }

    [Fact]
    public void Toggles_in_a_group_are_exclusive_and_the_last_one_on_stays_on_unless_switching_off_is_allowed()
    {
        var group = _canvas.GameObject.AddComponent<ToggleGroup>();
        var a = Ui.Toggle(_canvas.Transform, "A", null, null, AnchorPreset.Center, new Vector2(-200, 0), new Vector2(100, 100), group: group);
        var b = Ui.Toggle(_canvas.Transform, "B", null, null, AnchorPreset.Center, new Vector2(200, 0), new Vector2(100, 100), group: group);
        var events = new List<string>();
        a.OnValueChanged += on => events.Add("A" + on);
        b.OnValueChanged += on => events.Add("B" + on);
        _host.Step();
        // The centre at x 960 less and plus the offsets of 200 given to the toggles.
        var atA = new Vector2(760, 540);
        var atB = new Vector2(1160, 540);

        _host.Click(atA);
        _host.Click(atB);
        Assert.False(a.IsOn);
        Assert.True(b.IsOn);
        // The toggle that was on reports off before the new one reports on, so a listener hears
        // the two changes in that order.
        Assert.Equal(new[] { "ATrue", "AFalse", "BTrue" }, events);
        // The graphic is the mark of the on state and must follow IsOn.
        Assert.False(a.Graphic!.Enabled);
        Assert.True(b.Graphic!.Enabled);

        // A second click on the active toggle changes nothing, as the group may not be left empty
        // until AllowSwitchOff is set.
        _host.Click(atB);
        Assert.True(b.IsOn);

        group.AllowSwitchOff = true;
        _host.Click(atB);
        Assert.False(group.AnyTogglesOn);

        a.IsOn = true;
        b.IsOn = true; // code also keeps the group exclusive
        Assert.Same(b, group.ActiveToggle);
        group.SetAllTogglesOff();
        Assert.False(a.IsOn || b.IsOn);
    }

    [Fact]
    public void A_slider_follows_a_press_and_a_drag_along_its_track_and_clamps_its_value()
    {
        var slider = Ui.Slider(_canvas.Transform, "Volume", null, null, null, AnchorPreset.Center, Vector2.Zero, new Vector2(400, 40));
        var seen = new List<float>();
        slider.OnValueChanged += seen.Add;
        _host.Step();
        // The track spans x 760..1160 on screen.

        _host.Click(new Vector2(960, 540));
        Assert.Equal(0.5f, slider.Value, 3);

        // Only the distance along the track counts: (1060 - 760) / 400 = 0.75, and the 5 pixels of
        // vertical drift are ignored. The fill stretches by moving its right anchor to the same
        // fraction.
        _host.Drag(new Vector2(800, 540), new Vector2(1060, 545), steps: 8);
        Assert.Equal(0.75f, slider.Value, 3);
        Assert.Equal(0.75f, slider.FillRect!.AnchorMax.X, 3);

        // Ends 340 pixels beyond the track, where the value has to stop at the maximum.
        _host.Drag(new Vector2(900, 540), new Vector2(1500, 540));
        Assert.Equal(1f, slider.Value);

        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        _host.Click(new Vector2(1063, 540)); // 0.7575 of the way
        // 0.7575 of a range up to 10 is 7.575, which rounds to the whole number 8.
        Assert.Equal(8f, slider.Value);

        // Setting the value it already has raises no event, and 42 is clamped to 10 and raises
        // one, so the count grows by one in all.
        int before = seen.Count;
        slider.Value = 8f;
        slider.Value = 42f;
        Assert.Equal(10f, slider.Value);
        Assert.Equal(before + 1, seen.Count);
    }

    [Fact]
    public void A_text_input_edits_with_the_keyboard_once_focused_and_submits_on_return()
    {
        var input = Ui.TextInput(_canvas.Transform, "Name", null, AnchorPreset.Center, Vector2.Zero, new Vector2(400, 60), maxLength: 6, placeholder: "name");
        string? submitted = null;
        input.OnSubmit += t => submitted = t;
        _host.Step();

        // Typed before the field has focus, so the text must stay empty and the placeholder
        // visible.
        _host.TypeText("ignored");
        Assert.Equal("", input.Text);
        Assert.True(input.Placeholder!.Enabled);

        _host.Click(Centre);
        Assert.True(input.IsFocused);
        Assert.False(input.Placeholder!.Enabled);
        _host.TypeText("Zoé\t日x");
        Assert.Equal("Zoé日x", input.Text);       // the tab is dropped
        Assert.Equal(input.Text, input.TextComponent!.Text);

        // Moves the caret from the end to before the x, so that Backspace takes the character on
        // its left, 日.
        _host.PressKey(Key.Left);
        _host.PressKey(Key.Backspace);            // removes 日
        Assert.Equal("Zoéx", input.Text);
        _host.PressKey(Key.Home);
        _host.PressKey(Key.Delete);
        Assert.Equal("oéx", input.Text);
        _host.TypeText("1234567");                // typed at the caret, stops at six characters
        // Three characters are there already and the limit is six, so only 1, 2 and 3 fit; the
        // rest is dropped and nothing already in the field is pushed out.
        Assert.Equal("123oéx", input.Text);

        // The key is set by hand, so the checks follow the one frame in which Enter is seen as
        // pressed.
        _host.Runtime.Input.SetKey(Key.Enter, true);
        _host.Step();
        _host.Runtime.Input.SetKey(Key.Enter, false);
        Assert.Equal(input.Text, submitted);
        Assert.False(input.IsFocused);
    }

    /// <summary>Keys pressed and released within one frame, in order, the way the window reports quick taps.</summary>
    void TapWithinOneFrame(params Key[] keys)
    {
        foreach (var k in keys)
        {
            // Down and up both come before the step, so code that only asked whether the key is
            // down during the frame would miss the tap.
            _host.Runtime.Input.SetKey(k, true);
            _host.Runtime.Input.SetKey(k, false);
        }
        _host.Step();
    }

    [Fact]
    public void Taps_shorter_than_a_frame_all_count_in_the_order_they_came()
    {
        var input = Ui.TextInput(_canvas.Transform, "Name", null, AnchorPreset.Center, Vector2.Zero, new Vector2(400, 60));
        _host.Step();
        _host.Click(Centre);
        // "Annaxyz" typed, then three quick Backspaces all inside one frame
        foreach (var c in "Annaxyz") _host.Runtime.Input.AddText(c);
        // The letters are queued in the same frame as the three taps, so they have to be inserted
        // before the deletions begin: seven characters less three.
        TapWithinOneFrame(Key.Backspace, Key.Backspace, Key.Backspace);
        Assert.Equal("Anna", input.Text);

        // taps so quick that the window system reports them as one press and its repeats
        foreach (var c in "xyz") _host.Runtime.Input.AddText(c);
        // One press and two repeats must delete three characters, the same as three separate taps.
        _host.Runtime.Input.SetKey(Key.Backspace, true);
        _host.Runtime.Input.RepeatKey(Key.Backspace);
        _host.Runtime.Input.RepeatKey(Key.Backspace);
        _host.Runtime.Input.SetKey(Key.Backspace, false);
        _host.Step();
        Assert.Equal("Anna", input.Text);

        // text and keys interleaved within one frame keep their order
        var keys = _host.Runtime.Input;
        keys.AddText('1');
        keys.SetKey(Key.Home, true); keys.SetKey(Key.Home, false);
        keys.AddText('0');
        _host.Step();
        // The 1 goes in at the end, Home moves the caret to the start and the 0 goes in there.
        // Handling all text before the keys would give Anna10, and all keys before the text would
        // give 10Anna.
        Assert.Equal("0Anna1", input.Text);
        Assert.Equal(1, input.CaretPosition);
    }

    /// <summary>
    /// With control held, Backspace and Left go back to the start of the word, while Delete and
    /// Right stop at its end, before the space: from 0 in "Anna Lena" that is 4. At the start of
    /// the text, Backspace does nothing.
    /// </summary>
    public static readonly TheoryData<string, int, Key, bool, string, int> Edits = new()
    {
        // text, caret, key, control -> text, caret
        { "Anna Lena", 9, Key.Backspace, true, "Anna ", 5 },
        { "Anna Lena ", 10, Key.Backspace, true, "Anna ", 5 },   // the spaces before the word go with it
        { "Anna Lena", 4, Key.Backspace, true, " Lena", 0 },
        { "Anna", 0, Key.Backspace, true, "Anna", 0 },
        { "Anna Lena", 0, Key.Delete, true, " Lena", 0 },
        { "Anna Lena", 9, Key.Left, true, "Anna Lena", 5 },
        { "Anna Lena", 0, Key.Right, true, "Anna Lena", 4 },
        { "Anna Lena", 9, Key.Home, false, "Anna Lena", 0 },
        { "Anna Lena", 2, Key.End, false, "Anna Lena", 9 },
        { "Anna Lena", 2, Key.Left, false, "Anna Lena", 1 },
        { "Anna Lena", 2, Key.Right, false, "Anna Lena", 3 },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void The_caret_keys_and_control_backspace_edit_at_the_caret(string text, int caret, Key key, bool control, string after, int caretAfter)
    {
        var input = Ui.TextInput(_canvas.Transform, "Name", null, AnchorPreset.Center, Vector2.Zero, new Vector2(400, 60));
        input.Text = text;
        _host.Step();
        _host.Click(Centre);
        // Set after the click, since the click is what gives focus and the row's caret position
        // must be the one in force when the key arrives.
        input.CaretPosition = caret;
        // Control has to be down before the key is pressed and stay down until it has been
        // handled, so it is released only afterwards.
        if (control) _host.Runtime.Input.SetKey(Key.LeftControl, true);
        _host.PressKey(key);
        _host.Runtime.Input.SetKey(Key.LeftControl, false);
        _host.Step();
        Assert.Equal(after, input.Text);
        Assert.Equal(caretAfter, input.CaretPosition);
    }

    [Fact]
    public void The_caret_blinks_behind_the_character_it_stands_at_and_hides_when_editing_ends()
    {
        var input = Ui.TextInput(_canvas.Transform, "Name", null, AnchorPreset.Center, Vector2.Zero, new Vector2(400, 60), 36f);
        _host.Step();
        Assert.False(input.Caret!.Enabled);
        _host.Click(Centre);
        _host.TypeText("abc");
        Assert.True(input.Caret.Enabled);
        // Remembers the position at the end of the text, to compare with the caret after one step
        // to the left; its exact place depends on the glyph widths.
        float atEnd = input.Caret.RectTransform.AnchoredPosition.X;
        _host.PressKey(Key.Left);
        Assert.True(input.Caret.RectTransform.AnchoredPosition.X < atEnd);

        bool seenOff = false, seenOn = false;
        // Watches enough frames to catch the caret both shown and hidden, without tying the test
        // to an exact blink rate.
        for (int i = 0; i < 90; i++) { _host.Step(); if (input.Caret.Enabled) seenOn = true; else seenOff = true; }
        Assert.True(seenOn && seenOff, "the caret does not blink");

        // An empty spot of the canvas, so the field loses focus and the caret must go, whatever
        // phase of the blink it was in.
        _host.Click(new Vector2(50, 50));
        Assert.False(input.Caret.Enabled);
    }

    [Fact]
    public void A_held_backspace_repeats_and_a_press_elsewhere_ends_editing()
    {
        var input = Ui.TextInput(_canvas.Transform, "Name", null, AnchorPreset.Center, Vector2.Zero, new Vector2(400, 60));
        input.Text = "abcdefghijklmnopqrstuvwxyz";
        _host.Step();
        _host.Click(Centre);

        _host.Runtime.Input.SetKey(Key.Backspace, true);
        _host.StepSeconds(1.0f); // one at once, then repeats after half a second
        _host.Runtime.Input.SetKey(Key.Backspace, false);
        _host.Step();
        int removed = 26 - input.Text.Length;
        // One deletion at once, plus 7 to 12 repeats in the half second left after the delay. The
        // range leaves the exact repeat rate free.
        Assert.InRange(removed, 8, 13);

        _host.Click(new Vector2(50, 50));
        Assert.False(input.IsFocused);
        // The flag belongs to the TextInput type and not to one field, so it has to be cleared too
        // when the focused field lets go.
        Assert.False(TextInput.AnyFocused);
    }

    [Fact]
    public void A_scroll_area_drags_and_wheels_its_content_within_its_edges()
    {
        var area = Ui.ScrollList(_canvas.Transform, "List", AnchorPreset.Center, Vector2.Zero, new Vector2(400, 300), spacing: 0);
        for (int i = 0; i < 10; i++)
            Ui.Button(area.Content!.Transform, "Row" + i, null, AnchorPreset.TopCenter, Vector2.Zero, new Vector2(400, 100));
        // The content's height and the scroll position are read only after these frames. Ten rows
        // of 100 with no spacing give 1000.
        _host.Step(2);
        Assert.Equal(1000f, area.Content!.Rect.H);
        // 1 is the top of the list and 0 the bottom.
        Assert.Equal(1f, area.NormalizedPosition.Y);

        // Dragging up by 350 pixels shows rows further down.
        _host.Drag(new Vector2(960, 600), new Vector2(960, 250), steps: 10);
        // The view shows 300 of 1000, so 700 can be scrolled and 350 is half of that. The drag
        // begins on a row button, so a row must not keep the drag from the list.
        Assert.Equal(1f - 350f / 700f, area.NormalizedPosition.Y, 3);

        // Far more than the 350 left, so the position must stop at the bottom edge.
        _host.Drag(new Vector2(960, 400), new Vector2(960, -2000), steps: 10);
        Assert.Equal(0f, area.NormalizedPosition.Y, 3);

        _host.PointerMove(Centre);
        _host.Runtime.Input.AddWheel(1f);
        _host.Step();
        // One wheel notch forward scrolls 80 pixels back up from the bottom.
        Assert.Equal(80f / 700f, area.NormalizedPosition.Y, 3);

        area.NormalizedPosition = new Vector2(0, 1);
        // At position 1 the top edges of the content and the view coincide, and this holds without
        // another frame.
        Assert.Equal(area.RectTransform.Rect.YMax, area.Content.Rect.YMax, 2);
    }

    [Fact]
    public void A_localised_text_translates_when_enabled_and_again_when_the_language_changes()
    {
        var loc = _host.Runtime.Localization;
        // The first three columns describe the entry and the language columns follow; Type and
        // Desc are left empty here. The {0} is filled from SetArgs.
        Assert.True(loc.ImportCsv("Key,Type,Desc,English,Portuguese\nlevelstart,,,Level {0},Nível {0}\n", out _));
        var term = Ui.Term(_canvas.Transform, "Title", "levelstart", 40, AnchorPreset.Center, Vector2.Zero, new Vector2(400, 60));
        term.SetArgs(7);
        var label = term.GameObject.GetComponent<UiText>()!;
        Assert.Equal("Level 7", label.Text);

        term.GameObject.SetActive(false);
        loc.CurrentLanguage = "Portuguese";
        Assert.Equal("Level 7", label.Text);  // a hidden text is not refreshed…
        // Showing the text again translates it with the current language and the argument 7 set
        // earlier, so arguments outlive a language change.
        term.GameObject.SetActive(true);
        Assert.Equal("Nível 7", label.Text);  // …until it shows again

        loc.CurrentLanguage = "English";
        // A visible text follows the change at once, with no frame in between.
        Assert.Equal("Level 7", label.Text);
    }

    [Fact]
    public void A_vertical_layout_stacks_active_children_from_the_top_and_fits_its_height()
    {
        var list = Ui.Rect(_canvas.Transform, "List", AnchorPreset.TopLeft, Vector2.Zero, new Vector2(300, 0));
        var layout = list.GameObject.AddComponent<VerticalLayout>();
        layout.Spacing = 10;
        layout.PaddingTop = 5;
        layout.FitContent = true;
        var a = Ui.Rect(list.Transform, "A", AnchorPreset.Center, Vector2.Zero, new Vector2(50, 40));
        var hidden = Ui.Rect(list.Transform, "Hidden", AnchorPreset.Center, Vector2.Zero, new Vector2(50, 500));
        var b = Ui.Rect(list.Transform, "B", AnchorPreset.Center, Vector2.Zero, new Vector2(50, 60));
        hidden.GameObject.SetActive(false);
        // Lays out directly, so the sizes can be read without stepping the host.
        layout.Rebuild();

        // Top padding 5, A 40, spacing 10 and B 60. The hidden child adds neither its 500 nor a
        // second gap.
        Assert.Equal(115f, list.SizeDelta.Y);
        // Layout y runs upwards, so the list's top is at 1080 and A begins 5 below it. B begins a
        // further 40 + 10 down.
        Assert.Equal(1080f - 5f, a.Rect.YMax);
        Assert.Equal(1080f - 5f - 40f - 10f, b.Rect.YMax);
        // Children are widened from their own 50 to the width of the list.
        Assert.Equal(300f, b.Rect.W);
    }

    [Fact]
    public void A_screen_of_widgets_allocates_nothing_per_frame_once_running()
    {
        Assert.True(_host.Runtime.Localization.ImportCsv("Key,Type,Desc,English\ntitle,,,<b>Options</b> {0}\n", out _));
        var panel = Ui.Image(_canvas.Transform, "Panel", null, AnchorPreset.Center, Vector2.Zero, new Vector2(1000, 800));
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.9f;
        Ui.Term(panel.Transform, "Title", "title", 48, AnchorPreset.TopCenter, new Vector2(0, -40), new Vector2(600, 60)).SetArgs(1);
        Ui.Button(panel.Transform, "Ok", null, AnchorPreset.BottomCenter, new Vector2(0, 40), new Vector2(200, 80), "OK");
        Ui.Slider(panel.Transform, "Music", null, null, null, AnchorPreset.Center, new Vector2(0, 200), new Vector2(400, 40), 0.7f);
        var group = panel.GameObject.AddComponent<ToggleGroup>();
        Ui.Toggle(panel.Transform, "En", null, null, AnchorPreset.Center, new Vector2(-300, 100), new Vector2(60, 60), true, group);
        var list = Ui.ScrollList(panel.Transform, "List", AnchorPreset.Center, new Vector2(0, -150), new Vector2(600, 200));
        for (int i = 0; i < 8; i++) Ui.Button(list.Content!.Transform, "Row" + i, null, AnchorPreset.TopCenter, Vector2.Zero, new Vector2(600, 60), "Row");
        // The list is centred 150 below the middle, at pointer y 540 + 150. This keeps hover
        // handling part of what is measured.
        _host.PointerMove(new Vector2(960, 690)); // over the list
        // Lets start-up work such as the first layout happen before measuring, as only the steady
        // state has to be free of allocations.
        _host.Step(30);
        var texts = _canvas.GetComponentsInChildren<UiText>();
        // Reads each text's results once, so anything built on first use is already there. The
        // list of texts is fetched before the count as well.
        foreach (var text in texts) { _ = text.Runs; _ = text.GetLayout(); _ = text.DrawColor; }

        // Counts this thread's allocations only, so background threads do not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            _host.Step();
            // Asks for the text data each frame as a renderer would, because the headless run may
            // not do so itself.
            foreach (var text in texts) { _ = text.Runs; _ = text.GetLayout(); }
        }
        // Whole-number division gives an average per frame, so a total of less than 120 bytes over
        // the 120 frames counts as zero.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 120;
        Assert.Equal(0, perFrame);
    }
}
