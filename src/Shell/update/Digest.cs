using System.Buffers;
using System.Security.Cryptography;

namespace Framework;

/// <summary>The digest <see cref="Util.md5file"/> gives, read in large positioned chunks into a
/// pooled buffer (the update hashes every byte it fetches or checks, so the copying matters).
/// Safe from any thread.</summary>
internal static class Digest
{
    const int ReadChunk = 256 * 1024;

    public static string OfFile(string path)
    {
        using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(ReadChunk);
        try
        {
            long offset = 0;
            int n;
            while ((n = RandomAccess.Read(file, buffer.AsSpan(0, ReadChunk), offset)) > 0)
            {
                md5.AppendData(buffer, 0, n);
                offset += n;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return Convert.ToHexStringLower(md5.GetHashAndReset());
    }
}
