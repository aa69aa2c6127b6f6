using VyxShell.Engine;

namespace Framework;

/// <summary>
/// The update panel's progress bar: a content object holding its visible parts, a slider and a
/// ratio text, plus an optional percentage text that follows the slider. The last values are kept
/// (and readable) whether or not controls are attached.
/// </summary>
public sealed class ProcessBarView : Behaviour
{
    public static ProcessBarView? Instance { get; private set; }

    public SceneObject? content;
    public ISliderControl? Slider;
    public ITextControl? Ratio;

    /// <summary>Shows the slider value as a whole percentage ("42%"); optional.</summary>
    public ITextControl? Percent;

    public float SliderValue { get; private set; }

    public string RatioText { get; private set; } = "";

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    public void IsShow(bool isShow) => SceneObject.SetActive(isShow);

    public void ShowContent() => content?.SetActive(true);

    public void HideContent() => content?.SetActive(false);

    public void SetProcess(float value)
    {
        SliderValue = value;
        if (Slider is not null)
            Slider.Value = value;
        if (Percent is not null)
            Percent.Text = PercentText(value);
    }

    /// <summary>The percentage shown for a slider value: clamped to 0..100, rounded down, so 100% means done.</summary>
    public static string PercentText(float value)
    {
        float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
        return ((int)MathF.Floor(v * 100f + 1e-4f)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }

    public void SetRatio(string value)
    {
        RatioText = value ?? "";
        if (Ratio is not null)
            Ratio.Text = RatioText;
    }

    public void SetNeetTo(string value)
    {
    }

    public void SetTotal(string value)
    {
    }

    public void SetTips(string value)
    {
    }

    public void IsShowTipsValue(bool isShow)
    {
    }

    public void IsShowTipsRatio(bool isShow)
    {
    }
}
