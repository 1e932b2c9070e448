using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.UI;

namespace Elementa.Game;

/// <summary>How a dialog comes on screen (and, reversed, how it leaves).</summary>
public enum ShowDialogEffect
{
    /// <summary>The dialog grows from nothing.</summary>
    Fade = 0,
    /// <summary>The dialog slides up from below.</summary>
    Move = 1,
}

/// <summary>The component on every dialog's root object.</summary>
public class Dialog : Behaviour, IPointerDownHandler
{
    /// <summary>A press anywhere on the dialog (its shade included) is the dialog's: it never reaches what lies beneath.</summary>
    public void OnPointerDown(PointerEventData e) => e.Use();

    /// <summary>Shade behind the dialog, faded in to 0.7 when it is shown.</summary>
    public UiImage? Black;
    /// <summary>A second shade, treated like <see cref="Black"/> when shown.</summary>
    public UiImage? Black2;
    /// <summary>Pressed by Escape while this is the top dialog.</summary>
    public Button? EscapeButton;
    /// <summary>Pressed by Return while this is the top dialog.</summary>
    public Button? OkButton;
    /// <summary>The effect the dialog was last shown with; closing reverses it.</summary>
    public ShowDialogEffect ShowEffect;

    /// <summary>Closes this dialog through the stack (close buttons are bound to it).</summary>
    public void CloseDialog() => Dialogs.CloseDialog(this);

    public RectTransform RectTransform => GameObject.GetOrAddComponent<RectTransform>();
}

/// <summary>
/// The stack of open dialogs. Showing and closing animate the dialog, shade what lies behind it, play the
/// dialog sound and block interface input for a moment.
/// </summary>
public static class Dialogs
{
    /// <summary>The open dialogs, oldest first; the last one is on top.</summary>
    public static List<Dialog> Modals => GameContext.Current.Modals;

    /// <summary>A dialog of the running game is open (one destroyed without closing does not count).</summary>
    public static bool AnyOpen
    {
        get
        {
            if (GameContext.CurrentOrNull is not { } game) return false;
            foreach (var d in game.Modals)
                if (d != null && !d.IsDestroyed) return true;
            return false;
        }
    }

    /// <summary>How far a sliding dialog travels, in canvas pixels.</summary>
    public const float MoveDistance = 1000f;

    public static Dialog? Top => Modals.Count > 0 ? Modals[^1] : null;

    /// <summary>Shows the dialog on the object (delay 0, grow effect).</summary>
    public static void ShowDialog(GameObject _dialog)
    {
        var d = _dialog.GetComponent<Dialog>();
        if (d == null) { Log.Warning("ShowDialog: " + _dialog.Name + " has no Dialog component"); return; }
        ShowDialog(d, 0f, ShowDialogEffect.Fade);
    }

    /// <summary>Shows the dialog on the rectangle's object (delay 0, grow effect).</summary>
    public static void ShowDialog(RectTransform _dialog) => ShowDialog(_dialog.GameObject);

    public static void ShowDialog(Dialog _dialog, float Delay = 0f, ShowDialogEffect Effect = ShowDialogEffect.Fade)
    {
        var go = _dialog.GameObject;
        if (Modals.Contains(_dialog))
        {
            // Already open: bring it back if something hid it, nothing more.
            go.SetActive(true);
            return;
        }
        Modals.Add(_dialog);
        go.SetActive(true);
        var rt = _dialog.Runtime;

        // A close animation still running would hide the dialog again when it ends.
        rt.Tweens.Kill(_dialog.Transform);
        rt.Tweens.Kill(_dialog.RectTransform);

        rt.Audio.Play("sfx-dialog-show", 1f, Delay);

        if (Effect == ShowDialogEffect.Move)
        {
            _dialog.ShowEffect = ShowDialogEffect.Move;
            var rect = _dialog.RectTransform;
            rect.AnchoredPosition -= new Vector2(0, MoveDistance);
            rect.TweenAnchored(rect.AnchoredPosition + new Vector2(0, MoveDistance), 0.5f).SetEase(Ease.OutBack);
        }
        else
        {
            _dialog.Transform.LocalScale = new Vector3(0, 0, 1);
            _dialog.Transform.TweenScale(Vector3.One, 0.5f).SetEase(Ease.OutBack).SetDelay(Delay);
            _dialog.ShowEffect = ShowDialogEffect.Fade;
        }

        foreach (var shade in new[] { _dialog.Black, _dialog.Black2 })
        {
            if (shade == null || shade.IsDestroyed) continue;
            rt.Tweens.Kill(shade);
            shade.Alpha = 0f;
            shade.TweenAlpha(0.7f, 0.2f).SetDelay(Delay + 0.5f);
        }

        Main.main?.SetBlockedUITickCount(Delay + 0.7f);
    }

    /// <summary>Closes the dialog on the object.</summary>
    public static void CloseDialog(GameObject _dialog)
    {
        var d = _dialog.GetComponent<Dialog>();
        if (d == null) { Log.Warning("CloseDialog: " + _dialog.Name + " has no Dialog component"); return; }
        CloseDialog(d);
    }

    /// <summary>
    /// Takes the dialog off the stack (wherever it stands) and animates it out; its object stays active
    /// until the animation ends. A dialog that is not on the stack is still animated out.
    /// </summary>
    public static void CloseDialog(Dialog _dialog)
    {
        Modals.Remove(_dialog);
        if (_dialog.IsDestroyed || _dialog.GameObject.IsDestroyed) return;
        var rt = _dialog.Runtime;
        rt.Tweens.Kill(_dialog.Transform);
        rt.Tweens.Kill(_dialog.RectTransform);

        if (_dialog.Black != null && !_dialog.Black.IsDestroyed)
        {
            rt.Tweens.Kill(_dialog.Black);
            _dialog.Black.TweenAlpha(0f, 0.2f);
        }

        rt.Audio.Play("sfx-dialog-show");

        var go = _dialog.GameObject;
        if (_dialog.ShowEffect == ShowDialogEffect.Move)
        {
            var rect = _dialog.RectTransform;
            rect.TweenAnchored(new Vector2(rect.AnchoredPosition.X, -MoveDistance), 0.5f).SetEase(Ease.InBack).SetDelay(0.2f)
                .OnComplete(static r =>
                {
                    r.AnchoredPosition += new Vector2(0, MoveDistance);
                    r.GameObject.SetActive(false);
                }, rect);
        }
        else
        {
            _dialog.Transform.TweenScale(new Vector3(0, 0, 1), 0.5f).SetEase(Ease.InBack).SetDelay(0.2f)
                .OnComplete(static g => g.SetActive(false), go);
        }

        Main.main?.SetBlockedUITickCount(0.7f);
    }

    /// <summary>Closes every open dialog, the top one first, then empties the stack.</summary>
    public static void CloseModals()
    {
        for (int i = Modals.Count - 1; i >= 0; i--)
        {
            if (i >= Modals.Count) continue;
            var d = Modals[i];
            if (d != null && !d.IsDestroyed) CloseDialog(d);
        }
        Modals.Clear();
    }

    /// <summary>
    /// Escape this frame: the top dialog's cancel button is clicked when it can be, otherwise the press waits
    /// for the screen's receivers. Return does the same with the confirm button.
    /// </summary>
    internal static void DispatchKeys(InputState input)
    {
        if (input.GetKeyDown(Key.Escape))
        {
            var top = Top;
            if (top != null && top.EscapeButton is { } cancel && !cancel.IsDestroyed && cancel.IsInteractableNow && cancel.HasClickListeners)
            {
                input.ConsumeKey(Key.Escape); // the dialog's press: the screen beneath does not also act on it
                cancel.Click();
            }
            else
                ReturnEscapeEvent.EscapePressed = true;
        }
        if (input.GetKeyDown(Key.Enter))
        {
            var top = Top;
            if (top != null && top.OkButton is { } ok && !ok.IsDestroyed && ok.IsInteractableNow && ok.HasClickListeners)
            {
                input.ConsumeKey(Key.Enter);
                ok.Click();
            }
            else
                ReturnEscapeEvent.OkPressed = true;
        }
    }
}

/// <summary>
/// Switches the engine's pointer input off and on around animations and scene changes. Calls to
/// <see cref="Disable"/> and <see cref="Enable"/> are counted; input comes back when they balance.
/// </summary>
public static class UIDisableInput
{
    public static int disableCount
    {
        get => GameContext.Current.UIDisableCount;
        set => GameContext.Current.UIDisableCount = value;
    }
    static bool _enabled
    {
        get => GameContext.Current.UIInputEnabled;
        set => GameContext.Current.UIInputEnabled = value;
    }

    public static bool Enabled
    {
        get => _enabled;
        set
        {
            if (value != _enabled) Enable(value);
            _enabled = value;
        }
    }

    public static void Disable()
    {
        disableCount++;
        if (disableCount == 1) UpdateState(false);
    }

    public static void Enable(bool enable)
    {
        if (!enable) { Disable(); return; }
        disableCount--;
        if (disableCount == 0) UpdateState(true);
        else if (disableCount < 0) Log.Warning("Warning UIDisableInput.Enable called more than Disable");
    }

    public static void UpdateState(bool enabled)
    {
        if (!Runtime.HasCurrent) return;
        Runtime.Current.Pointer.Enabled = enabled;
    }
}

/// <summary>
/// Put on screens that react to Return and Escape when no dialog is open. A press waits until some
/// receiver is enabled; it is then run once, or dropped while a dialog is open or input is blocked.
/// </summary>
public class ReturnEscapeEvent : Behaviour
{
    public static bool EscapePressed
    {
        get => GameContext.Current.EscapePressed;
        set => GameContext.Current.EscapePressed = value;
    }
    public static bool OkPressed
    {
        get => GameContext.Current.OkPressed;
        set => GameContext.Current.OkPressed = value;
    }
    public static List<ReturnEscapeEvent> ReturnEscapeEventList => GameContext.Current.ReturnEscapeReceivers;

    public Action? ReturnEvent;
    public Action? EscapeEvent;

    public override void OnEnable() => ReturnEscapeEventList.Add(this);

    public override void OnDisable() => ReturnEscapeEventList.Remove(this);

    public override void Update()
    {
        if (OkPressed)
        {
            OkPressed = false;
            if (Dialogs.Modals.Count == 0 && !Main.IsInputBlocked)
                foreach (var r in ReturnEscapeEventList.ToArray())
                    Run(r, r.ReturnEvent);
        }
        if (EscapePressed)
        {
            EscapePressed = false;
            if (Dialogs.Modals.Count == 0 && !Main.IsInputBlocked)
                foreach (var r in ReturnEscapeEventList.ToArray())
                    Run(r, r.EscapeEvent);
        }
    }

    static void Run(ReturnEscapeEvent r, Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { r.Runtime.ReportError(r.GameObject, e); }
    }

    /// <summary>Drops presses still waiting for a receiver (at a scene load).</summary>
    internal static void DropPending()
    {
        EscapePressed = false;
        OkPressed = false;
    }
}
