using VyxShell.Engine;
using VyxShell.Engine.Bundles;

namespace Framework.Resource;

/// <summary>
/// Protected bundle files: a prefix of <see cref="CalcOffset"/> bytes (a copy of the bundle's own first
/// bytes), then the complete bundle. The offset depends only on the file name, in lower case.
/// </summary>
public sealed class AssetBundleDisturbByOffset : AssetBundleIOHandler
{
    public override AssetBundle? Load(string bundlePath) =>
        AssetBundle.LoadFromFile(bundlePath, (ulong)CalcOffset(bundlePath));

    public override AssetBundleCreateRequest LoadAsync(string bundlePath) =>
        AssetBundle.LoadFromFileAsync(bundlePath, (ulong)CalcOffset(bundlePath));

    /// <summary>
    /// Adds the prefix to a plain bundle file in place (written to a temporary file and renamed over
    /// it). False when the file is missing or empty.
    /// </summary>
    public override bool Encrypt(string bundlePath)
    {
        if (!File.Exists(bundlePath))
            return false;
        byte[] data = File.ReadAllBytes(bundlePath);
        if (data.Length == 0)
            return false;
        int offset = CalcOffset(bundlePath);
        Log.Info(string.Format("Bundle:{0}, Offset:{1}", bundlePath, offset));
        WriteAtomically(bundlePath, AddPrefix(data, offset));
        return true;
    }

    /// <summary>
    /// Offset of the bundle inside a protected file: <see cref="ContentSettings.OffsetBase"/> plus the low
    /// 7 bits of a running hash of the lower-case file name times its length.
    /// </summary>
    public static int CalcOffset(string bundlePath)
    {
        ArgumentNullException.ThrowIfNull(bundlePath);
        string name = IO.GetBaseNameOfPath(bundlePath);
        if (name.Length == 0)
            return ContentSettings.OffsetBase;
        name = name.ToLowerInvariant().Replace('\\', '/');
        int r = ContentSettings.OffsetSeed;
        unchecked
        {
            foreach (char c in name)
                r = r * c + c;
            return ContentSettings.OffsetBase + ((r * name.Length) & 0x7F);
        }
    }

    /// <summary>
    /// The protected form of <paramref name="data"/>: its first <paramref name="offset"/> bytes, then all
    /// of it. A bundle shorter than its offset repeats its bytes to fill the prefix (the reader skips the
    /// prefix whatever it holds).
    /// </summary>
    public static byte[] AddPrefix(byte[] data, int offset)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        if (data.Length == 0)
            throw new ArgumentException("an empty bundle has no bytes to copy into its prefix", nameof(data));
        var result = new byte[offset + data.Length];
        for (int done = 0; done < offset; done += data.Length)
            data.AsSpan(0, Math.Min(data.Length, offset - done)).CopyTo(result.AsSpan(done));
        data.CopyTo(result, offset);
        return result;
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        string temp = path + ".tmp-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }
}
