using Nubiro.Backend.Content;
using Nubiro.Backend.Data;
using Nubiro.Backend.Infrastructure;

namespace Nubiro.Backend.Endpoints;

/// <summary>The names a player body's members carry on one API; the rules behind them are the same on both.</summary>
internal sealed record PlayerFields(
    string Nickname, string AvatarName, string AvatarIndex, string OsVersion, string DeviceId, string DeviceModel, string TimeZone, string SdkVersion)
{
    public static readonly PlayerFields Current =
        new("nickname", "avatar_name", "avatar_index", "os_version", "device_id", "device_model", "time_zone", "sdk_version");

    public static readonly PlayerFields Older =
        new("username", "avatarName", "avatarIndex", "mobileVersion", "deviceId", "deviceModel", "timeZone", "SDKVersion");
}

/// <summary>
/// A player read from a request body, for the current API's "player" and the older API's "user/addplayer" alike:
/// nickname, grade and subject are required; an avatar index of -1 means none was chosen.
/// </summary>
internal static class PlayerBody
{
    public const int AvatarIndexMax = 99;

    /// <summary>A new player of the account, starting at the first subtopic of its subject and grade.</summary>
    public static Player New(JsonBody body, PlayerFields f, long accountId, ContentStore content)
    {
        var subject = Common.Subject(body.RequiredText("subject", 16));
        var grade = body.RequiredInt("grade", Common.GradeMin, Common.GradeMax);
        return new Player
        {
            AccountId = accountId,
            Nickname = body.RequiredText(f.Nickname, Common.NicknameMax).Trim(),
            Gender = Common.Gender(body.Text("gender", maxLength: 16)),
            Grade = grade,
            Subject = subject,
            AvatarName = body.Text(f.AvatarName, maxLength: Common.IdTextMax) ?? "",
            AvatarIndex = AvatarIndex(body, f.AvatarIndex) ?? 0,
            Level = body.Int("level", min: 0, max: 1000) ?? 1,
            Language = body.Text("language", maxLength: Common.LanguageMax) ?? "",
            OsVersion = body.Text(f.OsVersion) ?? "",
            Game = body.Text("game", maxLength: Common.IdTextMax) ?? "",
            DeviceId = body.Text(f.DeviceId, maxLength: 128) ?? "",
            DeviceModel = body.Text(f.DeviceModel) ?? "",
            TimeZone = body.Text(f.TimeZone, maxLength: 16) ?? "",
            SdkVersion = body.Text(f.SdkVersion, maxLength: 16) ?? "",
            SubtopicId = content.FirstSubtopic(subject, grade),
        };
    }

    /// <summary>The avatar index in [0, 99]; null when absent or -1 (none chosen). Anything else is a 400.</summary>
    public static int? AvatarIndex(JsonBody body, string field) =>
        body.Int(field, min: -1, max: AvatarIndexMax) is { } index and >= 0 ? index : null;
}
