using System.Text.RegularExpressions;

namespace Framework;

/// <summary>
/// Masks the values of secret keys (tokens, passwords, signatures, receipts, session keys) in SDK texts
/// before they are logged. Works on the text itself, so malformed JSON is masked too.
/// </summary>
public static partial class SdkSecrets
{
    public const string Hidden = "***";

    [GeneratedRegex("""("[A-Za-z0-9_\-]*(?:token|password|passwd|secret|sign|signature|receipt|ticket|session|key)"\s*:\s*)("(?:[^"\\]|\\.)*"?|[^,}\]\s]+)""", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SecretValue();

    public static string Mask(string text) => string.IsNullOrEmpty(text) ? text ?? "" : SecretValue().Replace(text, "$1\"" + Hidden + "\"");
}
