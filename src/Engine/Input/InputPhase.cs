namespace VyxShell.Engine;

/// <summary>The frame loop's input phase: polls the world's <see cref="Input"/> from its source.</summary>
public sealed class InputPhase : IFramePhase
{
    /// <summary>Sets the world's input source and installs this phase as its input phase.</summary>
    public static Input Attach(World world, IInputSource? source)
    {
        ArgumentNullException.ThrowIfNull(world);
        var input = Input.For(world);
        input.Source = source;
        world.InputPhase = new InputPhase();
        return input;
    }

    public void Run(World world) => Input.For(world).Update();
}
