namespace Elementa.Engine.UI;

/// <summary>
/// A pressable widget: a click (press and release over it) runs <see cref="OnClick"/> and plays
/// <see cref="ClickSound"/> when set. Put it on an object with a raycast-target image so the pointer finds it.
/// </summary>
public class Button : Selectable, IPointerClickHandler
{
    /// <summary>Runs on every accepted click.</summary>
    public event Action? OnClick;

    /// <summary>Sound group played on a click (for instance "sfx-click"); null or "" = silent.</summary>
    public string? ClickSound { get; set; }

    /// <summary>Whether anything listens to clicks (a button without listeners ignores Escape/Return shortcuts).</summary>
    public bool HasClickListeners => OnClick != null;

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != 0) return;
        Click();
    }

    /// <summary>Clicks the button as the player would: nothing happens unless it is interactable now.</summary>
    public bool Click()
    {
        if (!IsInteractableNow) return false;
        if (!string.IsNullOrEmpty(ClickSound)) Runtime.Audio.Play(ClickSound);
        OnClick?.Invoke();
        return true;
    }

    /// <summary>Removes every click listener.</summary>
    public void ClearClickListeners() => OnClick = null;
}
