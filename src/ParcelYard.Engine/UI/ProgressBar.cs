namespace ParcelYard.Engine.UI;

public enum ProgressLabelMode
{
    None,

    /// <summary>Writes "0%" to "100%" into the label.</summary>
    Percent,
}

/// <summary>A bar that shows a value on a range through a fill image (and optionally a label).</summary>
public sealed class ProgressBar : Component
{
    private static readonly string[] PercentTexts = MakePercentTexts();
    private Image? fill;
    private float minValue;
    private float maxValue = 1f;
    private float value;

    /// <summary>The image whose fill amount shows the progress (horizontal fill unless it sets its own).</summary>
    public Image? Fill
    {
        get => fill;
        set
        {
            fill = value;
            if (fill is not null && fill.FillMethod == FillMethod.None)
            {
                fill.FillMethod = FillMethod.Horizontal;
            }

            Apply();
        }
    }

    public TextLabel? Label { get; set; }

    public ProgressLabelMode LabelMode { get; set; }

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            Value = this.value;
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Value = this.value;
        }
    }

    /// <summary>The value, clamped to the range.</summary>
    public float Value
    {
        get => value;
        set
        {
            var lo = MathF.Min(minValue, maxValue);
            var hi = MathF.Max(minValue, maxValue);
            this.value = float.IsNaN(value) ? lo : Math.Clamp(value, lo, hi);
            Apply();
        }
    }

    /// <summary>The value as a share of the range, 0..1; an empty range reads full once the value reaches it.</summary>
    public float Fraction
    {
        get => MathF.Abs(maxValue - minValue) < MathUtil.Epsilon ? (value >= maxValue ? 1f : 0f) : MathUtil.Clamp01((value - minValue) / (maxValue - minValue));
        set => Value = MathUtil.LerpUnclamped(minValue, maxValue, MathUtil.Clamp01(value));
    }

    private static string[] MakePercentTexts()
    {
        var texts = new string[101];
        for (var i = 0; i <= 100; i++)
        {
            texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        }

        return texts;
    }

    private void Apply()
    {
        var f = Fraction;
        if (fill is not null)
        {
            fill.FillAmount = f;
        }

        if (Label is not null && LabelMode == ProgressLabelMode.Percent)
        {
            Label.Text = PercentTexts[(int)MathF.Round(f * 100f)];
        }
    }
}
