using System.Text;

namespace VyxShell.Engine;

/// <summary>Text or raw bytes (configuration texts, scripts, JSON, binary blobs).</summary>
public sealed class TextAsset : Asset
{
    private readonly byte[] _bytes;
    private string? _text;

    /// <summary>Wraps <paramref name="bytes"/> without copying.</summary>
    public TextAsset(byte[] bytes, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _bytes = bytes;
        Name = name;
    }

    public TextAsset(string text, string name = "") : this(Encoding.UTF8.GetBytes(text ?? throw new ArgumentNullException(nameof(text))), name)
    {
        _text = text;
    }

    /// <summary>The raw bytes. The array is shared, not copied: do not modify it.</summary>
    public byte[] Bytes => _bytes;

    /// <summary>The bytes as UTF-8 (a leading byte-order mark is dropped; invalid sequences become U+FFFD).</summary>
    public string Text => _text ??= Decode(_bytes);

    private static string Decode(byte[] b)
    {
        ReadOnlySpan<byte> s = b;
        if (s.StartsWith("\uFEFF"u8)) s = s[3..];
        return Encoding.UTF8.GetString(s);
    }

    public override string ToString() => Text;
}
