/*
 * Checks how NetProtocolConfig turns schema text into classes with fields and functions with
 * arguments, one line at a time. A field line belongs to the class line before it and an argument
 * line to the function line before it, so order in the text carries meaning. The tests load short
 * schemas and look the results up by class index, function id and name, then cover repeated loads,
 * skipped lines, failing lines and random text.
 */
using Framework;

namespace VyxShell.Shell.Tests.Net;

public class NetProtocolConfigTests
{
    /// <summary>
    /// array:-1 marks an array and array:0 a single value; class_index:0 on the last line points at
    /// Item, the first class. A raw string takes the line endings of its source, so the tests
    /// normalise them before loading.
    /// </summary>
    private const string ItemSchema = """
        class_name:Item
        field_type:0,class_index:-1,array:0,field_name:id
        field_type:1,class_index:-1,array:-1,field_name:tags
        function_id:7,function_name:rpc_server_UseItem
        arg_type:0,class_index:-1,array:0,arg_name:first
        arg_type:2,class_index:0,array:0,arg_name:item
        """;

    /// <summary>
    /// Counts calls of the load hook, to show that it runs once after a successful load and not at
    /// all after a failed one.
    /// </summary>
    private sealed class Counting : NetProtocolConfig
    {
        public int Loaded;

        public override void OnConfigLoaded() => Loaded++;
    }

    [Fact]
    public void Parses_classes_fields_functions_and_arguments()
    {
        var c = new Counting();
        // Loading returns the MD5 of the text as 32 lowercase hex digits. It depends on the text
        // alone, so a second config given the same text returns the same value.
        string md5 = c.LoadFromString(ItemSchema.ReplaceLineEndings("\n"));
        Assert.Equal(1, c.Loaded);
        Assert.Matches("^[0-9a-f]{32}$", md5);
        var item = Assert.Single(c.classList);
        Assert.Equal("Item", item.className);
        Assert.Collection(item.fieldList,
            f => { Assert.Equal(("id", 0, -1, false), (f.fieldName, f.fieldType, f.classIndex, f.IsArray())); },
            f => { Assert.Equal(("tags", 1, -1, true), (f.fieldName, f.fieldType, f.classIndex, f.IsArray())); });
        var fn = c.GetFunctionConfigById(7)!;
        Assert.Same(fn, c.GetFunctionConfigByName("rpc_server_UseItem"));
        Assert.Equal(["first", "item"], fn.argList.Select(a => a.argName));
        Assert.Equal((2, 0, false), (fn.argList[1].argType, fn.argList[1].classIndex, fn.argList[1].IsArray()));
        Assert.Same(item, c.GetClassConfigByIndex(0));
        // An index past the end gives null, while a negative one throws, so -1, used in the schema
        // where a field has no class, must not be passed to this lookup.
        Assert.Null(c.GetClassConfigByIndex(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => c.GetClassConfigByIndex(-1));
        Assert.Equal(md5, new NetProtocolConfig().LoadFromString(ItemSchema.ReplaceLineEndings("\n")));
        Assert.Equal(Util.GetMd5(ItemSchema.ReplaceLineEndings("\n")), md5);
    }

    [Fact]
    public void Carriage_returns_stay_in_class_and_function_names_only()
    {
        var c = new NetProtocolConfig();
        // With CRLF text the return character becomes part of the lookup key, so the plain
        // function name finds nothing, whereas field names come out clean.
        c.LoadFromString(ItemSchema.ReplaceLineEndings("\r\n"));
        Assert.Equal("Item\r", c.classList[0].className);
        Assert.Equal("tags", c.classList[0].fieldList[1].fieldName);
        Assert.Null(c.GetFunctionConfigByName("rpc_server_UseItem"));
        Assert.NotNull(c.GetFunctionConfigByName("rpc_server_UseItem\r"));
    }

    [Theory]
    [InlineData("function_name:rpc_server_NoId")]
    [InlineData("function_id:x1,function_name:rpc_server_NoId")]
    [InlineData("function_id:-3,function_name:rpc_server_NoId")]
    public void A_function_without_a_numeric_id_is_reachable_by_name_only(string line)
    {
        var c = new NetProtocolConfig();
        // The argument lines still attach to the function although it has no usable id; a missing
        // id, x1 and -3 are treated alike.
        c.LoadFromString(line + "\narg_type:0,class_index:-1,array:0,arg_name:a\narg_type:1,class_index:-1,array:0,arg_name:b");
        var f = c.GetFunctionConfigByName("rpc_server_NoId")!;
        Assert.Equal(2, f.argList.Count);
        Assert.Empty(c.funcListById);
    }

    [Fact]
    public void Loading_again_replaces_everything_and_later_duplicates_win()
    {
        var c = new NetProtocolConfig();
        c.LoadFromString(ItemSchema.ReplaceLineEndings("\n"));
        c.LoadFromString("""
            class_name:A
            class_name:A
            function_id:1,function_name:f
            function_id:1,function_name:g
            function_id:2,function_name:g
            """.ReplaceLineEndings("\n"));
        // Classes are addressed by position, so both entries named A are kept; merging them would
        // shift the index of each class after them.
        Assert.Equal(2, c.classList.Count);
        Assert.Null(c.GetFunctionConfigByName("rpc_server_UseItem"));
        Assert.Null(c.GetFunctionConfigById(7));
        // The two lookups are replaced separately. Id 1 goes from f to g, the name g then moves on
        // to the function with id 2, and f is still found by name although its id now leads to g.
        Assert.Equal("g", c.GetFunctionConfigById(1)!.funcName);
        Assert.Equal(2, c.GetFunctionConfigByName("g")!.funcId);
        Assert.Equal("f", c.GetFunctionConfigByName("f")!.funcName);
    }

    [Fact]
    public void Class_marker_wins_and_unmatched_lines_are_skipped()
    {
        var c = new NetProtocolConfig();
        c.LoadFromString("""
            # comment
            class_name:K function_name:x
            field_name without a pattern
            field_type:0,class_index:-1,array:0,field_name:ok
            arg_name broken
            """.ReplaceLineEndings("\n"));
        // The class name is everything after its marker, so "function_name:x" ends up inside it
        // and no function is created.
        Assert.Equal("K function_name:x", Assert.Single(c.classList).className);
        Assert.Equal("ok", Assert.Single(c.classList[0].fieldList).fieldName);
        Assert.Empty(c.funcListByName);
    }

    [Theory]
    [InlineData("function_id:1,function_name:Before\nfield_type:0,class_index:-1,array:0,field_name:x", 2, "field line before any class")]
    [InlineData("class_name:Before\narg_type:0,class_index:-1,array:0,arg_name:x", 2, "argument line before any function")]
    [InlineData("class_name:Before\nfunction_id:32768,function_name:f", 2, "16 bits")]
    [InlineData("class_name:Before\n\nfunction_id:99999999999,function_name:f", 3, "16 bits")]
    [InlineData("class_name:Before\nfield_type:0,class_index:2147483648,array:0,field_name:x", 2, "32 bits")]
    [InlineData("function_id:1,function_name:Before\narg_type:0,class_index:-1,array:-2147483649,arg_name:x", 2, "32 bits")]
    public void Malformed_lines_fail_naming_the_line_and_keep_what_came_before(string text, int line, string reason)
    {
        // Line numbers count from 1 and include blank lines, hence 3 for the case with an empty
        // line. 32768 is one more than 16 bits can hold, and 99999999999, too large even for 32
        // bits, is reported with the same 16-bit reason.
        var c = new Counting();
        var e = Assert.Throws<NetProtocolException>(() => c.LoadFromString(text));
        Assert.Equal(line, e.Line);
        Assert.Contains($"line {line}", e.Message);
        Assert.Contains(reason, e.Message);
        Assert.Equal(0, c.Loaded);
        // A failed load is not rolled back: what the earlier lines defined stays in the config, so
        // a caller that catches the exception holds a partial schema.
        Assert.True(c.classList.Any(k => k.className == "Before") || c.GetFunctionConfigByName("Before") is not null);
    }

    [Fact]
    public void The_largest_16_bit_id_loads()
    {
        var c = new NetProtocolConfig();
        c.LoadFromString("function_id:32767,function_name:f");
        Assert.NotNull(c.GetFunctionConfigById(short.MaxValue));
    }

    [Fact]
    public void Random_and_mutated_schema_texts_never_crash_the_parser()
    {
        // The fixed seed repeats the same 2000 texts on each run.
        var rng = new Random(5150);
        string valid = Schemas.Demo;
        const string alphabet = "class_namefunction_idarg_typefield_namearray:,-0123456789\n\r é";
        for (int i = 0; i < 2000; i++)
        {
            // A fresh copy each time, so changes do not pile up from one text to the next.
            var chars = valid.ToCharArray();
            string text;
            if (i % 2 == 0)
            {
                // Replaces at least one and at most 20 characters, leaving most of the schema
                // intact so that parsing gets past the first lines.
                for (int k = 0; k < 1 + rng.Next(20); k++)
                    chars[rng.Next(chars.Length)] = alphabet[rng.Next(alphabet.Length)];
                text = new string(chars);
            }
            else
            {
                // Between 0 and 399 characters, so the empty text can occur as well.
                text = new string(Enumerable.Range(0, rng.Next(400)).Select(_ => alphabet[rng.Next(alphabet.Length)]).ToArray());
            }
            var c = new NetProtocolConfig();
            try
            {
                // Two outcomes are accepted: a hash, or a NetProtocolException naming a line that
                // exists in the text. Any other exception leaves the try block and fails the test.
                Assert.Matches("^[0-9a-f]{32}$", c.LoadFromString(text));
            }
            catch (NetProtocolException e)
            {
                Assert.InRange(e.Line, 1, text.Split('\n').Length);
            }
        }
    }
}
