using System.Text;

namespace Nubiro.Layout.Tests;

/// <summary>One C# file of the kit: the sdk folder it sits in (first path segment under sdk/), its path and its text.</summary>
public sealed record SourceFile(string Folder, string Path, string Text);

/// <summary>A name one folder's file uses that another folder declares: a type, or a namespace only that folder has.</summary>
public sealed record FolderUse(string From, string To, string Path, string Name);

/// <summary>
/// Reads which of the kit's folders a file uses, from its text alone (no compilation, so it stays quick): the
/// namespace-level types each folder declares, the namespaces only one folder declares, and in every file the
/// names outside comments and string literals (the holes of an interpolated string are code), its <c>using</c>
/// directives and fully qualified names.
/// </summary>
public static class SourceScan
{
    private static readonly string[] TypeKeywords = ["class", "struct", "interface", "enum", "record", "delegate"];

    /// <summary>Every .cs file under the kit's root, outside build output and hidden folders.</summary>
    public static List<SourceFile> Read(string sdkRoot) =>
        Directory.EnumerateFiles(sdkRoot, "*.cs", SearchOption.AllDirectories)
            .Select(f => (Full: f, Rel: RepoFiles.Relative(sdkRoot, f)))
            .Where(f => !f.Rel.Split('/').Any(s => s is "bin" or "obj" || s.StartsWith('.')))
            .OrderBy(f => f.Rel, StringComparer.Ordinal)
            .Select(f => new SourceFile(f.Rel.Contains('/') ? f.Rel[..f.Rel.IndexOf('/')] : "", "sdk/" + f.Rel, File.ReadAllText(f.Full)))
            .ToList();

    /// <summary>Every use of a name another folder declares (a type declared in the file's own folder too is its own).</summary>
    public static List<FolderUse> Uses(IReadOnlyList<SourceFile> files)
    {
        var scanned = files.Select(f => (File: f, Code: Scanned.GetValue(f, s => Scan(s.Text)))).ToList();
        var types = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        var nested = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        var namespaces = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var (file, code) in scanned)
        {
            foreach (var t in code.Types) Add(types, t, file.Folder);
            foreach (var t in code.NestedTypes) Add(nested, t, file.Folder);
            foreach (var n in code.Namespaces)
                for (var outer = n; outer.Length > 0; outer = outer.Contains('.') ? outer[..outer.LastIndexOf('.')] : "")
                    Add(namespaces, outer, file.Folder);
        }
        // A namespace several folders share (or hold namespaces inside) says nothing about which one is meant.
        var owned = namespaces.Where(n => n.Value.Count == 1).ToDictionary(n => n.Key, n => n.Value.First(), StringComparer.Ordinal);
        // What may stand before a type's name in a qualified name: a namespace, or its end ("Sdk.Interface" inside Nubiro).
        var qualifiers = namespaces.Keys.SelectMany(n => n.Split('.').Select((_, k) => string.Join('.', n.Split('.').Skip(k)))).ToHashSet(StringComparer.Ordinal);

        var uses = new List<FolderUse>();
        foreach (var (file, code) in scanned)
        {
            var seen = new HashSet<(string, string)>();
            void Use(string to, string name)
            {
                if (to != file.Folder && seen.Add((to, name))) uses.Add(new FolderUse(file.Folder, to, file.Path, name));
            }
            // A qualified name names a type right after its namespace ("Nubiro.UI.NubiroShop"); after anything else
            // ("settings.GameIcon") a member.
            var named = new HashSet<string>(code.Names, StringComparer.Ordinal);
            foreach (var dotted in code.DottedNames)
            {
                var parts = dotted.Split('.');
                for (var k = 1; k < parts.Length; k++)
                    if (qualifiers.Contains(string.Join('.', parts[..k]))) named.Add(parts[k]);
            }
            // A name the file's own folder declares (a nested type too) is its own.
            foreach (var name in named)
                if (types.TryGetValue(name, out var folders) && !folders.Contains(file.Folder)
                    && !(nested.TryGetValue(name, out var inner) && inner.Contains(file.Folder)))
                    foreach (var to in folders) Use(to, name);
            foreach (var dotted in code.DottedNames)
                foreach (var prefix in Prefixes(dotted))
                    if (owned.TryGetValue(prefix, out var to)) { Use(to, prefix); break; }
        }
        return uses;
    }

    // A file read once is scanned once, however many rules and planted cases look at it.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SourceFile, Code> Scanned = new();

    private static void Add(Dictionary<string, HashSet<string>> map, string key, string folder)
    {
        if (!map.TryGetValue(key, out var set)) map[key] = set = new HashSet<string>(StringComparer.Ordinal);
        set.Add(folder);
    }

    /// <summary>"A.B.C" gives "A.B.C", "A.B", "A": the longest namespace a qualified name starts with wins.</summary>
    private static IEnumerable<string> Prefixes(string dotted)
    {
        for (var end = dotted.Length; end > 0; end = dotted.LastIndexOf('.', end - 1))
            yield return dotted[..end];
    }

    /// <summary>What one file declares and names.</summary>
    public sealed record Code(List<string> Types, List<string> NestedTypes, List<string> Namespaces, HashSet<string> Names, HashSet<string> DottedNames);

    /// <summary>The declarations and names of one file's text.</summary>
    public static Code Scan(string text)
    {
        var tokens = Tokens(CodeOnly(text));
        var types = new List<string>();
        var nestedTypes = new List<string>();
        var namespaces = new List<string>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var dotted = new HashSet<string>(StringComparer.Ordinal);
        // What each open brace belongs to: true for a namespace block. A type is the file's own when only namespace
        // blocks are open around it; a nested one is named through its outer type or inside it.
        var braces = new Stack<bool>();
        var namespaceOpens = false;
        for (var i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (t == "{") { braces.Push(namespaceOpens); namespaceOpens = false; continue; }
            if (t == "}") { if (braces.Count > 0) braces.Pop(); continue; }
            if (t == ";") { namespaceOpens = false; continue; }
            if (!IsName(t)) continue;
            if (t == "namespace" && i + 1 < tokens.Count)
            {
                var name = Dotted(tokens, i + 1, out var next);
                namespaces.Add(name);
                namespaceOpens = next < tokens.Count && tokens[next] == "{";
                i = next - 1;
                continue;
            }
            if (TypeKeywords.Contains(t) && DeclaredName(tokens, i) is { } declared)
                (braces.All(b => b) ? types : nestedTypes).Add(declared);
            var start = i;
            var full = Dotted(tokens, i, out var after);
            i = after - 1;
            // After "?." (the chain broken by "?") the names are members.
            if (start > 0 && tokens[start - 1] == ".") continue;
            if (full.StartsWith("global::", StringComparison.Ordinal)) full = full["global::".Length..];
            if (full.Contains('.')) dotted.Add(full);
            // A member or a local declared under a type's name ("Sprite? GameIcon;") names no type.
            if (after == start + 1 && IsDeclarator(tokens, start)) continue;
            // The first name of a qualified one may be a type; the names after it are read with the namespaces.
            names.Add(tokens[start]);
        }
        return new Code(types, nestedTypes, namespaces, names, dotted);
    }

    /// <summary>The name a type keyword at <paramref name="at"/> declares, or null (a constraint, an anonymous delegate).</summary>
    private static string? DeclaredName(List<string> tokens, int at)
    {
        var i = at + 1;
        if (tokens[at] == "record" && i < tokens.Count && tokens[i] is "class" or "struct") i++;
        if (tokens[at] == "delegate")
        {
            // delegate ReturnType Name(...): the name is the last one before the parenthesis.
            string? last = null;
            for (; i < tokens.Count && tokens[i] != "(" && tokens[i] != ";" && tokens[i] != "{"; i++)
                if (IsName(tokens[i])) last = tokens[i];
            return i < tokens.Count && tokens[i] == "(" ? last : null;
        }
        return i < tokens.Count && IsName(tokens[i]) && !TypeKeywords.Contains(tokens[i]) ? tokens[i] : null;
    }

    /// <summary>Words before a lone name that make it a use, not a declaration ("is Foo;", "new Foo(").</summary>
    private static readonly HashSet<string> NotTypes = new(StringComparer.Ordinal)
    {
        "is", "as", "new", "typeof", "nameof", "sizeof", "default", "return", "case", "out", "ref", "in", "throw",
        "await", "else", "not", "and", "or", "when", "using", "static", "const", "readonly", "public", "private",
        "protected", "internal", "params", "this", "base", "sealed", "abstract", "override", "virtual", "partial",
        "event", "goto", "yield", "where", "class", "struct", "interface", "enum", "record", "delegate",
    };

    /// <summary>The name at <paramref name="at"/> is declared there: a type before it, then ";", "=", "(", ",", ")" or "{".</summary>
    private static bool IsDeclarator(List<string> tokens, int at)
    {
        if (at == 0 || at + 1 >= tokens.Count || tokens[at + 1] is not (";" or "=" or "(" or "," or ")" or "{")) return false;
        var before = tokens[at - 1];
        return before is "?" or ">" or "]" or "*" || (IsName(before) && !NotTypes.Contains(before));
    }

    /// <summary>A qualified name from <paramref name="start"/>: names joined by "." or "::".</summary>
    private static string Dotted(List<string> tokens, int start, out int after)
    {
        var sb = new StringBuilder(tokens[start]);
        var i = start + 1;
        while (i + 1 < tokens.Count && tokens[i] is "." or "::" && IsName(tokens[i + 1]))
        {
            sb.Append(tokens[i]).Append(tokens[i + 1]);
            i += 2;
        }
        after = i;
        return sb.ToString();
    }

    private static bool IsName(string token) => token.Length > 0 && (char.IsLetter(token[0]) || token[0] == '_');

    /// <summary>Names, "::" and single punctuation characters.</summary>
    private static List<string> Tokens(string code)
    {
        var tokens = new List<string>();
        for (var i = 0; i < code.Length;)
        {
            var c = code[i];
            if (char.IsWhiteSpace(c)) { i++; continue; }
            if (char.IsLetterOrDigit(c) || c == '_' || c == '@')
            {
                var s = i;
                if (c == '@') i++;
                while (i < code.Length && (char.IsLetterOrDigit(code[i]) || code[i] == '_')) i++;
                if (i > s) tokens.Add(code[(c == '@' ? s + 1 : s)..i]);
                continue;
            }
            if (c == ':' && i + 1 < code.Length && code[i + 1] == ':') { tokens.Add("::"); i += 2; continue; }
            tokens.Add(c.ToString());
            i++;
        }
        return tokens;
    }

    /// <summary>The text less its comments and literals (each left as a blank); an interpolated string's holes stay.</summary>
    public static string CodeOnly(string text)
    {
        var sb = new StringBuilder(text.Length);
        var i = 0;
        ReadCode(text, ref i, sb, inHole: false);
        return sb.ToString();
    }

    private static void ReadCode(string text, ref int i, StringBuilder sb, bool inHole)
    {
        var depth = 0;
        while (i < text.Length)
        {
            var c = text[i];
            var n = i + 1 < text.Length ? text[i + 1] : '\0';
            if (c == '/' && n == '/') { while (i < text.Length && text[i] != '\n') i++; continue; }
            if (c == '/' && n == '*')
            {
                var end = text.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? text.Length : end + 2;
                sb.Append(' ');
                continue;
            }
            if (c == '\'') { SkipQuoted(text, ref i, '\''); sb.Append(' '); continue; }
            if (c == '"' || ((c == '$' || c == '@') && (n == '"' || n == '$' || n == '@')))
            {
                ReadString(text, ref i, sb);
                continue;
            }
            if (inHole)
            {
                if (c == '{') depth++;
                else if (c == '}' && depth-- == 0) return;
            }
            sb.Append(c);
            i++;
        }
    }

    private static void SkipQuoted(string text, ref int i, char quote)
    {
        for (i++; i < text.Length && text[i] != quote && text[i] != '\n'; i++)
            if (text[i] == '\\') i++;
        i++;
    }

    /// <summary>A string literal from its prefix on: regular, verbatim, raw, each maybe interpolated.</summary>
    private static void ReadString(string text, ref int i, StringBuilder sb)
    {
        var interpolated = false;
        var verbatim = false;
        for (; i < text.Length && text[i] != '"'; i++)
        {
            if (text[i] == '$') interpolated = true;
            else if (text[i] == '@') verbatim = true;
        }
        var quotes = 0;
        while (i + quotes < text.Length && text[i + quotes] == '"') quotes++;
        sb.Append(' ');
        if (quotes >= 3)
        {
            // A raw literal ends at the same run of quotes (its holes are left out).
            var end = text.IndexOf(new string('"', quotes), i + quotes, StringComparison.Ordinal);
            i = end < 0 ? text.Length : end + quotes;
            return;
        }
        if (quotes == 2) { i += 2; return; } // ""
        i++;
        while (i < text.Length)
        {
            var c = text[i];
            if (!verbatim && c == '\\') { i += 2; continue; }
            if (c == '"')
            {
                if (verbatim && i + 1 < text.Length && text[i + 1] == '"') { i += 2; continue; }
                i++;
                return;
            }
            if (interpolated && c == '{')
            {
                if (i + 1 < text.Length && text[i + 1] == '{') { i += 2; continue; }
                i++;
                sb.Append(' ');
                ReadCode(text, ref i, sb, inHole: true);
                sb.Append(' ');
                i++;
                continue;
            }
            if (!verbatim && c == '\n') return;
            i++;
        }
    }
}
