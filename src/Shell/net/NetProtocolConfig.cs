using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Framework;

/// <summary>
/// The protocol schema: record types (classes) and remote functions parsed from a schema text, looked up
/// by function id, function name and class index. Each load replaces everything. Lines are split at line
/// feeds only; markers are found anywhere in a line. A matched field or argument line without an owner,
/// a function id beyond 16 bits or a number beyond 32 bits fails the load with an error naming the line;
/// what was parsed before that line stays loaded and <see cref="OnConfigLoaded"/> does not run.
/// </summary>
public partial class NetProtocolConfig
{
    public const int DataTypeInt = 0;
    public const int DataTypeString = 1;
    public const int DataTypeClass = 2;
    public const int DataTypeInt8 = 6;
    public const int DataTypeInt16 = 7;
    public const int DataTypeFloat = 8;
    public const int DataTypeDouble = 9;
    public const int DataTypeInt64 = 10;

    public readonly List<ClassConfig> classList = new();
    public readonly Dictionary<short, FunctionConfig> funcListById = new();
    public readonly Dictionary<string, FunctionConfig> funcListByName = new(StringComparer.Ordinal);

    [GeneratedRegex(@"function_id:([0-9]+),", RegexOptions.CultureInvariant)]
    private static partial Regex FunctionIdPattern();

    [GeneratedRegex(@"field_type:([0-9]+),class_index:(-?[0-9]+),array:(-?[0-9]+),field_name:(\w+)", RegexOptions.CultureInvariant)]
    private static partial Regex FieldPattern();

    [GeneratedRegex(@"arg_type:([0-9]+),class_index:(-?[0-9]+),array:(-?[0-9]+),arg_name:(\w+)", RegexOptions.CultureInvariant)]
    private static partial Regex ArgPattern();

    /// <summary>Replaces the schema with the one in <paramref name="ptoData"/>; returns the MD5 of the text.</summary>
    public string LoadFromString(string ptoData)
    {
        ArgumentNullException.ThrowIfNull(ptoData);
        Clear();
        ClassConfig? curClass = null;
        FunctionConfig? curFunc = null;
        int lineNo = 0;
        foreach (var range in ptoData.AsSpan().Split('\n'))
        {
            lineNo++;
            string line = ptoData[range];
            if (line.Contains("class_name", StringComparison.Ordinal))
            {
                curClass = new ClassConfig { className = After(line, "class_name") };
                classList.Add(curClass);
            }
            else if (line.Contains("function_name", StringComparison.Ordinal))
            {
                curFunc = new FunctionConfig { funcName = After(line, "function_name") };
                curFunc.nameUtf8 = Encoding.UTF8.GetBytes(curFunc.funcName);
                funcListByName[curFunc.funcName] = curFunc;
                var m = FunctionIdPattern().Match(line);
                if (m.Success)
                {
                    if (!short.TryParse(m.Groups[1].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out short id))
                        throw Fail(lineNo, line, $"function id {m.Groups[1].Value} does not fit in 16 bits");
                    curFunc.funcId = id;
                    curFunc.hasId = true;
                    funcListById[id] = curFunc;
                }
            }
            else if (line.Contains("field_name", StringComparison.Ordinal))
            {
                var m = FieldPattern().Match(line);
                if (!m.Success)
                    continue;
                if (curClass is null)
                    throw Fail(lineNo, line, "field line before any class line");
                var f = new ClassConfig.Field
                {
                    fieldType = Int32(m.Groups[1], lineNo, line),
                    classIndex = Int32(m.Groups[2], lineNo, line),
                    array = Int32(m.Groups[3], lineNo, line),
                    fieldName = m.Groups[4].Value,
                };
                f.nameUtf8 = Encoding.UTF8.GetBytes(f.fieldName);
                curClass.fieldList.Add(f);
            }
            else if (line.Contains("arg_name", StringComparison.Ordinal))
            {
                var m = ArgPattern().Match(line);
                if (!m.Success)
                    continue;
                if (curFunc is null)
                    throw Fail(lineNo, line, "argument line before any function line");
                curFunc.argList.Add(new FunctionConfig.ArgConfig
                {
                    argType = Int32(m.Groups[1], lineNo, line),
                    classIndex = Int32(m.Groups[2], lineNo, line),
                    array = Int32(m.Groups[3], lineNo, line),
                    argName = m.Groups[4].Value,
                });
            }
        }
        OnConfigLoaded();
        return Util.GetMd5(ptoData);
    }

    /// <summary>Loads the schema from the text asset at <paramref name="assetPath"/> through the resource manager; null, changing nothing, when it is missing.</summary>
    public string? LoadFromPath(string assetPath)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        var wrap = ResourceManager.Current?.LoadAssetByPath(assetPath, typeof(VyxShell.Engine.TextAsset));
        return wrap is null ? null : LoadFromString(wrap.ToText());
    }

    public FunctionConfig? GetFunctionConfigById(short id) => funcListById.GetValueOrDefault(id);

    public FunctionConfig? GetFunctionConfigByName(string name) =>
        name is null ? null : funcListByName.GetValueOrDefault(name);

    /// <summary>The class at <paramref name="index"/>, or null at or past the end; a negative index is an error.</summary>
    public ClassConfig? GetClassConfigByIndex(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        return index < classList.Count ? classList[index] : null;
    }

    public void Clear()
    {
        classList.Clear();
        funcListByName.Clear();
        funcListById.Clear();
    }

    /// <summary>Runs at the end of every successful parse.</summary>
    public virtual void OnConfigLoaded() { }

    // The rest of the line after the marker and one separator character.
    private static string After(string line, string marker)
    {
        int start = line.IndexOf(marker, StringComparison.Ordinal) + marker.Length + 1;
        return start >= line.Length ? "" : line[start..];
    }

    private static int Int32(Group g, int lineNo, string line) =>
        int.TryParse(g.ValueSpan, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)
            ? v
            : throw Fail(lineNo, line, $"number {g.Value} does not fit in 32 bits");

    private static NetProtocolException Fail(int lineNo, string line, string reason) =>
        new($"protocol schema line {lineNo}: {reason}: {Shorten(line)}", lineNo);

    private static string Shorten(string line) => line.Length <= 120 ? line : line[..120] + "…";
}

/// <summary>A malformed protocol schema text; <see cref="Line"/> is the 1-based line number.</summary>
public sealed class NetProtocolException : FormatException
{
    public NetProtocolException(string message, int line) : base(message) => Line = line;

    public int Line { get; }
}
