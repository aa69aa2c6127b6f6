using BenchmarkDotNet.Attributes;
using Microsoft.Win32.SafeHandles;
using VyxShell.ContentBuilder.Bundles;
using VyxShell.Engine;
using VyxShell.Engine.Bundles;

namespace VyxShell.Bench;

/// <summary>
/// Loading 1 000 small text assets (40..400 bytes) from one bundle — open, load each as a text asset
/// (read, checksum, decode into its own object), unload — against reading the same bytes from one
/// plain file: the baseline reads the whole file at once; a second reference reads it slice by
/// slice (one positional read per asset into its own array). Figures are per asset.
/// </summary>
[MemoryDiagnoser]
public class BundleLoadBench
{
    private const int Count = 1000;

    private string _dir = null!;
    private string _bundle = null!;
    private string _compressed = null!;
    private string _plain = null!;
    private string[] _names = null!;
    private (long Offset, int Length)[] _slices = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("vyx-bundle-bench-").FullName;
        var rng = new Random(42);
        var plain = new BundleWriter("assets/bench/texts_ab");
        var packed = new BundleWriter("assets/bench/texts_lz4_ab") { Compress = true };
        var all = new MemoryStream();
        _names = new string[Count];
        _slices = new (long, int)[Count];
        for (int i = 0; i < Count; i++)
        {
            _names[i] = $"assets/patchresources/config/text_{i:D4}.txt";
            var words = Enumerable.Range(0, rng.Next(5, 50)).Select(_ => "word" + rng.Next(1000));
            byte[] bytes = System.Text.Encoding.UTF8.GetBytes(string.Join(' ', words));
            plain.AddBytes(_names[i], bytes);
            packed.AddBytes(_names[i], bytes);
            _slices[i] = (all.Position, bytes.Length);
            all.Write(bytes);
        }
        _bundle = Path.Combine(_dir, "texts_ab");
        _compressed = Path.Combine(_dir, "texts_lz4_ab");
        _plain = Path.Combine(_dir, "texts.bin");
        plain.Write(_bundle);
        packed.Write(_compressed);
        File.WriteAllBytes(_plain, all.ToArray());
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, true);

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public int PlainFileReadAll() => File.ReadAllBytes(_plain).Length;

    [Benchmark(OperationsPerInvoke = Count)]
    public int PlainFileSliceReads()
    {
        int total = 0;
        using SafeFileHandle h = File.OpenHandle(_plain);
        foreach (var (offset, length) in _slices)
        {
            var bytes = new byte[length];
            total += RandomAccess.Read(h, bytes, offset);
        }
        return total;
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public int BundleLoads() => LoadAll(_bundle);

    [Benchmark(OperationsPerInvoke = Count)]
    public int CompressedBundleLoads() => LoadAll(_compressed);

    private int LoadAll(string path)
    {
        var b = AssetBundle.LoadFromFile(path)!;
        int total = 0;
        foreach (string name in _names) total += b.LoadAsset<TextAsset>(name)!.Bytes.Length;
        b.Unload(false);
        return total;
    }
}
