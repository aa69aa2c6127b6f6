/*
 * Opens a bundle detached, reads each entry in turn and gathers what goes wrong into a report, so
 * one damaged entry does not hide the next. Inspect fills the Report, whose text form serves as
 * the console output and whose Ok flag can decide an exit code.
 */
using System.Text;
using VyxShell.Engine.Bundles;

namespace VyxShell.ContentBuilder.Bundles;

/// <summary>Reads a bundle's table and checks every entry's bytes (checksum and LZ4 block).</summary>
public static class BundleInspector
{
    public sealed record Report(string FilePath, string Name, IReadOnlyList<string> Dependencies,
        IReadOnlyList<BundleEntry> Entries, IReadOnlyList<string> Problems)
    {
        public bool Ok => Problems.Count == 0;

        public override string ToString()
        {
            var sb = new StringBuilder();
            sb.AppendLine($"bundle  {Name}");
            sb.AppendLine($"file    {FilePath}");
            sb.AppendLine($"depends {(Dependencies.Count == 0 ? "-" : string.Join(", ", Dependencies))}");
            sb.AppendLine($"entries {Entries.Count}");
            // The blank branch is as wide as "lz4 " plus a ten-character number, which keeps the
            // paths in one column for stored and compressed entries alike.
            foreach (var e in Entries)
                sb.AppendLine($"  {e.TypeName,-9} {e.Length,10} {(e.Compressed ? $"lz4 {e.StoredLength,10}" : "              ")}  {e.Path}");
            foreach (var p in Problems) sb.AppendLine("PROBLEM " + p);
            sb.AppendLine(Ok ? "ok" : $"{Problems.Count} problem(s)");
            return sb.ToString();
        }
    }

    /// <summary>Inspects the bundle at <paramref name="offset"/>; throws <see cref="BundleException"/> when its header is unreadable.</summary>
    public static Report Inspect(string path, ulong offset = 0)
    {
        var bundle = AssetBundle.OpenDetached(path, offset);
        try
        {
            var problems = new List<string>();
            foreach (var e in bundle.Entries)
            {
                // Only the read matters here, its bytes are dropped. A BundleException becomes a
                // problem line and the loop goes on; other exceptions end the inspection.
                try { bundle.ReadBytes(e.Path); }
                catch (BundleException x) { problems.Add(x.Reason); }
                if (AssetTypes.Find(e.TypeName) == null) problems.Add($"asset '{e.Path}' has the unregistered type '{e.TypeName}'");
            }
            return new Report(path, bundle.Name, bundle.Dependencies, bundle.Entries, problems);
        }
        finally
        {
            // Runs on the failure path too, so the bundle is unloaded even when a read throws
            // something else.
            bundle.Unload(false);
        }
    }
}
