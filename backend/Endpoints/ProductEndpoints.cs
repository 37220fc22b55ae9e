/*
 * Answers the app's product requests: each route checks its query or body values, asks the
 * content, package or player store for data and returns JSON. Map registers the routes, with all
 * but the server status under /productservice. Where player data, questions or subject trees are
 * involved, RequireAccount runs before the lookup. Values that break a rule and lookups that find
 * nothing are thrown as ApiError. Stored addresses are completed with the base address of the
 * current request.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Nubiro.Backend.Content;
using Nubiro.Backend.Data;
using Nubiro.Backend.Infrastructure;

namespace Nubiro.Backend.Endpoints;

/// <summary>The product service: status, configuration, texts, catalogues, media records, questions and solutions.</summary>
internal static class ProductEndpoints
{
    /// <summary>
    /// The route handlers capture these stores, so the same instances serve all requests, including
    /// ones that run at the same time.
    /// </summary>
    public static void Map(RouteGroupBuilder api, AccountStore accounts, PlayerStore players, ContentStore content, PackageStore packages)
    {
        // Registered on the outer group, so its path does not get the /productservice prefix that
        // the routes on g have.
        api.MapGet("/v1/server/status", () => Reply.Json(content.ServerStatus()));

        var g = api.MapGroup("/productservice");
        g.MapGet("/health", () => Reply.Json(new JsonObject { ["status"] = "ok" }));

        g.MapGet("/v1/locale/converter", (string? q, string? gameid, string? sdk) =>
        {
            // Unlike the "l" value of other routes, the locale is the whole question here, so a
            // missing or blank one is refused instead of being passed on to TextLanguage.
            if (string.IsNullOrWhiteSpace(q) || q.Length > 32) throw ApiError.BadRequest("Query value 'q' must be a locale such as en-us");
            return Reply.Json(new CurrentLanguage { language = content.TextLanguage(q) });
        });

        g.MapGet("/v1/config", (string? gameID) =>
        {
            // An absent value passes this check and reaches GlobalConfig as null.
            CheckLength(gameID, "gameID");
            return Reply.Json(content.GlobalConfig(gameID));
        });

        g.MapGet("/v1/game/json", (HttpRequest request, string? gameid, string? l) =>
        {
            CheckLength(gameid, "gameid");
            CheckLength(l, "l");
            var texts = content.RemoteTexts(content.TextLanguage(l));
            // The base address depends on the request, so it is put into the texts on each call.
            return Reply.RawJson(ContentStore.WithBase(texts, Reply.BaseOf(request)));
        });

        g.MapGet("/v1/splash", (HttpRequest request, string? gameid, string? l, string? mode) =>
        {
            CheckLength(gameid, "gameid");
            CheckLength(l, "l");
            // An absent mode means portrait, and case does not matter: "Landscape" is accepted.
            // The result is also the key looked up under "files" below, so a new mode has to be
            // allowed here first.
            var m = string.IsNullOrEmpty(mode) ? "portrait" : mode.ToLowerInvariant();
            if (m is not ("portrait" or "landscape")) throw ApiError.BadRequest("Query value 'mode' must be portrait or landscape");
            var splash = content.Splash();
            var language = content.TextLanguage(l);
            // The file for the asked mode is tried first, then the portrait one, then "". With
            // only a portrait entry, a landscape request gets that entry. If SplashFile returns
            // "", VideoURL stays empty instead of pointing at the bare media folder.
            var file = content.SplashFile(splash["files"]?[m]?.GetValue<string>() ?? splash["files"]?["portrait"]?.GetValue<string>() ?? "", language);
            return Reply.Json(new SplashVideoObject
            {
                ID = splash["ID"]?.GetValue<int>() ?? 1,
                VideoURL = file.Length == 0 ? "" : Reply.BaseOf(request) + "/media/" + file,
                Language = language,
                GameID = splash["GameID"]?.GetValue<int>() ?? 1,
                Version = splash["Version"]?.GetValue<int>() ?? 1,
            });
        });

        g.MapGet("/v1/game/version", (string? gameid, string? version, string? os, string? l) =>
        {
            CheckLength(gameid, "gameid");
            // The app's version is required, so a missing or unreadable one is a 400. The
            // configured ones below are optional.
            var asked = ParseVersion(version) ?? throw ApiError.BadRequest("Query value 'version' must be a version such as 4.1");
            var config = content.Version();
            // Without a readable minimum, 0.0 is used and no version is forced to update; without
            // a readable latest version, the minimum takes its place.
            var minimum = ParseVersion(config["minimumVersion"]?.GetValue<string>()) ?? new Version(0, 0);
            var latest = ParseVersion(config["latestVersion"]?.GetValue<string>()) ?? minimum;
            // With minimum 4.0 and latest 4.2, version 4.1 gets only the warning, 3.9 gets both
            // flags, and 4.2 gets neither.
            return Reply.Json(new ForcedUpdateObj { forceUpdate = asked < minimum, showWarning = asked < latest });
        });

        g.MapGet("/v1/interest", (HttpRequest request, string? l) =>
            Reply.Json(content.Interests(content.TextLanguage(l), Reply.BaseOf(request))));
        g.MapGet("/v1/grade", (string? l) => Reply.Json(content.Grades(content.TextLanguage(l))));
        g.MapGet("/v1/subject", (HttpRequest request, string? l) =>
            Reply.Json(content.Subjects(content.TextLanguage(l), Reply.BaseOf(request))));

        g.MapGet("/v1/recommendation/game", (HttpRequest request, string? gameid, string? pid, string? os, string? l) =>
        {
            var accountId = Common.RequireAccount(request, accounts);
            CheckLength(gameid, "gameid");
            var playerId = UserEndpoints.ParseId(pid, "pid");
            // The player is looked up under the caller's account, and a null result ends the
            // request before any recommendation is built.
            if (players.Get(accountId, playerId) == null) throw ApiError.NotFound("Unknown player");
            return Reply.Json(Recommendation(content, gameid ?? "", Reply.BaseOf(request)));
        });

        g.MapGet("/v1/statistics", (HttpRequest request, string? playerId, string? l) =>
        {
            var accountId = Common.RequireAccount(request, accounts);
            var id = UserEndpoints.ParseId(playerId, "playerId");
            // The figures below are fetched by player id alone, so this lookup is what ties the
            // player to the caller's account. It must stay ahead of them.
            if (players.Get(accountId, id) == null) throw ApiError.NotFound("Unknown player");
            return Reply.Json(new StatisticObject
            {
                subjectStat = players.SubjectFigures(id).Select(f => new SubjectStat { subject = f.Subject, amount = f.Amount, correct = f.Correct }).ToList(),
                weekStat = players.WeekFigures(id, 4, ServerClock.UtcNow).Select(w => new WeekStat { week = w.Week, correct = w.Correct }).ToList(),
            });
        });

        g.MapPost("/v1/asset/bundle", async (HttpRequest request) =>
        {
            var body = await JsonBody.ReadAsync(request);
            // Trimmed and lower-cased before the lookup, so " Intro " is searched for as "intro".
            var eventType = body.RequiredText("event_type", 32).Trim().ToLowerInvariant();
            var grade = body.Int("grade", min: -1, max: 100) ?? 0;
            var os = body.Text("os_version", maxLength: 64) ?? "";
            var language = content.TextLanguage(body.Text("locale", maxLength: Common.LanguageMax));
            var package = packages.Find(eventType, language) ?? throw ApiError.NotFound($"No content package of type '{eventType}'");
            // Version, language and event type are the found package's own. The OS and grade are
            // only echoed from the request and play no part in choosing the package.
            return Reply.Json(new ContentPackageDTO
            {
                Id = package.Id,
                FileURL = Reply.BaseOf(request) + "/media/packages/" + package.FileName,
                Orientation = "portrait",
                EventType = package.EventType,
                OSType = os,
                Version = package.Version,
                Language = package.Language,
                Grade = grade,
            });
        });

        // A subject's progress map and its progression: the same request (subject, grade, language), another tree.
        void MapSubjectTree(string path, Func<string?, string?, int?, byte[]?> find, string missing) =>
            g.MapPost(path, async (HttpRequest request, string? l) =>
            {
                // The returned id is not needed, as the tree depends only on language, subject and
                // grade; the account is still checked before the body is read.
                Common.RequireAccount(request, accounts);
                var body = await JsonBody.ReadAsync(request);
                // Subject and grade are optional at this point: a missing one goes to the finder
                // as null, and a null tree becomes the route's own not-found message.
                var subject = body.Text("subject", maxLength: 16);
                var grade = body.Int("grade", min: -100, max: 100);
                var language = Pick(l, body.Text("language", maxLength: Common.LanguageMax));
                var tree = find(language, subject, grade) ?? throw ApiError.NotFound(missing);
                return Reply.RawJson(tree);
            });

        MapSubjectTree("/v1/subject/description", content.ProgressMap, "No progress map for this subject");

        g.MapPost("/v1/question", async (HttpRequest request, string? l) =>
        {
            Common.RequireAccount(request, accounts);
            var body = await JsonBody.ReadAsync(request);
            // Trimmed so that spaces around the id do not make the lookup miss.
            var subtopic = body.RequiredText("subtopic_id", Common.IdTextMax).Trim();
            var batch = content.QuestionBatch(l, subtopic) ?? throw ApiError.NotFound("unknown subtopic");
            return Reply.RawJson(batch);
        });

        MapSubjectTree("/v1/question/progression", content.Progression, "No progression for this subject and grade");

        g.MapPost("/v1/solution", async (HttpRequest request, string? l) =>
        {
            var accountId = Common.RequireAccount(request, accounts);
            var body = await JsonBody.ReadAsync(request);
            // The whole record is read and checked before the store is called, so a bad field
            // saves nothing. The five required values are player, question, subtopic, answer (0 or
            // 1) and subject. Absent optional ones get defaults, such as 1 attempt and an answer
            // time of 0.
            var solution = new Solution
            {
                PlayerId = body.RequiredId("player_id"),
                QuestionId = body.RequiredText("question_id", Common.IdTextMax),
                SubtopicId = body.RequiredText("subtopic_id", Common.IdTextMax),
                Answer = body.RequiredInt("answer", 0, 1),
                Subject = ContentStore.SubjectKey(body.RequiredText("subject", 16)),
                Game = body.Text("game", maxLength: Common.IdTextMax) ?? "",
                Grade = body.Int("grade", min: -100, max: 100) ?? 0,
                Mode = body.Text("mode", maxLength: 32) ?? "",
                Platform = body.Text("platform") ?? "",
                AnswerTime = body.Number("answer_time", min: 0, max: 86_400) ?? 0,
                Attempts = body.Int("attempts", min: 0, max: 1000) ?? 1,
                SdkVersion = body.Text("sdk_version", maxLength: 16) ?? "",
                SessionId = body.Text("session_id", maxLength: Common.IdTextMax) ?? "",
                Category = body.Text("category", maxLength: Common.IdTextMax) ?? "",
            };
            // The player id comes from the request body, so the account id is handed over with it;
            // a null result is answered as an unknown player.
            var id = await players.AddSolutionAsync(accountId, solution) ?? throw ApiError.NotFound("Unknown player");
            return Reply.Json(new SolutionReply { message = "Solution saved", id = id });
        });
    }

    /// <summary>
    /// The query wins over the body, and an empty query value counts as absent: "" with "de" gives
    /// "de", while "fr" with "de" gives "fr". The result is null when both are missing.
    /// </summary>
    private static string? Pick(string? query, string? body) => string.IsNullOrEmpty(query) ? body : query;

    /// <summary>
    /// Null passes, since these query values are optional, and so does a value of exactly the
    /// maximum length.
    /// </summary>
    private static void CheckLength(string? value, string name)
    {
        if (value != null && value.Length > Common.IdTextMax) throw ApiError.BadRequest($"Query value '{name}' is too long");
    }

    /// <summary>
    /// Reads one to four dot-separated numbers, and returns null for blank, overlong or malformed
    /// text so that each caller can choose between an error and a default.
    /// </summary>
    internal static Version? ParseVersion(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Length > 32) return null;
        var parts = text.Trim().Split('.');
        if (parts.Length is < 1 or > 4) return null;
        var numbers = new int[4];
        // NumberStyles.None takes digits only, so "4.-1", "4. 1" and "4." all give null, as does a
        // part too large for an int.
        for (var i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i])) return null;
        return new Version(numbers[0], parts.Length > 1 ? numbers[1] : 0, parts.Length > 2 ? numbers[2] : 0, parts.Length > 3 ? numbers[3] : 0);
    }

    /// <summary>
    /// Splits the configured games into the one being played and the rest, with icon addresses
    /// completed for this request.
    /// </summary>
    private static JsonObject Recommendation(ContentStore content, string gameId, string baseAddress)
    {
        var config = content.Recommendations();
        // The entries are cloned for two reasons: a JsonNode can have only one parent, so adding
        // the configured nodes to the reply would throw, and the icon change below must not reach
        // the configuration's own nodes.
        var games = (config["games"]?.AsArray() ?? new JsonArray())
            .Select(n => n!.DeepClone().AsObject())
            .ToList();
        foreach (var game in games)
            game["IconURL"] = ContentStore.WithBase(game["IconURL"]?.GetValue<string>() ?? "", baseAddress);
        // A game that is not in the list still gets a "current" entry, made from its id, the
        // default icon and the configured version, so the reply has the same two members either
        // way.
        var current = games.FirstOrDefault(x => x["GameId"]?.GetValue<string>() == gameId)
            ?? new JsonObject
            {
                ["Id"] = 0, ["GameId"] = gameId, ["GameURL"] = "",
                ["IconURL"] = ContentStore.WithBase(config["defaultIconURL"]?.GetValue<string>() ?? "", baseAddress),
                ["Priority"] = 0, ["Version"] = config["Version"]?.GetValue<int>() ?? 1,
            };
        var others = new JsonArray();
        // Only the chosen object itself is left out, so with the made-up entry the full list
        // remains. Lower priorities come first, a missing one counts as 0, and equal ones keep
        // their configured order: 2, none, 1 comes out as none, 1, 2.
        foreach (var game in games.Where(x => !ReferenceEquals(x, current)).OrderBy(x => x["Priority"]?.GetValue<int>() ?? 0))
            others.Add(game);
        return new JsonObject { ["current"] = current, ["recommendation"] = others };
    }
}
