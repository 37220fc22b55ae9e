/*
 * Compares what the backend answers in nine languages with its English answer to the same request.
 * Structure has to be equal (ids, levels, order, counts) while the texts have to differ, with some
 * room for words that are the same in both languages. The theories run once per language from
 * Others, on one server shared through BackendFixture, so they register accounts of their own and
 * do not count on an empty database. They also settle where the language is taken from: the query,
 * the body or the account's locale, and English where none of them fits.
 */
using System.Text.Json.Nodes;

namespace Nubiro.Backend.Tests;

/// <summary>What the backend answers in each language the app speaks besides English: catalogues, map names, pages.</summary>
public sealed class LanguageContentTests(BackendFixture fx) : IClassFixture<BackendFixture>
{
    private Api Api => fx.Api;

    public static TheoryData<string> Others => new() { "sv", "da", "no", "es", "nl", "fr", "it", "de", "pt" };

    /// <summary>
    /// Flattens the tree of topic, level and list of subtopics into rows, in the order of the JSON.
    /// A topic with two levels of three subtopics gives six rows. A missing field throws, which
    /// fails the test.
    /// </summary>
    private static List<(string Topic, string Level, string Id, string Name)> Rows(JsonObject tree) =>
        tree.SelectMany(t => t.Value!.AsObject().SelectMany(l => l.Value!.AsArray().Select(st =>
            (t.Key, l.Key, st!["subtopic_id"]!.GetValue<string>(), st["subtopic_name"]!.GetValue<string>())))).ToList();

    /// <summary>
    /// The language goes into both the query and the body, so this helper does not show which of
    /// the two decides.
    /// </summary>
    private async Task<JsonObject> Tree(string auth, string l, string subject) =>
        (await Api.Post($"/apis/productservice/v1/subject/description?l={l}", new { language = l, grade = 2, subject }, auth)).Obj;

    [Theory]
    [MemberData(nameof(Others))]
    public async Task The_map_names_every_subtopic_in_the_language_with_the_english_tree_s_topics_levels_and_ids(string l)
    {
        var s = await Api.Register();
        foreach (var subject in new[] { "math", "prog" })
        {
            var en = Rows(await Tree(s.Auth, "en", subject));
            var own = Rows(await Tree(s.Auth, l, subject));
            // Compares in order, so a topic or level that changed its place fails as well.
            Assert.Equal(en.Select(r => (r.Topic, r.Level, r.Id)), own.Select(r => (r.Topic, r.Level, r.Id)));
            Assert.All(own, r => Assert.False(string.IsNullOrWhiteSpace(r.Name)));
            // A few names are the same word in both languages ("Multiples"); nearly all are not.
            var same = en.Zip(own).Count(p => p.First.Name == p.Second.Name);
            // At most a tenth may be equal: of 40 names 4 pass and 5 fail.
            Assert.True(same * 10 <= en.Count, $"{l} {subject}: {same} of {en.Count} names are the English ones");
        }
    }

    [Theory]
    [MemberData(nameof(Others))]
    public async Task The_current_subtopic_is_named_as_the_map_of_the_device_s_language_names_it(string l)
    {
        // The account's locale is the device's; the request may also name the language.
        var email = Api.NewEmail("lang");
        // Language and locale disagree on purpose: with language en and a locale such as SV-XX, a
        // Swedish name can only come from the locale.
        var reg = await Api.Post("/apis/userservice/v1/register", new
        {
            email, language = "en", locale = l.ToUpperInvariant() + "-XX", game = "nubiro-jigsaw", sdk_version = "4.1",
            terms_confirmed = 1, onboarding_collection_id = "onboarding-default",
        });
        Assert.Equal(200, reg.Code);
        var auth = reg.Header("Auth_token")!;
        var pid = await Api.CreatePlayer(auth, grade: 2);
        var map = Rows(await Tree(auth, l, "math"));
        var english = Rows(await Tree(auth, "en", "math"));
        // First without a language in the query, where the locale has to decide, then with it
        // named.
        foreach (var query in new[] { "", "&l=" + l })
        {
            var a = await Api.Get($"/apis/userservice/v1/player/subtopic?playerId={pid}{query}", auth);
            Assert.Equal(200, a.Code);
            var id = a.Obj["Subtopic"]!.GetValue<string>();
            // Fails if the id is missing from the map or appears twice.
            var row = Assert.Single(map, r => r.Id == id);
            Assert.Equal(row.Name, a.Obj["subtopic_name"]!.GetValue<string>());
            Assert.Equal(row.Topic, a.Obj["topic"]!.GetValue<string>());
            // Without this the test would also pass if map and subtopic were both served in
            // English.
            Assert.NotEqual(Assert.Single(english, r => r.Id == id).Name, row.Name);
        }
        // A language in the query wins over the locale of the account.
        var asked = await Api.Get($"/apis/userservice/v1/player/subtopic?playerId={pid}&l=en", auth);
        Assert.Equal(Assert.Single(english, r => r.Id == asked.Obj["Subtopic"]!.GetValue<string>()).Name, asked.Obj["subtopic_name"]!.GetValue<string>());
    }

    [Theory]
    [MemberData(nameof(Others))]
    public async Task Each_page_is_served_in_the_language_and_english_without_one(string l)
    {
        foreach (var page in new[] { "help", "faq", "privacy" })
        {
            var en = await Api.Get("/pages/" + page);
            var own = await Api.Get($"/pages/{page}?l={l}");
            Assert.Equal(200, own.Code);
            Assert.Contains($"<html lang=\"{l}\">", own.Text);
            Assert.Contains("<html lang=\"en\">", en.Text);
            Assert.NotEqual(Heading(en.Text), Heading(own.Text));
            Assert.DoesNotContain("<script", own.Text, StringComparison.OrdinalIgnoreCase);
        }
        // A language without pages gets the English one. So does a value that decodes to ../sv: it
        // is not followed as a path to the Swedish page.
        Assert.Contains("<html lang=\"en\">", (await Api.Get("/pages/help?l=ja")).Text);
        Assert.Contains("<html lang=\"en\">", (await Api.Get("/pages/help?l=..%2Fsv")).Text);
    }

    /// <summary>
    /// Gives the text from the opening h1 tag up to the closing one. The tag must have no
    /// attributes; if either tag is missing, the search or the slice throws and the test fails.
    /// </summary>
    private static string Heading(string html)
    {
        var start = html.IndexOf("<h1>", StringComparison.Ordinal);
        return html[start..html.IndexOf("</h1>", start, StringComparison.Ordinal)];
    }

    [Theory]
    [MemberData(nameof(Others))]
    public async Task Catalogue_names_are_the_language_s_own(string l)
    {
        // Each catalogue keeps its display text under a different field name.
        foreach (var (path, field) in new[] { ("grade", "LocalisedText"), ("interest", "DisplayName"), ("subject", "SubjectName") })
        {
            var en = (await Api.Get($"/apis/productservice/v1/{path}?l=en")).Arr.Select(x => x![field]!.GetValue<string>()).ToList();
            var own = (await Api.Get($"/apis/productservice/v1/{path}?l={l}")).Arr.Select(x => x![field]!.GetValue<string>()).ToList();
            // Zip stops at the end of the shorter list, so a missing entry would go unnoticed
            // below. There, of 5 names at least 3 must differ, as 2 * 2 is less than 5.
            Assert.Equal(en.Count, own.Count);
            // "Sport", "Nature" or "Coding" (the word German and Italian schools use) can be the same word; at most half are.
            Assert.True(en.Zip(own).Count(p => p.First != p.Second) * 2 >= en.Count, $"{path} in {l}: " + string.Join(", ", own));
        }
    }

    [Theory]
    [MemberData(nameof(Others))]
    public async Task A_refused_sign_in_or_registration_tells_the_parent_in_the_language_and_english_stays_without_one(string l)
    {
        var s = await Api.Register();
        // The account exists, so this is refused for the password; the language is in the query.
        var wrong = await Api.Post($"/apis/userservice/v1/login?l={l}", new { email = s.Email, password = "not-the-password" });
        // The app's registration names its language in the body only.
        var taken = await Api.Post("/apis/userservice/v1/register", new { email = s.Email, language = l, terms_confirmed = 1 });
        // A wrong password is a 401, an e-mail already taken a 400.
        Assert.Equal((401, 400), (wrong.Code, taken.Code));
        var wrongText = wrong.Obj["Message"]!.GetValue<string>();
        var takenText = taken.Obj["Message"]!.GetValue<string>();
        // The two literals are the English texts, so changing either in the backend would leave
        // this check without effect unless it is changed here too.
        Assert.NotEqual("Wrong e-mail or password", wrongText);
        Assert.NotEqual("An account with this e-mail already exists", takenText);
        Assert.False(string.IsNullOrWhiteSpace(wrongText) || string.IsNullOrWhiteSpace(takenText));
        // Without a language, or with one the backend has no texts for, the refusal is the English one.
        foreach (var query in new[] { "", "?l=xx", "?l=../en" })
            Assert.Equal("Wrong e-mail or password",
                (await Api.Post("/apis/userservice/v1/login" + query, new { email = s.Email, password = "not-the-password" })).Obj["Message"]!.GetValue<string>());
    }
}

