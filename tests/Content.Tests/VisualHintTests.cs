/*
 * Checks in both directions that the template paths derived from the content batches equal the
 * paths in the first column of the visual-hints.md table. Needed turns a batch into paths and
 * Listed reads the table, so a change to the naming rule in one must be matched in the other.
 */
using System.Text.RegularExpressions;

namespace Nubiro.Content.Tests;

/// <summary>The templates the content asks for are exactly those agreed in visual-hints.md.</summary>
public class VisualHintTests
{
    /// <summary>
    /// A path has one folder, optionally followed by setup, then a name; capitals or hyphens keep a
    /// row from matching, so it drops out silently.
    /// </summary>
    private static HashSet<string> Listed()
    {
        var text = File.ReadAllText(Path.Combine(ContentFiles.Root, "visual-hints.md"));
        // Table rows start with the template path in backticks.
        return Regex.Matches(text, @"^\|\s*`([a-z_]+(?:/setup)?/[a-z_0-9]+)`", RegexOptions.Multiline | RegexOptions.NonBacktracking)
            .Select(m => m.Groups[1].Value)
            .ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>The resource paths below "Nubiro/VisualHints/Json/" that the screens load for a batch.</summary>
    private static IEnumerable<string> Needed(Batch b)
    {
        foreach (var item in b.Items)
        {
            string topic = item.Str("topic").ToLowerInvariant();
            // With topic "Shapes" and VhNumText "2" the name is "shapes2", giving "shapes/shapes2"
            // for a coding batch.
            string name = topic + b.VhNumText;
            string tag = b.Tag.ToLowerInvariant();
            if (b.IsCoding)
            {
                yield return $"{topic}/{name}";
                continue;
            }
            // Only this style yields two paths per item, the second under setup.
            if (b.Style == "integrated")
            {
                yield return $"{tag}/{name}";
                yield return $"{tag}/setup/{name}";
            }
            else if (b.Style == "picture" || tag == "grid")
            {
                yield return $"{tag}/{name}";
            }
        }
    }

    [Fact]
    public void EveryTemplateAskedForIsListed()
    {
        var listed = Listed();
        // An empty set would let EveryListedTemplateIsUsed pass without comparing anything.
        Assert.NotEmpty(listed);
        foreach (var b in ContentFiles.Batches)
            foreach (var path in Needed(b))
                Assert.True(listed.Contains(path), $"{b.SubtopicName} needs {path}, which visual-hints.md does not list");
    }

    [Fact]
    public void EveryListedTemplateIsUsed()
    {
        var used = ContentFiles.Batches.SelectMany(Needed).ToHashSet();
        Assert.All(Listed(), name => Assert.Contains(name, used));
    }

    [Fact]
    public void StandaloneBatchesLoadNoTemplate()
    {
        Assert.All(ContentFiles.Batches.Where(b => b.Style == "standalone"), b =>
        {
            Assert.Equal("0", b.VhNumText);
            // Needed yields a path for the grid tag whatever the style.
            Assert.NotEqual("grid", b.Tag);
        });
    }
}
