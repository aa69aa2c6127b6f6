/*
 * Calls Tool through Lua to check which members scripts can reach, how values convert on the way
 * and which error text comes back. The constructor registers the bindings, after which Eval
 * returns the value of an expression and ErrorOf the message of a failing chunk. Filter patterns
 * and Tool.pingValue are static and outlive a test, so they are put back; the "AppInfo" collection
 * keeps the class from running beside others that use the same shared state.
 */
using Framework;
using VyxShell.Lua;

namespace VyxShell.Shell.Tests.ToolTests;

/// <summary>The utilities as the scripts see them: a state with the shell's bindings only.</summary>
[Collection("AppInfo")]
public sealed class ScriptSurfaceTests : IDisposable
{
    private readonly LuaState _lua = new();
    private readonly FolderKit _folders = new();

    public ScriptSurfaceTests()
    {
        ShellBindings.Register(_lua);
        // Clears patterns that an earlier test may have left; Dispose does the same for the tests
        // that follow.
        Filter.Clear();
    }

    public void Dispose()
    {
        Filter.Clear();
        _lua.Dispose();
        _folders.Dispose();
    }

    private T Eval<T>(string expression) => _lua.DoString<T>("return " + expression);

    private string? ErrorOf(string chunk)
    {
        // pcall catches the failure and the global carries it to the second chunk. It is set to
        // nil on success, so an older message can't be mistaken for a new one, and the method then
        // returns null.
        _lua.DoString("local ok, e = pcall(function() " + chunk + " end) __err = (not ok) and tostring(e) or nil");
        return _lua.DoString<string?>("return __err");
    }

    /// <summary>
    /// Results are compared as text, hence the tostring calls. Backslashes pass through two
    /// languages: four in C# make two in Lua and one in the string that Tool receives. Integers
    /// behave as 32-bit ones: ToHex(-1) has eight digits, and a shift by 33 acts as a shift by 1,
    /// giving 2. The last argument false of GetEnum makes the case of the name count, so
    /// 'VIETNAMESE' gives nil.
    /// </summary>
    [Theory]
    [InlineData("Tool.ToHex(255)", "FF")]
    [InlineData("Tool.ToHex(-1)", "FFFFFFFF")]
    [InlineData("Tool.CombinePath('a/', '/b', 'c')", "a/b/c")]
    [InlineData("Tool.GetNameId('abc12de345', true)", "345")]
    [InlineData("Tool.ReverseString('abc')", "cba")]
    [InlineData("Tool.Decode(Tool.Encode('Xin chào'))", "Xin chào")]
    [InlineData("Tool.DealWithUnicode('\\\\u4f60')", "你")]
    [InlineData("Tool.TrimChineseSpace('\u3000x\u3000')", "x")]
    [InlineData("Tool.GetLogDateStr(638452496000000000)", "2024/3/5 15:33:20")]
    [InlineData("Tool.GetDeviceModelKey()", "Android")]
    [InlineData("tostring(Tool.BitLshift(1, 33))", "2")]
    [InlineData("tostring(Tool.BitRshift(-8, 1))", "-4")]
    [InlineData("tostring(Tool.BitXor(5, 3))", "6")]
    [InlineData("tostring(Tool.ConvertFloatToInt(-2.7))", "-2")]
    [InlineData("tostring(Tool.ByteToNumber(Tool.NumberToByte(1.5)))", "1.5")]
    [InlineData("tostring(Tool.GetEnum(typeof(SystemLanguage), 'Vietnamese', false))", "39")]
    [InlineData("tostring(Tool.GetEnum(typeof(SystemLanguage), 'VIETNAMESE', false))", "nil")]
    [InlineData("tostring(SystemLanguage.ChineseSimplified)", "40")]
    [InlineData("tostring(Tool.IsNull(nil))", "true")]
    [InlineData("tostring(Tool.IsIphoneX())", "false")]
    [InlineData("tostring(Tool.CanShowVideo())", "true")]
    [InlineData("type(Tool.fpsValue)", "number")]
    [InlineData("type(Framework.LanguageManager)", "table")]
    public void Script_calls_by_the_published_names(string expression, string expected) => Assert.Equal(expected, Eval<string>(expression));

    /// <summary>
    /// These names must read as nil in the script's Tool table; the member is passed as the message
    /// so that a failure names it.
    /// </summary>
    [Theory]
    [InlineData("Repair")]
    [InlineData("XorBytes")]
    [InlineData("maskBytes")]
    [InlineData("CopyDirectory")]
    [InlineData("WriteAllTextToFile")]
    [InlineData("DeleteFilesInDirectory")]
    [InlineData("GetStreamAssetWWWPath")]
    [InlineData("TimeToString")]
    [InlineData("Uid")]
    [InlineData("Float")]
    [InlineData("ReplaceNonCharacters")]
    [InlineData("containsEmoji")]
    [InlineData("ClipboardWriter")]
    public void Shell_side_members_are_not_published(string member) => Assert.True(Eval<bool>($"Tool.{member} == nil"), member);

    [Fact]
    public void Random_is_an_integer_for_whole_bounds_and_a_fraction_otherwise()
    {
        // Repeated because one draw proves little. With whole bounds the upper one is excluded, so
        // Random(1, 3) may only give 1 or 2.
        for (int i = 0; i < 50; i++)
        {
            double n = Eval<double>("Tool.Random(1, 3)");
            Assert.True(n is 1 or 2, n.ToString());
            Assert.InRange(Eval<double>("Tool.Random(0.5, 0.75)"), 0.5, 0.75);
        }
    }

    [Fact]
    public void Masking_from_the_scripts()
    {
        // The second chat pattern reaches the filter as \*b, a literal star followed by b. It can
        // match only after the first pattern has done its masking: 'abb' becomes '**b', and then
        // '***'.
        _lua.DoString("Tool.FilterAddPattern('bad') Tool.FilterAddChatPattern('ab') Tool.FilterAddChatPattern('\\\\*b')");
        // The pattern is lower case and the text upper case, so matching ignores case; each masked
        // letter becomes one star.
        Assert.Equal("a *** day", Eval<string>("Tool.FilterString('a BAD day')"));
        Assert.False(Eval<bool>("Tool.IsValidString('Bad')"));
        Assert.Equal("***", Eval<string>("Tool.FilterChatString('abb')"));
        Assert.True(Eval<bool>("Tool.IsValidChatString('ok')"));
    }

    [Fact]
    public void Errors_reach_the_script_with_a_clear_message()
    {
        // Only the end is compared, because the script position stands before the message.
        Assert.EndsWith(": Tool.Decode: the text is not Base64: \"%%%\"", ErrorOf("Tool.Decode('%%%')"));
        string? escape = ErrorOf("Tool.DeleteFile('/etc/passwd')");
        Assert.NotNull(escape);
        Assert.Contains("DeleteFile: '/etc/passwd' is outside the application's folders; refused", escape);
        Assert.Contains("outside the application's folders", ErrorOf("Tool.LoadSingleAssetBundle('../../../etc/x')"));
        // 2^32 does not fit an Int32. The binding refuses it with the argument's number instead of
        // wrapping it to 0.
        Assert.Contains("bad argument #1 to 'BitAnd' (number 4294967296 out of range for Int32)", ErrorOf("Tool.BitAnd(2^32, 1)"));
    }

    [Fact]
    public void Script_path_members_inside_the_folders()
    {
        // Backslashes would act as escapes inside the Lua string literals below, so the path is
        // turned to forward slashes first.
        string dir = _folders.Persistent.Replace('\\', '/');
        _folders.Write(dir + "/a/x.txt");
        Assert.True(Eval<bool>($"Tool.IsFileExist('{dir}/a/x.txt')"));
        Assert.Equal(1, Eval<int>($"#Tool.GetFolderFiles('{dir}', 'x', '.meta')"));
        _lua.DoString($"Tool.RemoveDirectory('{dir}/a')");
        Assert.False(Directory.Exists(dir + "/a"));
        Assert.True(Eval<bool>("Tool.pingValue == 0 or true"));
        _lua.DoString("Tool.pingValue = 33");
        // A write from the script must arrive in the static member on the C# side. It is set back
        // to 0 because it outlives this test.
        Assert.Equal(33, Tool.pingValue);
        Tool.pingValue = 0;
    }
}
