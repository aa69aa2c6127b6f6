using System.Numerics;

namespace VyxShell.Engine;

/// <summary>Moves its object from <see cref="From"/> to <see cref="To"/> (local positions, or world ones with <see cref="Worldspace"/>).</summary>
public sealed class TweenPosition : Tweener
{
    public Vector3 From { get; set; }
    public Vector3 To { get; set; }
    public bool Worldspace { get; set; }

    /// <summary>The position now, in the tween's space.</summary>
    [TemplateIgnore]
    public Vector3 Value
    {
        get => Worldspace ? Transform.Position : Transform.LocalPosition;
        set
        {
            if (Worldspace) Transform.Position = value;
            else Transform.LocalPosition = value;
        }
    }

    protected override void OnSample(float t, bool isFinished) => Value = From + (To - From) * t;

    /// <summary>Starts a tween on <paramref name="target"/> (added when missing) from its position now to <paramref name="to"/>.</summary>
    public static TweenPosition Begin(SceneObject target, float duration, Vector3 to, bool worldspace = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var tw = target.GetComponent<TweenPosition>() ?? target.AddComponent<TweenPosition>();
        tw.Worldspace = worldspace;
        tw.From = tw.Value;
        tw.To = to;
        tw.Duration = duration;
        tw.Style = TweenStyle.Once;
        tw.Play(true);
        tw.ResetToBeginning();
        if (duration <= 0) tw.Finish();
        return tw;
    }
}
