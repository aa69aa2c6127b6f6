using VyxShell.Engine;

namespace Framework;

/// <summary>
/// The update panel's progress bar: a content object holding its visible parts, a slider and a
/// ratio text. The last values are kept (and readable) whether or not controls are attached.
/// </summary>
public sealed class ProcessBarView : Behaviour
{
    public static ProcessBarView? Instance { get; private set; }

    public SceneObject? content;
    public ISliderControl? Slider;
    public ITextControl? Ratio;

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
