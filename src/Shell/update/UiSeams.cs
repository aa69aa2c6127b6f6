namespace Framework;

/// <summary>A slider control the progress bar drives (value 0 to 1).</summary>
public interface ISliderControl
{
    float Value { get; set; }
}

/// <summary>A text label the progress bar writes.</summary>
public interface ITextControl
{
    string Text { get; set; }
}

/// <summary>A clickable control (the button on the repair button's object).</summary>
public interface IClickSource
{
    event Action Clicked;
}
