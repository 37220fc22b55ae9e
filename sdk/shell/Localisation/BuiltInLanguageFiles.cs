using System.Text.Json;
using Nubiro.Engine;
using Nubiro.Engine.Json;
using Nubiro.Engine.Platform;

namespace Nubiro.UI;

/// <summary>How reading one built-in language file ended.</summary>
internal enum LanguageFileState { Loaded, Missing, NotATable }

/// <summary>One built-in language file as read: its table of members, or why there is none.</summary>
internal sealed record LanguageFile(string Language, LanguageFileState State, JsonAny? Table, string Problem);

/// <summary>
/// The built-in language files ("Nubiro/Localisation/" + the system-language name under the resources), each
/// read once per runtime. A file is one JSON object: members holding text are texts by localisation key; members
/// holding objects are the panel tables.
/// </summary>
internal sealed class BuiltInLanguageFiles
{
    public const string Folder = "Nubiro/Localisation/";
    public const string English = "English";

    private readonly object _gate = new();
    private readonly Dictionary<string, LanguageFile> _files = new(StringComparer.Ordinal);

    /// <summary>The files of the current runtime.</summary>
    public static BuiltInLanguageFiles Current => EngineRuntime.Current.Local<BuiltInLanguageFiles>();

    /// <summary>The file of a system-language name, read on first use from the current platform's resources.</summary>
    public LanguageFile Get(string language)
    {
        var resources = PlatformServices.Resources;
        var cacheKey = resources.Root + "|" + language;
        lock (_gate)
        {
            if (_files.TryGetValue(cacheKey, out var known)) return known;
            var file = Read(resources, language);
            _files[cacheKey] = file;
            return file;
        }
    }

    private static LanguageFile Read(Nubiro.Engine.ResourceLibrary resources, string language)
    {
        // Only plain names: a language name never reaches outside the folder.
        if (language.Length == 0 || !language.All(char.IsAsciiLetter))
            return new LanguageFile(language, LanguageFileState.Missing, null, "not a language name");
        if (!resources.Exists(Folder + language, ".json"))
            return new LanguageFile(language, LanguageFileState.Missing, null, "no file");
        var text = resources.LoadText(Folder + language, ".json");
        if (text is null) return new LanguageFile(language, LanguageFileState.Missing, null, "not readable");
        if (!JsonAny.TryParse(text, out var table, out var error) || table is null)
            return new LanguageFile(language, LanguageFileState.NotATable, null, error);
        if (!table.IsObject)
            return new LanguageFile(language, LanguageFileState.NotATable, null, "the file holds a " + table.Kind + ", not a table");
        return new LanguageFile(language, LanguageFileState.Loaded, table, "");
    }

    /// <summary>The text of a key in a file's top-level members; null when absent, empty or not text.</summary>
    public static string? KeyText(LanguageFile file, string key)
    {
        if (file.Table is null) return null;
        var value = file.Table[key];
        if (value is not { Kind: JsonValueKind.String }) return null;
        var text = value.AsString();
        return string.IsNullOrEmpty(text) ? null : text;
    }

    /// <summary>A table's value as text: a JSON text without quotes, a number or boolean as written, JSON for the rest.</summary>
    public static string ValueText(JsonAny? value)
    {
        if (value is null || value.IsNull) return "";
        return value.IsString ? value.AsString() ?? "" : value.ToJson();
    }
}
