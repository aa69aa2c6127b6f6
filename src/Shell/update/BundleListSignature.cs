using System.Security.Cryptography;
using System.Text;

namespace Framework;

/// <summary>
/// Detached signatures of remote bundle lists: ECDSA P-256 with SHA-256 over
/// "vyx-bundle-list\n" + patch version + "\n" + the list file's bytes, so a list signed for one
/// version cannot be served as another. The signature file lies beside the list
/// (list name + ".sig") and holds the 64-byte r||s signature in base64. The public key is
/// SubjectPublicKeyInfo in base64, taken from the client configuration.
/// </summary>
public static class BundleListSignature
{
    public const string FileSuffix = ".sig";
    public const string Context = "vyx-bundle-list\n";

    /// <summary>Bound of a signature file read from the network.</summary>
    public const int MaxSignatureFileBytes = 1024;

    /// <summary>The bytes that are signed.</summary>
    public static byte[] Message(string patchVersion, ReadOnlySpan<byte> listBytes)
    {
        ArgumentNullException.ThrowIfNull(patchVersion);
        var head = Encoding.UTF8.GetBytes(Context + patchVersion + "\n");
        var all = new byte[head.Length + listBytes.Length];
        head.CopyTo(all, 0);
        listBytes.CopyTo(all.AsSpan(head.Length));
        return all;
    }

    /// <summary>Loads a base64 SubjectPublicKeyInfo P-256 key; null (with the reason) when unusable.</summary>
    public static ECDsa? ImportPublicKey(string? base64Spki, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(base64Spki))
        {
            problem = "no public key configured";
            return null;
        }
        byte[] der;
        try
        {
            der = Convert.FromBase64String(base64Spki.Trim());
        }
        catch (FormatException)
        {
            problem = "the public key is not base64";
            return null;
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(der, out _);
        }
        catch (CryptographicException e)
        {
            key.Dispose();
            problem = "the public key cannot be read: " + e.Message;
            return null;
        }
        if (key.KeySize != 256)
        {
            key.Dispose();
            problem = "the public key is not a P-256 key";
            return null;
        }
        return key;
    }

    /// <summary>Null when <paramref name="signatureText"/> is a valid signature of the list, else the reason.</summary>
    public static string? Verify(ECDsa publicKey, string patchVersion, ReadOnlySpan<byte> listBytes, string? signatureText)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        if (string.IsNullOrWhiteSpace(signatureText))
            return "the signature is empty";
        byte[] sig;
        try
        {
            sig = Convert.FromBase64String(signatureText.Trim());
        }
        catch (FormatException)
        {
            return "the signature is not base64";
        }
        if (sig.Length != 64)
            return "the signature has the wrong length";
        bool ok = publicKey.VerifyData(Message(patchVersion, listBytes), sig, HashAlgorithmName.SHA256,
            DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return ok ? null : "the signature does not match the list";
    }
}
