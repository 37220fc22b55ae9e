/*
 * Maps the HTTP routes for accounts, tokens and players onto a route group. Handlers that act for
 * a signed-in caller first get the account id from Common.RequireAccount, then read and check the
 * body through JsonBody, and hand the work to AccountStore or PlayerStore. Player edits run as
 * callbacks inside PlayerStore.UpdateAsync, and a null from a store is turned into an ApiError.
 * Registration, login and password reset carry the markers that CredentialThrottle acts on. The
 * helpers at the end keep a player's subject, subtopic and level in step: SwitchSubject comes
 * first, then KeepSubtopicInSubject, which calls FollowSubtopicLevel when it replaces the
 * subtopic.
 */
using Nubiro.Backend.Content;
using Nubiro.Backend.Data;
using Nubiro.Backend.Infrastructure;
using Nubiro.Backend.Mail;

namespace Nubiro.Backend.Endpoints;

/// <summary>The user service: accounts, tokens and players.</summary>
internal static class UserEndpoints
{
    /// <summary>
    /// The handlers capture the stores and options passed here, so the same instances serve each
    /// request. Map a group once only: registering the same routes twice makes their requests
    /// ambiguous.
    /// </summary>
    public static void Map(RouteGroupBuilder g, AccountStore accounts, PlayerStore players, ContentStore content, BackendOptions options, PasswordResets resets)
    {
        // No password is read from the body. The session that CreateAsync returns brings a
        // PassKey, which goes back in the headers beside the two tokens.
        g.MapPost("/register", async (HttpRequest request, HttpResponse response) =>
        {
            var body = await JsonBody.ReadAsync(request);
            // Absent optional fields become "" or 0, so the store gets no null from them. A field
            // that is present but too long, or a terms_confirmed other than 0 or 1, ends in a 400
            // before an account is made.
            var input = new NewAccount
            {
                Email = Common.RequireEmail(body),
                Language = body.Text("language", maxLength: Common.LanguageMax) ?? "",
                Locale = body.Text("locale", maxLength: Common.LanguageMax) ?? "",
                Game = body.Text("game", maxLength: Common.IdTextMax) ?? "",
                SdkVersion = body.Text("sdk_version", maxLength: 16) ?? "",
                TermsConfirmed = body.Int("terms_confirmed", min: 0, max: 1) ?? 0,
                OnboardingCollectionId = body.Text("onboarding_collection_id", maxLength: Common.IdTextMax) ?? "",
            };
            // A taken address is a 400: the app shows the message of a 400 to the parent, who can then sign in instead.
            var session = await accounts.CreateAsync(input) ?? throw ApiError.BadRequest("An account with this e-mail already exists").Shown("email-taken", input.Language);
            // Headers must be set before the response starts, so this comes ahead of building the
            // reply.
            Common.TokenHeaders(response, session.Tokens.AuthToken, session.Tokens.RefreshToken, session.PassKey);
            return Reply.Json(User40.From(session.Account));
        }).Throttled();

        g.MapPost("/login", async (HttpRequest request, HttpResponse response) =>
        {
            var body = await JsonBody.ReadAsync(request);
            // The address is trimmed but the password is not, since spaces at its ends may belong
            // to it.
            var email = body.RequiredText("email", Common.EmailMax).Trim();
            var password = body.RequiredText("password", Common.PasswordMax);
            // One message covers each null from LoginAsync, so the reply does not say which of the
            // two was wrong. The exception also leaves the attempt counted in CredentialThrottle,
            // while a successful sign-in gives it back.
            var session = await accounts.LoginAsync(email, password) ?? throw ApiError.Unauthorized("Wrong e-mail or password").Shown("wrong-login");
            Common.TokenHeaders(response, session.Tokens.AuthToken, session.Tokens.RefreshToken, session.PassKey);
            return Reply.Json(User40.From(session.Account));
        }).ThrottledWhenFailed();

        g.MapGet("/user", (HttpRequest request, HttpResponse response) =>
        {
            var id = Common.RequireAccount(request, accounts);
            var account = accounts.Get(id) ?? throw ApiError.Unauthorized("Unknown account");
            // Echoes the token the caller sent; the empty strings take the places of refresh token
            // and pass key, as this call issues neither.
            Common.TokenHeaders(response, BareToken(request), "", "");
            return Reply.Json(User40.From(account));
        });

        g.MapPut("/user/language", async (HttpRequest request, HttpResponse response) =>
        {
            var id = Common.RequireAccount(request, accounts);
            var body = await JsonBody.ReadAsync(request);
            var language = body.RequiredText("language", Common.LanguageMax);
            var account = await accounts.SetLanguageAsync(id, language) ?? throw ApiError.Unauthorized("Unknown account");
            Common.TokenHeaders(response, BareToken(request), "", "");
            return Reply.Json(User40.From(account));
        });

        g.MapPut("/password/reset", async (HttpRequest request, string? l) =>
        {
            var body = await JsonBody.ReadAsync(request);
            resets.Request(Common.RequireEmail(body));
            // The same answer whether or not the address has an account, so the reply tells nothing about accounts.
            return Reply.Json(new ResetPasswordObj { Message = content.ResetPasswordMessage(content.TextLanguage(l)) });
        }).Throttled();

        g.MapGet("/refresh/token", async (HttpRequest request, HttpResponse response) =>
        {
            // The refresh token travels in a header of its own. An absent header reads as "", so
            // missing and blank tokens get the same 401.
            var token = request.Headers["refresh_token"].ToString();
            if (string.IsNullOrWhiteSpace(token)) throw ApiError.Unauthorized("Missing refresh token");
            var refreshed = await accounts.RefreshAsync(token.Trim()) ?? throw ApiError.Unauthorized("Invalid or expired refresh token");
            Common.TokenHeaders(response, refreshed.Tokens.AuthToken, refreshed.Tokens.RefreshToken, "");
            return Reply.Json(new MessageReply { message = "Tokens refreshed" });
        });

        // ---- players ----

        g.MapPost("/player", async (HttpRequest request) =>
        {
            var accountId = Common.RequireAccount(request, accounts);
            var body = await JsonBody.ReadAsync(request);
            var player = PlayerBody.New(body, PlayerFields.Current, accountId, content);
            // The limit is handed to the store, and null means it has been reached, which becomes
            // a 409.
            var created = await players.CreateAsync(player, options.MaxPlayersPerAccount)
                ?? throw ApiError.Conflict($"An account holds at most {options.MaxPlayersPerAccount} players");
            return Reply.Json(Player40.From(created));
        });

        g.MapPut("/player", async (HttpRequest request) =>
        {
            var accountId = Common.RequireAccount(request, accounts);
            var body = await JsonBody.ReadAsync(request);
            // Each field is read and checked before UpdateAsync is called, so a bad one gives a
            // 400 with the player untouched. The avatar fields may be absent, and then the stored
            // values stay.
            var id = body.RequiredId("id");
            var nickname = body.RequiredText("nickname", Common.NicknameMax).Trim();
            var gender = Common.Gender(body.Text("gender", maxLength: 16));
            var grade = body.RequiredInt("grade", Common.GradeMin, Common.GradeMax);
            var subject = Common.Subject(body.RequiredText("subject", 16));
            var avatarName = body.Text("avatar_name", maxLength: Common.IdTextMax);
            var avatarIndex = PlayerBody.AvatarIndex(body, PlayerFields.Current.AvatarIndex);
            var updated = await players.UpdateAsync(accountId, id, p =>
            {
                // Must be worked out before the assignments below, after which both comparisons
                // would be false. A change of grade alone counts too: SwitchSubject then does
                // nothing, yet the old subtopic may not belong to the new grade.
                var subjectChanged = p.Subject != subject || p.Grade != grade;
                p.Nickname = nickname;
                p.Gender = gender;
                p.Grade = grade;
                // SwitchSubject sets p.Subject itself. Assigning it beforehand would make the
                // helper return early and skip the exchange of subtopics.
                SwitchSubject(p, subject);
                if (avatarName != null) p.AvatarName = avatarName;
                if (avatarIndex != null) p.AvatarIndex = avatarIndex.Value;
                if (subjectChanged) KeepSubtopicInSubject(p, content);
            }) ?? throw ApiError.NotFound("Unknown player");
            return Reply.Json(Player40.From(updated));
        });

        g.MapGet("/player", (HttpRequest request) =>
        {
            var accountId = Common.RequireAccount(request, accounts);
            var list = players.List(accountId);
            var reply = new AllPlayers { players = list.Select(Player40.From).ToList() };
            // No players: a defined 404 (the app then takes its zero-player road), with the same shape as a list.
            return list.Count == 0 ? Reply.Json(reply, StatusCodes.Status404NotFound) : Reply.Json(reply);
        });

        g.MapPut("/player/subject", async (HttpRequest request) =>
        {
            var accountId = Common.RequireAccount(request, accounts);
            var body = await JsonBody.ReadAsync(request);
            var id = body.RequiredId("id");
            var subject = Common.Subject(body.RequiredText("subject", 16));
            var updated = await players.UpdateAsync(accountId, id, p =>
            {
                // Asking for the subject the player already has changes nothing, so a repeated
                // request does no harm to the subtopic.
                if (p.Subject == subject) return;
                SwitchSubject(p, subject);
                KeepSubtopicInSubject(p, content);
            }) ?? throw ApiError.NotFound("Unknown player");
            return Reply.Json(Player40.From(updated));
        });

        // The subtopic's name is in the language of the request's "l", else of the account's locale (the device's,
        // sent when the account was made), so it matches the rows of the progress map the same device is shown.
        g.MapGet("/player/subtopic", (HttpRequest request, string? playerId, string? l) =>
        {
            var accountId = Common.RequireAccount(request, accounts);
            // The value is bound as text and parsed here, so a missing or malformed id gets the
            // API's own 400 naming the parameter.
            var id = ParseId(playerId, "playerId");
            var player = players.Get(accountId, id) ?? throw ApiError.NotFound("Unknown player");
            // A player with no subtopic yet is shown the first one of its subject and grade. This
            // fills only the reply; the player is not changed.
            var subtopic = player.SubtopicId.Length > 0 ? player.SubtopicId : content.FirstSubtopic(player.Subject, player.Grade);
            var language = !string.IsNullOrWhiteSpace(l) ? l : accounts.Get(accountId)?.Locale;
            var (topic, name) = content.DescribeSubtopic(subtopic, content.TextLanguage(language));
            return Reply.Json(new CurrentSubtopicID { Subtopic = subtopic, topic = topic, subtopic_name = name });
        });

        g.MapPut("/player/subtopic", async (HttpRequest request) =>
        {
            var accountId = Common.RequireAccount(request, accounts);
            var body = await JsonBody.ReadAsync(request);
            var id = body.RequiredId("id");
            var subtopic = body.RequiredText("subtopic_id", Common.IdTextMax).Trim();
            // The check takes the id alone, without the player's subject or grade. If
            // SubtopicLevel then finds no level for the combination, FollowSubtopicLevel keeps the
            // old one.
            if (!content.SubtopicExists(subtopic)) throw ApiError.NotFound("Unknown subtopic");
            var updated = await players.UpdateAsync(accountId, id, p =>
            {
                p.SubtopicId = subtopic;
                FollowSubtopicLevel(p, content);
            }) ?? throw ApiError.NotFound("Unknown player");
            return Reply.Json(Player40.From(updated));
        });

        g.MapPut("/player/language", async (HttpRequest request) =>
        {
            var accountId = Common.RequireAccount(request, accounts);
            var body = await JsonBody.ReadAsync(request);
            var id = body.RequiredId("id");
            var language = body.RequiredText("language", Common.LanguageMax);
            var updated = await players.UpdateAsync(accountId, id, p => p.Language = language) ?? throw ApiError.NotFound("Unknown player");
            return Reply.Json(Player40.From(updated));
        });

        g.MapPut("/player/interest", async (HttpRequest request) =>
        {
            var accountId = Common.RequireAccount(request, accounts);
            var body = await JsonBody.ReadAsync(request);
            var id = body.RequiredId("id");
            // With required set, a missing list is a 400, so the result is not null here. An empty
            // list passes and is handed on to the store.
            var interests = body.IntList("interests", required: true, maxCount: 50)!;
            var known = content.InterestIds();
            // int.MinValue stands for "none unknown", so an unknown 0 is still reported. With 3
            // known and 99 not, the list 3, 99 yields 99 and the reply is "Unknown interest 99".
            var unknown = interests.FirstOrDefault(i => !known.Contains(i), int.MinValue);
            if (unknown != int.MinValue) throw ApiError.BadRequest($"Unknown interest {unknown}");
            if (!await players.SetInterestsAsync(accountId, id, interests)) throw ApiError.NotFound("Unknown player");
            return Reply.Json(new MessageReply { message = "Interests saved" });
        });
    }

    /// <summary>
    /// A new subject: the player takes back the subtopic it had there (a switch to coding and back to math keeps the
    /// subtopic chosen in math) and keeps the one it leaves for a switch back. The caller then checks it against the
    /// progression of the subject and grade (<see cref="KeepSubtopicInSubject"/>).
    /// </summary>
    internal static void SwitchSubject(Player p, string subject)
    {
        // Without this return, a call with the unchanged subject would swap in the other subject's
        // subtopic.
        if (p.Subject == subject) return;
        // For example, a player in math at "m5" with nothing stored for coding switches to coding:
        // SubtopicId becomes "" and "m5" is put aside. If KeepSubtopicInSubject then fills in
        // "c1", switching back restores "m5" and puts "c1" aside. There is a single slot, so it
        // remembers one other subject.
        p.Subject = subject;
        (p.SubtopicId, p.OtherSubjectSubtopicId) = (p.OtherSubjectSubtopicId, p.SubtopicId);
    }

    /// <summary>After a subject or grade change the subtopic must belong to the new subject and grade.</summary>
    internal static void KeepSubtopicInSubject(Player p, ContentStore content)
    {
        // A subtopic that still fits is left alone, so a restored choice survives the switch.
        if (content.ProgressionContains(p.Subject, p.Grade, p.SubtopicId)) return;
        p.SubtopicId = content.FirstSubtopic(p.Subject, p.Grade);
        // Runs after the assignment, because the level is looked up by the new subtopic.
        FollowSubtopicLevel(p, content);
    }

    /// <summary>
    /// The player's level is the level of its current subtopic, so it moves on with the subtopic
    /// (the coding screens pick their tutorial and tools by it). A subtopic no list names keeps the level.
    /// </summary>
    internal static void FollowSubtopicLevel(Player p, ContentStore content)
    {
        // Subject, Grade and SubtopicId must already have their final values, since all three
        // select the level. A null result fails the pattern and leaves Level as it was.
        if (content.SubtopicLevel(p.Subject, p.Grade, p.SubtopicId) is { } level) p.Level = level;
    }

    /// <summary>
    /// Accepts plain decimal digits only: NumberStyles.None refuses signs, spaces and separators,
    /// so "42" gives 42 while "+42", " 42" and "0" give a 400. The largest long has 19 digits; a
    /// 19-digit number above it fails in TryParse.
    /// </summary>
    public static long ParseId(string? text, string name)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 19 ||
            !long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id) || id <= 0)
            throw ApiError.BadRequest($"Query value '{name}' must be a positive id");
        return id;
    }

    /// <summary>
    /// Both "Bearer abc" and a header holding just "abc" give "abc". The scheme matches in any
    /// letter case, and 7 is the length of "Bearer " with its space. An absent header gives "",
    /// though the callers run RequireAccount first.
    /// </summary>
    private static string BareToken(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString().Trim();
        return header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header[7..].Trim() : header;
    }
}
