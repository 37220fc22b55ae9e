using System.Text;
using System.Text.Json;
using Nubiro.Core.Entities.Questions;
using Nubiro.Engine;
using Nubiro.Engine.Json;

namespace Nubiro.UI;

/// <summary>
/// The parsers of server input as fuzz targets: template documents, expression tables and question
/// texts. Each target takes raw bytes and returns normally for every input; bad input may end in the
/// documented error (a <see cref="VisualHintException"/>, or a refused text); any other exception is a
/// fault and escapes to the fuzzer. Used by the seeded run of the tests and the long runs of tools/HintFuzz.
/// </summary>
public static class HintFuzzTargets
{
    private static readonly Dictionary<string, string> Variables = new(StringComparer.Ordinal)
    {
        ["X"] = "7", ["Y"] = "3", ["Z"] = "2", ["W"] = "4", ["rows"] = "3", ["columns"] = "3", ["gridsize"] = "4x4",
        ["pattern"] = "0,0;1,0", ["pathlist"] = "0,3;1,3;1,2", ["cpcoords"] = "1,2", ["pos"] = "3,4", ["word"] = "red",
    };

    public static Question Question() => new()
    {
        tag = "grid", VHName = "multiplication1", operation = "coding",
        varVals = new Dictionary<string, string>(Variables, StringComparer.Ordinal),
    };

    /// <summary>A template document built on the creator's panel; afterwards the question holds only its own variables.</summary>
    public static void Template(NubiroVisualHintCreator creator, ReadOnlySpan<byte> input)
    {
        JsonAny doc;
        try { doc = VisualHintTemplates.Decode(Encoding.UTF8.GetString(input)); }
        catch (VisualHintException) { return; }
        var q = Question();
        var added = new List<string>();
        try { creator.Build(doc, q, added); }
        catch (VisualHintException) { }
        finally { foreach (var n in added) q.varVals!.Remove(n); }
        foreach (var t in new[] { "portrait", "pheight", "pwidth" })
            if (q.varVals!.ContainsKey(t)) throw new InvalidOperationException("a build left its temporary variable " + t);
        creator.ResetPanel();
    }

    /// <summary>An expression table evaluated for a number and a text.</summary>
    public static void Expression(ReadOnlySpan<byte> input)
    {
        JsonAny doc;
        try { doc = VisualHintTemplates.Decode(Encoding.UTF8.GetString(input)); }
        catch (VisualHintException) { return; }
        var q = Question();
        try { NubiroParser.GetFloatFromHashtable(doc, q, 1); } catch (VisualHintException) { }
        try { NubiroParser.GetStringFromHashtable(doc, q, 0); } catch (VisualHintException) { }
    }

    /// <summary>A question text (first line) with a category list (second line, comma-separated) formatted.</summary>
    public static void Text(ReadOnlySpan<byte> input)
    {
        var all = Encoding.UTF8.GetString(input);
        var nl = all.IndexOf('\n');
        var text = nl < 0 ? all : all[..nl];
        var categories = nl < 0 ? null : all[(nl + 1)..].Split(',').ToList();
        var q = Question();
        NubiroSpriteManager.ResetForNextQuestion(true, q);
        string result;
        try { result = NubiroSpriteManager.FormatQuestionText(text, categories, q); }
        catch (FormatException) { return; }
        // Every token grows into at most MaxRepeat tags of bounded length.
        if (result.Length > text.Length + NubiroSpriteManager.MaxTagsPerText * 80 + 16 * text.Length)
            throw new InvalidOperationException("formatted text grew beyond its bound: " + result.Length);
    }
}
