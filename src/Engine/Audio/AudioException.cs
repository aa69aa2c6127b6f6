namespace VyxShell.Engine.Audio;

/// <summary>A bank or clip that cannot be read: truncated, garbage, or outside the accepted limits.</summary>
public sealed class AudioException : Exception
{
    public AudioException(string message) : base(message) { }
    public AudioException(string message, Exception inner) : base(message, inner) { }
}
