/*
 * Checks the path helpers of Util and IO through pairs of input and expected text. Two joiners
 * with different rules are covered: Util.CombinePath puts a separator between parts whatever they
 * hold, while IO.CombinePath lets a rooted later part replace what came before it. The other tests
 * cover base names, standardized paths and the remainder of a path after a known folder. The cases
 * share no state and can run in any order.
 */
using Framework;

namespace VyxShell.Shell.Tests.Resource;

public sealed class PathJoinTests
{
    /// <summary>
    /// Each joint absorbs at most one slash from either side: "a//" and "b" lose one of the two,
    /// gain the separator and give "a//b". An empty part still gets its separators, hence "a//b"
    /// from "a", "", "b".
    /// </summary>
    [Theory]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "only\\one" }, "only/one")]
    [InlineData(new[] { "a/", "/b", "c" }, "a/b/c")]
    [InlineData(new[] { "a\\b", "c" }, "a/b/c")]
    [InlineData(new[] { "a", "b" }, "a/b")]
    [InlineData(new[] { "a/", "b" }, "a/b")]
    [InlineData(new[] { "a", "/b" }, "a/b")]
    [InlineData(new[] { "a//", "b" }, "a//b")]
    [InlineData(new[] { "a", "", "b" }, "a//b")]
    [InlineData(new[] { "", "b" }, "/b")]
    [InlineData(new[] { "/data/", "resources\\", "\\assets/x_ab" }, "/data/resources/assets/x_ab")]
    [InlineData(new[] { "http://host/v1/", "extrainfo.json" }, "http://host/v1/extrainfo.json")]
    public void UtilCombinePath(string[] parts, string expected) =>
        Assert.Equal(expected, Util.CombinePath(parts));

    /// <summary>
    /// The caller's array itself is changed, so code that reuses its parts after the call sees
    /// forward slashes.
    /// </summary>
    [Fact]
    public void UtilCombinePath_RewritesTheCallersPartsInPlace()
    {
        var parts = new[] { "a\\b", "c\\d" };
        Util.CombinePath(parts);
        Assert.Equal(new[] { "a/b", "c/d" }, parts);
    }

    /// <summary>
    /// An empty first part adds no slash here, while Util.CombinePath turns the same input into
    /// "/b".
    /// </summary>
    [Theory]
    [InlineData("a", "b", "a/b")]
    [InlineData("a/", "b", "a/b")]
    [InlineData("a\\x", "b", "a/x/b")]
    [InlineData("a", "/rooted", "/rooted")]
    [InlineData("", "b", "b")]
    public void IOCombinePath_Two(string p1, string p2, string expected) =>
        Assert.Equal(expected, IO.CombinePath(p1, p2));

    [Theory]
    [InlineData("a", "b", "c", "a/b/c")]
    [InlineData("a", "/b", "c", "/b/c")]
    [InlineData("a", "b", "/c", "/c")]
    public void IOCombinePath_Three(string p1, string p2, string p3, string expected) =>
        Assert.Equal(expected, IO.CombinePath(p1, p2, p3));

    /// <summary>
    /// When the pattern does not match, the whole input comes back, so "a/b-c" is not shortened to
    /// "b-c". A trailing slash does not count as an empty last component.
    /// </summary>
    [Theory]
    [InlineData("assets/patchresource", "patchresource")]
    [InlineData("assets/patchresource/", "patchresource")]
    [InlineData("assets\\luabundle\\main.lua_ab", "main.lua_ab")]
    [InlineData("/data/ui/hero star.png", "hero star.png")]
    [InlineData("noseparator", "noseparator")]
    [InlineData("a/b-c", "a/b-c")]       // "-" is no word character: no match, the path itself
    [InlineData("a/b.c.d", "a/b.c.d")]   // two dots: no match
    [InlineData("", "")]
    public void GetBaseNameOfPath(string path, string expected) =>
        Assert.Equal(expected, IO.GetBaseNameOfPath(path));

    [Theory]
    [InlineData("Assets\\PatchResources/Hero.PNG", "assets/patchresources/hero.png")]
    [InlineData("already/lower", "already/lower")]
    public void StandardizePath(string path, string expected) =>
        Assert.Equal(expected, IO.StandardizePath(path));

    /// <summary>
    /// Null means the folder does not occur in the path; an empty string means the path ends right
    /// after it. Callers must keep the two apart.
    /// </summary>
    [Theory]
    [InlineData("/data/resources/assets/luabundle/main_ab", "/data/resources", "assets/luabundle/main_ab")]
    [InlineData("C:\\data\\resources\\assets\\x_ab", "C:/data/resources", "assets/x_ab")]
    [InlineData("/data/resources", "/data/resources", "")]
    [InlineData("/data/resources//x", "/data/resources", "/x")] // only one "/" is skipped
    [InlineData("/a/b/a/b/c", "a/b", "a/b/c")]                // after the first occurrence
    [InlineData("/other/assets/x", "/data/resources", null)]
    public void ExtractPath(string path1, string path2, string? expected) =>
        Assert.Equal(expected, IO.ExtractPath(path1, path2));
}
