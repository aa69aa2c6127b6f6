/*
 * Turns a built content folder into one published version on a content-server tree. Publish
 * validates the options, reads the built list, copies each bundle to a file named by its hash, and
 * collects a new list from what it actually read. It then writes the list, its signature and the
 * side files, and finally the file that names the version. That order is the contract: a failure
 * on the way leaves the previously announced version in place. Nothing is rolled back, so a failed
 * run can leave unannounced files behind.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Framework;

namespace VyxShell.ContentBuilder.Publish;

/// <summary>
/// Publishes patch version N of a built content folder as a content-server tree
/// (&lt;root&gt;/&lt;resource_type&gt;/&lt;platform&gt;/) beside earlier versions: each bundle revision at
/// "&lt;key&gt;.&lt;md5&gt;" (an unchanged bundle keeps its revision file, a changed one gets a new
/// one), "assets/asset_bundle_list_&lt;v&gt;.json" with its detached signature, "updateinfo.json"
/// naming the version, and "extrainfo.json" / "serverstate.json" when missing. Every file is
/// written atomically and "updateinfo.json" last, so a client never sees a version before its
/// list and bundles are complete.
/// </summary>
public static class PatchPublisher
{
    public static PublishResult Publish(PublishOptions o)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (!UpdateInfoConfig.IsVersionString(o.Version))
            throw new ArgumentException($"'{o.Version}' is not a version (dot-separated decimal numbers)");
        if (!UpdateInfoConfig.IsVersionString(o.MinVersion))
            throw new ArgumentException($"'{o.MinVersion}' is not a version (dot-separated decimal numbers)");
        // Both names become folders below the server root, so they are checked before any path is
        // built from them.
        CheckSegment(o.ResourceType, "resource type");
        CheckSegment(o.Platform, "platform");

        string built = Path.GetFullPath(o.BuiltFolder);
        var source = ReadBuiltList(built);
        string tree = Path.Combine(Path.GetFullPath(o.ServerRoot), o.ResourceType, o.Platform);
        Directory.CreateDirectory(tree);

        var list = new ABList { platform = source.platform };
        var added = new List<string>();
        var kept = new List<string>();
        // Ordinal order makes the added and kept lists come out the same on every machine.
        foreach (var key in source.Keys.OrderBy(k => k, StringComparer.Ordinal))
        {
            string file = Path.Combine(built, key);
            byte[] bytes = File.ReadAllBytes(file);
            string md5 = Util.GetMd5(bytes);
            var entry = source.Get(key)!;
            // Hash and size must both agree with the built list, so a bundle changed or damaged
            // after the build stops the publication before its revision is written.
            if (md5 != entry.strmd5 || bytes.Length != entry.size)
                throw new InvalidDataException($"'{file}' does not match the built list (md5 {md5}, {bytes.Length} bytes)");
            string revision = Path.Combine(tree, key + "." + md5);
            // The existing file is hashed again instead of being judged by its name; a truncated
            // revision is therefore rewritten and counted as added.
            if (File.Exists(revision) && Util.md5file(revision) == md5)
            {
                kept.Add(key);
            }
            else
            {
                AtomicFile.WriteAllBytes(revision, bytes);
                added.Add(key);
            }
            list.files[key] = new ABFileInfo { strmd5 = md5, size = bytes.Length };
        }

        // The same byte array is compared, written and signed. Serializing again for any of these
        // steps could give a signature that does not match the file.
        byte[] listBytes = Encoding.UTF8.GetBytes(list.ToJson());
        string listPath = Path.Combine(tree, Const.kAssetBasePath, ABList.RemoteFileName(o.Version));
        // Publishing identical content again passes, which makes a repeated run harmless;
        // different bytes under the same version need Force. New bundle revisions may already be
        // on disk when this throws, but under hash names that earlier lists do not depend on.
        if (File.Exists(listPath) && !o.Force && !File.ReadAllBytes(listPath).AsSpan().SequenceEqual(listBytes))
            throw new IOException($"version {o.Version} is published already with other content; publish a new version (or force)");
        AtomicFile.WriteAllBytes(listPath, listBytes);
        string sigPath = listPath + BundleListSignature.FileSuffix;
        string? signature = null;
        if (o.SigningKey is not null)
        {
            AtomicFile.WriteAllText(sigPath, o.SigningKey.Sign(o.Version, listBytes));
            signature = sigPath;
        }
        else if (File.Exists(sigPath))
        {
            File.Delete(sigPath); // a stale signature of other bytes would only confuse
        }

        WriteExtraInfo(Path.Combine(tree, "extrainfo.json"), o.ExtraInfo);
        string statePath = Path.Combine(tree, "serverstate.json");
        // An existing state file is kept unless a state is given. With neither, 1 is written. The
        // open time goes in only when the file is written.
        if (o.ServerState is not null || !File.Exists(statePath))
        {
            var state = new JsonObject { ["serverState"] = o.ServerState ?? 1, ["serverOpenTime"] = o.ServerOpenTime };
            AtomicFile.WriteAllText(statePath, state.ToJsonString(Indented));
        }
        // Must stay the last write, since this file is what points clients to the new version.
        var info = new JsonObject { ["min_version"] = o.MinVersion, ["patch_version"] = o.Version };
        AtomicFile.WriteAllText(Path.Combine(tree, "updateinfo.json"), info.ToJsonString(Indented));
        return new PublishResult(tree, listPath, signature, added, kept);
    }

    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, IndentSize = 1 };

    /// <summary>
    /// These names always appear in the written file, with an empty string where no value was
    /// given.
    /// </summary>
    static readonly string[] ExtraInfoKeys = ["verify_version", "verify_httpaddr", "official_httpaddr", "verify_resource_ip", "update_app_url"];

    /// <summary>
    /// Without values an existing file is left alone. Given values replace the whole file instead
    /// of merging: passing only "update_app_url" resets the other fixed names to "".
    /// </summary>
    static void WriteExtraInfo(string path, IReadOnlyDictionary<string, string>? values)
    {
        if (values is null && File.Exists(path))
            return;
        var json = new JsonObject();
        foreach (var k in ExtraInfoKeys)
            json[k] = values is not null && values.TryGetValue(k, out var v) ? v : "";
        if (values is not null)
        {
            // Adds names outside the fixed set as well; the fixed ones are just set to the same
            // value again.
            foreach (var (k, v) in values)
                json[k] = v;
        }
        AtomicFile.WriteAllText(path, json.ToJsonString(Indented));
    }

    /// <summary>
    /// Fails before the tree is touched when the list is missing, empty or reported as faulty by
    /// the list check.
    /// </summary>
    static ABList ReadBuiltList(string built)
    {
        string path = Path.Combine(built, Const.kAssetBasePath, Const.kABListFileName);
        if (!File.Exists(path))
            throw new FileNotFoundException($"'{built}' is not a built content folder: {Const.kAssetBasePath}{Const.kABListFileName} is missing", path);
        var list = ABList.Parse(File.ReadAllText(path)) ?? throw new InvalidDataException($"'{path}' is empty");
        if (BundleListCheck.ListProblem(list, entries: true) is { } problem)
            throw new InvalidDataException($"'{path}': {problem}");
        return list;
    }

    /// <summary>
    /// Keeps the value to a single folder name: "full" and "v1.2" pass, while "a/b", ".." and the
    /// empty string throw.
    /// </summary>
    static void CheckSegment(string value, string what)
    {
        if (string.IsNullOrEmpty(value) || value is "." or ".." || value.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')))
            throw new ArgumentException($"'{value}' is not a valid {what} (letters, digits, '_', '-', '.')");
    }
}
