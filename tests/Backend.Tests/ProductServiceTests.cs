/*
 * Drives the product service over HTTP through the shared Api client and checks status codes, then
 * JSON read through Obj for objects or Arr for lists. Links found in answers are often downloaded
 * as well, so a record has to lead to a real file. The backend and its database live in the class
 * fixture, so data written by one test is still there for the next. Tests that need an account
 * therefore register their own session and create players in it. The stored solution is the one
 * thing read straight from the SQLite file instead of through the service.
 */
using System.IO.Compression;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Nubiro.Backend.Tests;

/// <summary>
/// xUnit builds a new instance for each test case but passes the same fixture to all of them, so
/// tests must not count on an empty database or on running in a given order.
/// </summary>
public sealed class ProductServiceTests(BackendFixture fx) : IClassFixture<BackendFixture>
{
    private Api Api => fx.Api;

    /// <summary>
    /// Content language codes, one theory case each. Norwegian is "no" here, while locales and the
    /// server status message use "nb".
    /// </summary>
    public static TheoryData<string> Languages => new() { "en", "sv", "da", "no", "es", "nl" };

    /// <summary>
    /// Fetches the link for real. It must start with this server's own base address, whose trailing
    /// slash is cut so that the prefix matches either way. When magic is given, the first bytes
    /// must equal it; a body shorter than magic gives a shorter array and fails too.
    /// </summary>
    private async Task AssertDownloadable(string url, byte[]? magic = null)
    {
        Assert.StartsWith(Api.BaseAddress.ToString().TrimEnd('/'), url);
        var bytes = await Api.Bytes(url);
        Assert.NotEmpty(bytes);
        if (magic != null) Assert.Equal(magic, bytes.Take(magic.Length).ToArray());
    }

    /// <summary>
    /// The first four bytes of the PNG signature, enough to tell an image from an error page or a
    /// file of another kind.
    /// </summary>
    private static readonly byte[] Png = [0x89, (byte)'P', (byte)'N', (byte)'G'];

    [Fact]
    public async Task Server_status_is_online_with_a_message_per_language()
    {
        var a = await Api.Get("/apis/v1/server/status");
        Assert.Equal(200, a.Code);
        Assert.Equal("online", a.Obj["serverstatus"]!.GetValue<string>().ToLowerInvariant());
        // English has two regional messages here and Norwegian goes under "nb", so this list
        // cannot be replaced by Languages. The field name is passed as the message, so a failure
        // tells which one was empty.
        foreach (var f in new[] { "en_us", "en_gb", "nl", "da", "nb", "sv", "es" })
            Assert.False(string.IsNullOrEmpty(a.Obj[f]!.GetValue<string>()), f);
    }

    [Fact]
    public async Task Health_answers_success()
    {
        Assert.Equal(200, (await Api.Get("/apis/productservice/health")).Code);
    }

    /// <summary>
    /// The region does not matter in these cases: en-us and en-gb both give "en", and es-mx gives
    /// "es". Two need more than cutting at the dash: nb-no must become "no", and fr-fr, which has
    /// no content language, falls back to "en".
    /// </summary>
    [Theory]
    [InlineData("en-us", "en")]
    [InlineData("en-gb", "en")]
    [InlineData("sv-se", "sv")]
    [InlineData("da-dk", "da")]
    [InlineData("nb-no", "no")]
    [InlineData("es-mx", "es")]
    [InlineData("nl-nl", "nl")]
    [InlineData("fr-fr", "en")]
    public async Task Locale_conversion_gives_the_content_language(string locale, string expected)
    {
        var a = await Api.Get($"/apis/productservice/v1/locale/converter?q={locale}&gameid=nubiro-jigsaw&sdk=4.1");
        Assert.Equal(200, a.Code);
        Assert.Equal(expected, a.Obj["language"]!.GetValue<string>());
    }

    /// <summary>
    /// The second game id checks that the switches come in the same form for a game other than
    /// nubiro-jigsaw.
    /// </summary>
    [Theory]
    [InlineData("nubiro-jigsaw")]
    [InlineData("some-other-game")]
    public async Task Configuration_holds_every_switch_as_a_whole_number(string game)
    {
        var a = await Api.Get($"/apis/productservice/v1/config?gameID={game}");
        Assert.Equal(200, a.Code);
        // Reading the value is the check itself: GetValue<int> throws on a string, a boolean or a
        // fraction such as 1.5, and a missing field fails on the null.
        foreach (var f in new[] { "CompulsoryFrequency", "NumConsWrongAns", "PlayerCount", "ReviveFrequency", "Timer", "DefaultPlayerCreate", "iosAttributionEnable" })
            a.Obj[f]!.GetValue<int>();
        Assert.True(a.Obj["PlayerCount"]!.GetValue<int>() >= 1);
        Assert.True(a.Obj["NumConsWrongAns"]!.GetValue<int>() >= 1);
    }

    /// <summary>
    /// Flattens the groups into one lookup by Key, dropping Type and SubType. Grouping first
    /// matters because ToDictionary throws on a repeated key; here the last one wins, so a key sent
    /// with "a" and later with "b" ends up as "b".
    /// </summary>
    private static Dictionary<string, JsonNode?> Entries(JsonArray groups) =>
        groups.SelectMany(g => g!["Data"]!.AsArray().Select(e => (Key: e!["Key"]!.GetValue<string>(), Value: e["Value"])))
              .GroupBy(e => e.Key).ToDictionary(g => g.Key, g => g.Last().Value);

    [Theory]
    [MemberData(nameof(Languages))]
    public async Task Remote_texts_cover_every_english_key_in_each_language(string l)
    {
        // English is the yardstick and is fetched afresh in each case. For "en" itself the key
        // comparison is trivial, but the checks for empty values still count.
        var en = Entries((await Api.Get("/apis/productservice/v1/game/json?gameid=nubiro-jigsaw&l=en")).Arr);
        var a = await Api.Get($"/apis/productservice/v1/game/json?gameid=nubiro-jigsaw&l={l}");
        Assert.Equal(200, a.Code);
        foreach (var group in a.Arr)
        {
            Assert.False(string.IsNullOrEmpty(group!["Type"]!.GetValue<string>()));
            Assert.False(string.IsNullOrEmpty(group["SubType"]!.GetValue<string>()));
        }
        var texts = Entries(a.Arr);
        // Both sides are sorted so that only the set of keys counts, not the order of the groups.
        // A key too many fails just like a key too few.
        Assert.Equal(en.Keys.OrderBy(k => k), texts.Keys.OrderBy(k => k));
        foreach (var (key, value) in texts) Assert.False(string.IsNullOrEmpty(value?.ToString()), key);
        // Links and texts of 12 characters or fewer are left out of the count, since a short word
        // such as "OK" can rightly be the same in two languages.
        if (l != "en")
        {
            // Translated, not copied: most texts differ from English.
            var strings = texts.Where(kv => kv.Value is JsonValue v && v.TryGetValue<string>(out var s) && !s.StartsWith("http") && s.Length > 12).ToList();
            // Whole-number arithmetic with a strict comparison: for 10 texts the limit is 30 / 4 =
            // 7, so at least 8 must differ. With no texts left 0 > 0 is false, so an empty
            // selection fails. The lookup in en cannot miss, because the key sets were found equal
            // above.
            Assert.True(strings.Count(kv => kv.Value!.ToString() != en[kv.Key]!.ToString()) > strings.Count * 3 / 4);
        }
    }

    // Every text and setting key that a screen looks up.
    private static readonly string[] ScreenKeys =
    [
        "Account_Generic_KEY_INFOMSGTEXT", "Account_Player_KEY_CHANGETOPICS", "Account_Player_KEY_CHOOSESUB", "Account_Player_KEY_ENTER_NAME",
        "Account_Player_KEY_GRADE_0", "Account_Player_KEY_GRADE_1", "Account_Player_KEY_GRADE_2", "Account_Player_KEY_GRADE_3",
        "Account_Player_KEY_GRADE_4", "Account_Player_KEY_GRADE_5", "Account_Player_KEY_GRADE_TEXT", "Account_Player_KEY_LEVEL",
        "Account_Player_KEY_SELECT_AVATAR", "Account_Player_MaxPlayerReached", "Account_Statistics_KEY_QUES_ANSWERED", "Generic_Account_LogoutConfirm",
        "Generic_Account_loggedIntext", "Generic_Generic_AndroidPermissionsBody", "Generic_Generic_AndroidPermissionsDeniedBody", "Generic_Generic_AndroidPermissionsDeniedHeader",
        "Generic_Generic_AndroidPermissionsHeader", "Generic_Generic_ExtraCoins", "Generic_Generic_KEY_CANCEL", "Generic_Generic_KEY_FORCE_UPDATE_HEADER",
        "Generic_Generic_KEY_FORCE_UPDATE_MSG", "Generic_Generic_KEY_LATER", "Generic_Generic_KEY_NO", "Generic_Generic_KEY_OK",
        "Generic_Generic_KEY_PLAY", "Generic_Generic_KEY_RATE", "Generic_Generic_KEY_UPDATE_BTN", "Generic_Generic_KEY_WARN_UPDATE_HEADER",
        "Generic_Generic_KEY_WARN_UPDATE_MSG", "Generic_Generic_KEY_YES", "Generic_Rating_Body", "Generic_Rating_Header",
        "Generic_Rating_cooldown", "Generic_Rating_minsession", "Generic_Waitcursor_KEY_WORK_MSG_1", "Generic_Waitcursor_KEY_WORK_MSG_2",
        "Generic_Waitcursor_KEY_WORK_MSG_3", "Generic_Waitcursor_KEY_WORK_MSG_4", "Generic_Waitcursor_KEY_WORK_MSG_5", "Generic_Waitcursor_KEY_WORK_MSG_6",
        "Generic_Waitcursor_KEY_WORK_MSG_7", "Learning_Coding_KEY_CODE_INCOMPLETE", "Learning_Coding_KEY_MOVEDOWN", "Learning_Coding_KEY_MOVEFORWARD",
        "Learning_Coding_KEY_MOVELEFT", "Learning_Coding_KEY_MOVERIGHT", "Learning_Coding_KEY_MOVEUP", "Learning_Coding_KEY_TRYAGAIN",
        "Learning_Coding_KEY_TURNLEFT", "Learning_Coding_KEY_TURNRIGHT", "Learning_Ingame_KEY_AMAZING", "Learning_Ingame_KEY_COINS",
        "Learning_Ingame_KEY_GAME_UNLOCK", "Learning_Ingame_KEY_MULTIQUESTION", "Learning_Ingame_KEY_ONEQUESTION", "Learning_Ingame_KEY_REVIVE",
        "Learning_Ingame_KEY_TEXTBUBBLE", "Learning_Ingame_KEY_WELL_DONE", "Onboarding_Purchase_KEY_ALREADY", "Onboarding_Purchase_KEY_LOGIN",
        "Onboarding_Settings_AllowSkipSignUp", "Onboarding_Settings_OnboardingCollections", "Grid_Math_DarkColor", "Grid_Math_LightColor",
        "Grid_Math_HighlightColor", "Grid_Math_AnswerCorrectColor", "Grid_Math_AnswerWrongColor",
    ];

    /// <summary>
    /// Complements the comparison with English, which would still pass if a key were absent from
    /// all languages at once. A new key looked up by a screen has to be added to ScreenKeys to be
    /// covered.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public async Task Every_key_a_screen_looks_up_has_a_value_in_each_language(string l)
    {
        var texts = Entries((await Api.Get($"/apis/productservice/v1/game/json?gameid=nubiro-jigsaw&l={l}")).Arr);
        // An absent key, a JSON null and an empty text all count as missing. They are gathered
        // before the assertion so that one failure names them all.
        var missing = ScreenKeys.Where(k => !texts.TryGetValue(k, out var v) || string.IsNullOrEmpty(v?.ToString())).ToList();
        Assert.True(missing.Count == 0, l + " lacks " + string.Join(", ", missing));
    }

    [Fact]
    public async Task Remote_texts_hold_the_keys_the_screens_use_with_the_right_value_kinds()
    {
        var groups = (await Api.Get("/apis/productservice/v1/game/json?gameid=nubiro-jigsaw&l=en")).Arr;
        var texts = Entries(groups);
        foreach (var key in new[] { "Generic_Generic_KEY_OK", "Learning_Ingame_KEY_GAME_UNLOCK", "Generic_Waitcursor_KEY_WORK_MSG_1",
                     "Account_Player_MaxPlayerReached", "Account_Player_KEY_GRADE_5", "Learning_Coding_KEY_MOVEFORWARD",
                     "Onboarding_Purchase_KEY_ALREADY", "Generic_Generic_AndroidPermissionsDeniedBody", "Grid_Math_DarkColor" })
            Assert.True(texts.ContainsKey(key), key);
        // The JSON kind is checked, not just the content: the text "3" would fail here. The next
        // check is stricter still, as it wants the value true and not merely some boolean.
        Assert.Equal(System.Text.Json.JsonValueKind.Number, texts["Generic_Rating_minsession"]!.GetValueKind());
        Assert.Equal(System.Text.Json.JsonValueKind.True, texts["Onboarding_Settings_AllowSkipSignUp"]!.GetValueKind());
        // Colours are six hexadecimal digits in upper case without a leading "#", so both
        // "#00FF00" and "00ff00" would fail.
        Assert.Matches("^[0-9A-F]{6}$", texts["Grid_Math_AnswerCorrectColor"]!.GetValue<string>());
        // Single also fails when two groups share this Type and SubType, so the pair has to be
        // unique in the answer.
        var group = groups.Single(g => g!["Type"]!.GetValue<string>() == "Onboarding" && g["SubType"]!.GetValue<string>() == "GetStarted")!;
        // Picture links and titles sit in the same Data list and are told apart only by the "http"
        // prefix. Equal counts mean that no picture lacks a title; a title that began with "http"
        // would be counted on the wrong side.
        var images = group["Data"]!.AsArray().Select(e => e!["Value"]!.GetValue<string>()).Where(v => v.StartsWith("http")).ToList();
        var titles = group["Data"]!.AsArray().Select(e => e!["Value"]!.GetValue<string>()).Where(v => !v.StartsWith("http")).ToList();
        Assert.Equal(images.Count, titles.Count);
        foreach (var url in images) await AssertDownloadable(url, Png);
        var plan = groups.Single(g => g!["Type"]!.GetValue<string>() == "Onboarding" && g["SubType"]!.GetValue<string>() == "Plan")!;
        var planTexts = plan["Data"]!.AsArray().Select(e => e!["Value"]!.GetValue<string>()).ToList();
        // The bracketed markers must reach the client literally, so whoever edits these texts has
        // to keep them. They may stand in one text or be spread over several.
        Assert.Contains(planTexts, t => t.Contains("(grade)"));
        Assert.Contains(planTexts, t => t.Contains("(subject)"));
        Assert.Contains(planTexts, t => t.Contains("(email)"));
    }

    /// <summary>
    /// One orientation is tried with a translated language and the other with English; the test
    /// below goes through the remaining languages.
    /// </summary>
    [Theory]
    [InlineData("portrait", "sv")]
    [InlineData("landscape", "en")]
    public async Task Splash_record_points_at_a_video_file(string mode, string l)
    {
        var a = await Api.Get($"/apis/productservice/v1/splash?gameid=nubiro-jigsaw&l={l}&mode={mode}");
        Assert.Equal(200, a.Code);
        Assert.Equal(l, a.Obj["Language"]!.GetValue<string>());
        Assert.True(a.Obj["Version"]!.GetValue<int>() > 0);
        // These two reads assert nothing about the value, but throw unless the field is there and
        // holds a whole number.
        a.Obj["ID"]!.GetValue<int>();
        a.Obj["GameID"]!.GetValue<int>();
        var url = a.Obj["VideoURL"]!.GetValue<string>();
        Assert.EndsWith($"/media/splash/{l}/splash-{mode}.mp4", url);
        var bytes = await Api.Bytes(url);
        // An MP4 file opens with a four-byte box size followed by the box type "ftyp", hence the
        // offset of 4. A body under eight bytes throws here.
        Assert.Equal("ftyp", System.Text.Encoding.ASCII.GetString(bytes, 4, 4));
    }

    [Fact]
    public async Task Every_language_has_a_splash_video_of_its_own_and_an_unknown_one_gets_the_english()
    {
        // Collects the videos already seen, so each new one is compared with all before it.
        var seen = new Dictionary<string, byte[]>();
        foreach (var l in new[] { "da", "en", "es", "nl", "no", "sv" })
        {
            var a = await Api.Get($"/apis/productservice/v1/splash?gameid=nubiro-jigsaw&l={l}&mode=landscape");
            var bytes = await Api.Bytes(a.Obj["VideoURL"]!.GetValue<string>());
            // Contents are compared rather than links, because two different links could still
            // deliver the same video.
            Assert.DoesNotContain(seen, s => s.Value.AsSpan().SequenceEqual(bytes));
            seen[l] = bytes;
        }
        // The fallback shows in the link itself: asking for "xx" must give the path of the English
        // file and not a 404.
        var unknown = await Api.Get("/apis/productservice/v1/splash?gameid=nubiro-jigsaw&l=xx&mode=portrait");
        Assert.EndsWith("/media/splash/en/splash-portrait.mp4", unknown.Obj["VideoURL"]!.GetValue<string>());
    }

    /// <summary>
    /// The cases pin both limits. An update is offered at 4.0 but not at 4.1, and forced at 3.9 but
    /// not at 4.0. A forced update also sets the warning, and a version newer than the current
    /// cases, 5.0, is left alone.
    /// </summary>
    [Theory]
    [InlineData("4.1", false, false)]
    [InlineData("4.0", false, true)]
    [InlineData("3.9", true, true)]
    [InlineData("5.0", false, false)]
    public async Task Version_check_forces_or_offers_an_update(string version, bool force, bool warn)
    {
        var a = await Api.Get($"/apis/productservice/v1/game/version?gameid=nubiro-jigsaw&version={version}&os=android&l=en");
        Assert.Equal(200, a.Code);
        Assert.Equal(force, a.Obj["forceUpdate"]!.GetValue<bool>());
        Assert.Equal(warn, a.Obj["showWarning"]!.GetValue<bool>());
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public async Task Catalogues_answer_lists_in_the_language(string l)
    {
        // The three lists are asked for without a session, so they have to be open to a client
        // that has not logged in yet.
        var interests = await Api.Get($"/apis/productservice/v1/interest?l={l}");
        var grades = await Api.Get($"/apis/productservice/v1/grade?l={l}");
        var subjects = await Api.Get($"/apis/productservice/v1/subject?l={l}");
        Assert.All(new[] { interests, grades, subjects }, a => Assert.Equal(200, a.Code));

        Assert.NotEmpty(interests.Arr);
        foreach (var i in interests.Arr)
        {
            // Only the presence of the field is checked, so a null value passes here. Language and
            // the first picture are examined further below.
            foreach (var f in new[] { "Id", "Name", "PictureUrl", "NameJson", "IsActive", "DisplayName", "Language", "InterestID" })
                Assert.True(i!.AsObject().ContainsKey(f), f);
            Assert.Equal(l, i!["Language"]!.GetValue<string>());
        }
        await AssertDownloadable(interests.Arr[0]!["PictureUrl"]!.GetValue<string>(), Png);
        // If two interests shared an InterestID the distinct count would be lower than the list's
        // length.
        Assert.Equal(interests.Arr.Count, interests.Arr.Select(i => i!["InterestID"]!.GetValue<int>()).Distinct().Count());

        // Compares the whole sequence, so the grades must be exactly 0, 1, 2, 3, 4, 5 in that
        // order, with no gap or extra entry.
        Assert.Equal(Enumerable.Range(0, 6), grades.Arr.Select(g => g!["Grade"]!.GetValue<int>()));
        Assert.All(grades.Arr, g => Assert.False(string.IsNullOrEmpty(g!["LocalisedText"]!.GetValue<string>())));

        // Order counts here too: "math" comes first and "prog" second, which is why index 1 below
        // fetches the picture of "prog".
        Assert.Equal(["math", "prog"], subjects.Arr.Select(s => s!["Identifier"]!.GetValue<string>()));
        Assert.All(subjects.Arr, s => Assert.False(string.IsNullOrEmpty(s!["SubjectName"]!.GetValue<string>())));
        await AssertDownloadable(subjects.Arr[1]!["SubjectImageUrl"]!.GetValue<string>(), Png);
    }

    [Fact]
    public async Task Catalogue_names_follow_the_language()
    {
        var en = await Api.Get("/apis/productservice/v1/grade?l=en");
        var sv = await Api.Get("/apis/productservice/v1/grade?l=sv");
        // Index 1 is grade 1 in both lists, as the grades come in rising order from 0, so the same
        // entry is compared in two languages.
        Assert.NotEqual(en.Arr[1]!["LocalisedText"]!.GetValue<string>(), sv.Arr[1]!["LocalisedText"]!.GetValue<string>());
    }

    [Fact]
    public async Task Recommendations_name_this_game_and_the_others()
    {
        // Recommendations are asked for on behalf of a player, so a session is registered and a
        // player created in it first.
        var s = await Api.Register();
        var pid = await Api.CreatePlayer(s.Auth);
        var a = await Api.Get($"/apis/productservice/v1/recommendation/game?gameid=nubiro-jigsaw&pid={pid}&os=android&l=en", s.Auth);
        Assert.Equal(200, a.Code);
        var current = a.Obj["current"]!;
        Assert.Equal("nubiro-jigsaw", current["GameId"]!.GetValue<string>());
        var others = a.Obj["recommendation"]!.AsArray();
        Assert.NotEmpty(others);
        Assert.DoesNotContain(others, o => o!["GameId"]!.GetValue<string>() == "nubiro-jigsaw");
        foreach (var o in others)
        {
            foreach (var f in new[] { "Id", "GameId", "GameURL", "IconURL", "Priority", "Version" }) Assert.True(o!.AsObject().ContainsKey(f), f);
            // A game's own link leads to an outside https address, while its icon must come from
            // this server, as AssertDownloadable demands below.
            Assert.StartsWith("https://", o!["GameURL"]!.GetValue<string>());
        }
        await AssertDownloadable(others[0]!["IconURL"]!.GetValue<string>(), Png);
    }

    [Fact]
    public async Task Statistics_are_computed_from_the_stored_solutions()
    {
        var s = await Api.Register();
        var pid = await Api.CreatePlayer(s.Auth);
        // A second player in the same account, whose wrong answer must stay out of the first one's
        // figures. If it leaked in, this week would show 4 of 8, or 50, instead of 57.
        var other = await Api.CreatePlayer(s.Auth, "Other");
        var before = await Api.Get($"/apis/productservice/v1/statistics?playerId={pid}&l=en", s.Auth);
        Assert.Equal(200, before.Code);
        // Subjects are reported with amount 0 before anything is solved, so a client must not take
        // a listed subject as a played one.
        Assert.All(before.Obj["subjectStat"]!.AsArray(), x => Assert.Equal(0, x!["amount"]!.GetValue<int>()));

        // Math gets 3 right of 4, which is 75 percent. The answers under "coding" and "prog" are
        // counted together as "prog": 1 right of 3.
        foreach (var (answer, subject) in new[] { (1, "math"), (1, "math"), (0, "math"), (1, "math"), (1, "prog"), (0, "coding"), (0, "prog") })
            Assert.Equal(200, (await Api.Post("/apis/productservice/v1/solution?l=en", Api.SolutionBody(pid, answer: answer, subject: subject), s.Auth)).Code);
        await Api.Post("/apis/productservice/v1/solution?l=en", Api.SolutionBody(other, answer: 0), s.Auth);

        var a = await Api.Get($"/apis/productservice/v1/statistics?playerId={pid}&l=en", s.Auth);
        var bySubject = a.Obj["subjectStat"]!.AsArray().ToDictionary(x => x!["subject"]!.GetValue<string>(), x => x!);
        Assert.Equal(4, bySubject["math"]["amount"]!.GetValue<int>());
        Assert.Equal(75, bySubject["math"]["correct"]!.GetValue<int>());
        Assert.Equal(3, bySubject["prog"]["amount"]!.GetValue<int>());
        // 1 of 3 is 33.3 and comes out as 33. Rounding and cutting off agree here, and also for
        // 57.1 below, so the test does not settle which is used.
        Assert.Equal(33, bySubject["prog"]["correct"]!.GetValue<int>());
        var weeks = a.Obj["weekStat"]!.AsArray();
        // Four weeks are returned even when only one has answers. The current week is last, and
        // weeks without answers show 0, so no division by zero may surface.
        Assert.Equal(4, weeks.Count);
        Assert.Equal(57, weeks[^1]!["correct"]!.GetValue<int>()); // 4 right of 7 this week
        Assert.All(weeks.Take(3), w => Assert.Equal(0, w!["correct"]!.GetValue<int>()));
    }

    [Theory]
    [InlineData("sv", "sv")]
    [InlineData("fr", "en")]
    public async Task Content_package_points_at_a_zip_of_voice_over_clips(string locale, string language)
    {
        // The body is a raw string with a placeholder because its JSON braces would clash with
        // interpolation. Replace is case-sensitive, so the field name "locale" stays untouched.
        var a = await Api.Send("POST", "/apis/productservice/v1/asset/bundle",
            """{"os_version":"android","event_type":"sounds","grade":1,"locale":"LOCALE"}""".Replace("LOCALE", locale));
        Assert.Equal(200, a.Code);
        foreach (var f in new[] { "Id", "FileURL", "Orientation", "EventType", "OSType", "Version", "Language", "Grade" })
            Assert.True(a.Obj.ContainsKey(f), f);
        Assert.Equal("sounds", a.Obj["EventType"]!.GetValue<string>());
        // The answer names the language really delivered: "fr" has no clips of its own, so the
        // record must say "en".
        Assert.Equal(language, a.Obj["Language"]!.GetValue<string>());
        var zipBytes = await Api.Bytes(a.Obj["FileURL"]!.GetValue<string>());
        using var zip = new ZipArchive(new MemoryStream(zipBytes));
        Assert.NotEmpty(zip.Entries);
        // Name is empty for a directory entry, so the archive must hold nothing but .wav files,
        // though these may lie in folders.
        Assert.All(zip.Entries, e => Assert.EndsWith(".wav", e.Name));
        using var first = zip.Entries[0].Open();
        var riff = new byte[4];
        // ReadExactly throws if the clip has fewer than four bytes, where a plain Read could
        // return less unnoticed. RIFF is the container mark that a WAV file starts with.
        first.ReadExactly(riff);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(riff));
    }

    [Fact]
    public async Task Content_package_of_an_unknown_kind_is_404()
    {
        // Unlike an unknown language, an unknown event_type has no fallback: it must be refused
        // and not answered with the sounds package.
        var a = await Api.Send("POST", "/apis/productservice/v1/asset/bundle", """{"os_version":"android","event_type":"videos","grade":1,"locale":"en"}""");
        Assert.Equal(404, a.Code);
    }

    /// <summary>
    /// Grade 9 lies outside the catalogue's 0 to 5 and must still give a filled tree.
    /// </summary>
    [Theory]
    [InlineData("math", 1)]
    [InlineData("prog", 1)]
    [InlineData("math", 9)]
    public async Task Progress_map_tree_is_topics_of_levels_of_subtopics(string subject, int grade)
    {
        var s = await Api.Register();
        var a = await Api.Post("/apis/productservice/v1/subject/description?l=en", new { language = "en", grade, subject }, s.Auth);
        Assert.Equal(200, a.Code);
        Assert.NotEmpty(a.Obj);
        // Walks the tree as topic name, then level, then a list of subtopics, for example
        // {"Tutorials": {"1": [{"subtopic_id": ..., "subtopic_name": ...}]}}. Levels are property
        // names, so they are numbers written as text.
        foreach (var (topic, levels) in a.Obj)
            foreach (var (level, subtopics) in levels!.AsObject())
            {
                Assert.True(int.TryParse(level, out _), topic + "/" + level);
                foreach (var st in subtopics!.AsArray())
                {
                    Assert.False(string.IsNullOrEmpty(st!["subtopic_id"]!.GetValue<string>()));
                    Assert.False(string.IsNullOrEmpty(st["subtopic_name"]!.GetValue<string>()));
                }
            }
        // JsonObject keeps the order of the received text, so First is the topic the server sent
        // first.
        if (subject == "prog") Assert.Equal("Tutorials", a.Obj.First().Key);
    }

    [Theory]
    [InlineData("math", 0)]
    [InlineData("math", 3)]
    [InlineData("prog", 2)]
    public async Task Progression_numbers_its_items_from_0_and_every_item_has_a_question_batch(string subject, int grade)
    {
        var s = await Api.Register();
        var a = await Api.Post("/apis/productservice/v1/question/progression?l=en", new { subject, grade, language = "en" }, s.Auth);
        Assert.Equal(200, a.Code);
        var items = a.Obj["questionprogressionlist"]!.AsArray();
        Assert.NotEmpty(items);
        for (var i = 0; i < items.Count; i++)
        {
            // The sequence has to equal the position in the list, so it starts at 0 without gaps
            // and the list arrives already sorted.
            Assert.Equal(i, items[i]!["sequence"]!.GetValue<int>());
            // Follows each item to its questions with the id just received, one request per item,
            // so a progression may not name a subtopic that has no batch.
            var batch = await Api.Post("/apis/productservice/v1/question?l=en", new { subtopic_id = items[i]!["subtopic_id"]!.GetValue<string>() }, s.Auth);
            Assert.Equal(200, batch.Code);
            foreach (var f in new[] { "templates", "level", "questionStyle", "qList", "tutorial" }) Assert.True(batch.Obj.ContainsKey(f), f);
            Assert.NotEmpty(batch.Obj["qList"]!.AsArray());
        }
    }

    [Fact]
    public async Task Question_batch_of_an_unknown_subtopic_is_404()
    {
        // The request carries a valid session, so the 404 is about the subtopic alone. The body
        // must still be JSON with a message.
        var s = await Api.Register();
        var a = await Api.Post("/apis/productservice/v1/question?l=en", new { subtopic_id = "00000000-0000-0000-0000-000000000000" }, s.Auth);
        Assert.Equal(404, a.Code);
        Assert.False(string.IsNullOrEmpty(a.Obj["message"]!.GetValue<string>()));
    }

    [Fact]
    public async Task A_submitted_solution_is_stored_with_its_fields()
    {
        var s = await Api.Register();
        var pid = await Api.CreatePlayer(s.Auth);
        var a = await Api.Post("/apis/productservice/v1/solution?l=en", Api.SolutionBody(pid, "st-77", 1), s.Auth);
        Assert.Equal(200, a.Code);
        var id = a.Obj["id"]!.GetValue<long>();
        // Opens a second connection to the file while the server is running. It is read-only so
        // the test cannot change the data, and without pooling the file handle is released on
        // dispose.
        using var c = new SqliteConnection($"Data Source={fx.DatabasePath};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        // The row is looked up by the id from the answer, which proves that the id is the real key
        // of the stored row. The getters below go by column position, so they depend on the order
        // of this SELECT.
        cmd.CommandText = "SELECT player_id, subtopic_id, answer, mode, answer_time FROM solutions WHERE id = $id";
        cmd.Parameters.AddWithValue("$id", id);
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read());
        Assert.Equal(pid, r.GetInt64(0));
        Assert.Equal("st-77", r.GetString(1));
        Assert.Equal(1, r.GetInt32(2));
        Assert.Equal("practice", r.GetString(3));
        // This is 1.1 held as a 32-bit float and widened to double. Comparing to 12 decimals means
        // that a value tidied to 1.1 on the way to the database would fail.
        Assert.Equal(1.100000023841858, r.GetDouble(4), 12);
    }
}
