/*
 * Compares three views of the script surface: the committed stub files, the text
 * ScriptApiStubs.Generate returns, and the classes ShellBindings.Register adds to a LuaState. No
 * game is booted; a test that needs classes builds its own bare state and registers the bindings
 * before reading state.Classes. RepoRoot finds the committed files through the source path, and
 * FirstDifference turns a mismatch into one readable line.
 */
using System.Text.RegularExpressions;
using Framework;
using VyxShell.Lua;

namespace VyxShell.Shell.Tests.Script;

/// <summary>The committed annotation stubs under lua-api/ describe the script surface as the bindings build it.</summary>
public sealed class ScriptApiStubTests
{
    [Fact]
    public void The_committed_stubs_match_a_fresh_generation()
    {
        string folder = Path.Combine(RepoRoot(), ScriptApiStubs.Folder);
        foreach (var (file, text) in ScriptApiStubs.Generate())
        {
            string path = Path.Combine(folder, file);
            // A stub that was generated but never committed reads as empty text, so it fails with
            // the regenerate message below and not with a file exception.
            string committed = File.Exists(path) ? File.ReadAllText(path) : "";
            Assert.True(committed == text,
                $"{ScriptApiStubs.Folder}/{file} differs from the bindings ({FirstDifference(committed, text)}); " +
                $"regenerate with {ScriptApiStubs.RegenerateCommand} and commit the result");
        }
    }

    [Fact]
    public void Every_registered_class_of_the_shell_state_has_a_stub()
    {
        string all = string.Concat(ScriptApiStubs.Generate().Select(f => f.Text));
        using var state = new LuaState();
        ShellBindings.Register(state);
        var declared = Regex.Matches(all, @"^---@(?:class|enum) ([\w.]+)", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToHashSet();
        Assert.DoesNotContain(state.Classes.All, c => !declared.Contains(c.LuaName));
        // a static method with parameters and a result, an instance property, an inherited class
        Assert.Matches(@"---@param \w+ string\n(---@param .*\n)*---@return \S+\nfunction Tool\.\w+\(", all);
        Assert.Contains("---@class Button : Selectable", all);
        Assert.Contains("function Framework.LuaEngine:GCCollect() end", all);
        // one-line descriptions from the documentation: a type (nested), a property, a method with a parameter array
        Assert.Contains("---An asynchronous asset load; assetWrap is the asset or none once isDone.\n---@class Framework.ResourceManager.AssetWrapCreateRequest", all);
        Assert.Contains("---@field CanUpdate boolean True when online checks and the hot update are on", all);
        Assert.Contains("---Joins the pieces with one \"/\" at each joint (see CombinePath).\n---@param ... string\n", all);
        Assert.DoesNotMatch(@"\n---[^@\n]*\n---[^@\n]", all); // one line each
    }

    [Fact]
    public void The_generated_surface_names_exactly_the_members_the_shell_binds()
    {
        using var state = new LuaState();
        ShellBindings.Register(state);
        NoDifferences(state.Classes.All);
    }

    private static void NoDifferences(IEnumerable<ClassInfo> classes)
    {
        IReadOnlyList<string> d = LuaSurface.Differences(classes);
        Assert.True(d.Count == 0, string.Join("\n", d));
    }

    private static string FirstDifference(string a, string b)
    {
        string[] x = a.Split('\n'), y = b.Split('\n');
        for (int i = 0; i < Math.Max(x.Length, y.Length); i++)
        {
            string l = i < x.Length ? x[i] : "<end>", r = i < y.Length ? y[i] : "<end>";
            if (l != r) return $"line {i + 1}: committed \"{l}\", generated \"{r}\"";
        }
        return "same lines";
    }

    /// <summary>
    /// The compiler fills source with this file's path, so the search climbs from the source tree
    /// and not from the build output folder. Callers must leave the argument out.
    /// </summary>
    private static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        for (var d = new FileInfo(source).Directory; d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "VyxShell.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root of " + source);
    }
}
