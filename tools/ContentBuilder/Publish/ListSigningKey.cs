using System.Security.Cryptography;
using Framework;

namespace VyxShell.ContentBuilder.Publish;

/// <summary>
/// The P-256 key that signs published bundle lists. The private key lives in a PKCS#8 PEM file
/// outside any source repository (readable by its owner only); the client gets the public key
/// (base64 SubjectPublicKeyInfo) through its configuration key "bundle_list_public_key".
/// </summary>
public sealed class ListSigningKey : IDisposable
{
    /// <summary>Environment variable naming the private key file when no flag does.</summary>
    public const string KeyFileVariable = "VYX_BUNDLE_LIST_KEY";

    readonly ECDsa _key;

    ListSigningKey(ECDsa key) => _key = key;

    /// <summary>Base64 SubjectPublicKeyInfo, the value of "bundle_list_public_key".</summary>
    public string PublicKeyBase64 => Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo());

    /// <summary>A new key kept in memory only (tests).</summary>
    public static ListSigningKey CreateEphemeral() => new(ECDsa.Create(ECCurve.NamedCurves.nistP256));

    /// <summary>Creates a new key file; refuses to overwrite one or to write inside a repository.</summary>
    public static ListSigningKey Generate(string path)
    {
        string full = CheckLocation(path);
        if (File.Exists(full))
            throw new IOException($"'{full}' exists already; a signing key is never overwritten");
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(full, options))
        using (var w = new StreamWriter(fs))
        {
            w.Write(key.ExportPkcs8PrivateKeyPem());
            w.Flush();
            fs.Flush(flushToDisk: true);
        }
        return new ListSigningKey(key);
    }

    public static ListSigningKey Load(string path)
    {
        string full = CheckLocation(path);
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(full));
        }
        catch (ArgumentException e)
        {
            key.Dispose();
            throw new InvalidDataException($"'{full}' holds no PEM private key: {e.Message}");
        }
        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new InvalidDataException($"'{full}' is not a P-256 key");
        }
        return new ListSigningKey(key);
    }

    /// <summary>The signature file's text for a list of a patch version.</summary>
    public string Sign(string patchVersion, ReadOnlySpan<byte> listBytes) =>
        Convert.ToBase64String(_key.SignData(BundleListSignature.Message(patchVersion, listBytes),
            HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

    public void Dispose() => _key.Dispose();

    /// <summary>The full path, unless it lies inside a source repository (a folder with ".git" above it).</summary>
    static string CheckLocation(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        for (var dir = Path.GetDirectoryName(full); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (Directory.Exists(Path.Combine(dir, ".git")) || File.Exists(Path.Combine(dir, ".git")))
                throw new IOException($"refusing to keep a signing key inside the repository at '{dir}'");
        }
        return full;
    }
}
