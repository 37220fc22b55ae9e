/*
 * Checks how question texts turn their tokens into sprite tags, and how a downloaded sheet takes
 * the place of a built-in one. Most tests call Fmt, which builds a question from the given
 * variables and formats one text, then compare the result with a tag from T or with the names read
 * back by Pictures. The picture chosen for a slot is kept in static state of NubiroSpriteManager,
 * so tests that need a new draw call ResetForNextQuestion, and those that need a known one set
 * Random first. The log of the kit shows which fallbacks were taken.
 */
using System.Text.RegularExpressions;
using Nubiro.Core.Entities.Questions;
using Nubiro.Engine;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Questions;

/// <summary>
/// xUnit creates a new instance for each test case, so the kit and its log start afresh and are
/// disposed after it.
/// </summary>
public sealed class FormatterTests : IDisposable
{
    private readonly HintKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// The question is new on each call but the slot choices are not, so two calls in one test can
    /// share pictures unless a reset stands between them.
    /// </summary>
    private static string Fmt(string text, string[]? categories = null, params (string, string)[] vars) =>
        NubiroSpriteManager.FormatQuestionText(text, categories, HintKit.Q(vars));

    /// <summary>
    /// The expected tag, spelled out here on its own so that the tests don't rely on the formatter
    /// to make it.
    /// </summary>
    private static string T(string set, string picture) => $"<sprite=\"Nubiro/{set}\" name=\"{picture}\">";

    /// <summary>
    /// Returns the picture names in text order and ignores the set, so position 0 is the first
    /// picture shown.
    /// </summary>
    private static List<string> Pictures(string rich) =>
        Regex.Matches(rich, "name=\"([^\"]+)\"").Select(m => m.Groups[1].Value).ToList();

    /// <summary>
    /// The letter before the token is its multiplier. With X = 3 one picture is drawn and shown
    /// three times; 0 leaves an empty text, and a value that is no number, such as "many", counts
    /// as one.
    /// </summary>
    [Fact]
    public void Picture_tokens_with_a_multiplier_variable()
    {
        var three = Fmt("XPICTURE0", ["fruitMedium"], ("X", "3"));
        var names = Pictures(three);
        Assert.Equal(3, names.Count);
        Assert.Single(names.Distinct());
        Assert.StartsWith("fruitMedium", names[0]);
        Assert.Equal(string.Concat(Enumerable.Repeat(T("food", names[0]), 3)), three);
        Assert.Equal("", Fmt("XPICTURE0", ["fruitMedium"], ("X", "0")));
        Assert.Single(Pictures(Fmt("XPICTURE0", ["fruitMedium"], ("X", "many"))));
    }

    /// <summary>
    /// A multiplier over 100 is not cut down to 100: it falls back to a single picture and logs an
    /// error, so a huge value can't blow up the text.
    /// </summary>
    [Fact]
    public void Multiplier_above_the_bound_shows_one_picture_and_logs()
    {
        var result = Fmt("XPICTURE0", ["fruitMedium"], ("X", "100000000"));
        Assert.Single(Pictures(result));
        Assert.Contains(_kit.Log.Lines(LogLevel.Error), l => l.Contains("above 100"));
    }

    /// <summary>
    /// The number in front is part of the picture's name: "12" with basketOne gives basketOne12. It
    /// is read as a number, so the zero of "05" is dropped and basketOne5 results.
    /// </summary>
    [Theory]
    [InlineData("12PACKAGE0", "basketOne12", "")]
    [InlineData("05PACKAGE0", "basketOne5", "")]
    [InlineData("a 7PACKAGE0 b", "basketOne7", "a ")]
    public void Package_tokens(string text, string picture, string before)
    {
        var result = Fmt(text, ["basketOne"]);
        Assert.StartsWith(before + T("packages", picture), result);
        Assert.DoesNotContain("PACKAGE", result);
    }

    [Fact]
    public void Package_count_from_a_variable_and_blank_fallbacks()
    {
        // The star is a mark on the category and is removed before the count is added, giving
        // basketTwo4.
        Assert.Equal("n " + T("packages", "basketTwo4"), Fmt("n XPACKAGE0", ["basketTwo*"], ("X", "4")));
        Assert.Equal(T("EMPTYsmall", "BLANKsmall") + "x", Fmt("PACKAGE0x", ["basketOne"]));       // at the start of the text
        Assert.Equal(T("EMPTYsmall", "BLANKsmall"), Fmt("3PACKAGE", ["basketOne"]));              // no index at the end of the text
        // Index 1 asks for a second category where one is given, so the blank is shown instead of
        // an index error.
        Assert.Equal(T("EMPTYsmall", "BLANKsmall"), Fmt("3PACKAGE1", ["basketOne"]));
        // The log tells whether the question had categories at all; here it had, so the fault lies
        // in the token or its index.
        Assert.Contains("category: True", _kit.Log.AllText);
    }

    [Fact]
    public void Picture_without_categories_logs_false_and_shows_the_blank()
    {
        Assert.Equal(T("EMPTYsmall", "BLANKsmall"), Fmt("PICTURE0"));
        Assert.Contains("category: False", _kit.Log.AllText);
    }

    /// <summary>
    /// The digit after the token names a slot. Slot 0 used twice repeats its picture, while slots 0
    /// and 1 must differ even when both have the same category.
    /// </summary>
    [Fact]
    public void Slots_share_and_categories_differ()
    {
        var same = Pictures(Fmt("PICTURE0 and PICTURE0", ["fruitMedium"]));
        Assert.Equal(same[0], same[1]);
        NubiroSpriteManager.ResetForNextQuestion(true, null);
        var two = Pictures(Fmt("PICTURE0 PICTURE1", ["fruitMedium", "fruitMedium"]));
        Assert.NotEqual(two[0], two[1]);
    }

    /// <summary>
    /// A plus after the category fixes the choice to picture 1. A star gives each occurrence its
    /// own picture and leaves picture 1 out.
    /// </summary>
    [Fact]
    public void Standard_and_unique_entries()
    {
        Assert.Equal(["fruitMedium1", "fruitMedium1"], Pictures(Fmt("PICTURE0 PICTURE0", ["fruitMedium+"])));
        // A single draw could meet the star's rule by luck, so twenty seeds are tried.
        for (var seed = 0; seed < 20; seed++)
        {
            NubiroSpriteManager.Random = new Random(seed);
            NubiroSpriteManager.ResetForNextQuestion(true, null);
            var unique = Pictures(Fmt("PICTURE0 PICTURE0", ["fruitMedium*"]));
            Assert.NotEqual(unique[0], unique[1]);
            Assert.DoesNotContain("fruitMedium1", unique);
        }
    }

    /// <summary>
    /// With sameCategories set, a reset whose first argument is false keeps the slot's picture, so
    /// answer tiles show what the question showed.
    /// </summary>
    [Fact]
    public void Same_categories_keep_the_question_pictures_for_the_tiles()
    {
        var q = HintKit.Q(("sameCategories", "1"));
        var first = Pictures(NubiroSpriteManager.FormatQuestionText("PICTURE0", ["candyMedium"], q));
        NubiroSpriteManager.ResetForNextQuestion(false, q);
        for (var i = 0; i < 5; i++)
            Assert.Equal(first, Pictures(NubiroSpriteManager.FormatQuestionText("PICTURE0", ["candyMedium"], q)));
    }

    [Fact]
    public void Seeded_choices_repeat()
    {
        string Run()
        {
            // Seed and reset are both needed: without the reset the second run could return the
            // kept pictures without drawing, and the test would prove nothing.
            NubiroSpriteManager.Random = new Random(42);
            NubiroSpriteManager.ResetForNextQuestion(true, null);
            return Fmt("PICTURE0 PICTURE1 PICTURE2", ["fruitMedium", "cakeMedium", "heartMedium"]);
        }
        Assert.Equal(Run(), Run());
    }

    /// <summary>
    /// Grades 1 and 2 see crocodile pictures, grades 3 and 4 the plain signs, so "5CROCless7"
    /// becomes "5&lt;7" in grade 3.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(1, true)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    public void Crocodiles_by_grade(int grade, bool pictures)
    {
        QuestionEnvironment.Current.GradeOverride = grade;
        var result = Fmt("5CROCless7 8CROChigher2");
        Assert.Equal(pictures ? "5" + T("signs", "CROCless") + "7 8" + T("signs", "CROChigher") + "2" : "5<7 8>2", result);
    }

    [Fact]
    public void Clock_hands_money_icons_and_plain_tokens()
    {
        Assert.Equal(T("clock", "analogClockHandBig"), Fmt("analogClockHandBig"));
        // One token is the beginning of the other. The longer one must be matched whole, or the
        // small hand would come out as a clock face followed by leftover text.
        Assert.Equal(T("clock", "analogClock") + T("clock", "analogClockHandSmall"), Fmt("analogClockanalogClockHandSmall"));
        // W = 4 directly before the money token repeats its picture four times; the token without
        // a letter gives one.
        Assert.Equal(string.Concat(Enumerable.Repeat(T("money", "TEN"), 4)) + " + " + T("money", "ONE"), Fmt("WmoneyTEN + moneyONE", null, ("W", "4")));
        Assert.Equal(T("icons", "iconArea") + " " + T("graph", "graphMid") + " " + T("signs", "TRUE") + T("EMPTYsmall", "CROSSOUTmedium"),
            Fmt("iconArea graphMid TRUECROSSOUTmedium"));
    }

    [Fact]
    public void Variables_replace_letters_outside_tags_only()
    {
        // The inserted tags hold capital letters (TRUE, Nubiro) that the variables must not hit.
        var result = Fmt("Y + Y = ? TRUE", null, ("Y", "7"), ("N", "9"), ("T", "9"));
        Assert.Equal("7 + 7 = ? " + T("signs", "TRUE"), result);
        // A space parts W from the token, so W is plain text here and becomes "4", and a single
        // picture follows.
        Assert.Equal("4 " + T("money", "TEN"), Fmt("W moneyTEN", null, ("W", "4"), ("X", "1"), ("Z", "2")));
        // The same X serves twice: as a number in the text and as the multiplier of the picture
        // token.
        var packaged = Fmt("X boxes: XPICTURE0", ["squareMedium"], ("X", "2"));
        Assert.StartsWith("2 boxes: ", packaged);
        Assert.Equal(2, Pictures(packaged).Count);
        // A variable's text is inserted once and not scanned again by the later letters.
        Assert.Equal("YY", Fmt("X", null, ("X", "YY"), ("Y", "Z")));
    }

    [Fact]
    public void Inserted_tags_are_never_rescanned()
    {
        // A category whose name contains the token itself: the scan moves on past what it inserted.
        var result = Fmt("PICTURE0 PICTURE0", ["PICTUREPICTURE0"]);
        Assert.Equal(2, Pictures(result).Count);
        Assert.Equal("BLANKsmall", Pictures(result)[0]);
        // The name built here, PACKAGE3, holds the token again. A scan that restarted at the tag
        // would find it and replace inside its own output.
        var package = Fmt("3PACKAGE0", ["PACKAGE"]);
        Assert.Equal(T("EMPTYsmall", "PACKAGE3"), package);
    }

    /// <summary>
    /// Each multiplier of 100 is within the bound for one token, but twenty of them would ask for
    /// 2000 pictures. The total has its own limit, and passing it throws instead of falling back to
    /// one picture.
    /// </summary>
    [Fact]
    public void Too_many_pictures_in_one_text_are_refused()
    {
        var text = string.Concat(Enumerable.Repeat("XPICTURE0", 20));
        Assert.Throws<FormatException>(() => Fmt(text, ["fruitMedium"], ("X", "100")));
    }

    [Fact]
    public void Every_category_has_at_least_five_pictures_and_every_token_its_picture()
    {
        foreach (var category in NubiroSpriteManager.Categories)
            Assert.True(NubiroSpriteManager.CategoryCount[category] >= 5, category);
        // These names are written into tags by the tokens, so each must be found in some sprite
        // set. A picture renamed or dropped from a sheet shows up here by name.
        foreach (var name in new[] { "BLANKsmall", "BLANKmedium", "CROSSOUTsmall", "CROSSOUTmedium", "THOUSAND", "HUNDRED", "TEN", "ONE", "DECIMAL",
                     "graphBlank", "graphMid", "graphOne", "graphTwo", "graphThree", "iconArea", "iconPerimeter", "iconEat", "iconNumber", "iconCorner",
                     "iconParallel", "iconAlike", "iconPattern", "iconSymmetry", "iconAnimal", "iconShape", "iconRightAngle", "iconAcuteAngle",
                     "iconObtuseAngle", "iconTap", "iconMost", "iconRounding", "iconLeast", "iconNotEqual", "CROCless", "CROChigher", "TRUE", "FALSE",
                     "analogClock", "analogClockHandBig", "analogClockHandSmall" })
            Assert.True(NubiroSpriteManager.SpriteAssets.Any(set => set.Contains(name)), name);
        // Covers counts 0 to 20 for the three baskets, 63 names in all, which must resolve to the
        // packages set.
        for (var n = 0; n <= 20; n++)
            foreach (var package in new[] { "basketOne", "basketTwo", "basketThree" })
                Assert.Equal("packages", NubiroSpriteManager.GetSpriteAssetName(package + n));
    }

    [Fact]
    public void A_category_without_pictures_falls_back_to_the_blank()
    {
        // Without pictures to draw from, the blank is returned. With the third argument true the
        // name is the category plus 1, whether or not such a picture exists.
        Assert.Equal("BLANKsmall", NubiroSpriteManager.GetSpritePictureName("noSuchCategory", 0, false, false));
        Assert.Equal("noSuchCategory1", NubiroSpriteManager.GetSpritePictureName("noSuchCategory", 0, true, false));
    }
}

public sealed class SpriteSheetDownloadTests : IDisposable
{
    private readonly HintKit _kit = new();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void A_downloaded_sheet_replaces_the_pictures_of_its_set()
    {
        // The set and its sheet are fetched before the download, so the old texture can still be
        // inspected after the set points to the new one.
        var set = NubiroSpriteManager.SpriteAssets.Single(s => s.Name == "Nubiro/graph");
        var sheet = set.Sprites[0].Texture;
        // The replacement has the size of the built-in sheet, since a sheet of another size is
        // refused, as the 4 by 4 one for the clock shows.
        var replacement = Nubiro.Engine.Rendering.Texture2D.Solid(sheet.Width, sheet.Height, new Nubiro.Engine.Rendering.Color(0, 1, 0));
        var png = Nubiro.Engine.Imaging.ImageOps.EncodePng(replacement);
        var wrong = Nubiro.Engine.Imaging.ImageOps.EncodePng(Nubiro.Engine.Rendering.Texture2D.Solid(4, 4, new Nubiro.Engine.Rendering.Color(1, 0, 0)));
        // One package mixes a fitting sheet, a sheet of the wrong size and a sound. The bad entry
        // must not keep the good one from being applied.
        NubiroSpriteManager.DownloadedSpritesheetPackage(new Nubiro.FileSystem.ContentPackageLoadResult(
        [
            new("graph", ".png", png),
            new("clock", ".png", wrong),
            new("voice", ".ogg", [1, 2, 3]),
        ]));
        Assert.All(set.Sprites, p => Assert.Equal(new Nubiro.Engine.Rendering.Color(0, 1, 0), p.Texture.GetPixel(10, 10)));
        Assert.NotEqual(new Nubiro.Engine.Rendering.Color(0, 1, 0), sheet.GetPixel(10, 10)); // the built-in sheet is untouched
        var clock = NubiroSpriteManager.SpriteAssets.Single(s => s.Name == "Nubiro/clock").Sprites[0].Texture;
        // The refused sheet is 4 wide, so any other width means the clock kept its pictures.
        Assert.NotEqual(4, clock.Width);
        Assert.Contains("Sprite image downloaded: voice", _kit.Log.AllText);
        Assert.Contains(_kit.Log.Lines(Nubiro.Engine.LogLevel.Error), l => l.Contains("clock"));
    }
}
