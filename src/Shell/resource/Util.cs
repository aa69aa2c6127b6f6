using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using VyxShell.Engine;

namespace Framework;

/// <summary>Path joining, MD5 digests, JSON of records and content-folder lookups shared by the
/// hot update and the resource manager.</summary>
public static partial class Util
{
    // The boot's records have their metadata written at build time; other types are read by reflection.
    internal static readonly JsonSerializerOptions ReadOptions = new()
    {
        IncludeFields = true,
        TypeInfoResolver = JsonTypeInfoResolver.Combine(ShellReadJson.Default, new DefaultJsonTypeInfoResolver()),
    };

    internal static readonly JsonSerializerOptions WriteOptions = new()
    {
        IncludeFields = true,
        TypeInfoResolver = JsonTypeInfoResolver.Combine(ShellWriteJson.Default, new DefaultJsonTypeInfoResolver()),
        WriteIndented = true,
        IndentCharacter = ' ',
        IndentSize = 1,
        NewLine = "\n",
        // Text files for people and tools, not HTML: keep non-ASCII text readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Joins the parts with exactly one "/" at each joint. Every "\" becomes "/"; the parts of
    /// the caller's array are rewritten in place. No parts give "", one part gives that part.</summary>
    public static string CombinePath(params string[] args)
    {
        for (int i = 0; i < args.Length; i++)
            args[i] = args[i].Replace('\\', '/');
        if (args.Length == 0)
            return "";
        if (args.Length == 1)
            return args[0];
        var sb = new StringBuilder(args[0]);
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i - 1].EndsWith('/') && sb.Length > 0)
                sb.Length--;
            if (args[i].StartsWith('/'))
                sb.Append(args[i]);
            else
                sb.Append('/').Append(args[i]);
        }
        return sb.ToString();
    }

    /// <summary>MD5 of the file's bytes as 32 lower-case hexadecimal digits. Any failure is raised as
    /// an exception with the message "md5file() fail, error:" followed by the cause.</summary>
    public static string md5file(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 81920);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>MD5 of the text's UTF-8 bytes, 32 lower-case hexadecimal digits.</summary>
    public static string GetMd5(string source) => GetMd5(Encoding.UTF8.GetBytes(source));

    /// <summary>MD5 of the bytes, 32 lower-case hexadecimal digits.</summary>
    public static string GetMd5(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

    /// <summary>Reads a record from JSON by public field (and property) names; case-sensitive.
    /// Malformed text raises the reader's <see cref="JsonException"/>.</summary>
    public static T? Json2Object<T>(string content) => JsonSerializer.Deserialize<T>(content, ReadOptions);

    /// <summary>JSON of the record's public fields and properties, indented by one space per level.</summary>
    public static string Object2Json(object? obj) =>
        obj is null ? "null" : JsonSerializer.Serialize(obj, obj.GetType(), WriteOptions);

    /// <summary>The content root: persistent data folder + "resources".</summary>
    static string LocalRoot => CombinePath(AppInfo.Current.PersistentDataPath, Const.kLocalRootName);

    /// <summary>The downloaded copy (persistent data folder + "resources" + <paramref name="fileName"/>)
    /// when it exists, else the packaged copy (packaged content folder + <paramref name="fileName"/>).</summary>
    public static string GetRealAssetsPathByFile(string fileName)
    {
        var local = CombinePath(LocalRoot, fileName);
        if (File.Exists(local))
            return local;
        return CombinePath(AppInfo.Current.PackagedContentPath, fileName);
    }

    /// <summary>The part of <paramref name="fullPath"/> after the content root, or else after the
    /// packaged content folder; null when it lies under neither.</summary>
    public static string? GetRelativePathOfAssetsPath(string fullPath) =>
        IO.ExtractPath(fullPath, LocalRoot) ?? IO.ExtractPath(fullPath, AppInfo.Current.PackagedContentPath);
}

// Records read and logged during the boot. Fields only (so the members come out in declaration order,
// as reflection writes them); the bundle list also has read-only properties and is only read through here.
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(RemoteConfig))]
[JsonSerializable(typeof(UpdateInfoConfig))]
[JsonSerializable(typeof(LanguageConfigData))]
[JsonSerializable(typeof(ABList))]
internal sealed partial class ShellReadJson : JsonSerializerContext;

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(RemoteConfig))]
[JsonSerializable(typeof(UpdateInfoConfig))]
[JsonSerializable(typeof(LanguageConfigData))]
internal sealed partial class ShellWriteJson : JsonSerializerContext;
