namespace Nubiro.ContentGen;

/// <summary>One question item of a batch, before it is written as JSON.</summary>
public sealed class ItemSpec
{
    public List<string>? Options { get; init; }
    public required string InputMethod { get; init; }
    public required List<int> Answer { get; init; }
    public required string MathRep { get; init; }
    public required string QText { get; init; }
    public List<string> CategoriesQuestion { get; init; } = new();
    public List<string> CategoriesVh { get; init; } = new();
    /// <summary>Variable name to value; values are int or string.</summary>
    public required List<KeyValuePair<string, object>> Vars { get; init; }
    /// <summary>1 shows three options as operation symbols; null writes no sublevel.</summary>
    public int? Sublevel { get; init; }
    public List<SubQuestionSpec>? SubQuestions { get; init; }
}

/// <summary>One sub-question of an item (a part the child answers on the way to the item's answer).</summary>
public sealed record SubQuestionSpec(int Number, int Type, int Answer, string Text, List<string> Options);

/// <summary>One question batch: the reply for one subtopic.</summary>
public sealed record BatchSpec
{
    public required string SubtopicId { get; init; }
    public required string Name { get; init; }
    /// <summary>"math" or "prog".</summary>
    public required string Subject { get; init; }
    public required int Grade { get; init; }
    public required int Level { get; init; }
    /// <summary>Operation (topic) name, e.g. "Addition", "Tutorials".</summary>
    public required string Topic { get; init; }
    public required string Style { get; init; }
    public required string Tag { get; init; }
    /// <summary>int or string; its text form makes the visual-hint name.</summary>
    public required object VhNum { get; init; }
    public required string Text { get; init; }
    public string? Audio { get; init; }
    public bool Tutorial { get; init; }
    public required List<ItemSpec> Items { get; init; }
    /// <summary>
    /// The edition of the content the subtopic joined in (0: the first). Question ids are numbered edition by edition,
    /// so a subtopic added later never moves the id of a question already answered (solutions keep it).
    /// </summary>
    public int Edition { get; init; }
}

/// <summary>Small deterministic generator so the content is the same on every run.</summary>
public sealed class Lcg(ulong seed)
{
    private ulong _state = seed * 6364136223846793005UL + 1442695040888963407UL;

    /// <summary>A whole number in [0, n).</summary>
    public int Next(int n)
    {
        _state = _state * 6364136223846793005UL + 1442695040888963407UL;
        return (int)((_state >> 33) % (ulong)n);
    }

    /// <summary>A whole number in [lo, hi] inclusive.</summary>
    public int Range(int lo, int hi) => lo + Next(hi - lo + 1);

    public void Shuffle<T>(IList<T> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
