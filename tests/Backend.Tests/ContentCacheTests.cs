/*
 * Tests the content store against a small temporary folder of three JSON files. xUnit creates a
 * new instance for each test, so the constructor builds a fresh folder and Dispose removes it.
 * Each test makes its own store, looks names up and compares the number of cached files with the
 * number listed.
 */
using Nubiro.Backend.Content;

namespace Nubiro.Backend.Tests;

/// <summary>The content cache holds only files of the content folder, so requests for unknown names grow nothing.</summary>
public sealed class ContentCacheTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "nubiro-content-" + Guid.NewGuid().ToString("N"));

    public ContentCacheTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "questions"));
        Directory.CreateDirectory(Path.Combine(_root, "progression"));
        File.WriteAllText(Path.Combine(_root, "questions", "known-subtopic.json"), """{"questions":[]}""");
        // The name is made of subject and grade: Progression with "math" and 1 finds it, with
        // "math" and 3 it finds nothing.
        File.WriteAllText(Path.Combine(_root, "progression", "math-1.json"), """{"questionprogressionlist":[]}""");
        File.WriteAllText(Path.Combine(_root, "outside.json"), "{}");
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Ten_thousand_unknown_names_leave_the_cache_as_it_was()
    {
        var store = new ContentStore(_root);
        // One successful lookup first, so the cache starts at 1 and the test also notices if the
        // misses were to empty it.
        Assert.NotNull(store.QuestionBatch("en", "known-subtopic"));
        var before = store.CachedFileCount;
        Assert.Equal(1, before);

        for (var i = 0; i < 10_000; i++)
        {
            var name = "unknown-" + i;
            Assert.Null(store.QuestionBatch(name, name));
            Assert.Null(store.Progression(name, "math", 3));
            Assert.False(store.SubtopicExists(name));
        }
        Assert.Equal(before, store.CachedFileCount);
        Assert.True(store.CachedFileCount <= store.ListedFileCount);
    }

    [Fact]
    public void Every_file_is_read_once_and_the_folder_bounds_the_cache()
    {
        var store = new ContentStore(_root);
        var first = store.File("questions/known-subtopic.json");
        // The same object, not just equal content, shows that the second call was answered from
        // the cache.
        Assert.Same(first, store.File("questions/known-subtopic.json"));
        Assert.NotNull(store.Progression(null, "math", 1));
        Assert.NotNull(store.File("outside.json"));
        Assert.Equal(3, store.ListedFileCount);
        Assert.Equal(3, store.CachedFileCount);
    }

    /// <summary>
    /// Several of these would lead to an existing file if the path were resolved or case ignored:
    /// "questions/../outside.json" is outside.json. A lookup needs the exact relative name, and a
    /// miss caches nothing.
    /// </summary>
    [Theory]
    [InlineData("questions/../outside.json")]
    [InlineData("./outside.json")]
    [InlineData("../outside.json")]
    [InlineData("/etc/passwd")]
    [InlineData("questions//known-subtopic.json")]
    [InlineData("QUESTIONS/known-subtopic.json")]
    public void Names_that_are_not_exactly_a_listed_file_are_absent(string relative)
    {
        var store = new ContentStore(_root);
        Assert.Null(store.File(relative));
        Assert.Equal(0, store.CachedFileCount);
    }
}
