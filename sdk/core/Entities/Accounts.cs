namespace Nubiro.Core.Entities;

/// <summary>Base of the records that carry a text id.</summary>
public class ADbObject
{
    public string? id;
}

/// <summary>The account reply of registration, login, profile and account-language change.</summary>
public class User40
{
    public int Id;
    public string? Email;
    public string? Language;
    public string? EmailVerification;
    public int TermsConfirmed;
    public string? OnBoardingCollectionId;
    public string? ChurnCollectionId;
    public string? SDKVersion;
    /// <summary>Never filled: the exact-name mapper does not read dates.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public DateTime CreateDate;
    public string? Locale;
    public bool IsEmailUnsubscribed;
}

/// <summary>One child player.</summary>
public class Player40
{
    public int Id;
    public string? Nickname;
    public int IdUser;
    public string? Gender;
    public int Grade;
    public string? Subject;
    public string? AvatarName;
    public int AvatarIndex;
    public int Level;
    public int QuestionPerSession;
    /// <summary>Never filled: the exact-name mapper does not read dates.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public DateTime CreatedDate;
    public string? Language;
}

/// <summary>The player list reply: an object with the key "players".</summary>
public class AllPlayers
{
    public List<Player40>? players;
}

/// <summary>The current-subtopic reply of a player.</summary>
public class CurrentSubtopicID
{
    public string? Subtopic;
    public string? topic;
    public string? subtopic_name;
}

public class ResetPasswordObj
{
    public string? Message;
}

/// <summary>The last cached reply headers; filled from headers, never from JSON.</summary>
public class HeadersResponse
{
    public string HeaderDateVal = "";
    public string HeaderContentVal = "";
    public string HeaderContentLenVal = "";
    public string HeaderConnectionVal = "";
    public string HeaderAccessVal = "";
    public string HeaderAuthVal = "";
    public string HeaderPassVal = "";
    public string HeaderRefreshVal = "";
}

/// <summary>The ordered subtopics of a subject and grade.</summary>
public class QuestionProgressionList
{
    public List<QuestionProgressionItem>? questionprogressionlist;
}

public class QuestionProgressionItem
{
    public string? subtopic_id;
    public string? name;
    public int level;
    public int grade;
    public string? subject;
    public int sequence;
    public string? language;
}
