/*
 * Checks the built-in language files against one another, against the keys listed here and against
 * the fonts. Load parses a file and Texts flattens it to one dictionary keyed by path, which the
 * tests then compare. English is the reference: it must hold the listed keys, and each translation
 * must have exactly its entries and placeholders. The last test takes the code points of two font
 * files from FontCmap and looks up the characters of every file in both.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Nubiro.Engine;

namespace Nubiro.Sdk.Tests.Shell;

/// <summary>The built-in language files under resources/Nubiro/Localisation.</summary>
public class LanguageFileTests
{
    /// <summary>
    /// These are the file names without their extension. The font test requires the folder to hold
    /// exactly these, so a new language file must be added here, and to the translation theory to
    /// have its entries checked.
    /// </summary>
    public static readonly string[] Languages = ["English", "Swedish", "Norwegian", "Danish", "Spanish", "Dutch", "French", "Italian", "German", "Portuguese"];

    /// <summary>The text keys the kit's screens look up (remote settings such as colours and counts are not texts).</summary>
    public static readonly string[] ScreenKeys =
    [
        "Generic_Generic_KEY_OK", "Generic_Generic_KEY_YES", "Generic_Generic_KEY_NO", "Generic_Generic_KEY_CANCEL",
        "Generic_Generic_KEY_PLAY", "Generic_Generic_KEY_RATE", "Generic_Generic_KEY_LATER", "Generic_Generic_KEY_UPDATE_BTN",
        "Generic_Generic_KEY_WARN_UPDATE_HEADER", "Generic_Generic_KEY_WARN_UPDATE_MSG", "Generic_Generic_KEY_FORCE_UPDATE_HEADER",
        "Generic_Generic_KEY_FORCE_UPDATE_MSG", "Generic_Generic_AndroidPermissionsHeader", "Generic_Generic_AndroidPermissionsBody",
        "Generic_Generic_AndroidPermissionsDeniedHeader", "Generic_Generic_AndroidPermissionsDeniedBody", "Generic_Generic_ExtraCoins",
        "Generic_Account_loggedIntext", "Generic_Account_LogoutConfirm", "Generic_Rating_Header", "Generic_Rating_Body",
        "Generic_Waitcursor_KEY_WORK_MSG_1", "Generic_Waitcursor_KEY_WORK_MSG_2", "Generic_Waitcursor_KEY_WORK_MSG_3",
        "Generic_Waitcursor_KEY_WORK_MSG_4", "Generic_Waitcursor_KEY_WORK_MSG_5", "Generic_Waitcursor_KEY_WORK_MSG_6",
        "Generic_Waitcursor_KEY_WORK_MSG_7", "Account_Generic_KEY_INFOMSGTEXT", "Account_Player_KEY_ENTER_NAME",
        "Account_Player_KEY_SELECT_AVATAR", "Account_Player_MaxPlayerReached", "Account_Player_KEY_CHOOSESUB",
        "Account_Player_KEY_CHANGETOPICS", "Account_Player_KEY_LEVEL", "Account_Player_KEY_GRADE_TEXT",
        "Account_Player_KEY_GRADE_0", "Account_Player_KEY_GRADE_1", "Account_Player_KEY_GRADE_2", "Account_Player_KEY_GRADE_3",
        "Account_Player_KEY_GRADE_4", "Account_Player_KEY_GRADE_5", "Account_Statistics_KEY_QUES_ANSWERED",
        "Learning_Ingame_KEY_GAME_UNLOCK", "Learning_Ingame_KEY_TEXTBUBBLE", "Learning_Ingame_KEY_ONEQUESTION",
        "Learning_Ingame_KEY_MULTIQUESTION", "Learning_Ingame_KEY_REVIVE", "Learning_Ingame_KEY_AMAZING",
        "Learning_Ingame_KEY_WELL_DONE", "Learning_Ingame_KEY_COINS", "Learning_Coding_KEY_CODE_INCOMPLETE",
        "Learning_Coding_KEY_TRYAGAIN", "Learning_Coding_KEY_MOVERIGHT", "Learning_Coding_KEY_MOVELEFT", "Learning_Coding_KEY_MOVEUP",
        "Learning_Coding_KEY_MOVEDOWN", "Learning_Coding_KEY_MOVEFORWARD", "Learning_Coding_KEY_TURNLEFT",
        "Learning_Coding_KEY_TURNRIGHT", "Onboarding_Purchase_KEY_ALREADY", "Onboarding_Purchase_KEY_LOGIN",
    ];

    /// <summary>Tables and the entries the dictionaries fill from them.</summary>
    private static readonly (string Table, string[] Keys)[] DictionaryTables =
    [
        ("ShopPanel", ["jackpot", "goldsmall", "goldmedium", "goldlarge", "20 Correct Answers", "5 Correct Answers", "15 Correct Answers", "30 Correct Answers"]),
        ("StatsPanel", ["Weekly", "Monthly", "Quarterly", "Questions", "Parents"]),
        ("SumoriaPanel", ["mysteryquestions", "Level", "Math", "Prog"]),
        ("MenuPanel", ["helptext", "privacytext", "supporttext"]),
        ("PickPlayerPanel", ["GRADE"]),
        ("RewardPanel", ["currencygoal", "currencygoalsingle", "fixedreward", "fixedrewardsingle", "singlequestion", "revive", "revivereward"]),
        ("Errors", ["Error", "Invalid email", "Email not found", "Password mismatch", "Player exist", "An error occured..", "Please check your internet connection", "Please check your email", "NoServer"]),
        ("ProgPanel", ["completed", "failed", "moveright", "moveleft", "moveup", "movedown", "moveforward", "turnleft", "turnright", "Try again", "Tutorial completed!", "LevelUp"]),
        ("QuestionFlow", ["gameover", "textBubble", "oneQuestion", "multiQuestions", "revive", "play", "play again", "game unlock", "coins", "amazing", "Well Done!", "Quit?"]),
    ];

    private static string Folder => Path.Combine(ResourceLibrary.FindDefaultRoot(), "Nubiro", "Localisation");

    private static JsonElement Load(string language)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Folder, language + ".json")));
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        // The document is disposed on return, and an element still tied to it could no longer be
        // read; the clone stands on its own.
        return doc.RootElement.Clone();
    }

    /// <summary>Every text of a file by path ("Errors/NoServer" for a table entry).</summary>
    private static Dictionary<string, string> Texts(JsonElement file)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        // A text keeps its member name and a table entry gets the table's name in front, so
        // jackpot in ShopPanel becomes "ShopPanel/jackpot". Tables are one level deep: an entry
        // that is itself an object or a number makes GetString throw, and a member that is neither
        // text nor object fails the test.
        foreach (var member in file.EnumerateObject())
        {
            if (member.Value.ValueKind == JsonValueKind.String) texts[member.Name] = member.Value.GetString()!;
            else if (member.Value.ValueKind == JsonValueKind.Object)
                foreach (var entry in member.Value.EnumerateObject()) texts[member.Name + "/" + entry.Name] = entry.Value.GetString()!;
            else Assert.Fail($"member {member.Name} is neither a text nor a table");
        }
        return texts;
    }

    [Fact]
    public void The_english_file_holds_every_key_of_the_screens_and_every_dictionary_entry()
    {
        var english = Texts(Load("English"));
        Assert.All(ScreenKeys, k => Assert.True(english.ContainsKey(k), "English lacks " + k));
        foreach (var (table, keys) in DictionaryTables)
            Assert.All(keys, k => Assert.True(english.ContainsKey(table + "/" + k), $"English lacks {table}/{k}"));
        // For these two tables it is enough that one entry exists; their words are not listed
        // above.
        Assert.Contains(english.Keys, k => k.StartsWith("Geometry/", StringComparison.Ordinal));
        Assert.Contains(english.Keys, k => k.StartsWith("SumoRiaTopics/", StringComparison.Ordinal));
        // Settings are not texts: without a remote value they must come back as their key.
        Assert.DoesNotContain("Onboarding_Settings_OnboardingCollections", english.Keys);
        Assert.DoesNotContain(english.Keys, k => k.StartsWith("Grid_Math_", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Swedish")]
    [InlineData("Norwegian")]
    [InlineData("Danish")]
    [InlineData("Spanish")]
    [InlineData("Dutch")]
    [InlineData("French")]
    [InlineData("Italian")]
    [InlineData("German")]
    [InlineData("Portuguese")]
    public void A_translation_has_the_same_entries_as_english_translated_with_the_same_placeholders(string language)
    {
        var english = Texts(Load("English"));
        var own = Texts(Load(language));
        // Both key lists are sorted and compared whole, so an entry missing from the translation
        // fails, and so does one that English lacks.
        Assert.Equal(english.Keys.Order(StringComparer.Ordinal), own.Keys.Order(StringComparer.Ordinal));
        // Matches one-digit slots such as {0}, the literal (email) and line breaks; a two-digit
        // slot such as {10} would not be seen.
        var placeholder = new Regex(@"\{\d\}|\(email\)|\n");
        var same = 0;
        foreach (var (key, text) in own)
        {
            Assert.False(string.IsNullOrWhiteSpace(text), $"{language}: {key} is empty");
            // The matches are sorted first, so a translation may put {1} before {0} to suit its
            // grammar, but dropping, repeating or adding one fails, as does a different number of
            // line breaks.
            Assert.Equal(placeholder.Matches(english[key]).Select(m => m.Value).Order(), placeholder.Matches(text).Select(m => m.Value).Order());
            if (text == english[key]) same++;
        }
        // Words such as "OK" or "Division" are the same in several languages; most texts are not.
        Assert.True(same * 6 < own.Count, $"{language}: {same} of {own.Count} texts equal the English");
    }

    [Fact]
    public void The_font_draws_every_character_of_every_language_file()
    {
        var fonts = Path.Combine(ResourceLibrary.FindDefaultRoot(), "Fonts");
        var regular = FontCmap.CodePoints(Path.Combine(fonts, "DejaVuSans.ttf"));
        var bold = FontCmap.CodePoints(Path.Combine(fonts, "DejaVuSans-Bold.ttf"));
        // These three checks test the font reader itself: an empty set would fail the first two,
        // and a set that took in everything would fail the third.
        Assert.Contains('A', regular);
        Assert.Contains(0xE5, regular);          // å
        Assert.DoesNotContain(0x4E00, regular);  // no CJK in DejaVu Sans
        var files = Directory.GetFiles(Folder, "*.json");
        // Compared as sorted lists, so a missing file cannot slip through the loop below
        // unnoticed, and a stray one fails too.
        Assert.Equal(Languages.Order(), files.Select(Path.GetFileNameWithoutExtension).Order()!);
        foreach (var file in files)
            foreach (var (key, text) in Texts(Load(Path.GetFileNameWithoutExtension(file))))
                foreach (var rune in text.EnumerateRunes())
                {
                    // A line break is layout, not a character to draw, so the fonts need no glyph
                    // for it.
                    if (rune.Value == '\n') continue;
                    // Runes are whole code points, as in the font sets, so a character stored as
                    // two chars is looked up once by its full value. Both weights must have it,
                    // because a text may pass in regular and still lack a glyph in bold.
                    Assert.True(regular.Contains(rune.Value) && bold.Contains(rune.Value),
                        $"{Path.GetFileName(file)} {key}: U+{rune.Value:X4} is not in DejaVu Sans");
                }
    }
}
