// The older API's records: plain classes with public fields, kept for the operations that still pass them around.

namespace Nubiro.Core.Entities
{
    /// <summary>The older API's account record, kept in memory only.</summary>
    public class User : ADbObject
    {
        /// <summary>
        /// Registered is 0, so a new User counts as registered until anonymous is set to
        /// SkippedRegistration.
        /// </summary>
        public enum RegistrationStatus { Registered = 0, SkippedRegistration = 1 }

        public string? Email;
        public string? Password;
        public string? Language;
        public RegistrationStatus anonymous;
    }

    /// <summary>The older API's player record.</summary>
    public class Player : ADbObject
    {
        public string? subtopicId;
        public int avatarIndex;
        public string? avatarName;
        public string? UserId;
        public string? Nickname;
        public int Grade;
        public int Level;
        public Gender.GenderType Gender;
        public Subject.SubjectType Subject;
        public int sequenceOfCurrentSubtopic;
        /// <summary>
        /// Starts as empty text, so JsonHelper.ToHashtable keeps this key, while a null subtopicId
        /// is left out.
        /// </summary>
        public string currentSubtopicID = "";
        public string? playerDeviceLang;
    }
}

namespace Nubiro.Core.Entities.DTO
{
    /// <summary>The older API's player update; its present fields become the request table's keys.</summary>
    public class UpdatePlayerDTO
    {
        /// <summary>
        /// JsonHelper.ToHashtable uses the field names as keys exactly as spelled, mixed case
        /// included, so a rename changes the request. Null texts drop out, but an int has no null:
        /// avatarIndex and grade go out as 0 when not set.
        /// </summary>
        public string? username;
        public string? userId;
        public string? playerId;
        public int avatarIndex;
        public string? avatarName;
        public string? SDKVersion;
        /// <summary>
        /// Held as text because TableJson has no case for enum values; one in the table would make
        /// Encode return null.
        /// </summary>
        public string? gender;
        public int grade;
        public string? language;
        public string? subject;
        public string? mobileVersion;
        public string? deviceId;
        public string? token;
        public string? defaultSubtopicId;
        public string? game;
        public string? timeZone;
        public string? deviceModel;
    }

    public class ResetPasswordDTO
    {
        public string? email;
        public string? language;
    }

    public class GetSubtopicStatisticDTO
    {
        public string? playerId;
        /// <summary>"math" or "prog".</summary>
        public string? subject;
    }
}

namespace Nubiro.Core.Entities.Questions
{
    /// <summary>One entry of the older API's progression list.</summary>
    public class Subtopic_ID : ADbObject
    {
        public string? subtopic_id;
        public string? name;
        /// <summary>The position, as text.</summary>
        public string? sequence;
    }

    /// <summary>
    /// JsonHelper.ToHashtable converts lists but leaves a nested object as it is, and
    /// TableJson.Encode returns null on meeting one, so a Subtopic with its names set does not
    /// encode by that route.
    /// </summary>
    public class Subtopic : ADbObject
    {
        public SubtopicName? operation;
        public SubtopicName? subtopic;
        public QuestionStyle.QuestionStyleType questionStyle;
    }

    public class SubtopicName
    {
        public string? localisedName;
        public string? englishName;
    }
}

namespace Nubiro.Core.Entities.Statistic
{
    /// <summary>The older API's per-answer statistic.</summary>
    public class StatItem : ADbObject
    {
        public bool isDynamicTime;
        public string? SDKVersion;
        public string? subtopicId;
        public string? playerId;
        public string? questionId;
        public double date;
        public string? mode;
        public int grade;
        public int answer;
        public string? subject;
        public string? platform;
        public string? game;
        public float answertime;
        public int attempts;
        public bool hasBeenSaved;
        /// <summary>
        /// Being an IList, the array becomes a list of tables in JsonHelper.ToHashtable: two
        /// entries give two tables with the keys qnum, answer, useranswer and answertime. A null
        /// array leaves the key out; an empty one gives an empty list.
        /// </summary>
        public SubquestionStatItem[]? subquestions;
        public string? sessionId;
    }

    public class SubquestionStatItem
    {
        public int qnum;
        public int answer;
        public int useranswer;
        public float answertime;
    }

    public class SubtopicStatistic : ADbObject
    {
        public string? PlayerId;
        public int Grade;
        public string? LocalisedName;
        public string? EnglishName;
        public int AnswersCount;
        public double CorrectAnswersPercent;
        public string? Id;
    }
}

namespace Nubiro.Core
{
    public class LevelRange : Entities.ADbObject
    {
        public int Grade;
        public int LevelStart;
        public int LevelEnd;
    }

    /// <summary>
    /// A struct, so assignment copies the numbers and the flag, while SubtopicStats in both copies
    /// points to the same list. The default value has a null list and is not interactable.
    /// </summary>
    public struct Level
    {
        public int LevelNumber;
        public int Stars;
        public List<Entities.Statistic.SubtopicStatistic>? SubtopicStats;
        public bool Interactable;
    }

    /// <summary>
    /// Also a struct: changing an element read out of a list changes a copy, which must be stored
    /// back.
    /// </summary>
    public struct Operation
    {
        public string? LocalisedName;
        public string? EnglishName;
        public int LevelsCovered;
        public int LevelsTotal;
    }
}
