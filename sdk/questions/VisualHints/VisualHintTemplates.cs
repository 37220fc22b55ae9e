using System.Text.Json;
using Nubiro.Core.Entities.Questions;
using Nubiro.Engine;
using Nubiro.Engine.Json;

namespace Nubiro.UI;

/// <summary>
/// Finds and decodes the template document of a question. Folder and file names come from the
/// server (tag, operation, hint name) and may hold only letters, digits, '_' and '-'.
/// </summary>
public static class VisualHintTemplates
{
    /// <summary>True for a name of 1 to 64 characters of [a-z0-9_-] (either case).</summary>
    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 64) return false;
        foreach (var ch in name)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-')) return false;
        return true;
    }

    /// <summary>"Nubiro/VisualHints/Json/" + folder + "/" + name in lower case; an unsafe name is an error.</summary>
    public static string PathOf(string? folder, string? name)
    {
        if (!IsSafeName(folder)) throw new VisualHintException("unsafe template folder name: " + Quote(folder));
        if (!IsSafeName(name)) throw new VisualHintException("unsafe template name: " + Quote(name));
        return NubiroVisualHintCreator.JsonFolder + folder!.ToLowerInvariant() + "/" + name!.ToLowerInvariant();
    }

    /// <summary>The math question's template: folder = its tag.</summary>
    public static string MathPath(Question question) => PathOf(question.tag, question.VHName);

    /// <summary>The set-up document of an integrated math question: "&lt;tag&gt;/setup/&lt;name&gt;".</summary>
    public static string SetupPath(Question question)
    {
        var path = PathOf(question.tag, question.VHName);
        var cut = path.LastIndexOf('/');
        return path[..cut] + "/setup" + path[cut..];
    }

    /// <summary>The coding board's template: folder = its operation.</summary>
    public static string CodingPath(Question question) => PathOf(question.operation, question.VHName);

    /// <summary>Decodes a template document; bad JSON (or deeper than the allowed nesting) is an error.</summary>
    public static JsonAny Decode(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = VisualHintLimits.MaxDocumentDepth });
            return new JsonAny(doc.RootElement);
        }
        catch (JsonException ex)
        {
            throw new VisualHintException("bad template document: " + ex.Message);
        }
    }

    /// <summary>Loads and decodes the template at a resource path; a missing one is an error.</summary>
    public static JsonAny Load(string path)
    {
        var text = Nubiro.Engine.Platform.PlatformServices.Resources.LoadText(path, ".json") ?? throw new VisualHintException("no template " + path);
        return Decode(text);
    }

    /// <summary>The decoded template of a math question (or a coding board), or null with the logged error.</summary>
    public static JsonAny? TryLoad(Question question, bool coding)
    {
        try
        {
            return Load(coding ? CodingPath(question) : MathPath(question));
        }
        catch (VisualHintException ex)
        {
            Log.Error(ex.Message + ". stacktrace: " + ex.StackTrace);
            return null;
        }
    }

    private static string Quote(string? s) => s is null ? "null" : "\"" + (s.Length > 64 ? s[..64] + "…" : s) + "\"";
}
