using System.Numerics;
using Elementa.Engine;
using Elementa.Engine.Rendering;
using Elementa.Engine.UI;

namespace Elementa.Game;

/// <summary>
/// Holds the game still while its window is in the background: the scaled clock stops (the board, the challenge
/// clock and every tween and routine of play), the music drops to a share of its volume, a veil says "Paused",
/// and every held key and button is let go so nothing stays pressed. Focus coming back undoes all of it; the
/// next press is an ordinary press.
/// </summary>
public class FocusPause : Behaviour
{
    /// <summary>Preference key: the share of the music volume kept while the window is in the background (0 mutes).</summary>
    public const string MusicPreference = "UnfocusedMusicVolume";
    /// <summary>Music share used when the preference is not set.</summary>
    public const float DefaultMusicShare = 0.3f;

    float _savedTimeScale = 1f;
    GameObject? _veil;

    /// <summary>True while the window is in the background.</summary>
    public bool Paused { get; private set; }

    /// <summary>The share of the music volume kept while paused, from the preferences, within 0..1.</summary>
    public float MusicShare
    {
        get
        {
            float v = Runtime.Prefs?.GetFloat(MusicPreference, DefaultMusicShare) ?? DefaultMusicShare;
            return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : DefaultMusicShare;
        }
    }

    public override void OnEnable() => Runtime.Events.FocusChanged += OnFocusChanged;
    public override void OnDisable() => Runtime.Events.FocusChanged -= OnFocusChanged;

    void OnFocusChanged(bool focused)
    {
        if (focused) Resume();
        else Pause();
    }

    /// <summary>Stops the scaled clock, lowers the music and shows the veil.</summary>
    public void Pause()
    {
        if (Paused) return;
        Paused = true;
        _savedTimeScale = Runtime.Time.TimeScale;
        Runtime.Time.TimeScale = 0f;
        Runtime.Input.ReleaseAll();
        float music = Main.main?.SaveData.MusicVolume ?? Runtime.Audio.MusicVolume;
        Runtime.Audio.MusicVolume = music * MusicShare;
        ShowVeil(true);
        Runtime.Log.Info("Paused (window in the background)");
    }

    /// <summary>Undoes <see cref="Pause"/>.</summary>
    public void Resume()
    {
        if (!Paused) return;
        Paused = false;
        // Somebody else may have changed the scale meanwhile (a developer key); only our own zero is undone.
        if (Runtime.Time.TimeScale == 0f) Runtime.Time.TimeScale = _savedTimeScale;
        Runtime.Input.ReleaseAll();
        Runtime.Audio.MusicVolume = Main.main?.SaveData.MusicVolume ?? Runtime.Audio.MusicVolume / Math.Max(0.01f, MusicShare);
        ShowVeil(false);
        Runtime.Log.Info("Resumed");
    }

    void ShowVeil(bool on)
    {
        if (on && _veil == null)
        {
            var canvas = GameObject.GetComponent<MainConfig>()?.Canvas;
            if (canvas == null) return;
            _veil = BuildVeil(canvas.Transform);
        }
        if (_veil != null && !_veil.IsDestroyed)
        {
            _veil.SetActive(on);
            _veil.Transform.SetAsLastSibling();
        }
    }

    static GameObject BuildVeil(Transform parent)
    {
        var shade = Ui.Image(parent, "PausedVeil", null, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero,
            new Color(0.02f, 0.03f, 0.08f, 0.55f));
        shade.RaycastTarget = false;
        UiKit.CaptionPlate(shade.Transform, "Plate", "paused", AnchorPreset.Center, Vector2.Zero, new Vector2(600, 170), 72f, 0.92f, 16f);
        return shade.GameObject;
    }
}
