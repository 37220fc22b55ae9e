/*
 * Builds hints from small JSON templates and checks the elements, the logged errors and the
 * question's variables afterwards. A template's vars are worked out first, then its objects are
 * made, reading both those variables and the question's own. Whatever a build adds for itself must
 * be gone when it ends, also after a failure, while swap and setval change the question for good.
 * A bad template gives one logged error in the list that Build returns, not an exception, so most
 * tests assert on that list first. HintKit supplies the panel, and Clear empties it between two
 * builds of one test.
 */
using System.Numerics;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Questions;

/// <summary>
/// Each test gets its own kit, so elements and log lines do not carry over from one test to
/// another.
/// </summary>
public sealed class BuilderTests : IDisposable
{
    private readonly HintKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Names that must be absent from the question's variables once a build has ended, whether it
    /// succeeded, failed or built nothing.
    /// </summary>
    private static readonly string[] Temporaries = ["portrait", "pheight", "pwidth"];

    /// <summary>
    /// The value 345 is split from left to right: 345 / 100 = 3, the rest 45 / 10 = 4, the rest 5 /
    /// 1 = 5. Each part becomes a variable named after the entry plus the divisor, and the text
    /// adds them to 12. Only N is left afterwards.
    /// </summary>
    [Fact]
    public void Array_split_by_place_value_and_temporaries_gone_after_build()
    {
        var q = HintKit.Q(("N", "345"));
        var errors = _kit.Build("""
            {"vars": [{"name": "place", "value": {"val": "N"}, "array": "100,10,1"}],
             "objects": [{"name": "t", "text": {"+": ["place100", "place10", "place1"]}}]}
            """, q);
        Assert.Empty(errors);
        Assert.Equal("12", _kit.Element("t").GetComponent<Text>()!.text);
        Assert.Equal(["N"], q.varVals!.Keys);
    }

    /// <summary>
    /// Division cuts toward zero and the remainder keeps the sign: 7 gives 1 and 2, -7 gives -1 and
    /// -2, not -2 and 3.
    /// </summary>
    [Theory]
    [InlineData(7, "5,1", 1, 2)]
    [InlineData(-7, "5,1", -1, -2)]
    public void Array_split_signs(int value, string array, int first, int second)
    {
        var q = HintKit.Q();
        var errors = _kit.Build("""
            {"vars": [{"name": "d", "value": V, "array": "A"}],
             "objects": [{"name": "a", "text": {"val": "d5"}}, {"name": "b", "text": {"val": "d1"}}]}
            """.Replace("V", value.ToString()).Replace("A", array), q);
        Assert.Empty(errors);
        Assert.Equal(first.ToString(), _kit.Element("a").GetComponent<Text>()!.text);
        Assert.Equal(second.ToString(), _kit.Element("b").GetComponent<Text>()!.text);
    }

    [Fact]
    public void Divisor_0_is_a_logged_error_and_leaves_no_temporaries()
    {
        var q = HintKit.Q(("X", "1"));
        // The divisor 10 stands before the 0, so a part could already be worked out when the error
        // comes; the key check below makes sure none stays behind.
        var errors = _kit.Build("""{"vars": [{"name": "d", "value": 12, "array": "10,0,1"}], "objects": [{"name": "t", "text": "x"}]}""", q);
        Assert.Single(errors);
        Assert.Contains("divisor of 0", errors[0]);
        Assert.Contains(". stacktrace: ", errors[0]);
        Assert.Equal(["X"], q.varVals!.Keys);
        // The vars step failed, so the objects after it were not started.
        Assert.Empty(_kit.Elements);
    }

    [Fact]
    public void Failed_build_removes_its_variables_so_the_next_build_starts_clean()
    {
        var q = HintKit.Q(("X", "2"));
        var bad = """{"vars": [{"name": "v", "value": 3}], "objects": [{"name": "a", "text": "a"}, {"name": "b", "text": {"+": ["broken"]}}]}""";
        // Adding this text as a number fails, but only at the second object, when "v" and the
        // element "a" already exist.
        q.varVals!["broken"] = "not a number";
        var errors = _kit.Build(bad, q);
        Assert.Single(errors);
        // The build's own "v" is gone while "broken" stays, since it belongs to the question.
        // Ordinal order puts the capital X first.
        Assert.Equal(["X", "broken"], q.varVals.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("a", _kit.Element("a").GetComponent<Text>()!.text); // what was built before the failure stays
        q.varVals["broken"] = "1";
        // Element "a" of the failed build is still on the panel; without this the count below
        // would be 3.
        _kit.Clear();
        // The same template now succeeds. A "v" left over from the first attempt would stop it, as
        // a vars name that already exists is an error.
        Assert.Empty(_kit.Build(bad, q));
        Assert.Equal(2, _kit.Elements.Count);
    }

    /// <summary>
    /// On a name clash the build stops, and its clean-up must not take the question's X along: both
    /// its value and its key survive.
    /// </summary>
    [Fact]
    public void A_vars_name_that_exists_stops_the_build_and_keeps_the_question_variable()
    {
        var q = HintKit.Q(("X", "2"));
        var errors = _kit.Build("""{"vars": [{"name": "X", "value": 9}], "objects": [{"text": "a"}]}""", q);
        Assert.Single(errors);
        Assert.Equal("2", q.varVals!["X"]);
        Assert.Equal(["X"], q.varVals.Keys);
    }

    /// <summary>
    /// With condition 0 the entry is skipped before the clash matters, so no error is logged. The
    /// clean-up may remove only names that the build really added.
    /// </summary>
    [Fact]
    public void A_skipped_vars_entry_does_not_remove_a_question_variable_of_its_name()
    {
        var q = HintKit.Q(("X", "2"));
        Assert.Empty(_kit.Build("""{"vars": [{"name": "X", "value": 9, "condition": 0}], "objects": []}""", q));
        Assert.Equal("2", q.varVals!["X"]);
    }

    /// <summary>
    /// An explicit null differs from leaving vars out: other templates here have no vars and still
    /// build their objects, while null builds nothing and logs no error.
    /// </summary>
    [Fact]
    public void Null_vars_builds_nothing_and_leaves_no_temporaries()
    {
        var q = HintKit.Q();
        Assert.Empty(_kit.Build("""{"vars": null, "objects": [{"text": "a"}]}""", q));
        Assert.Empty(_kit.Elements);
        Assert.DoesNotContain(q.varVals!.Keys, Temporaries.Contains);
    }

    /// <summary>
    /// The swap comes first, so A is 2 and B is 1 when the objects are read: the text shows 2 and S
    /// becomes 2 * 10 = 20. The object with condition 0 does not run its setval, so A does not
    /// become 99. Setting a variable that does not exist does not create it.
    /// </summary>
    [Fact]
    public void Swap_and_setval_stay_after_the_build()
    {
        var q = HintKit.Q(("A", "1"), ("B", "2"), ("S", "0"));
        Assert.Empty(_kit.Build("""
            {"swap": ["A", "B"],
             "objects": [{"text": {"val": "A"}, "name": "t", "setval": [{"value": "S", "set": {"*": ["A", 10]}}]},
                         {"text": "skip", "condition": 0, "setval": [{"value": "A", "set": 99}]},
                         {"text": "new", "setval": [{"value": "Missing", "set": 5}]}]}
            """, q));
        Assert.Equal("2", q.varVals!["A"]);
        Assert.Equal("1", q.varVals["B"]);
        Assert.Equal("20", q.varVals["S"]);
        Assert.False(q.varVals.ContainsKey("Missing"));
        Assert.Equal("2", _kit.Element("t").GetComponent<Text>()!.text);
    }

    /// <summary>
    /// The first value is the fraction times 360: 0.25 gives 90, 1 of 3 gives 120, and 3 / 4 gives
    /// 270. The second value is the rest of the circle.
    /// </summary>
    [Theory]
    [InlineData("0.25", 90f)]
    [InlineData("""{"value1": 1, "value2": 3}""", 120f)]
    [InlineData("""{"/": [3, 4]}""", 270f)]
    public void Pie_fractions_to_angles(string pie, float angle)
    {
        Assert.Empty(_kit.Build("""{"objects": [{"name": "pie", "pie": P}]}""".Replace("P", pie), HintKit.Q()));
        var chart = _kit.Element("pie").GetComponent<PieChart>()!;
        Assert.Equal(angle, chart.Values[0], 3);
        Assert.Equal(360f - angle, chart.Values[1], 3);
    }

    /// <summary>
    /// A fractional count is rounded up, so 1.2 makes 2 copies, and a count may come from a
    /// variable. 100 is the largest count allowed; 101 is among the bad templates below.
    /// </summary>
    [Theory]
    [InlineData("1.2", 2)]
    [InlineData("2", 2)]
    [InlineData("""{"val": "X"}""", 5)]
    [InlineData("1", 1)]
    [InlineData("100", 100)]
    public void Counts_to_copies(string count, int copies)
    {
        Assert.Empty(_kit.Build("""{"objects": [{"name": "c", "image": "checkpoint", "count": N, "width": 40, "height": 40, "x": {"*": [{"val": "index"}, 50]}, "y": 10}]}""".Replace("N", count),
            HintKit.Q(("X", "5"))));
        var made = _kit.Elements;
        Assert.Equal(copies, made.Count);
        if (copies >= 2)
        {
            // The index counts from 0: the second copy has index 1 and so x = 1 * 50. From two
            // copies on, the template's 40 x 40 is kept.
            Assert.Equal(new Vector2(50, 10), made[1].Rt().AnchoredPosition);
            Assert.Equal(new Vector2(40, 40), made[1].Rt().SizeDelta);
        }
        else Assert.Equal(new Vector2(600, 400), made[0].Rt().SizeDelta); // a math hint's single image takes the panel's size
    }

    /// <summary>
    /// Each row breaks one rule and must give exactly one error naming it. The limits also hold for
    /// counts inside contents, for "max" even when the count is 1, and for rows and columns. Two
    /// plain texts for x and y are read as coordinate texts, hence the complaint about a comma.
    /// </summary>
    [Theory]
    [InlineData("""{"objects": [{"image": "checkpoint", "count": 101}]}""", "more than 100")]
    [InlineData("""{"objects": [{"contents": {"objects": [{"count": 101, "text": "o"}]}, "width": 10, "height": 10}]}""", "more than 100")]
    [InlineData("""{"objects": [{"contents": {"objects": [{"count": 1, "max": 1000, "text": "o"}]}, "width": 10, "height": 10}]}""", "more than 100")]
    [InlineData("""{"objects": [{"name": "g", "rows": 13, "columns": 2, "width": 10, "height": 10, "spacing": 1, "pathlist": ""}]}""", "12 rows or columns")]
    [InlineData("""{"objects": [{"name": "g", "rows": 2, "columns": 1e9, "width": 10, "height": 10, "spacing": 1, "pathlist": ""}]}""", "12 rows or columns")]
    [InlineData("""{"objects": [{"name": "colorgrid", "rows": 1, "columns": 1, "width": 10, "height": 10, "spacing": 1, "pathlist": ""}]}""", "12 rows or columns")]
    [InlineData("""{"objects": [{"text": "a", "x": {"/": [1, 0]}, "y": 0}]}""", "finite")]
    [InlineData("""{"objects": [{"text": "a", "size": 100000}]}""", "font size")]
    [InlineData("""{"objects": [{"text": "a", "flip": true}]}""", "True")]
    [InlineData("""{"objects": [{"text": "a", "x": "1", "y": "2"}]}""", "comma")]
    [InlineData("""{"objects": [{"name": "g", "rows": 2, "columns": 2, "width": 10, "height": 10, "spacing": 1, "pathlist": "0,0;"}]}""", "comma")]
    [InlineData("""{"objects": [{"contents": {"objects": [{"count": 1, "image": "nosuchpicture"}]}, "width": 10, "height": 10}]}""", "no picture")]
    [InlineData("""{"objects": [{"pie": {"value1": 1}}]}""", "value2")]
    [InlineData("""{"vars": []}""", "objects")]
    [InlineData("""[1]""", "table")]
    public void Bad_templates_are_logged_errors(string template, string message)
    {
        // Matters to the colorgrid row: its 1 x 1 would be allowed, but the size comes from this
        // variable, and 13 is over the limit of 12.
        var q = HintKit.Q(("gridsize", "13x2"));
        var errors = _kit.Build(template, q);
        Assert.Single(errors);
        Assert.Contains(message, errors[0]);
        Assert.DoesNotContain(q.varVals!.Keys, Temporaries.Contains);
    }

    /// <summary>
    /// When x and y both refer to "3,4", x takes the part before the comma and y the part after it.
    /// Object "b" uses plain numbers, 7 and 1 + 2.
    /// </summary>
    [Fact]
    public void Positions_from_coordinate_texts_and_numbers()
    {
        var q = HintKit.Q(("pos", "3,4"), ("n", "5"));
        Assert.Empty(_kit.Build("""{"objects": [{"name": "a", "text": "a", "x": {"val": "pos"}, "y": {"val": "pos"}}, {"name": "b", "text": "b", "x": 7, "y": {"+": [1, 2]}}]}""", q));
        Assert.Equal(new Vector2(3, 4), _kit.Element("a").Rt().AnchoredPosition);
        Assert.Equal(new Vector2(7, 3), _kit.Element("b").Rt().AnchoredPosition);
        // Bare references to plain numbers take the coordinate path, and "5" has no second part.
        Assert.Single(_kit.Build("""{"objects": [{"text": "c", "x": {"val": "n"}, "y": {"val": "n"}}]}""", q));
    }

    [Fact]
    public void Text_size_alignment_flip_mask_rotate()
    {
        Assert.Empty(_kit.Build("""
            {"objects": [{"name": "t", "text": 2.5, "size": 30.7, "txalign": "left", "flip": 1, "rotate": 15},
                         {"name": "m", "image": "checkpoint", "width": 1, "height": 1, "mask": 0.5, "flipv": 1}]}
            """, HintKit.Q()));
        var t = _kit.Element("t");
        var label = t.GetComponent<Text>()!;
        Assert.Equal("2.5", label.text);
        // The size 30.7 is cut to 30, and a given size turns the automatic fitting off.
        Assert.Equal(30f, label.FontSize);
        Assert.False(label.ResizeTextForBestFit);
        Assert.Equal(TextAnchor.MiddleLeft, label.Alignment);
        // A flip is a scale of -1: "flip" mirrors x here, and "flipv" mirrors y on the picture
        // below.
        Assert.Equal(new Vector3(-1, 1, 1), t.Transform.LocalScale);
        Assert.Equal(15f, t.Transform.LocalRotation);
        Assert.Equal(new Vector2(0.5f, 0.5f), t.Rt().Pivot); // a text keeps its pivot
        var m = _kit.Element("m");
        // Half of the panel width 600 is 300, and the height stays 400; the masked element is 1
        // larger each way.
        Assert.Equal(new Vector2(301, 401), m.Rt().SizeDelta);
        Assert.NotNull(m.GetComponent<RectMask2D>());
        // The picture is a child at its full 600 x 400, so the mask cuts it off instead of
        // squeezing it.
        var shown = (RectTransform)m.Transform.GetChild(0);
        Assert.Equal(new Vector2(600, 400), shown.SizeDelta);
        // The picture's left edge stays on the element's left edge: its left half shows.
        Assert.Equal(m.Rt().Rect.X, shown.LocalPosition.X + shown.Rect.X, 3);
        // Across the mask direction the picture stays centred on the element.
        Assert.Equal(m.Rt().Rect.Y + m.Rt().Rect.Height / 2, shown.LocalPosition.Y + shown.Rect.Y + shown.Rect.Height / 2, 3);
        Assert.Equal(new Vector3(1, -1, 1), m.Transform.LocalScale);
    }

    /// <summary>
    /// A quarter of the height 400 is 100, plus 1 gives 101, and the width stays 600 plus 1. The
    /// bottom edges meet, so the lowest quarter of the picture shows.
    /// </summary>
    [Fact]
    public void Vertical_mask_keeps_the_bottom_edge()
    {
        Assert.Empty(_kit.Build("""{"objects": [{"name": "m", "image": "checkpoint", "width": 1, "height": 1, "maskv": 0.25}]}""", HintKit.Q()));
        var m = _kit.Element("m").Rt();
        var shown = (RectTransform)m.GetChild(0);
        Assert.Equal(new Vector2(601, 101), m.SizeDelta);
        Assert.Equal(m.Rect.Y, shown.LocalPosition.Y + shown.Rect.Y, 3);
    }

    [Fact]
    public void The_hint_panel_is_found_under_the_screen_and_its_absence_is_logged()
    {
        var screen = UiBuilder.Object("MathScreen", null);
        var creator = screen.AddComponent<NubiroVisualHintCreator>();
        var q = HintKit.Q();
        // No panel exists yet, so this call must log the problem instead of throwing.
        creator.SetupQuestionVisual(HintKit.J("""{"objects": [{"text": "a"}]}"""), q);
        Assert.Contains(_kit.Log.Lines(Nubiro.Engine.LogLevel.Error), l => l.Contains("hint panel is missing"));
        var t = screen.Transform;
        // Builds the chain of nested objects below the screen; t ends as the innermost, the hint
        // panel itself.
        foreach (var name in new[] { "QuestionPanel", "QuestionVisualPanel", "VisualHintTarget", "VisualHintPanel" }) t = UiBuilder.Object(name, t).Transform;
        Assert.Same(t.GameObject, creator.GetVisualHintPanel());
        // The same creator now finds the panel, so the earlier failed search has no lasting
        // effect. One child shows that only this second call built something.
        creator.SetupQuestionVisual(HintKit.J("""{"objects": [{"text": "a"}]}"""), q);
        Assert.Equal(1, t.ChildCount);
        Assert.Same(creator, NubiroVisualHintManager.VisualHintCreator); // the last one started is the registered one
    }

    [Fact]
    public void Height_tag_builds_nothing_and_reset_clears_the_panel()
    {
        var q = HintKit.Q();
        // This tag makes the builder skip the template without an error; with another tag on the
        // same question, below, objects are built.
        q.tag = "Height";
        Assert.Empty(_kit.Build("""{"objects": [{"text": "a"}]}""", q));
        Assert.Empty(_kit.Elements);
        q.tag = "grid";
        _kit.Build("""{"objects": [{"text": "a"}, {"text": "b"}]}""", q);
        Assert.Equal(2, _kit.Elements.Count);
        _kit.Clear();
        Assert.Empty(_kit.Panel.Transform.Children);
    }

    [Fact]
    public void Too_many_objects_in_one_build_stop_it()
    {
        // Each object stays within its own limit of 100 copies, but 25 * 100 = 2500 exceeds the
        // limit for the whole build.
        var objects = string.Join(",", Enumerable.Repeat("""{"image": "checkpoint", "count": 100}""", 25));
        var errors = _kit.Build("""{"objects": [O]}""".Replace("O", objects), HintKit.Q());
        Assert.Single(errors);
        Assert.Contains("at most 2000 objects", errors[0]);
    }

    [Fact]
    public void Programming_players_get_the_template_sizes()
    {
        // A second kit is needed because the subject is chosen on creation; the using disposes it
        // at the end of the method, before the class's own kit.
        using var kit = new HintKit(Subject.SubjectType.Programming);
        Assert.Empty(kit.Build("""{"objects": [{"name": "i", "image": "checkpoint", "width": 100, "height": 50}]}""", HintKit.Q()));
        // A single picture keeps its 100 x 50 here, where a math hint would stretch it to the
        // panel's 600 x 400.
        Assert.Equal(new Vector2(100, 50), kit.Element("i").Rt().SizeDelta);
        Assert.NotNull(kit.Element("i").GetComponentInChildren<Image>()!.Sprite);
    }
}
