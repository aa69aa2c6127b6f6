/*
 * Checks the text helpers of Tool: digit and id extraction, number tests, reversal, Base64 and
 * JSON. They work on their arguments alone, so the class needs no kit, no cleanup and no shared
 * collection.
 */
using Framework;
using VyxShell.Lua;

namespace VyxShell.Shell.Tests.ToolTests;

public class TextTests
{
    /// <summary>
    /// Picks the first or the last run of digits: "abc12de345" holds 12 and 345. With a single run
    /// both choices agree, without one the result is empty, and only ASCII digits count, so the
    /// Arabic ones are passed over.
    /// </summary>
    [Theory]
    [InlineData("abc12de345", false, "12")]
    [InlineData("abc12de345", true, "345")]
    [InlineData("item_7", false, "7")]
    [InlineData("item_7", true, "7")]
    [InlineData("abc", false, "")]
    [InlineData("abc", true, "")]
    [InlineData("", true, "")]
    [InlineData("9lives", true, "9")]
    [InlineData("1001_20034", true, "20034")]
    [InlineData("a١٢b", false, "")]
    public void GetNameId(string str, bool isLast, string expected) => Assert.Equal(expected, Tool.GetNameId(str, isLast));

    /// <summary>
    /// Takes what follows the last underscore: the whole text when there is none, and an empty
    /// string when it ends with one.
    /// </summary>
    [Theory]
    [InlineData("1001_20034", "20034")]
    [InlineData("a_b_c", "c")]
    [InlineData("plain", "plain")]
    [InlineData("trailing_", "")]
    public void Uid(string uid, string expected) => Assert.Equal(expected, Tool.Uid(uid));

    /// <summary>
    /// The two differ on empty text, which IsNumber accepts and IsNumeric refuses, and on non-ASCII
    /// digits and fractions, which only IsNumeric accepts. Null is tried on IsNumeric alone.
    /// </summary>
    [Theory]
    [InlineData(null, false, false)]
    [InlineData("", false, true)]
    [InlineData("0123", true, true)]
    [InlineData("١٢٣", true, false)]
    [InlineData("½", true, false)]
    [InlineData("12a", false, false)]
    [InlineData("-1", false, false)]
    public void IsNumeric_and_IsNumber(string? s, bool numeric, bool number)
    {
        Assert.Equal(numeric, Tool.IsNumeric(s));
        if (s is not null) Assert.Equal(number, Tool.IsNumber(s));
    }

    /// <summary>
    /// The emoji takes two UTF-16 units; reversing unit by unit would swap them and leave invalid
    /// text.
    /// </summary>
    [Theory]
    [InlineData("abc", "cba")]
    [InlineData("", "")]
    [InlineData("a😀b", "b😀a")]
    [InlineData("你好", "好你")]
    public void ReverseString_keeps_surrogate_pairs_whole(string s, string expected) => Assert.Equal(expected, Tool.ReverseString(s));

    [Theory]
    [InlineData("")]
    [InlineData("hello")]
    [InlineData("Xin chào, 你好 😀")]
    public void Encode_and_Decode_round_trip_UTF8(string s)
    {
        Assert.Equal(Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(s)), Tool.Encode(s));
        Assert.Equal(s, Tool.Decode(Tool.Encode(s)));
    }

    /// <summary>
    /// "abc" contains only legal characters but is not a multiple of four long, so the length is
    /// checked as well.
    /// </summary>
    [Theory]
    [InlineData("not base64!")]
    [InlineData("abc")]
    public void Decode_of_text_that_is_not_Base64_is_a_clear_script_error(string s)
    {
        var e = Assert.Throws<LuaScriptError>(() => Tool.Decode(s));
        Assert.StartsWith("Tool.Decode: the text is not Base64", e.Message);
    }

    [Fact]
    public void Json_records_by_field_name()
    {
        var json = Tool.Object2Json(new LanguageListData { languageKey = "Vietnamese", languageId = 2, languagePath = "vn" });
        // The expected text fixes the layout too: a line break and an indent of one space before
        // each field.
        Assert.Contains("\n \"languageKey\": \"Vietnamese\"", json);
        var back = Tool.Json2Object<LanguageListData>(json)!;
        Assert.Equal(("Vietnamese", 2, "vn"), (back.languageKey, back.languageId, back.languagePath));
    }
}
