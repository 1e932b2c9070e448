using System.Globalization;
using Elementa.Engine;
using Elementa.Engine.Rendering;
using Elementa.Engine.UI;

namespace Elementa.Game;

/// <summary>An interface label that counts towards the value it is given.</summary>
public class AnimatedValue : Behaviour
{
    public float AnimTime = 1f;
    public Ease Easing = Ease.OutSine;
    public UiText? label;
    /// <summary>The value counted towards.</summary>
    public float Value;
    /// <summary>The value shown now.</summary>
    public float CurrentValue;
    public Tween? AnimationTweener;
    public bool Started;

    /// <summary>
    /// Shows <paramref name="value"/>: at once the first time or when <paramref name="animate"/> is false, else by
    /// counting from the value shown now. The same target again changes nothing.
    /// </summary>
    public void SetValue(float value, bool animate)
    {
        if (!Started || !animate)
        {
            AnimationTweener?.Kill();
            AnimationTweener = null;
            Value = CurrentValue = value;
            Started = true;
            Write();
            return;
        }
        if (value == Value) return;
        Value = value;
        AnimationTweener?.Kill();
        AnimationTweener = null;
        if (CurrentValue != Value)
        {
            AnimationTweener = Runtime.Tweens.To(this, static a => a.CurrentValue, static (a, v) => a.CurrentValue = v, Value, AnimTime)
                .SetEase(Easing).SetTarget(this).OnUpdate(static a => a.Write(), this);
        }
        Write();
    }

    void Write()
    {
        if (label == null) return;
        // a count creeping up shows the same whole number for several frames: it is written out once
        // drawn from its digits: a count makes no string for each number it passes
        label.SetNumber((long)Math.Round(CurrentValue, MidpointRounding.ToEven));
    }
}

/// <summary>A world-space label that counts towards the value written to it.</summary>
public class labelCounter : Behaviour
{
    public bool Started;
    /// <summary>Format of the shown value ("" = the value rounded up, as an integer).</summary>
    public string StringFormat = "";
    public float _oldvalue, _value;
    float _shown;
    public TextRenderer? label;

    public float Value
    {
        set
        {
            _oldvalue = _value;
            _value = value;
            if (!Started)
            {
                Started = true;
                Write(value);
                return;
            }
            if (value == _oldvalue) return;
            float to = value;
            float from = _oldvalue;
            Runtime.Tweens.Kill(this);
            _shown = from; // one count at a time: the kill above ended the one before
            Runtime.Tweens.To(this, static a => a._shown, static (a, v) => { a._shown = v; a._value = v; a.Write(v); }, to, 1f).SetTarget(this);
        }
    }

    void Write(float v)
    {
        if (label == null) return;
        // without a format the whole number rounded up is shown: the same one for several frames of a count
        float key = StringFormat.Length > 0 ? v : MathF.Ceiling(v);
        if (key == _writtenValue && ReferenceEquals(StringFormat, _writtenFormat) && _writtenText != null && ReferenceEquals(label.Text, _writtenText)) return;
        _writtenValue = key;
        _writtenFormat = StringFormat;
        label.Text = _writtenText = StringFormat.Length > 0
            ? string.Format(CultureInfo.InvariantCulture, StringFormat, v)
            : Math.Ceiling(v).ToString("0", CultureInfo.InvariantCulture);
    }

    float _writtenValue = float.NaN;
    string? _writtenFormat, _writtenText;
}
