/*
 * Pins down the exact output of the hashing and JSON helpers in Util. Hashes are compared with
 * fixed MD5 digests or with each other across text, bytes and files. JSON is compared character by
 * character when written, and through the fields of Record when read.
 */
using System.Text;
using System.Text.Json;
using Framework;

namespace VyxShell.Shell.Tests.Resource;

public sealed class HashJsonTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("vyx-util-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Text and its UTF-8 bytes must hash alike; the Chinese sample would expose any other
    /// encoding.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    public void GetMd5_OfTextAndBytes(string text, string expected)
    {
        Assert.Equal(expected, Util.GetMd5(text));
        Assert.Equal(expected, Util.GetMd5(Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void GetMd5_KeepsLeadingZeroDigits()
    {
        // MD5("jk8ssl") begins with a zero byte: every byte stays two digits.
        var digest = Util.GetMd5("jk8ssl");
        // The first four bytes are zero and give eight "0" digits; without padding the result
        // would be shorter than 32 characters.
        Assert.Equal("0000000018e6137ac2caab16074784a6", digest);
    }

    [Fact]
    public void Md5File_HashesTheWholeFile()
    {
        var path = Path.Combine(_dir, "f.bin");
        var data = new byte[300_000];
        // The fixed seed repeats the same bytes on each run, and the size exposes a hash that
        // stops after an early part of the file.
        new Random(5).NextBytes(data);
        File.WriteAllBytes(path, data);
        Assert.Equal(Util.GetMd5(data), Util.md5file(path));

        File.WriteAllBytes(path, []);
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Util.md5file(path));
    }

    [Fact]
    public void Md5File_OfMissingFile_RaisesWithTheCause()
    {
        var path = Path.Combine(_dir, "absent.bin");
        var e = Assert.ThrowsAny<Exception>(() => Util.md5file(path));
        Assert.StartsWith("md5file() fail, error:", e.Message);
        Assert.Contains("absent.bin", e.Message);
        // The original exception is kept as the inner one, with its cause also quoted in the
        // message.
        Assert.NotNull(e.InnerException);
    }

    /// <summary>
    /// Mixes public fields, a property and a private field to show which of them take part in JSON.
    /// Hidden() lets a test read the private one.
    /// </summary>
    public class Record
    {
        public string name = "";
        public int size;
        public List<string> tags = [];
        public Inner? inner;
        public string Prop { get; set; } = "p";
        private int hidden = 7;
        public int Hidden() => hidden;
    }

    public class Inner
    {
        public bool flag;
    }

    [Fact]
    public void Object2Json_IndentsOneSpacePerLevel()
    {
        var r = new Record { name = "a_ab", size = 3, tags = ["x"], inner = new Inner { flag = true } };
        // The property comes before the fields although it is declared after them, and lines end
        // in a bare \n.
        var expected = "{\n \"Prop\": \"p\",\n \"name\": \"a_ab\",\n \"size\": 3,\n \"tags\": [\n  \"x\"\n ],\n \"inner\": {\n  \"flag\": true\n }\n}";
        Assert.Equal(expected, Util.Object2Json(r));
    }

    [Fact]
    public void Object2Json_KeepsNonAsciiText_AndWritesDictionaries()
    {
        var json = Util.Object2Json(new Dictionary<string, string> { ["role_name"] = "英雄", ["q"] = "a\"b" });
        Assert.Equal("{\n \"role_name\": \"英雄\",\n \"q\": \"a\\\"b\"\n}", json);
    }

    [Fact]
    public void Json2Object_ReadsPublicFieldsByName_RoundTrip()
    {
        // The unknown key is skipped, and "hidden" does not reach the private field, which keeps
        // its 7 and not 99.
        var r = Util.Json2Object<Record>("{\"name\":\"b\",\"size\":42,\"tags\":[\"t1\",\"t2\"],\"inner\":{\"flag\":true},\"unknown\":1,\"hidden\":99}")!;
        Assert.Equal("b", r.name);
        Assert.Equal(42, r.size);
        Assert.Equal(["t1", "t2"], r.tags);
        Assert.True(r.inner!.flag);
        Assert.Equal(7, r.Hidden());

        var back = Util.Json2Object<Record>(Util.Object2Json(r))!;
        // Record has no value equality, so the round trip is compared through the JSON text.
        Assert.Equal(Util.Object2Json(r), Util.Object2Json(back));
    }

    /// <summary>
    /// "Name" does not match the field name, so the initial empty string remains, just as with an
    /// empty object.
    /// </summary>
    [Theory]
    [InlineData("{\"Name\":\"b\"}", "")] // names are matched exactly
    [InlineData("{}", "")]
    public void Json2Object_FieldNamesAreCaseSensitive(string json, string name) =>
        Assert.Equal(name, Util.Json2Object<Record>(json)!.name);

    /// <summary>
    /// The text breaks off after the colon; the parser's JsonException, or a type derived from it,
    /// must reach the caller.
    /// </summary>
    [Fact]
    public void Json2Object_OfMalformedText_Raises() =>
        Assert.ThrowsAny<JsonException>(() => Util.Json2Object<Record>("{\"name\":"));
}
