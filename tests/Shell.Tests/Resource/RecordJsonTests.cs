/*
 * Compares JSON produced and read through Util's serializer options with what the same options
 * give when type metadata comes from reflection. The first test writes each boot record both ways,
 * then reads the text back and writes it again; the second reads a bundle list both ways and
 * compares the results. A property missing from the build-time metadata would show up as a
 * difference in the text.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Framework;

namespace VyxShell.Shell.Tests.Resource;

/// <summary>The boot's records (metadata written at build time) read and write exactly as reflection does.
/// In the "AppInfo" collection: a remote configuration becomes the current one when it is made.</summary>
[Collection("AppInfo")]
public sealed class RecordJsonTests
{
    /// <summary>
    /// Copies the given options and replaces just the resolver, so any difference in output comes
    /// from the type metadata and not from another setting.
    /// </summary>
    static JsonSerializerOptions ByReflection(JsonSerializerOptions o) => new(o) { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };

    [Fact]
    public void BootRecordsWriteAndReadBackAsReflectionDoes()
    {
        object[] records =
        [
            new RemoteConfig
            {
                isInternal = "true", autoUpdate = "false", resource_ip = "http://127.0.0.1:1/", sdk = "", platform = "linux",
                httpaddr = "h", channel = "desktop", resource_type = "demo", bundle_list_public_key = "k+/=",
                allow_unsigned_bundle_list = null, game_server = "127.0.0.1:2",
            },
            new UpdateInfoConfig { min_version = "1.0.0", patch_version = "1.0.2" },
            new LanguageConfigData
            {
                defaultLanguageKey = "English",
                listData = [new() { languageKey = "English", languageId = 1, languagePath = "en" }, new() { languageKey = "中文", languageId = 3, languagePath = "cn" }],
            },
        ];
        RemoteConfig? previous = RemoteConfig.GetInstance();
        try
        {
            foreach (object record in records)
            {
                string text = Util.Object2Json(record);
                // The runtime type is passed because the loop variable is declared as object.
                Assert.Equal(JsonSerializer.Serialize(record, record.GetType(), ByReflection(Util.WriteOptions)), text);
                object? back = JsonSerializer.Deserialize(text, record.GetType(), Util.ReadOptions);
                // Comparing the text of a second write checks the round trip without needing value
                // equality on the record types.
                Assert.Equal(text, Util.Object2Json(back));
            }
        }
        finally
        {
            if (previous is not null) RemoteConfig.LoadFromText(Util.Object2Json(previous));
        }
    }

    [Fact]
    public void TheBundleListReadsAsReflectionReadsIt()
    {
        // The null entry for assets/b_ab checks that a file without data is read alike by both.
        const string text = """{ "platform": "linux", "files": { "assets/a_ab": { "strmd5": "0f", "size": 12 }, "assets/b_ab": null } }""";
        ABList viaContext = Util.Json2Object<ABList>(text)!;
        ABList viaReflection = JsonSerializer.Deserialize<ABList>(text, ByReflection(Util.ReadOptions))!;
        Assert.Equal(viaReflection.ToJson(), viaContext.ToJson());
        // A fixed value is checked as well, since two readings that both lost the size would still
        // agree with each other.
        Assert.Equal(12, viaContext.Get("assets/a_ab")!.size);
    }
}
