using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using System.Text.RegularExpressions;
using System.Threading;
using System.Xml;
using System.Xml.Linq;
using Microsoft.CodeAnalysis;

namespace VyxShell.Lua.Generator;

/// <summary>
/// One-line descriptions of types and members: the documentation summary, with references reduced to their
/// names and whitespace collapsed. Symbols of the compilation read their own doc comments; symbols of
/// referenced assemblies read the documentation files the build passes as additional files (the compiler
/// gives referenced assemblies no documentation of their own).
/// </summary>
internal sealed class SurfaceDocs
{
    /// <summary>Summaries longer than this keep their first sentence only.</summary>
    private const int MaxLength = 160;

    private static readonly Regex Spaces = new(@"\s+");
    private static readonly Regex FirstSentenceEnd = new(@"[.;](?= [A-Z])");

    private readonly Dictionary<string, string> referenced = new(StringComparer.Ordinal);

    public SurfaceDocs(ImmutableArray<AdditionalText> files, CancellationToken ct)
    {
        foreach (AdditionalText file in files)
        {
            string? text = file.GetText(ct)?.ToString();
            if (text is null) continue;
            XDocument doc;
            try
            {
                doc = XDocument.Parse(text);
            }
            catch (XmlException)
            {
                continue;
            }
            if (doc.Root?.Name != "doc") continue;
            foreach (XElement m in doc.Descendants("member"))
            {
                if (m.Attribute("name")?.Value is not { } name || m.Element("summary") is not { } summary) continue;
                string line = Flatten(summary);
                if (line.Length > 0) referenced[name] = line;
            }
        }
    }

    /// <summary>The summary of a type or member, or null.</summary>
    public string? Of(ISymbol symbol)
    {
        symbol = symbol.OriginalDefinition;
        string? xml = symbol.GetDocumentationCommentXml();
        if (!string.IsNullOrWhiteSpace(xml))
        {
            try
            {
                if (XElement.Parse(xml).Element("summary") is { } summary) return Flatten(summary) is { Length: > 0 } s ? s : null;
            }
            catch (XmlException)
            {
                return null;
            }
        }
        if (symbol.Locations.Any(l => l.IsInSource)) return null;
        string? id = symbol.GetDocumentationCommentId();
        return id is not null && referenced.TryGetValue(id, out string? line) ? line : null;
    }

    private static string Flatten(XElement summary)
    {
        var sb = new StringBuilder();
        foreach (XNode node in summary.Nodes())
        {
            switch (node)
            {
                case XText t:
                    sb.Append(t.Value);
                    break;
                case XElement e when e.Name == "see" || e.Name == "seealso":
                    string? cref = e.Attribute("cref")?.Value;
                    sb.Append(e.Attribute("langword")?.Value ?? (e.Value.Length > 0 ? e.Value : cref is null ? "" : ShortName(cref)));
                    break;
                case XElement e when e.Name == "paramref" || e.Name == "typeparamref":
                    sb.Append(e.Attribute("name")?.Value);
                    break;
                case XElement e:
                    sb.Append(e.Value);
                    break;
            }
        }
        string text = Spaces.Replace(sb.ToString(), " ").Trim();
        // a type split over files describes each file's group ("This part: ..."); the stub keeps what they share
        int part = text.IndexOf(" This part", StringComparison.Ordinal);
        if (part > 0) text = text.Substring(0, part);
        if (text.Length > MaxLength && FirstSentenceEnd.Match(text) is { Success: true } end && end.Index > 0) text = text.Substring(0, end.Index + 1);
        return text;
    }

    // "M:Framework.Tool.CombinePath(System.String[])" -> "CombinePath"; "T:Framework.Game" -> "Game"
    private static string ShortName(string cref)
    {
        string s = cref.Length > 2 && cref[1] == ':' ? cref.Substring(2) : cref;
        int paren = s.IndexOf('(');
        if (paren >= 0) s = s.Substring(0, paren);
        int dot = s.LastIndexOf('.');
        return dot >= 0 ? s.Substring(dot + 1) : s;
    }
}
