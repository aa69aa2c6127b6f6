namespace VyxShell.Engine;

public enum TweenEase
{
    Linear,
    EaseIn,
    EaseOut,
    EaseInOut,

    /// <summary>Overshoots a little at the end and settles.</summary>
    BackOut,
}

public enum TweenStyle
{
    /// <summary>Plays once and stops (the finished event runs).</summary>
    Once,

    /// <summary>Starts over at the end, forever.</summary>
    Loop,

    /// <summary>Plays forwards, then backwards, forever.</summary>
    PingPong,
}

internal static class Easing
{
    public static float Apply(TweenEase ease, float t) => ease switch
    {
        TweenEase.EaseIn => t * t,
        TweenEase.EaseOut => 1 - (1 - t) * (1 - t),
        TweenEase.EaseInOut => t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t),
        TweenEase.BackOut => 1 + 2.70158f * MathF.Pow(t - 1, 3) + 1.70158f * MathF.Pow(t - 1, 2),
        _ => t,
    };
}
