using System.Text.Json;
using System.Text.RegularExpressions;

namespace Nubiro.Content.Tests;

/// <summary>
/// The math batches in every language the backend serves remote texts in: the same items as the English ones,
/// with only their words translated and the tokens and variables of each text kept.
/// </summary>
public class MathLanguageTests
{
    private static readonly Regex Tokens = new(@"icon[A-Za-z]+|graph[A-Za-z]+|TRUE|FALSE|[XYZW]?(PICTURE|PACKAGE)\d|[XYZW]?money[A-Z]+|CROC[a-z]+|BLANK[a-z]+|(?<![A-Za-z])[XYZW](?![A-Za-z])|[?=+×÷−]|(?<= )-(?= )|\d+");

    public static TheoryData<string> Languages()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(ContentFiles.Root, "texts"), "*.json").Order(StringComparer.Ordinal))
        {
            var language = Path.GetFileNameWithoutExtension(file);
            if (language != "en") data.Add(language);
        }
        return data;
    }

    [Fact]
    public void Math_batches_exist_in_exactly_the_languages_of_the_remote_texts()
    {
        var folders = Directory.GetDirectories(ContentFiles.QuestionsDir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        var languages = Directory.GetFiles(Path.Combine(ContentFiles.Root, "texts"), "*.json").Select(Path.GetFileNameWithoutExtension)
            .Where(l => l != "en").Order(StringComparer.Ordinal).ToList();
        Assert.Equal(languages, folders);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_math_batch_has_its_translation_with_the_same_items(string language)
    {
        var folder = Path.Combine(ContentFiles.QuestionsDir, language);
        var math = ContentFiles.Batches.Where(b => !b.IsCoding).ToList();
        Assert.Equal(math.Select(b => b.SubtopicId + ".json").Order(StringComparer.Ordinal),
            Directory.GetFiles(folder, "*.json").Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var en in math)
        {
            var translated = new Batch(en.SubtopicId, ContentFiles.Read(Path.Combine(folder, en.SubtopicId + ".json")));
            string what = $"{language}/{en.SubtopicName}";
            Assert.Equal(en.Style, translated.Style);
            Assert.Equal(en.Tag, translated.Tag);
            Assert.Equal(en.VhNumText, translated.VhNumText);
            Assert.False(string.IsNullOrWhiteSpace(translated.SubtopicName), what);
            Assert.Equal(Shown(en.TemplateText), Shown(translated.TemplateText));
            Assert.Equal(string.IsNullOrWhiteSpace(Words(en.TemplateText)), string.IsNullOrWhiteSpace(Words(translated.TemplateText)));
            AssertNoBrokenLetters(translated.TemplateText, what);

            var a = en.Items.ToList();
            var b = translated.Items.ToList();
            Assert.Equal(a.Count, b.Count);
            for (int i = 0; i < a.Count; i++)
            {
                Assert.Equal(WithoutWords(a[i], en.Style), WithoutWords(b[i], en.Style));
                AssertNoBrokenLetters(b[i].Str("qtext"), what);
            }
        }
    }

    /// <summary>The tokens, variables, signs and numbers of a text, in order: what a translation must keep.</summary>
    private static List<string> Shown(string text) => Tokens.Matches(text).Select(m => m.Value).ToList();

    private static string Words(string text) => Tokens.Replace(text, "");

    /// <summary>An item's JSON with its picture text reduced to the tokens it shows (the text may hold words).</summary>
    private static string WithoutWords(JsonElement item, string style) =>
        string.Join(",", item.EnumerateObject().Select(p => p.Name + "=" + (p.Name == "qtext" ? string.Join(" ", Shown(p.Value.GetString()!)) : p.Value.GetRawText())));

    /// <summary>A capital X, Y, Z or W inside a word would be replaced by a variable's number on the screen.</summary>
    private static void AssertNoBrokenLetters(string text, string what)
    {
        var words = Tokens.Replace(text, " ");
        Assert.True(words.IndexOfAny(['X', 'Y', 'Z', 'W']) < 0, $"{what}: a word of '{text}' holds a variable letter");
    }
}
