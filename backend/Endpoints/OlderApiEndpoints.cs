/*
 * Maps the older API's routes onto the same stores the rest of the backend uses. Map builds route
 * groups for each root and prefix and puts the credential filter on them, so a handler runs only
 * after both header values match. A handler then reads the JSON body, validates its fields, calls
 * a store and turns a null or false result into an ApiError. The header credentials are shared by
 * the callers and identify no user: the account comes from an id in the body, or from the e-mail
 * and password at login.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Nubiro.Backend.Content;
using Nubiro.Backend.Data;
using Nubiro.Backend.Infrastructure;
using Nubiro.Backend.Mail;

namespace Nubiro.Backend.Endpoints;

/// <summary>
/// The older API: account, player and settings operations under "v1.8/test/" and "v1.9/production/",
/// reachable at the root and under "/apis". Every call must carry the configured "Account" and "Authorization" values.
/// Replies are small JSON tables; failures carry a "message".
/// </summary>
internal static class OlderApiEndpoints
{
    private static readonly string[] Roots = ["", "/apis"];
    private static readonly string[] Prefixes = ["/v1.8/test", "/v1.9/production"];

    public static void Map(WebApplication app, AccountStore accounts, PlayerStore players, ContentStore content, PackageStore packages, BackendOptions options, PasswordResets resets)
    {
        // The progression route also gets the root in front, so it answers at
        // /apis/v2.0/question/progression and at /apis/apis/v2.0/question/progression.
        foreach (var root in Roots)
        {
            foreach (var prefix in Prefixes)
                MapOperations(app.MapGroup(root + prefix).AddEndpointFilter(CredentialFilter(options)), accounts, players, content, packages, options, resets);

            // Actions that begin with "apis/" carry no prefix.
            app.MapGroup(root + "/apis/v2.0").AddEndpointFilter(CredentialFilter(options))
                .MapGet("/question/progression", (string? grade, string? subject, string? language) =>
                {
                    // The grade is bound as text and parsed here, so a missing or non-numeric
                    // value gets this message instead of the framework's own binding failure.
                    if (!int.TryParse(grade, out var g)) throw ApiError.BadRequest("Query value 'grade' must be a whole number");
                    return Reply.Json(content.OlderProgression(subject, g));
                });
        }
    }

    /// <summary>
    /// Returning without calling next ends the request, so the handler does not run and the body is
    /// not read by it. Both headers are compared as whole strings; a "Bearer " prefix is not
    /// stripped here.
    /// </summary>
    private static Func<EndpointFilterInvocationContext, EndpointFilterDelegate, ValueTask<object?>> CredentialFilter(BackendOptions options) =>
        async (context, next) =>
        {
            var headers = context.HttpContext.Request.Headers;
            if (!Matches(headers["Account"].ToString(), options.OlderApiAccount) ||
                !Matches(headers.Authorization.ToString(), options.OlderApiPassword))
                return Reply.Error(StatusCodes.Status401Unauthorized, "Unknown account or password");
            return await next(context);
        };

    /// <summary>
    /// An empty configured value matches nothing, so leaving either option empty closes the whole
    /// older API. Hashing first gives both sides 32 bytes, because FixedTimeEquals returns at once
    /// when the lengths differ.
    /// </summary>
    private static bool Matches(string given, string expected) =>
        expected.Length > 0 &&
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));

    private static void MapOperations(RouteGroupBuilder g, AccountStore accounts, PlayerStore players, ContentStore content, PackageStore packages, BackendOptions options, PasswordResets resets)
    {
        g.MapPost("/user/create", async (HttpRequest request) =>
        {
            var body = await JsonBody.ReadAsync(request, lenient: true);
            var email = Common.RequireEmail(body);
            var password = body.RequiredText("password", Common.PasswordMax);
            // A null session means the address is taken. Of a new session only the account's id
            // and e-mail are sent; this API hands out no tokens.
            var session = await accounts.CreateAsync(new NewAccount
            {
                Email = email,
                Password = password,
                Language = body.Text("language", maxLength: Common.LanguageMax) ?? "",
                Locale = body.Text("locale", maxLength: Common.LanguageMax) ?? "",
                SdkVersion = body.Text("SDKVersion", maxLength: 16) ?? "",
                TermsConfirmed = body.Int("termsConfirmed", min: 0, max: 1) ?? 0,
            }) ?? throw ApiError.Conflict("An account with this e-mail already exists").Shown("email-taken");
            return Reply.Json(new JsonObject { ["id"] = session.Account.Id, ["email"] = session.Account.Email });
        }).Throttled();

        g.MapPost("/user/login", async (HttpRequest request) =>
        {
            var body = await JsonBody.ReadAsync(request, lenient: true);
            var skip = body.Int("skip", min: 0, max: 1) ?? 0;
            // A guest sends a device id here, so the address is not checked for e-mail form. It is
            // trimmed while the password is not, so a device id with blanks around it fails the
            // equality test below.
            var email = body.RequiredText("email", skip == 1 ? 128 : Common.EmailMax).Trim();
            var password = body.RequiredText("password", Common.PasswordMax);
            long accountId;
            if (skip == 1)
            {
                // Guest login: the device id is both the e-mail and the password.
                if (email != password) throw ApiError.BadRequest("A guest login sends the device id as e-mail and password");
                // Three outcomes for a guest: the pair verifies and the account is reused; the
                // name exists with another password and the login is refused; or the name is
                // unknown and a guest account is made on the spot.
                var existing = accounts.Verify(email, password);
                if (existing != null) accountId = existing.Value.Id;
                else if (accounts.FindByEmail(email) != null) throw ApiError.Unauthorized("Wrong e-mail or password").Shown("wrong-login");
                else
                {
                    var created = await accounts.CreateAsync(new NewAccount
                    {
                        Email = email,
                        Password = password,
                        IsGuest = true,
                        TermsConfirmed = 1,
                        Language = body.Text("language", maxLength: Common.LanguageMax) ?? "",
                    });
                    // Two guest logins of one device at once: the second finds the account the first made.
                    accountId = created?.Account.Id ?? accounts.Verify(email, password)?.Id
                        ?? throw ApiError.Unauthorized("Wrong e-mail or password").Shown("wrong-login");
                }
            }
            else
            {
                accountId = accounts.Verify(email, password)?.Id ?? throw ApiError.Unauthorized("Wrong e-mail or password").Shown("wrong-login");
            }
            // The id comes from a check or a creation that has just succeeded, which is why the
            // result is taken as non-null.
            var account = accounts.Get(accountId)!;
            var list = players.List(accountId);
            // List orders by id, so this is the player with the lowest id. Its subject and grade
            // choose the progression in the reply; an account without players gets math, grade 0.
            var first = list.FirstOrDefault();
            var names = new JsonArray();
            foreach (var p in list) names.Add(PlayerTable(p));
            return Reply.Json(new JsonObject
            {
                ["userId"] = account.Id,
                ["email"] = account.Email,
                ["termsConfirmed"] = account.TermsConfirmed,
                ["userNames"] = names,
                ["subtopics"] = content.OlderProgression(first?.Subject ?? "math", first?.Grade ?? 0),
            });
        }).ThrottledWhenFailed();

        // Works in two ways. For a guest, the e-mail and password sent become the account's
        // credentials. For a registered account the password must be the current one, so the call
        // can change the address but not the password. Unlike /user/create, a missing
        // termsConfirmed counts as 1 here.
        g.MapPost("/user/updateuser", async (HttpRequest request) =>
        {
            var body = await JsonBody.ReadAsync(request, lenient: true);
            var id = body.RequiredId("id");
            var email = Common.RequireEmail(body);
            var password = body.RequiredText("password", Common.PasswordMax);
            var account = accounts.Get(id) ?? throw ApiError.NotFound("Unknown user");
            // Only a guest account may take new credentials here; a registered one must prove its password.
            if (!account.IsGuest && !accounts.CheckPassword(id, password))
                throw ApiError.Forbidden("This account cannot be changed without its password").Shown("password-needed");
            var ok = await accounts.SetCredentialsAsync(id, email, password,
                body.Text("language", maxLength: Common.LanguageMax) ?? "", body.Text("locale", maxLength: Common.LanguageMax) ?? "",
                body.Int("termsConfirmed", min: 0, max: 1) ?? 1);
            if (!ok) throw ApiError.Conflict("An account with this e-mail already exists").Shown("email-taken");
            return Reply.Json(new JsonObject { ["id"] = id, ["email"] = email });
        }).Throttled();

        g.MapPost("/user/confirmTerms", async (HttpRequest request) =>
        {
            var body = await JsonBody.ReadAsync(request, lenient: true);
            var id = body.RequiredId("id");
            body.Int("confirmed", min: 0, max: 1);
            if (!await accounts.ConfirmTermsAsync(id)) throw ApiError.NotFound("Unknown user");
            return Reply.Json(new JsonObject { ["id"] = id, ["confirmed"] = 1 });
        });

        g.MapPost("/user/requestReset", async (HttpRequest request) =>
        {
            var body = await JsonBody.ReadAsync(request, lenient: true);
            // The outcome of the request is not looked at, so the reply is the same "sent" whether
            // or not the address belongs to an account.
            resets.Request(Common.RequireEmail(body));
            return Reply.Json(new JsonObject { ["status"] = "sent" });
        }).Throttled();

        g.MapPost("/user/addplayer", async (HttpRequest request) =>
        {
            var body = await JsonBody.ReadAsync(request, lenient: true);
            var userId = body.RequiredId("userId");
            // Needed before the insert, because CreateAsync only counts the account's players and
            // an unknown account would simply count 0.
            if (accounts.Get(userId) == null) throw ApiError.NotFound("Unknown user");
            var player = PlayerBody.New(body, PlayerFields.Older, userId, content);
            var created = await players.CreateAsync(player, options.MaxPlayersPerAccount) ?? throw ApiError.Conflict($"An account holds at most {options.MaxPlayersPerAccount} players");
            return Reply.Json(new JsonObject { ["playerId"] = created.Id, ["subtopics"] = content.OlderProgression(created.Subject, created.Grade) });
        });

        // Changes only what the body carries. Every field is read and validated before
        // UpdateAsync, so a bad value is refused before the write begins, and the lambda then
        // applies the values that are not null.
        g.MapPost("/user/updateplayer", async (HttpRequest request) =>
        {
            var body = await JsonBody.ReadAsync(request, lenient: true);
            var userId = body.RequiredId("userId");
            var playerId = body.RequiredId("playerId");
            var nickname = body.Text("username", maxLength: Common.NicknameMax);
            // Has must come first: Common.Gender turns a missing text into "unknown", which would
            // overwrite the stored gender, and Common.Subject below would refuse the whole call.
            var gender = body.Has("gender") ? Common.Gender(body.Text("gender", maxLength: 16)) : null;
            var grade = body.Int("grade", min: Common.GradeMin, max: Common.GradeMax);
            var subject = body.Has("subject") ? Common.Subject(body.Text("subject", maxLength: 16)) : null;
            var avatarName = body.Text("avatarName", maxLength: Common.IdTextMax);
            var avatarIndex = PlayerBody.AvatarIndex(body, PlayerFields.Older.AvatarIndex);
            var language = body.Text("language", maxLength: Common.LanguageMax);
            var subtopic = body.Text("defaultSubtopicId", maxLength: Common.IdTextMax);
            if (!string.IsNullOrEmpty(subtopic) && !content.SubtopicExists(subtopic)) throw ApiError.NotFound("Unknown subtopic");
            var updated = await players.UpdateAsync(userId, playerId, p =>
            {
                // Taken before the assignments below, so the last step can tell a real change from
                // the same value sent again.
                var (oldSubject, oldGrade) = (p.Subject, p.Grade);
                // A blank nickname or an empty language is ignored, whereas an empty avatarName is
                // stored and clears the old one.
                if (!string.IsNullOrWhiteSpace(nickname)) p.Nickname = nickname.Trim();
                if (gender != null) p.Gender = gender;
                if (grade != null) p.Grade = grade.Value;
                // Must run before the subtopic step, so that a subtopic named in the body replaces
                // whatever the switch left in SubtopicId.
                if (subject != null) UserEndpoints.SwitchSubject(p, subject);
                if (avatarName != null) p.AvatarName = avatarName;
                if (avatarIndex != null) p.AvatarIndex = avatarIndex.Value;
                if (!string.IsNullOrEmpty(language)) p.Language = language;
                // A named subtopic wins and the level is adjusted to it. Without one, moving from
                // grade 2 to 3 runs KeepSubtopicInSubject, while sending grade 2 again leaves the
                // subtopic alone.
                if (!string.IsNullOrEmpty(subtopic))
                {
                    p.SubtopicId = subtopic;
                    UserEndpoints.FollowSubtopicLevel(p, content);
                }
                else if (p.Subject != oldSubject || p.Grade != oldGrade) UserEndpoints.KeepSubtopicInSubject(p, content);
            }) ?? throw ApiError.NotFound("Unknown player");
            return Reply.Json(new JsonObject
            {
                ["playerId"] = updated.Id,
                ["subtopics"] = content.OlderProgression(updated.Subject, updated.Grade),
            });
        });

        g.MapPost("/games", (HttpRequest request) =>
        {
            var games = ContentStore.WithBase(content.CrossPromotionGames().ToJsonString(), Reply.BaseOf(request));
            return Reply.RawJson(games);
        });

        g.MapPost("/settings/get", async (HttpRequest request) =>
        {
            var body = await JsonBody.ReadAsync(request, lenient: true);
            body.Text("game", maxLength: Common.IdTextMax);
            var settings = ContentStore.WithBase(content.CrossPromotionSettings().ToJsonString(), Reply.BaseOf(request));
            // The settings are already JSON text, so they are wrapped by concatenation; passing
            // them through Reply.Json as a string would send them quoted.
            return Reply.RawJson("{\"crosspromotionSettings\":" + settings + "}");
        });

        // A content package of a kind ("crosspromotion", "sounds", ...) for a language, as the zip itself.
        g.MapPost("/settings/getAssetsBundle", async (HttpRequest request) =>
        {
            var body = await JsonBody.ReadAsync(request, lenient: true);
            // Trimmed and lower-cased, so " Sounds" finds the same package as "sounds". A missing
            // type becomes an empty kind, and the reply is a 404 if no package is found for it.
            var kind = (body.Text("eventType", maxLength: 32) ?? "").Trim().ToLowerInvariant();
            body.Text("gameName", maxLength: Common.IdTextMax);
            var language = content.TextLanguage(body.Text("language", maxLength: Common.LanguageMax));
            var package = packages.Find(kind, language) ?? throw ApiError.NotFound("No content package of type '" + kind + "'");
            return Results.Bytes(package.Bytes, "application/zip", package.FileName);
        });

        g.MapGet("/settings/gamejson", (string? gameId, string? jsonName) =>
        {
            // The gameId must be present but does not choose the file: the same jsonName gives
            // every game the same content.
            if (string.IsNullOrEmpty(gameId) || gameId.Length > Common.IdTextMax) throw ApiError.BadRequest("Query value 'gameId' is required");
            var name = string.IsNullOrEmpty(jsonName) ? "settings" : jsonName;
            // The name becomes part of a file path, so this check has to stay ahead of
            // content.File. Without a jsonName the path is config/gamejson/settings.json.
            if (!ContentStore.SafeName(name)) throw ApiError.BadRequest("Query value 'jsonName' is not a valid name");
            var bytes = content.File($"config/gamejson/{name}.json") ?? throw ApiError.NotFound("No such game json");
            return Reply.RawJson(bytes);
        });
    }

    /// <summary>
    /// The shape of a player inside the login reply. The keys are what clients read, so renaming a
    /// Player field must leave them as they are.
    /// </summary>
    private static JsonObject PlayerTable(Player p) => new()
    {
        ["id"] = p.Id,
        ["nickname"] = p.Nickname,
        ["gender"] = p.Gender,
        ["grade"] = p.Grade,
        ["subject"] = p.Subject,
        ["avatarIndex"] = p.AvatarIndex,
        ["avatarName"] = p.AvatarName,
        ["level"] = p.Level,
    };
}
