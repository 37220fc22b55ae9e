/*
 * Serves server-built HTML: one route returns a stored or generated page by name, and a GET and a
 * POST on one shared path carry out a password reset. The GET checks the link's token and shows a
 * form holding it; the POST checks the token again, then the passwords, and lets the account store
 * complete the reset. Both go by the ResetState the store returns, and a state other than Open
 * ends in a refusal page. No state is kept here between the two requests: the token in the form is
 * what joins them.
 */
using System.Net;
using System.Text;
using Nubiro.Backend.Content;
using Nubiro.Backend.Data;
using Nubiro.Backend.Mail;
using Nubiro.Backend.Infrastructure;

namespace Nubiro.Backend.Endpoints;

/// <summary>
/// The maker's own web pages that the app's parent area opens in the browser: help, questions and answers, the
/// privacy policy (files under content/pages/) and the page of all the maker's games, made from the games list.
/// </summary>
internal static class PageEndpoints
{
    /// <summary>
    /// A name from the route becomes part of a content path only after it matches an entry here.
    /// The match is exact, so "Help" is not found. A new page needs an entry and at least its
    /// English file, pages/{name}.html.
    /// </summary>
    public static readonly string[] FilePages = ["help", "faq", "privacy"];
    public const string GamesPage = "games";

    // The pages run no script and load nothing from elsewhere.
    private const string Policy = "default-src 'none'; style-src 'unsafe-inline'; img-src 'self'";

    public static void Map(WebApplication app, ContentStore content, AccountStore accounts)
    {
        MapReset(app, accounts);
        // "l" picks the page's language (pages/{l}/{name}.html); a language without its own page gets the English one.
        app.MapGet("/pages/{name}", (HttpContext context, string name, string? l) =>
        {
            byte[] html;
            var language = content.TextLanguage(l);
            // The generated page ignores the language, and takes the request's base address
            // because its icon addresses are built from it. For "faq" in a resolved language "de"
            // the file branch below tries pages/de/faq.html, then pages/faq.html, then answers not
            // found.
            if (name == GamesPage) html = Encoding.UTF8.GetBytes(Games(content, Reply.BaseOf(context.Request)));
            else if (FilePages.Contains(name))
                html = (language == ContentStore.DefaultLanguage ? null : content.File("pages/" + language + "/" + name + ".html"))
                       ?? content.File("pages/" + name + ".html") ?? throw ApiError.NotFound("No such page");
            else throw ApiError.NotFound("No such page");
            context.Response.Headers["Content-Security-Policy"] = Policy;
            context.Response.Headers["X-Content-Type-Options"] = "nosniff";
            return Results.Bytes(html, "text/html; charset=utf-8");
        });
    }

    /// <summary>
    /// Length counts UTF-16 units, so four emoji that each take a surrogate pair reach 8. The
    /// form's minlength and the check in the POST both use this value.
    /// </summary>
    public const int PasswordMin = 8;

    /// <summary>
    /// The page a password-reset mail links to: a form (no script) that sets a new password with the link's token.
    /// The token travels in the query of the link and in the form's body, never in a path, so no log of paths holds it.
    /// </summary>
    private static void MapReset(WebApplication app, AccountStore accounts)
    {
        // Opening the link only checks the token; the password is set by the POST. The form is
        // built for Open alone, and token! relies on CheckReset not answering Open for a null
        // token.
        app.MapGet(PasswordResets.PagePath, (HttpContext context, string? token) =>
            accounts.CheckReset(token) switch
            {
                AccountStore.ResetState.Open => Page(context, 200, "Set a new password", ResetForm(token!, null)),
                var state => Refused(context, state),
            });

        app.MapPost(PasswordResets.PagePath, async (HttpContext context) =>
        {
            // ReadFormAsync throws on a body that is not a form, so such a request is answered
            // with a 400 page first.
            if (!context.Request.HasFormContentType) return Page(context, 400, "Set a new password", "<p>This page takes the form it shows.</p>");
            var form = await context.Request.ReadFormAsync(context.RequestAborted);
            // A missing field reads as "" rather than null: a missing token goes to CheckReset as
            // "", and a missing password fails the length rule below.
            var token = form["token"].ToString();
            var password = form["password"].ToString();
            var again = form["again"].ToString();
            // The token is judged before the passwords, so someone with a dead link is told that
            // at once instead of being asked to correct a password.
            var state = accounts.CheckReset(token);
            if (state != AccountStore.ResetState.Open) return Refused(context, state);
            // The browser's own limits can be bypassed by a direct request, so they are repeated
            // here. The first broken rule is the one reported: five characters that also differ
            // from the repeat give only the length message.
            var problem = password.Length < PasswordMin ? $"The password needs at least {PasswordMin} characters."
                : password.Length > Common.PasswordMax ? $"The password may have at most {Common.PasswordMax} characters."
                : JsonBody.HasRefusedCharacter(password) || password.Any(char.IsSurrogate) && !IsWellFormed(password) ? "The password holds characters it may not hold."
                : password != again ? "The two passwords are not the same."
                : null;
            // The form comes back with the same token, so the user can try again from this page;
            // the typed passwords are not put back.
            if (problem != null) return Page(context, 400, "Set a new password", ResetForm(token, problem));
            // The link can be used or expire between the check above and this call, for example
            // when two tabs post together, so the state returned here decides whether success is
            // shown.
            state = await accounts.CompleteResetAsync(token, password);
            if (state != AccountStore.ResetState.Open) return Refused(context, state);
            return Page(context, 200, "Your password is set",
                "<p>Your new password is set. Sign in with your e-mail address and this password in the app.</p>");
        });
    }

    /// <summary>
    /// True when each high surrogate is directly followed by a low one and no low one stands alone.
    /// A pair is passed in one step by the extra i++; a high surrogate at the very end has no
    /// partner and gives false.
    /// </summary>
    private static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) return false;
        }
        return true;
    }

    /// <summary>
    /// Used and Expired answer 410, and the default arm answers 404 for whatever else comes in.
    /// Open would land there too, so callers must rule it out first.
    /// </summary>
    private static IResult Refused(HttpContext context, AccountStore.ResetState state) => state switch
    {
        AccountStore.ResetState.Used => Page(context, 410, "This link has been used",
            "<p>This link has already been used to set a password; it works only once. To set another one, choose " +
            "\u201cForgot password?\u201d in the app again.</p>"),
        AccountStore.ResetState.Expired => Page(context, 410, "This link has expired",
            "<p>This link is too old to use. Choose \u201cForgot password?\u201d in the app again for a new one.</p>"),
        _ => Page(context, 404, "This link is not valid",
            "<p>This link is not one the app sent, or it is no longer kept. Choose \u201cForgot password?\u201d in the app for a new one.</p>"),
    };

    /// <summary>
    /// The token came with the request and is placed inside a quoted attribute, so it is encoded;
    /// unencoded, a quote in it would end the attribute. A null problem leaves out the message
    /// paragraph.
    /// </summary>
    private static string ResetForm(string token, string? problem) =>
        (problem == null ? "" : "<p class=\"problem\">" + WebUtility.HtmlEncode(problem) + "</p>\n")
        + "<form method=\"post\" action=\"" + PasswordResets.PagePath + "\">\n"
        + "<input type=\"hidden\" name=\"token\" value=\"" + WebUtility.HtmlEncode(token) + "\">\n"
        + "<p><label>New password<br><input type=\"password\" name=\"password\" minlength=\"" + PasswordMin + "\" maxlength=\""
        + Common.PasswordMax + "\" autocomplete=\"new-password\" required></label></p>\n"
        + "<p><label>The same password again<br><input type=\"password\" name=\"again\" autocomplete=\"new-password\" required></label></p>\n"
        + "<p><button type=\"submit\">Set password</button></p>\n</form>";

    /// <summary>A page of the reset road, with the same policy as the other pages; never cached (it carries the token).</summary>
    private static IResult Page(HttpContext context, int status, string title, string body)
    {
        // The policy's default-src does not govern where forms may post, so the reset form still
        // works under it.
        context.Response.Headers["Content-Security-Policy"] = Policy;
        context.Response.Headers["X-Content-Type-Options"] = "nosniff";
        context.Response.Headers.CacheControl = "no-store";
        // The page's own address holds the token in its query; this stops the browser from passing
        // that address on as a referrer.
        context.Response.Headers["Referrer-Policy"] = "no-referrer";
        // The title is encoded here but the body goes in as markup, so callers must encode any
        // outside text they put into it.
        var html = "<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>" + WebUtility.HtmlEncode(title) + "</title>"
                   + "<style>body{font-family:sans-serif;margin:2em;background:#FFF8E7;color:#4C2B12}.problem{color:#A00}</style>"
                   + "</head><body><h1>" + WebUtility.HtmlEncode(title) + "</h1>\n" + body + "\n</body></html>\n";
        return Results.Text(html, "text/html; charset=utf-8", Encoding.UTF8, status);
    }

    /// <summary>Every game of the list with its icon and store address; names and addresses are escaped, only web addresses link.</summary>
    private static string Games(ContentStore content, string baseAddress)
    {
        var list = new StringBuilder();
        foreach (var node in content.CrossPromotionGames())
        {
            // Entries that are not JSON objects are left out. In the others a missing member
            // counts as "", while one that is not a string makes GetValue throw.
            if (node is not System.Text.Json.Nodes.JsonObject g) continue;
            var name = g["name"]?.GetValue<string>() ?? "";
            var link = g["link"]?.GetValue<string>() ?? "";
            var icon = ContentStore.WithBase(g["iconLink"]?.GetValue<string>() ?? "", baseAddress);
            // Encoding does not change an address's scheme, so the scheme is tested as well: an
            // empty link, "/store" or "javascript:x" shows the name as plain text.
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
