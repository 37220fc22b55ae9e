/*
 * Fetches the backend's informational pages over HTTP and checks their status, headers and markup.
 * The tests share the one server that the class fixture starts, and they only read from it, so
 * they can run in any order. One theory covers the named pages, one fact checks the links on the
 * games page, and the last theory checks names that must give 404.
 */
namespace Nubiro.Backend.Tests;

/// <summary>The maker's own pages that the parent area opens: help, questions and answers, privacy, and all the games.</summary>
public sealed class PageTests(BackendFixture fx) : IClassFixture<BackendFixture>
{
    private Api Api => fx.Api;

    [Theory]
    [InlineData("help", "Help for parents")]
    [InlineData("faq", "Questions and answers")]
    [InlineData("privacy", "Privacy policy")]
    [InlineData("games", "All Nubiro games")]
    public async Task Each_page_is_html_that_runs_no_script(string page, string title)
    {
        var a = await Api.Get("/pages/" + page);
        Assert.Equal(200, a.Code);
        Assert.StartsWith("text/html", a.Header("Content-Type"));
        Assert.Contains("<h1>" + title + "</h1>", a.Text);
        // The search ignores case because HTML tag names do, so "<SCRIPT" would fail as well.
        Assert.DoesNotContain("<script", a.Text, StringComparison.OrdinalIgnoreCase);
        Assert.StartsWith("default-src 'none'", a.Header("Content-Security-Policy"));
        Assert.Equal("nosniff", a.Header("X-Content-Type-Options"));
    }

    [Fact]
    public async Task The_games_page_lists_every_game_of_the_games_list_with_its_store_address_and_icon()
    {
        var a = await Api.Get("/pages/games");
        foreach (var (name, id) in new[] { ("Nubiro Numbers", "nubiro-numbers"), ("Nubiro Letters", "nubiro-letters"), ("Nubiro Shapes", "nubiro-shapes") })
        {
            // The address must end in an empty "ref=", straight before the closing quote.
            Assert.Contains("<a href=\"https://store.nubiro.example/apps/" + id + "?ref=\">" + name + "</a>", a.Text);
            // The text of a root address ends in a slash; without the trim the expected icon
            // address would hold "//media".
            Assert.Contains(Api.BaseAddress.ToString().TrimEnd('/') + "/media/icons/" + id + ".png", a.Text);
        }
    }

    /// <summary>
    /// The encoded slashes keep the second path a single segment, so its ".." reaches the server
    /// instead of being folded away by the client.
    /// </summary>
    [Theory]
    [InlineData("/pages/nothing")]
    [InlineData("/pages/..%2Fconfig%2Fcross-promotion.json")]
    [InlineData("/pages/help.html")]
    [InlineData("/pages/")]
    public async Task Other_names_are_not_found(string path) => Assert.Equal(404, (await Api.Get(path)).Code);
}
