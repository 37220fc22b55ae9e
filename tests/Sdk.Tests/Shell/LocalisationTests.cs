/*
 * Tests two ways of translating: the static LocalisationHandler.Localise, which resolves one key
 * through remote texts and language files, and the NubiroLocalisation component, which fills its
 * dictionaries when it is added to a game object and then rewrites labels in place. A test that
 * looks texts up first opens a ShellKit with a device locale, sometimes over a TempResources root
 * holding language files of its own, since the lookups read the runtime that is current. Kit
 * errors arrive through an event reached by type name, so a test that subscribes through
 * CatchErrors takes its handler off again in a finally block.
 */
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.UI;
using Text = Nubiro.Engine.UI.Text;

namespace Nubiro.Sdk.Tests.Shell;

public class LocalisationTests
{
    /// <summary>
    /// Expected in no language file. Localise hands an unknown key back as it came, so the tests
    /// compare the result with this same constant; adding the key to a language file would break
    /// them.
    /// </summary>
    private const string NotAKey = "Test_Generic_KEY_NOWHERE";

    /// <summary>
    /// The handler is the returned list's own Add, so errors raised later appear in the list the
    /// caller already holds. The caller also needs that delegate back to unsubscribe; a handler
    /// left on the event would go on collecting after its test has ended.
    /// </summary>
    private static List<NubiroError> CatchErrors(out NubiroError.NubiroErrorHandler handler)
    {
        var errors = new List<NubiroError>();
        handler = errors.Add;
        NubiroError.NubiroErrorEvent += handler;
        return errors;
    }

    [Fact]
    public void A_key_comes_from_the_remote_texts_then_the_device_language_then_english_then_itself()
    {
        // KEY_OK stands in both files and in the remote texts, KEY_YES in both files, KEY_NO in
        // the English one. Each step of the fallback therefore has a key that stops there, with a
        // different text at each source to show which one answered.
        using var res = new TempResources()
            .Language("Swedish", """{ "Generic_Generic_KEY_YES": "Ja", "Generic_Generic_KEY_OK": "Okej" }""")
            .Language("English", """{ "Generic_Generic_KEY_YES": "Yes", "Generic_Generic_KEY_OK": "OK", "Generic_Generic_KEY_NO": "No" }""");
        // Declared after the resources it reads, because using declarations are disposed in
        // reverse order: the kit goes first, then the folder under it.
        using var kit = new ShellKit("sv_SE", res.Root);
        // Remote values are given as JSON source, so a text carries its own quotes: "\"Fint\""
        // comes out as Fint.
        ShellKit.RemoteTexts(("Generic", "Generic", [("Generic_Generic_KEY_OK", "\"Fint\"")]));

        Assert.Equal("Fint", LocalisationHandler.Localise("Generic_Generic_KEY_OK"));   // remote
        Assert.Equal("Ja", LocalisationHandler.Localise("Generic_Generic_KEY_YES"));    // built-in, device language
        Assert.Equal("No", LocalisationHandler.Localise("Generic_Generic_KEY_NO"));     // built-in, English
        Assert.Equal(NotAKey, LocalisationHandler.Localise(NotAKey));                  // nowhere: the key
        Assert.Equal("", LocalisationHandler.Localise(null));
    }

    [Fact]
    public void Across_groups_the_last_group_wins_and_within_a_group_the_first_entry()
    {
        using var kit = new ShellKit();
        // Duplicates follow opposite rules. KEY_OK is in both groups and the later one gives
        // "Okay", while KEY_TWICE is listed as A and then B inside one group and stays "A".
        ShellKit.RemoteTexts(
            ("Generic", "Generic", [("Generic_Generic_KEY_OK", "\"OK\""), ("Test_Generic_KEY_TWICE", "\"A\""), ("Test_Generic_KEY_TWICE", "\"B\"")]),
            ("Account", "Player", [("Generic_Generic_KEY_OK", "\"Okay\"")]));
        Assert.Equal("Okay", LocalisationHandler.Localise("Generic_Generic_KEY_OK"));
        Assert.Equal("A", LocalisationHandler.Localise("Test_Generic_KEY_TWICE"));
        Assert.Equal(NotAKey, LocalisationHandler.Localise(NotAKey));
    }

    [Theory]
    [InlineData("\"\"")]     // empty remote text
    [InlineData("null")]     // no value
    public void An_empty_remote_text_counts_as_none(string json)
    {
        using var kit = new ShellKit("en_US");
        // The same empty value goes to a key without any built-in text and to one that has it. The
        // first must come back as the key and the second as the built-in "Cancel", so an empty
        // remote entry may not hide what lies below it.
        ShellKit.RemoteTexts(("Test", "Generic", [(NotAKey, json), ("Generic_Generic_KEY_CANCEL", json)]));
        Assert.Equal(NotAKey, LocalisationHandler.Localise(NotAKey));
        Assert.Equal("Cancel", LocalisationHandler.Localise("Generic_Generic_KEY_CANCEL"));
    }

    [Theory]
    [InlineData("{ \"text\": \"Cancel\" }")]
    [InlineData("[\"Cancel\"]")]
    [InlineData("[]")]
    public void A_remote_value_that_is_a_table_or_a_list_falls_back(string json)
    {
        using var kit = new ShellKit("sv_SE");
        // The kind of JSON value decides, not how its text looks. A table or list is passed over
        // in favour of the Swedish file or the key, the number 5 becomes the text "5", and a
        // string that merely starts with a bracket is kept as it is.
        ShellKit.RemoteTexts(("Generic", "Generic", [("Generic_Generic_KEY_CANCEL", json), (NotAKey, json), ("Test_Generic_KEY_NUMBER", "5"), ("Test_Generic_KEY_BRACKET", "\"[not json\"")]));
        Assert.Equal("Avbryt", LocalisationHandler.Localise("Generic_Generic_KEY_CANCEL"));
        Assert.Equal(NotAKey, LocalisationHandler.Localise(NotAKey));
        Assert.Equal("5", LocalisationHandler.Localise("Test_Generic_KEY_NUMBER"));
        Assert.Equal("[not json", LocalisationHandler.Localise("Test_Generic_KEY_BRACKET"));
    }

    [Fact]
    public void Without_remote_texts_a_key_in_no_file_comes_back_unchanged()
    {
        using var kit = new ShellKit("nl_NL");
        Assert.Equal(NotAKey, LocalisationHandler.Localise(NotAKey));
        Assert.Equal("Annuleren", LocalisationHandler.Localise("Generic_Generic_KEY_CANCEL"));
    }

    [Fact]
    public void The_texts_follow_a_change_of_language()
    {
        using var kit = new ShellKit("sv_SE");
        Assert.Equal("Avbryt", LocalisationHandler.Localise("Generic_Generic_KEY_CANCEL"));
        // The locale changes while the kit runs, with no reload call in between, so the next
        // lookup has to notice the change by itself.
        kit.Platform.Device.DefaultLocale = "da_DK";
        Assert.Equal("Annuller", LocalisationHandler.Localise("Generic_Generic_KEY_CANCEL"));
        kit.Platform.Device.DefaultLocale = "es_ES";
        Assert.Equal("Cancelar", LocalisationHandler.Localise("Generic_Generic_KEY_CANCEL"));
        // New remote texts (the account's language) replace the cached ones whole.
        ShellKit.RemoteTexts(("Generic", "Generic", [("Generic_Generic_KEY_CANCEL", "\"Anular\"")]));
        Assert.Equal("Anular", LocalisationHandler.Localise("Generic_Generic_KEY_CANCEL"));
        // The same key is sent a second time with another text; keeping the first remote answer,
        // "Anular", would fail here.
        ShellKit.RemoteTexts(("Generic", "Generic", [("Generic_Generic_KEY_CANCEL", "\"Cancel·lar\"")]));
        Assert.Equal("Cancel·lar", LocalisationHandler.Localise("Generic_Generic_KEY_CANCEL"));
    }

    [Fact]
    public void Setup_fills_the_dictionaries_from_the_device_language_file()
    {
        using var kit = new ShellKit("nb_NO");
        var errors = CatchErrors(out var handler);
        try
        {
            // Adding the component is enough to run its set-up: the dictionaries are read straight
            // afterwards, without a frame being stepped.
            var loc = new GameObject("Localisation").AddComponent<NubiroLocalisation>();
            Assert.True(loc.ShouldLocaliseLanguage);
            Assert.Equal("Norwegian", loc.GetLanguage());
            Assert.Equal("Kunne ikke koble til serveren vår", loc.ErrorTexts["NoServer"]);
            Assert.Equal("Avslutte?", loc.QuestionFlowTexts["Quit?"]);
            Assert.Equal("SvingVenstre", loc.ProgPanelTexts["turnleft"]);
            Assert.Equal("trekant", loc.ChangeGeometryQuestionText("triangle"));
            Assert.Equal("Brøk", loc.ChangeMathTopicText("Fractions"));
            Assert.Equal("20 Correct Answer", loc.ShopTexts["jackpot"]);   // no file table: keeps its defaults
            Assert.Empty(errors);
        }
        finally { NubiroError.NubiroErrorEvent -= handler; }
    }

    [Fact]
    public void A_language_without_a_file_keeps_the_defaults_and_changes_no_label()
    {
        // English has "x" for NoServer so that a fallback to it would show. The component keeps
        // its own default text instead, which differs from Localise, where a key missing in the
        // device language is looked for in English.
        using var res = new TempResources().Language("English", """{ "Errors": { "NoServer": "x" } }""");
        using var kit = new ShellKit("ja_JP", res.Root);
        // Capturing starts before the component is added, because the load failure is logged
        // during its set-up.
        using var cap = Log.Capture();
        var loc = new GameObject("Localisation").AddComponent<NubiroLocalisation>();
        Assert.Equal("Japanese", loc.GetLanguage());
        Assert.Equal(1, cap.Entries.Count(e => e.Message == "Nubiro Language: Failed to load language file!"));
        Assert.Null(loc.LanguageHash);
        Assert.Equal("Could not connect to our server", loc.ErrorTexts["NoServer"]);
        Assert.Equal("the Jackpot!", loc.RewardTexts["jackpot"]);
        Assert.Equal("triangle", loc.ChangeGeometryQuestionText("triangle"));

        var canvas = UiBuilder.Canvas("Canvas", new(1920, 1080));
        var label = UiBuilder.Text("Bubble", canvas.Transform, "Quit?");
        // The label's present text serves as the lookup key. With no language table loaded the
        // call leaves the text alone and logs the panel type instead of throwing.
        loc.LocaliseUIPanel([label], NubiroLocalisation.LocalisePanelTypes.QuestionFlow, null);
        Assert.Equal("Quit?", label.text);
        Assert.Contains(cap.Entries, e => e.Message.StartsWith("Nubiro Language: Failed to localise langugage! QuestionFlow Message: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_table_lacking_a_key_keeps_that_default_and_raises_one_kit_error()
    {
        // The table exists but holds only "Error", so that entry is replaced while NoServer keeps
        // its default. The locale en_GB reads the English file just as en_US would.
        using var res = new TempResources().Language("English", """{ "Errors": { "Error": "Oops" } }""");
        using var kit = new ShellKit("en_GB", res.Root);
        var errors = CatchErrors(out var handler);
        try
        {
            var loc = new GameObject("Localisation").AddComponent<NubiroLocalisation>();
            Assert.Equal("Oops", loc.ErrorTexts["Error"]);
            Assert.Equal("Could not connect to our server", loc.ErrorTexts["NoServer"]);
            // Counted by key, since other entries missing from the table can raise errors of their
            // own; what is pinned is one error for this key, not one in total.
            Assert.Equal(1, errors.Count(e => e.ErrorDetails == "NoServer"));
            Assert.All(errors, e => Assert.Equal("Nubiro Language: Failed to localise dictionary element!", e.ErrorMessage));
            Assert.All(errors, e => Assert.True(e.IsError));
            // No "Geometry" table: words pass unchanged.
            Assert.Equal("circle", loc.ChangeGeometryQuestionText("circle"));
        }
        finally { NubiroError.NubiroErrorEvent -= handler; }
    }

    [Fact]
    public void A_panel_is_translated_in_place()
    {
        using var kit = new ShellKit("sv_SE");
        using var cap = Log.Capture();
        var loc = new GameObject("Localisation").AddComponent<NubiroLocalisation>();
        var canvas = UiBuilder.Canvas("Canvas", new(1920, 1080));
        var quit = UiBuilder.Text("Quit", canvas.Transform, "Quit?");
        var done = UiBuilder.Text("Done", canvas.Transform, "Well Done!");
        var other = UiBuilder.Text("Other", canvas.Transform, "Not in the table");
        // The null entry in the middle must be skipped and not end the pass: "Well Done!" comes
        // after it and is still translated. A text without an entry stays as it is and leaves a
        // log line.
        loc.LocaliseUIPanel([quit, null, done, other], NubiroLocalisation.LocalisePanelTypes.QuestionFlow, null);
        Assert.Equal("Avsluta?", quit.text);
        Assert.Equal("Bra gjort!", done.text);
        Assert.Equal("Not in the table", other.text);
        Assert.Contains(cap.Entries, e => e.Message == "Nubiro Language: Failed to localise element: Not in the table -- QuestionFlow");

        // Here the dictionary key picks the translation and the label's own text plays no part:
        // both labels show "?", yet only "gameover" has an entry and changes.
        var byKey = new Dictionary<string, Text> { ["gameover"] = UiBuilder.Text("Over", canvas.Transform, "?"), ["nope"] = UiBuilder.Text("Nope", canvas.Transform, "?") };
        loc.LocaliseUIPanelWithDictionary(byKey, NubiroLocalisation.LocalisePanelTypes.QuestionFlow, null);
        Assert.Equal("SPELET ÄR SLUT", byKey["gameover"]!.text);
        Assert.Equal("?", byKey["nope"]!.text);
        Assert.Contains(cap.Entries, e => e.Message == "Nubiro Language: Failed to localise element with key: nope -- QuestionFlow");

        // While set-up has not run (or was switched off) nothing is translated.
        loc.ShouldLocaliseLanguage = false;
        // A new label is needed, because the first one already reads "Avsluta?" and would stay the
        // same even if translation were still on.
        var again = UiBuilder.Text("Again", canvas.Transform, "Quit?");
        loc.LocaliseUIPanelUnityUi(new List<Text> { again }, NubiroLocalisation.LocalisePanelTypes.QuestionFlow, null);
        Assert.Equal("Quit?", again.text);
        Assert.Equal("triangle", loc.ChangeGeometryQuestionText("triangle"));
    }

    [Fact]
    public void A_text_is_looked_up_among_the_top_level_members()
    {
        using var kit = new ShellKit("da_DK");
        var errors = CatchErrors(out var handler);
        try
        {
            var loc = new GameObject("Localisation").AddComponent<NubiroLocalisation>();
            var canvas = UiBuilder.Canvas("Canvas", new(1920, 1080));
            // The label's text is itself a key, and its translation sits directly at the root of
            // the language file, not inside a named table such as QuestionFlow.
            var ok = UiBuilder.Text("Ok", canvas.Transform, "Generic_Generic_KEY_LATER");
            // Tells whether the table has a translation for the label's text, not whether the
            // label has been translated: it is true here while the label still shows the raw key.
            Assert.True(NubiroLocalisation.IsUITextLocalised(loc.LanguageHash, ok));
            loc.LocaliseTextUI(ok);
            Assert.Equal("Senere", ok.text);
            Assert.Empty(errors);
            var missing = UiBuilder.Text("Missing", canvas.Transform, "Nothing like this");
            Assert.False(NubiroLocalisation.IsUITextLocalised(loc.LanguageHash, missing));
            loc.LocaliseTextUI(missing);
            Assert.Equal("Nothing like this", missing.text);
            // Exactly one error so far, so the negative IsUITextLocalised check above raised none
            // and the failed LocaliseTextUI raised this one.
            Assert.Equal("Nubiro Language: Failed to localise Text element!", Assert.Single(errors).ErrorMessage);
            // Without a table the answer is also false, but this time the check raises an error
            // with a message of its own, read below as the last in the list.
            Assert.False(NubiroLocalisation.IsUITextLocalised(null, missing));
            Assert.Equal("IsUITextLocalised: Failed to localise Text element!", errors[^1].ErrorMessage);
        }
        finally { NubiroError.NubiroErrorEvent -= handler; }
    }

    /// <summary>
    /// The contents go from the outside in: text that does not parse, an empty file, valid JSON
    /// whose root is a list or a string, tables of the wrong kind, and tables whose entries are of
    /// the wrong kind.
    /// </summary>
    [Theory]
    [InlineData("not json at all {")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"a text\"")]
    [InlineData("""{ "Errors": "not a table", "Geometry": [1], "QuestionFlow": 5, "Generic_Generic_KEY_OK": 7 }""")]
    [InlineData("""{ "Errors": { "NoServer": { "deep": 1 } }, "Geometry": { "triangle": null } }""")]
    public void A_damaged_language_file_throws_nothing_and_falls_back(string content)
    {
        // English supplies KEY_OK so that Localise has somewhere to land. In the case where the
        // Swedish file holds 7 for that key the result is still "OK": a number in a language file
        // is not taken as a text, although a remote number is.
        using var res = new TempResources().Language("Swedish", content)
            .Language("English", """{ "Generic_Generic_KEY_OK": "OK" }""");
        using var kit = new ShellKit("sv_SE", res.Root);
        var errors = CatchErrors(out var handler);
        try
        {
            var go = new GameObject("Localisation");
            var loc = go.AddComponent<NubiroLocalisation>();
            // A failed load must not cost the component its life, since its dictionaries with
            // their defaults are still read below.
            Assert.False(loc.IsDestroyed);
            kit.Host.Step();
            var canvas = UiBuilder.Canvas("Canvas", new(1920, 1080));
            var label = UiBuilder.Text("Bubble", canvas.Transform, "Quit?");
            loc.LocaliseUIPanel([label], NubiroLocalisation.LocalisePanelTypes.QuestionFlow, null);
            Assert.Equal("Quit?", label.text);
            Assert.Equal("OK", LocalisationHandler.Localise("Generic_Generic_KEY_OK"));
            // Only a non-null result is asked for, because the exact text may differ between the
            // damaged contents.
            Assert.NotNull(loc.ChangeGeometryQuestionText("triangle"));
            Assert.NotNull(loc.ErrorTexts["NoServer"]);
        }
        finally { NubiroError.NubiroErrorEvent -= handler; }
    }

    [Fact]
    public void A_second_instance_removes_itself()
    {
        using var kit = new ShellKit();
        using var cap = Log.Capture();
        var first = new GameObject("A").AddComponent<NubiroLocalisation>();
        var second = new GameObject("B").AddComponent<NubiroLocalisation>();
        // The second instance is gone only when the frame ends, so a frame must pass before
        // IsDestroyed is read.
        kit.Host.Step();
        Assert.Same(first, NubiroLocalisation.Instance);
        Assert.True(second.IsDestroyed);
        Assert.Contains(cap.Entries, e => e.Message == "Multiple instances of NubiroLocalisation detected. Removing this one.");
    }

    [Fact]
    public void Two_runtimes_keep_their_own_instances_and_languages()
    {
        using var a = new ShellKit("sv_SE");
        var first = new GameObject("A").AddComponent<NubiroLocalisation>();
        Assert.Same(first, NubiroLocalisation.Instance);
        // Creating a kit makes its runtime the current one, and Instance is looked up per runtime:
        // it is null here although the first component is still alive.
        using (var b = new ShellKit("da_DK"))
        {
            Assert.Null(NubiroLocalisation.Instance);
            var other = new GameObject("B").AddComponent<NubiroLocalisation>();
            Assert.False(other.IsDestroyed);
            Assert.Equal("Danish", other.GetLanguage());
        }
        // Made current explicitly once the inner kit is disposed, so that Instance is read from
        // the first runtime again.
        a.Host.Runtime.MakeCurrent();
        Assert.Same(first, NubiroLocalisation.Instance);
    }

    /// <summary>
    /// Pins the numeric values as well as the name. Inserting or reordering enum members ahead of
    /// these would shift 19 and 21 and fail here.
    /// </summary>
    [Fact]
    public void Panel_types_name_their_tables()
    {
        Assert.Equal("QuestionFlow", NubiroLocalisation.GetStringFromPanelType(NubiroLocalisation.LocalisePanelTypes.QuestionFlow));
        Assert.Equal(19, (int)NubiroLocalisation.LocalisePanelTypes.QuestionFlow);
        Assert.Equal(21, (int)NubiroLocalisation.LocalisePanelTypes.FAQPanel);
    }

    /// <summary>
    /// Gender is set through the initialiser because the constructor call takes only name and path;
    /// it lets a test see which fields a copy leaves behind.
    /// </summary>
    private static NubiroSettings.QuestionEntity Entity(string name, string path, int gender = 0) => new(name, path) { gender = gender };

    /// <summary>
    /// True goes through LocaliseVisualHintElement, which turns failures into kit errors, and false
    /// through the bare CopyVisualHintElement. With sound lists both must give the same result.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Visual_hint_entities_are_copied_by_name_and_picture_after_what_the_target_held(bool guarded)
    {
        using var kit = new ShellKit("sv_SE");
        var errors = CatchErrors(out var handler);
        try
        {
            var loc = new GameObject("Localisation").AddComponent<NubiroLocalisation>();
            var source = new List<NubiroSettings.QuestionEntity> { Entity("apple", "Nubiro/VisualHints/Images/apple", 1), Entity("pear", "Nubiro/VisualHints/Images/pear") };
            var target = new List<NubiroSettings.QuestionEntity> { Entity("kept", "Nubiro/VisualHints/Images/kept") };
            if (guarded) loc.LocaliseVisualHintElement(loc.LanguageHash, source, target);
            else loc.CopyVisualHintElement(source, target);

            Assert.Equal(["kept", "apple", "pear"], target.Select(e => e.Name));
            Assert.Equal(["Nubiro/VisualHints/Images/kept", "Nubiro/VisualHints/Images/apple", "Nubiro/VisualHints/Images/pear"], target.Select(e => e.ImagePath));
            // New entities: the source's own objects stay untouched, and only the name and the picture path go over.
            Assert.DoesNotContain(target, e => source.Contains(e));
            // Index 1 is the copy of "apple", after "kept" at 0. Its source has gender 1, so the 0
            // here shows that the value was not carried over.
            Assert.Equal(0, target[1].gender);
            Assert.Equal(2, source.Count);
            Assert.Empty(errors);

            // One list as source and target doubles it once, without running on.
            loc.CopyVisualHintElement(source, source);
            Assert.Equal(["apple", "pear", "apple", "pear"], source.Select(e => e.Name));
        }
        finally { NubiroError.NubiroErrorEvent -= handler; }
    }

    /// <summary>
    /// The first value only labels the case in assertion messages. In the third case a good entry
    /// comes before the null one, so the copy fails partway through instead of at the start.
    /// </summary>
    public static TheoryData<string, List<NubiroSettings.QuestionEntity>?, List<NubiroSettings.QuestionEntity>?> BrokenHintLists => new()
    {
        { "no source", null, [] },
        { "no target", [Entity("apple", "a")], null },
        { "an empty entry", [Entity("apple", "a"), null!], [] },
    };

    [Theory]
    [MemberData(nameof(BrokenHintLists))]
    public void A_failed_visual_hint_copy_is_a_kit_error_and_a_warning_not_an_exception(string what, List<NubiroSettings.QuestionEntity>? source, List<NubiroSettings.QuestionEntity>? target)
    {
        using var kit = new ShellKit();
        using var cap = Log.Capture();
        var errors = CatchErrors(out var handler);
        try
        {
            var loc = new GameObject("Localisation").AddComponent<NubiroLocalisation>();
            loc.LocaliseVisualHintElement(null, source!, target!);
            var error = Assert.Single(errors);
            Assert.Equal("Nubiro Language: Failed to localise Visual Hint element!", error.ErrorMessage);
            Assert.True(error.IsError, what);
            Assert.False(string.IsNullOrEmpty(error.ErrorDetails), what);
            // The log line has to repeat the detail text of the kit error, so that the two reports
            // of one failure can be matched.
            Assert.Contains(cap.Entries, e => e.Message.StartsWith("Nubiro Language: Failed to localise Visual Hint element! Message: " + error.ErrorDetails + ". Stack trace: ", StringComparison.Ordinal));
            // The unguarded copy lets the same failure through.
            Assert.ThrowsAny<Exception>(() => loc.CopyVisualHintElement(source!, target!));
        }
        finally { NubiroError.NubiroErrorEvent -= handler; }
    }
}
