/*
 * Tests the asset bundle list: how two lists are compared, how a list is named, written and read
 * back, and which keys and entries the checks refuse. Most cases are table rows fed to one theory,
 * with the small List helper building the input. The refusal tables hold a fragment of the
 * expected message, or null where the input must pass.
 */
using Framework;

namespace VyxShell.Shell.Tests.Update;

public sealed class ABListTests
{
    /// <summary>
    /// A null digest stores a null entry under the key and drops the size, which lets a row tell a
    /// null entry from a missing key. A repeated key keeps its last entry.
    /// </summary>
    static ABList List(params (string Key, string? Md5, int Size)[] entries)
    {
        var l = new ABList { platform = "android" };
        foreach (var (k, m, s) in entries)
            l.files[k] = m is null ? null : new ABFileInfo { strmd5 = m, size = s };
        return l;
    }

    /// <summary>
    /// Two different digests of 32 lower-case hex digits, the form the entry check accepts.
    /// </summary>
    const string A = "0123456789abcdef0123456789abcdef";
    const string B = "fedcba9876543210fedcba9876543210";

    /// <summary>
    /// Each row holds the newer list, the older list and the expected changes. A key only in the
    /// newer list is Add, one only in the older is Remove, and equal digests report nothing.
    /// </summary>
    public static TheoryData<ABList, ABList, string> Comparisons => new()
    {
        { List(), List(), "" },
        { List(("assets/a", A, 1), ("assets/b", B, 2)), List(), "assets/a=Add assets/b=Add" },
        { List(), List(("assets/a", A, 1)), "assets/a=Remove" },
        // size takes no part; digests are compared case-sensitively
        { List(("assets/a", A, 1)), List(("assets/a", A, 999)), "" },
        { List(("assets/a", A.ToUpperInvariant(), 1)), List(("assets/a", A, 1)), "assets/a=Modify" },
        { List(("assets/a", B, 1), ("assets/n", A, 1)), List(("assets/a", A, 1), ("assets/o", A, 1)), "assets/a=Modify assets/n=Add assets/o=Remove" },
        // a null entry reads as a missing key on either side
        { List(("assets/a", null, 0)), List(("assets/a", A, 1)), "assets/a=Remove" },
        { List(("assets/a", A, 1)), List(("assets/a", null, 0)), "assets/a=Add" },
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void CompareTo_ReportsHowTheNewListDiffers(ABList newer, ABList older, string expected)
    {
        var result = ABList.CompareTo(newer, older);
        // Sorting by ordinal key makes the text independent of the result's own order, and no
        // changes give an empty string.
        Assert.Equal(expected, string.Join(" ", result.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key}={kv.Value}")));
    }

    [Theory]
    [InlineData("1.0.25", "asset_bundle_list_1_0_25.json")]
    [InlineData("2.3.4", "asset_bundle_list_2_3_4.json")]
    [InlineData("7", "asset_bundle_list_7.json")]
    public void RemoteFileName_ReplacesDots(string version, string name) => Assert.Equal(name, ABList.RemoteFileName(version));

    [Fact]
    public void ReadAndWrite_KeepsEverything_AndWritesTheClientFormat()
    {
        var list = List(("assets/luabundle/main_ab", A, 12), ("assets/x", null, 0), ("assets/b", B, 3));
        string json = list.ToJson();
        // The start of the text is compared exactly, which fixes the member order and the indent
        // of one space per level.
        Assert.StartsWith("{\n \"platform\": \"android\",\n \"files\": {\n  \"assets/luabundle/main_ab\": {\n   \"strmd5\": \"" + A + "\",\n   \"size\": 12\n  },", json);
        var back = ABList.Parse(json)!;
        Assert.Equal("android", back.platform);
        // Keys come back in the order they were added, not sorted: assets/x stays ahead of
        // assets/b. The null entry keeps its key, although Get and Has treat it as absent.
        Assert.Equal(["assets/luabundle/main_ab", "assets/x", "assets/b"], back.files.Keys);
        Assert.Null(back.Get("assets/x"));
        Assert.False(back.Has("assets/x"));
        Assert.Equal(json, back.ToJson());
        // Readers do not depend on member order or whitespace.
        var reordered = ABList.Parse("{\"files\":{\"assets/a\":{\"size\":5,\"strmd5\":\"" + A + "\"}},\"platform\":\"p\"}")!;
        Assert.Equal(5, reordered.Get("assets/a")!.size);
    }

    /// <summary>
    /// The expected fragment also shows which check answers first: "assets\..\x" breaks several
    /// rules but is reported for its beginning, as the prefix needs a forward slash.
    /// </summary>
    [Theory]
    [InlineData("assets/patchresource/ui_ab", null)]
    [InlineData("assets/a.b-c_d/e", null)]
    [InlineData("", "empty key")]
    [InlineData("patchresource/ui_ab", "does not begin")]
    [InlineData("assets/../../etc/passwd", "\"..\" segment")]
    [InlineData("assets/x/..", "\"..\" segment")]
    [InlineData("assets/./x", "\".\" segment")]
    [InlineData("assets\\..\\x", "does not begin")]
    [InlineData("assets/x\\y", "backslash")]
    [InlineData("/assets/x", "does not begin")]
    [InlineData("assets/C:/x", "drive")]
    [InlineData("assets//x", "empty path segment")]
    [InlineData("assets/", "empty path segment")]
    [InlineData("assets/x\n", "control character")]
    public void BundleKeys_AreCheckedBeforeTheyTouchAPath(string key, string? problem)
    {
        string? found = BundleListCheck.KeyProblem(key);
        if (problem is null)
            Assert.Null(found);
        else
            Assert.Contains(problem, found);
    }

    /// <summary>
    /// Upper-case hex is refused here, in line with the comparison, which would see the same digest
    /// in another case as a change.
    /// </summary>
    [Theory]
    [InlineData(A, 1, null)]
    [InlineData("0123456789ABCDEF0123456789ABCDEF", 1, "bad digest")]
    [InlineData("../../x", 1, "bad digest")]
    [InlineData(A, -1, "negative size")]
    public void RemoteEntries_NeedALowerCaseDigestAndASize(string md5, int size, string? problem)
    {
        var found = BundleListCheck.ListProblem(List(("assets/a", md5, size)), entries: true);
        if (problem is null)
            Assert.Null(found);
        else
            Assert.Contains(problem, found);
    }
}
