/*
 * Walks the question files under backend/content/questions and checks that hints and texts can be
 * made from them. Batches reads the files one at a time, QuestionOf merges a template with a list
 * item into the Question the engine expects, and the first test sends that through hint building
 * and then text formatting. The other tests cover where the coding board puts its character and
 * how template names become paths. Formatting goes through static state in NubiroSpriteManager, so
 * the walk resets it before it formats a question's texts.
 */
using Nubiro.Core;
using Nubiro.Core.Entities.Questions;
using Nubiro.Engine;
using Nubiro.Engine.Json;
using Nubiro.Engine.UI;
using Nubiro.Sdk.BusinessLogicLayer;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Questions;

/// <summary>Every question the local backend serves builds its visual hint and formats its texts without an error.</summary>
public sealed class ContentWalkTests
{
    /// <summary>
    /// Lazily yields file name and batch, so a file that fails to parse stops the walk there with
    /// its path and the parser's error in the message.
    /// </summary>
    internal static IEnumerable<(string File, Question40 Batch)> Batches()
    {
        // Directory.GetFiles promises no order; the ordinal sort makes the first failure, and the
        // birdseye batch picked below, the same on all machines.
        foreach (var file in Directory.GetFiles(Path.Combine(Repository.Root, "backend", "content", "questions"), "*.json").Order(StringComparer.Ordinal))
        {
            Assert.True(JsonExact.TryDeserialize<Question40>(File.ReadAllText(file), out var batch, out var error), file + ": " + error);
            yield return (Path.GetFileName(file), batch!);
        }
    }

    /// <summary>
    /// Text, tag and hint number come from the template, the rest from the item. The topic is
    /// lowered before the number's text is appended, so "Addition" gives a name starting
    /// "addition". A missing varVals stays null instead of becoming an empty table.
    /// </summary>
    internal static Question QuestionOf(Question40 batch, Template40 template, QList item) => new()
    {
        text = template.text,
        tag = template.tag,
        operation = item.topic,
        VHName = (item.topic ?? "").ToLowerInvariant() + QuestionManager.TextForm(template.vhNum),
        varVals = item.varVals?.Properties.ToDictionary(p => p.Key, p => QuestionManager.TextForm(p.Value), StringComparer.Ordinal),
        options = item.options,
        categoryIdQuestion = item.categoryIdQuestion,
        categoryIdVh = item.categoryIdVh,
        qText = item.qtext,
    };

    [Fact]
    public void Every_served_question_builds_its_hint_and_formats_its_texts()
    {
        var built = 0;
        foreach (var (file, batch) in Batches())
        {
            var coding = batch.questionStyle == "birdseye";
            using var kit = new HintKit(coding ? Subject.SubjectType.Programming : Subject.SubjectType.Math, grade: 2, 700, 520);
            foreach (var template in batch.templates!)
            {
                foreach (var item in batch.qList!)
                {
                    var q = QuestionOf(batch, template, item);
                    // The variable names are copied before Build and compared after it, so a hint
                    // that leaves working variables in the question, or drops some, is caught.
                    // Null counts as empty.
                    var before = q.varVals?.Keys.ToList() ?? [];
                    var where = file + " item " + item.id;
                    // Standalone questions have no hint to build, but their texts are still
                    // formatted below.
                    if (batch.questionStyle != "standalone")
                    {
                        var path = coding ? VisualHintTemplates.CodingPath(q) : VisualHintTemplates.MathPath(q);
                        var doc = VisualHintTemplates.Load(path);
                        if (batch.questionStyle == "integrated")
                            Assert.True(VisualHintTemplates.Load(VisualHintTemplates.SetupPath(q)).IsObject, where);
                        var errors = kit.Build(doc, q);
                        Assert.True(errors.Count == 0, where + ": " + string.Join("; ", errors));
                        Assert.NotEmpty(kit.Elements);
                        Assert.Equal(before, q.varVals?.Keys.ToList() ?? []);
                        kit.Clear();
                        built++;
                    }
                    // Picture choices are held between calls, so without this reset a question
                    // would be formatted with the choices of the one before.
                    NubiroSpriteManager.ResetForNextQuestion(true, q);
                    var texts = new[] { q.text, q.qText }.Concat(q.options ?? []);
                    foreach (var text in texts)
                        NubiroSpriteManager.FormatQuestionText(text, q.categoryIdQuestion, q);
                    Assert.True(kit.Log.Count(LogLevel.Error) == 0, where + ": " + kit.Log.AllText);
                }
            }
        }
        // Guards against passing on nothing: an empty folder or a set of standalone batches would
        // otherwise run no hint check at all.
        Assert.True(built > 100, "only " + built + " hints built");
    }

    [Fact]
    public void Coding_board_puts_the_character_on_the_first_path_cell()
    {
        var (_, batch) = Batches().First(b => b.Batch.questionStyle == "birdseye");
        using var kit = new HintKit(Subject.SubjectType.Programming, 2, 700, 520);
        var q = QuestionOf(batch, batch.templates![0], batch.qList![0]);
        Assert.Empty(kit.Build(VisualHintTemplates.Load(VisualHintTemplates.CodingPath(q)), q));
        // The path is a list of pairs, so "1,2;1,3" gives 1 and 2, passed on in that order.
        var first = q.varVals!["pathlist"].Split(';')[0].Split(',').Select(int.Parse).ToArray();
        var cell = NubiroVisualHintManager.GetRectOfCurrentCommand(first[0], first[1]);
        var character = kit.Element("movechar").Rt();
        Assert.Equal(cell.X, character.AnchoredPosition.X, 2);
        Assert.Equal(cell.Width, character.SizeDelta.X, 2);
        // The board's cell formula sits half a spacing below the cell centre.
        Assert.Equal(cell.Y + NubiroVisualHintHelper.GetValueWithKeyword("GridSpacing") / 2, character.AnchoredPosition.Y, 2);
    }

    /// <summary>
    /// PathOf must refuse these before a path is made: steps to a parent folder, a dot or space in
    /// a name, and null or empty parts.
    /// </summary>
    [Theory]
    [InlineData("grid", "../secrets")]
    [InlineData("grid/..", "addition2")]
    [InlineData("grid", "addition2.json")]
    [InlineData("gr id", "addition2")]
    [InlineData(null, "addition2")]
    [InlineData("grid", "")]
    public void Unsafe_template_names_are_errors(string? folder, string name) =>
        Assert.Throws<VisualHintException>(() => VisualHintTemplates.PathOf(folder, name));

    [Fact]
    public void Names_in_any_case_are_lowered()
    {
        using var kit = new HintKit();
        Assert.Equal("Nubiro/VisualHints/Json/grid/addition2", VisualHintTemplates.PathOf("Grid", "Addition2"));
        Assert.Equal("Nubiro/VisualHints/Json/integrated/setup/addition1", VisualHintTemplates.SetupPath(new Question { tag = "Integrated", VHName = "addition1" }));
        Assert.Throws<VisualHintException>(() => VisualHintTemplates.SetupPath(new Question { tag = "integrated", VHName = "a/b" }));
        // A well-formed name without a template gives null, whereas the malformed "a/b" above
        // throws.
        Assert.Null(VisualHintTemplates.TryLoad(new Question { tag = "grid", VHName = "nosuchhint9" }, coding: false));
    }
}
