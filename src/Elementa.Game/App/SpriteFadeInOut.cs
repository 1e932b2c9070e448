using System.Runtime.CompilerServices;
using Elementa.Engine;
using Elementa.Engine.Rendering;
using Elementa.Engine.UI;

namespace Elementa.Game;

/// <summary>
/// A cover fader on a black image or sprite over the whole screen: fades in (to visible) and out (to clear)
/// in <see cref="FadeTime"/> and runs a one-shot action at the end. Interface input is held while it fades;
/// at the end it releases only its own hold, never a block another screen raised.
/// </summary>
public class SpriteFadeInOut : Behaviour
{
    static readonly ConditionalWeakTable<Runtime, List<SpriteFadeInOut>> Lists = new();

    /// <summary>The faders of the running game that are enabled, in the order they were enabled.</summary>
    public static List<SpriteFadeInOut> SpriteListFadeInOut => Lists.GetOrCreateValue(Runtime.Current);

    /// <summary>Seconds since the current fade started, capped at <see cref="FadeTime"/>.</summary>
    public float FadeTickCount;
    /// <summary>Length of a fade in seconds.</summary>
    public float FadeTime = 1f;
    /// <summary>Run once when the current fade-in ends, then cleared.</summary>
    public Action? OnFadeIn;
    /// <summary>Run once when the current fade-out ends, then cleared.</summary>
    public Action? OnFadeOut;
    /// <summary>The sprite on the same object, if any.</summary>
    public SpriteRenderer? _spriteNative;
    /// <summary>The interface image on the same object, if any.</summary>
    public UiImage? _image;
    /// <summary>0 idle, 1 fading in (becoming visible), 2 fading out (becoming clear).</summary>
    public int status;
    /// <summary>The alpha of the fully visible cover, as designed.</summary>
    public float MaxAlpha = 1f;

    List<SpriteFadeInOut>? _list;

    public override void Awake()
    {
        _image = GameObject.GetComponent<UiImage>();
        _spriteNative = GameObject.GetComponent<SpriteRenderer>();
        if (_image != null) MaxAlpha = _image.Alpha;
        else if (_spriteNative != null) MaxAlpha = _spriteNative.Alpha;
        SetAlpha(0f);
    }

    public override void OnEnable()
    {
        _list = Lists.GetOrCreateValue(Runtime);
        if (!_list.Contains(this)) _list.Add(this);
    }

    public override void OnDisable()
    {
        _list?.Remove(this);
        Main.main?.ReleaseInput(this);
    }

    public override void OnDestroy() => Main.main?.ReleaseInput(this);

    /// <summary>The current alpha of the cover.</summary>
    public float Alpha => _image?.Alpha ?? _spriteNative?.Alpha ?? 0f;

    void SetAlpha(float a)
    {
        if (_image != null) _image.Alpha = a;
        if (_spriteNative != null) _spriteNative.Alpha = a;
    }

    /// <summary>Shows the cover from clear to <see cref="MaxAlpha"/>.</summary>
    public void FadeIn()
    {
        GameObject.SetActive(true);
        SetAlpha(0f);
        FadeTickCount = 0f;
        status = 1;
    }

    /// <summary>Fades in and runs <paramref name="exitNow"/> when the cover is up.</summary>
    public void FadeIn(Action exitNow)
    {
        OnFadeIn = exitNow;
        FadeIn();
    }

    /// <summary>Clears the cover from <see cref="MaxAlpha"/> to nothing; the object is deactivated at the end.</summary>
    public void FadeOut()
    {
        GameObject.SetActive(true);
        SetAlpha(MaxAlpha);
        FadeTickCount = 0f;
        status = 2;
    }

    /// <summary>Fades out and runs <paramref name="exitNow"/> when the cover has cleared.</summary>
    public void FadeOut(Action exitNow)
    {
        OnFadeOut = exitNow;
        FadeOut();
    }

    /// <summary>Fades out every enabled fader of the running game.</summary>
    public static void FadeOutAll()
    {
        foreach (var fader in SpriteListFadeInOut.ToArray()) fader.FadeOut();
    }

    public override void Update()
    {
        if (status == 0) return;
        var root = Main.main;
        root?.HoldInput(this);
        FadeTickCount = Math.Min(FadeTime, FadeTickCount + Runtime.Time.DeltaTime);
        float p = FadeTime > 0f ? Math.Clamp(FadeTickCount / FadeTime, 0f, 1f) : 1f;
        if (status == 1)
        {
            SetAlpha(MaxAlpha * p);
            if (FadeTickCount >= FadeTime)
            {
                status = 0;
                root?.ReleaseInput(this);
                var action = OnFadeIn;
                OnFadeIn = null;
                action?.Invoke();
            }
        }
        if (status == 2)
        {
            // A fade-out started by the fade-in's action shows its first frame at once.
            p = FadeTime > 0f ? Math.Clamp(FadeTickCount / FadeTime, 0f, 1f) : 1f;
            SetAlpha(MaxAlpha - MaxAlpha * p);
            if (FadeTickCount >= FadeTime)
            {
                status = 0;
                root?.ReleaseInput(this);
                var action = OnFadeOut;
                OnFadeOut = null;
                action?.Invoke();
                if (status == 0) GameObject.SetActive(false);
            }
        }
    }

    /// <summary>A black cover over the whole canvas with a fader, clear and inactive until a fade starts it.</summary>
    public static SpriteFadeInOut CreateCover(Transform parent, float fadeTime = 1f)
    {
        var image = Ui.Image(parent, "Black", null, AnchorPreset.StretchAll, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, Color.Black);
        image.RaycastTarget = false; // input is held while it fades; clear, it must not catch clicks
        var fader = image.GameObject.AddComponent<SpriteFadeInOut>();
        fader.FadeTime = fadeTime;
        return fader;
    }
}
