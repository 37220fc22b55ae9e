using System.Net;
using System.Text;
using Nubiro.Backend.Content;
using Nubiro.Backend.Infrastructure;

namespace Nubiro.Backend.Endpoints;

/// <summary>
/// The maker's own web pages that the app's parent area opens in the browser: help, questions and answers, the
/// privacy policy (files under content/pages/) and the page of all the maker's games, made from the games list.
/// </summary>
internal static class PageEndpoints
{
    public static readonly string[] FilePages = ["help", "faq", "privacy"];
    public const string GamesPage = "games";

    // The pages run no script and load nothing from elsewhere.
    private const string Policy = "default-src 'none'; style-src 'unsafe-inline'; img-src 'self'";

    public static void Map(WebApplication app, ContentStore content)
    {
        app.MapGet("/pages/{name}", (HttpContext context, string name) =>
        {
            byte[] html;
            if (name == GamesPage) html = Encoding.UTF8.GetBytes(Games(content, Reply.BaseOf(context.Request)));
            else if (FilePages.Contains(name)) html = content.File("pages/" + name + ".html") ?? throw ApiError.NotFound("No such page");
            else throw ApiError.NotFound("No such page");
            context.Response.Headers["Content-Security-Policy"] = Policy;
            context.Response.Headers["X-Content-Type-Options"] = "nosniff";
            return Results.Bytes(html, "text/html; charset=utf-8");
        });
    }

    /// <summary>Every game of the list with its icon and store address; names and addresses are escaped, only web addresses link.</summary>
    private static string Games(ContentStore content, string baseAddress)
    {
        var list = new StringBuilder();
        foreach (var node in content.CrossPromotionGames())
        {
            if (node is not System.Text.Json.Nodes.JsonObject g) continue;
            var name = g["name"]?.GetValue<string>() ?? "";
            var link = g["link"]?.GetValue<string>() ?? "";
            var icon = ContentStore.WithBase(g["iconLink"]?.GetValue<string>() ?? "", baseAddress);
            var web = Uri.TryCreate(link, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp);
            list.Append("<li><img src=\"").Append(WebUtility.HtmlEncode(icon)).Append("\" alt=\"\" width=\"64\" height=\"64\"> ");
            if (web) list.Append("<a href=\"").Append(WebUtility.HtmlEncode(link)).Append("\">").Append(WebUtility.HtmlEncode(name)).Append("</a>");
            else list.Append(WebUtility.HtmlEncode(name));
            list.Append("</li>\n");
        }
        return "<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>All Nubiro games</title>"
               + "<style>body{font-family:sans-serif;margin:2em;background:#FFF8E7;color:#4C2B12}li{list-style:none;margin:1em 0}img{vertical-align:middle}</style>"
               + "</head><body><h1>All Nubiro games</h1>\n<ul>\n" + list + "</ul></body></html>\n";
    }
}
