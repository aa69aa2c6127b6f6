using System.Text;
using VyxShell.Engine;

namespace Framework;

/// <summary>
/// Limits a text input by width rather than by characters: an ASCII unit counts 1, every other UTF-16
/// unit 2 (so a Chinese character counts 2, and each half of a surrogate pair 2). A typed character that
/// would take the text past <see cref="MaxLimit"/> is refused.
/// </summary>
public sealed class InputFieldCharacterLimit : Behaviour
{
    /// <summary>The widest text accepted; 999 until start-up.</summary>
    public int MaxLimit = 999;

    /// <summary>The width of a text: 1 per ASCII unit, 2 per other unit ('?' itself counts 1).</summary>
    public static int StrLength(string inputString)
    {
        ArgumentNullException.ThrowIfNull(inputString);
        byte[] ascii = Encoding.ASCII.GetBytes(inputString);
        int width = 0;
        for (int i = 0; i < ascii.Length; i++)
            width += ascii[i] == (byte)'?' && inputString[i] != '?' ? 2 : 1;
        return width;
    }

    /// <summary>The per-character validator: <paramref name="addedChar"/>, or '\0' (dropped) when the text would grow too wide.</summary>
    public char _OnValidateInput(string text, int charIndex, char addedChar)
    {
        ArgumentNullException.ThrowIfNull(text);
        return StrLength(text + addedChar) > MaxLimit ? '\0' : addedChar;
    }
}
