using System.Reflection;

namespace Nubiro.ContentGen;

/// <summary>
/// The words of the math items, one column per language (math-texts.tsv, tab-separated, first column the key).
/// English is the first language and the one the top-level files carry; a new language is a new column.
/// </summary>
public sealed class MathTexts
{
    private readonly Dictionary<string, string[]> _rows;

    public IReadOnlyList<string> Languages { get; }

    private MathTexts(IReadOnlyList<string> languages, Dictionary<string, string[]> rows)
    {
        Languages = languages;
        _rows = rows;
    }

    public static MathTexts Load()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("math-texts.tsv")
            ?? throw new InvalidOperationException("math-texts.tsv is not embedded");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    public static MathTexts Parse(string table)
    {
        var lines = table.Replace("\r", "", StringComparison.Ordinal).Split('\n').Where(l => l.Length > 0).ToList();
        var header = lines[0].Split('\t');
        if (header[0] != "key" || header.Length < 2 || header[1] != "en")
            throw new FormatException("math-texts.tsv: the header is key, en, then the other languages");
        var languages = header.Skip(1).ToList();
        var rows = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var line in lines.Skip(1))
        {
            var cells = line.Split('\t');
            if (cells.Length != header.Length) throw new FormatException($"math-texts.tsv: '{cells[0]}' has {cells.Length} cells, the header {header.Length}");
            if (cells.Skip(1).Any(string.IsNullOrWhiteSpace)) throw new FormatException($"math-texts.tsv: '{cells[0]}' has an empty cell");
            if (!rows.TryAdd(cells[0], cells.Skip(1).ToArray())) throw new FormatException($"math-texts.tsv: '{cells[0]}' is listed twice");
        }
        return new MathTexts(languages, rows);
    }

    public string Get(string key, string language)
    {
        if (!_rows.TryGetValue(key, out var cells)) throw new KeyNotFoundException($"math-texts.tsv has no '{key}'");
        int column = Languages.ToList().IndexOf(language);
        if (column < 0) throw new KeyNotFoundException($"math-texts.tsv has no language '{language}'");
        return cells[column];
    }

    /// <summary>The subtopic's name in a language (the English name is the key).</summary>
    public string Name(string englishName, string language) => Get("name:" + englishName, language);
}
