using Framework;

namespace VyxShell.Shell.Tests.Update;

/// <summary>
/// What the kill tests share: packaged content 1.0.1 and a published 1.0.2 that changes one bundle
/// and adds eight large ones, a remote configuration naming the kit's server, and the two checks of
/// what a killed update leaves on disk.
/// </summary>
public sealed class KillFixture : IDisposable
{
    public const string Version = "1.0.2";

    public KillFixture(bool isInternal)
    {
        V1 = UpdateKit.Content(("assets/cfg_bundle_ab", 900, 1), ("assets/luabundle/main_ab", 50_000, 2), ("assets/patchresource/keep_ab", 80_000, 3));
        V2 = new Dictionary<string, byte[]>(V1, StringComparer.Ordinal) { ["assets/luabundle/main_ab"] = UpdateKit.Bytes(60_000, 20) };
        for (int i = 0; i < 8; i++)
            V2[$"assets/patchresource/p{i}_ab"] = UpdateKit.Bytes(300_000 + 7919 * i, 100 + i);
        Kit.Pack(V1);
        Kit.Publish("1.0.1", V1);
        Kit.Publish(Version, V2);
        Config = Kit.Root + "/remote_config.json";
        string internalField = isInternal ? "\"isInternal\": \"true\", " : "";
        File.WriteAllText(Config, $$"""
            {{{internalField}}"autoUpdate": "true", "resource_ip": "{{Kit.Server.BaseUrl}}", "resource_type": "{{UpdateKit.ResourceType}}",
             "platform": "{{UpdateKit.Platform}}", "bundle_list_public_key": "{{Kit.Key.PublicKeyBase64}}"}
            """);
    }

    public UpdateKit Kit { get; } = new();
    public Dictionary<string, byte[]> V1 { get; }
    public Dictionary<string, byte[]> V2 { get; }
    /// <summary>Path of the remote configuration file.</summary>
    public string Config { get; }

    public void Dispose() => Kit.Dispose();

    /// <summary>Whatever moment the process died at, each file on disk is whole, and a version file
    /// that names the remote version means the whole update is in.</summary>
    public void AssertConsistentOnDisk()
    {
        if (File.Exists(Kit.LocalListFile))
            Assert.NotNull(ABList.Parse(File.ReadAllText(Kit.LocalListFile)));
        if (File.Exists(Kit.TempListFile))
            Assert.NotNull(ABList.Parse(File.ReadAllText(Kit.TempListFile)));
        foreach (var (key, bytes) in V2)
        {
            string path = Kit.DataRoot + "/" + key;
            if (!File.Exists(path))
                continue;
            var onDisk = File.ReadAllBytes(path);
            Assert.True(onDisk.AsSpan().SequenceEqual(bytes) || (V1.TryGetValue(key, out var old) && onDisk.AsSpan().SequenceEqual(old)), key + " is torn");
        }
        if (File.Exists(Kit.VersionFile))
            AssertInstalledOnDisk();
    }

    public void AssertInstalledOnDisk()
    {
        Assert.Equal(Version, File.ReadAllText(Kit.VersionFile));
        var local = ABList.Parse(File.ReadAllText(Kit.LocalListFile))!;
        Assert.Equal(V2.Keys.Order(StringComparer.Ordinal), local.Keys.Order(StringComparer.Ordinal));
        foreach (var (key, bytes) in V2)
        {
            string path = File.Exists(Kit.DataRoot + "/" + key) ? Kit.DataRoot + "/" + key : Kit.Packaged + "/" + key;
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(path)), key);
            Assert.Equal(Util.GetMd5(bytes), local.Get(key)!.strmd5);
        }
    }
}
