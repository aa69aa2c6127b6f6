using System.Text;
using VyxShell.Engine;

namespace Framework;

/// <summary>
/// Limits a text input field by width rather than by characters: an ASCII unit counts 1, every other
/// UTF-16 unit 2 (so a Chinese character counts 2, and each half of a surrogate pair 2). Placed next to
/// an <see cref="InputField"/>, it takes the field's character limit as its width limit when it starts
/// and validates every typed character: one that would take the text past <see cref="MaxLimit"/> is
/// refused. A field without a limit (0) stays without one.
/// </summary>
public sealed class InputFieldCharacterLimit : Behaviour
{
    /// <summary>The input field on the same object.</summary>
    public InputField? inputField;

    /// <summary>The widest text accepted; 999 until start-up, then the field's character limit (0: none).</summary>
    public int MaxLimit = 999;

    protected override void OnCreate() => inputField = SceneObject.GetComponent<InputField>();

    protected override void OnStart()
    {
        // a template may add the field after this component
        inputField ??= SceneObject.GetComponent<InputField>();
        if (inputField is null)
        {
            Log.Warning($"InputFieldCharacterLimit: '{SceneObject.Name}' has no input field");
            return;
        }
        inputField.OnValidateInput = _OnValidateInput;
        MaxLimit = inputField.CharacterLimit;
    }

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
        return MaxLimit > 0 && StrLength(text + addedChar) > MaxLimit ? '\0' : addedChar;
    }
}
