/*
 * Gives the replies of the HTTP API their JSON shape: plain mutable classes with no logic beyond
 * two static mappers. User40.From and Player40.From copy a stored Account or Player property by
 * property, so a new stored value reaches the client only once a line is added to the mapper.
 * Classes such as AllPlayers and CurrentSubtopicID are filled with object initializers where an
 * endpoint builds its answer. Strings and lists start out empty, so a property nobody sets is not
 * null. Renaming a property changes the wire format.
 */
using Nubiro.Backend.Data;

namespace Nubiro.Backend.Endpoints;

// Reply records. Property names are the JSON keys, letter for letter, as the app's records read them.
#pragma warning disable IDE1006 // names follow the wire format

internal sealed class User40
{
    public long Id { get; set; }
    public string Email { get; set; } = "";
    public string Language { get; set; } = "";
    public string EmailVerification { get; set; } = "unverified";
    public int TermsConfirmed { get; set; }
    public string OnBoardingCollectionId { get; set; } = "";
    public string ChurnCollectionId { get; set; } = "";
    public string SDKVersion { get; set; } = "";
    public string CreateDate { get; set; } = "";
    public string Locale { get; set; } = "";
    public bool IsEmailUnsubscribed { get; set; }

    /// <summary>
    /// Three properties are not copied and keep their defaults: EmailVerification stays
    /// "unverified", ChurnCollectionId stays "" and IsEmailUnsubscribed stays false. Tokens and the
    /// pass key are not part of this body; the endpoints send them as headers.
    /// </summary>
    public static User40 From(Account a) => new()
    {
        Id = a.Id,
        Email = a.Email,
        Language = a.Language,
        TermsConfirmed = a.TermsConfirmed,
        OnBoardingCollectionId = a.OnboardingCollectionId,
        SDKVersion = a.SdkVersion,
        CreateDate = a.CreatedAt,
        Locale = a.Locale,
    };
}

internal sealed class Player40
{
    public long Id { get; set; }
    public string Nickname { get; set; } = "";
    /// <summary>
    /// Id of the owning account, the same number that User40 carries as Id.
    /// </summary>
    public long IdUser { get; set; }
    public string Gender { get; set; } = "";
    public int Grade { get; set; }
    public string Subject { get; set; } = "";
    public string AvatarName { get; set; } = "";
    public int AvatarIndex { get; set; }
    public int Level { get; set; }
    public int QuestionPerSession { get; set; }
    public string CreatedDate { get; set; } = "";
    public string Language { get; set; } = "";

    /// <summary>
    /// QuestionPerSession is the constant 2 for each player, not a stored value. The current
    /// subtopic is left out; GET /player/subtopic answers that.
    /// </summary>
    public static Player40 From(Player p) => new()
    {
        Id = p.Id,
        Nickname = p.Nickname,
        IdUser = p.AccountId,
        Gender = p.Gender,
        Grade = p.Grade,
        Subject = p.Subject,
        AvatarName = p.AvatarName,
        AvatarIndex = p.AvatarIndex,
        Level = p.Level,
        QuestionPerSession = 2,
        CreatedDate = p.CreatedAt,
        Language = p.Language,
    };
}

internal sealed class AllPlayers
{
    public List<Player40> players { get; set; } = new();
}

internal sealed class CurrentSubtopicID
{
    public string Subtopic { get; set; } = "";
    public string topic { get; set; } = "";
    public string subtopic_name { get; set; } = "";
}

/// <summary>
/// The key is "Message" with a capital M, unlike the "message" of MessageReply, so the two classes
/// cannot stand in for each other.
/// </summary>
internal sealed class ResetPasswordObj
{
    public string Message { get; set; } = "";
}

internal sealed class MessageReply
{
    public string message { get; set; } = "";
}

internal sealed class CurrentLanguage
{
    public string language { get; set; } = "";
}

internal sealed class ForcedUpdateObj
{
    public bool forceUpdate { get; set; }
    public bool showWarning { get; set; }
}

internal sealed class SplashVideoObject
{
    public int ID { get; set; }
    public string VideoURL { get; set; } = "";
    public string Language { get; set; } = "";
    public int GameID { get; set; }
    public int Version { get; set; }
}

internal sealed class ContentPackageDTO
{
    public int Id { get; set; }
    public string FileURL { get; set; } = "";
    public string Orientation { get; set; } = "";
    public string EventType { get; set; } = "";
    public string OSType { get; set; } = "";
    public int Version { get; set; }
    public string Language { get; set; } = "";
    public int Grade { get; set; }
}

internal sealed class SubjectStat
{
    public string subject { get; set; } = "";
    public int amount { get; set; }
    public int correct { get; set; }
}

/// <summary>
/// Holds correct answers without an amount, so unlike SubjectStat it gives no share of correct
/// answers.
/// </summary>
internal sealed class WeekStat
{
    public int week { get; set; }
    public int correct { get; set; }
}

internal sealed class StatisticObject
{
    public List<SubjectStat> subjectStat { get; set; } = new();
    public List<WeekStat> weekStat { get; set; } = new();
}

internal sealed class SolutionReply
{
    public string message { get; set; } = "";
    public long id { get; set; }
}
