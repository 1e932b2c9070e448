using Elementa.Engine.Localization;
using Elementa.Engine.Rendering;

namespace Elementa.Engine.UI;

/// <summary>
/// Shows a localisation term on the <see cref="UiText"/> or world <see cref="TextRenderer"/> of its object, and
/// translates it again whenever the language changes or the table is refreshed. <see cref="Args"/> fill the
/// term's {0}, {1}… placeholders.
/// </summary>
public sealed class LocalizedText : Behaviour, ILocalizable
{
    private string _term = "";
    private object?[] _args = Array.Empty<object?>();
    private LocalizationTable? _registeredWith;

    public string Term
    {
        get => _term;
        set
        {
            _term = value ?? "";
            if (IsActiveAndEnabled) Localize();
        }
    }

    public object?[] Args
    {
        get => _args;
        set
        {
            _args = value ?? Array.Empty<object?>();
            if (IsActiveAndEnabled) Localize();
        }
    }

    /// <summary>Sets the placeholders' values and shows the result.</summary>
    public void SetArgs(params object?[] args) => Args = args;

    /// <summary>The translated text last written.</summary>
    public string Current { get; private set; } = "";

    public override void OnEnable()
    {
        _registeredWith = Runtime.Localization;
        _registeredWith.Register(this);
        Localize();
    }

    public override void OnDisable()
    {
        _registeredWith?.Unregister(this);
        _registeredWith = null;
    }

    public void Localize()
    {
        if (_term.Length == 0) return;
        Current = Runtime.Localization.Translate(_term, _args);
        var ui = GameObject.GetComponent<UiText>();
        if (ui != null) ui.Text = Current;
        var world = GameObject.GetComponent<TextRenderer>();
        if (world != null) world.Text = Current;
    }
}
