using System.Globalization;
using System.Text;
using Framework;
using VyxShell.Lua;

/// <summary>
/// Script utilities. This part: numeric tests, reversing, numbers inside names, ids, Base64 and JSON.
/// </summary>
public static partial class Tool
{
    /// <summary>False for none or ""; otherwise whether every character is numeric in the Unicode sense.</summary>
    [LuaHide]
    public static bool IsNumeric(string? str)
    {
        if (string.IsNullOrEmpty(str)) return false;
        foreach (char c in str)
        {
            if (!char.IsNumber(c)) return false;
        }
        return true;
    }

    /// <summary>True when no character lies outside "0" to "9" ("" included).</summary>
    [LuaHide]
    public static bool IsNumber(string strNumber)
    {
        ArgumentNullException.ThrowIfNull(strNumber);
        foreach (char c in strNumber)
        {
            if (c is < '0' or > '9') return false;
        }
        return true;
    }

    /// <summary>The characters in reverse order; a surrogate pair stays one character.</summary>
    public static string ReverseString(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var chars = new char[str.Length];
        int w = str.Length;
        for (int i = 0; i < str.Length; i++)
        {
            if (char.IsHighSurrogate(str[i]) && i + 1 < str.Length && char.IsLowSurrogate(str[i + 1]))
            {
                chars[--w] = str[i + 1];
                chars[--w] = str[i];
                i++;
            }
            else
            {
                chars[--w] = str[i];
            }
        }
        return new string(chars);
    }

    /// <summary>The first run of decimal digits in <paramref name="str"/>, the last one when <paramref name="isLast"/>; "" when none.</summary>
    public static string GetNameId(string str, bool isLast)
    {
        ArgumentNullException.ThrowIfNull(str);
        int start = -1, end = -1;
        if (!isLast)
        {
            for (int i = 0; i < str.Length; i++)
            {
                if (char.IsAsciiDigit(str[i])) { start = i; break; }
            }
            if (start < 0) return "";
            end = start;
            while (end < str.Length && char.IsAsciiDigit(str[end])) end++;
            return str[start..end];
        }
        for (int i = str.Length - 1; i >= 0; i--)
        {
            if (char.IsAsciiDigit(str[i])) { end = i + 1; break; }
        }
        if (end < 0) return "";
        start = end - 1;
        while (start > 0 && char.IsAsciiDigit(str[start - 1])) start--;
        return str[start..end];
    }

    /// <summary>The text after the last "_"; the whole text when there is none.</summary>
    [LuaHide]
    public static string Uid(string uid)
    {
        ArgumentNullException.ThrowIfNull(uid);
        int i = uid.LastIndexOf('_');
        return i < 0 ? uid : uid[(i + 1)..];
    }

    /// <summary>Base64 of the text's UTF-8 bytes.</summary>
    public static string Encode(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(message));
    }

    /// <summary>The UTF-8 text of the Base64-decoded bytes; text that is not Base64 is a script error.</summary>
    public static string Decode(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(message);
        }
        catch (FormatException)
        {
            throw new LuaScriptError("Tool.Decode: the text is not Base64: " + Preview(message));
        }
        return Encoding.UTF8.GetString(bytes);
    }

    private static string Preview(string s) => s.Length <= 40 ? "\"" + s + "\"" : "\"" + s[..40] + "...\" (" + s.Length.ToString(CultureInfo.InvariantCulture) + " characters)";

    /// <summary>The object as JSON, one space of indent per level.</summary>
    [LuaHide]
    public static string Object2Json(object? obj) => Util.Object2Json(obj);

    /// <summary>The JSON text mapped onto a new <typeparamref name="T"/>, fields by name.</summary>
    [LuaHide]
    public static T? Json2Object<T>(string content) => Util.Json2Object<T>(content);
}
