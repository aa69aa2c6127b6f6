namespace VyxShell.Engine.Bundles;

/// <summary>A bundle file that cannot be read: missing, truncated, corrupted or not a bundle at all.</summary>
public sealed class BundleException : Exception
{
    public BundleException(string filePath, string reason, Exception? inner = null)
        : base($"Bundle '{filePath}': {reason}", inner)
    {
        FilePath = filePath;
        Reason = reason;
    }

    /// <summary>The file that failed.</summary>
    public string FilePath { get; }

    /// <summary>What is wrong with it, without the file name.</summary>
    public string Reason { get; }
}
