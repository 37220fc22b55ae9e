namespace Nubiro.Core;

/// <summary>The reply kind: tells the facade how a successful reply is cached.</summary>
public enum SdkEntities
{
    SERVER_STATUS = 0,
    BACKEND_HEALTH = 1,
    SPLASH_VIDEO = 2,
    USER = 3,
    PLAYER = 4,
    ANSWER = 5,
    STATS = 6,
    SUBTOPIC = 7,
    SUBTOPIC_PROGRESSION = 8,
    QUESTIONS = 9,
    QUESTION_SOLUTION = 10,
    TOKENS = 11,
    ALL_PLAYERS = 12,
    PLAYER_INTEREST = 13,
    SUMORIA_DATA = 14,
    SUMORIA_DATA_PROG = 15,
    GLOBAL_CONFIG = 17,
    LANG_CONVERT = 18,
    RESET_PASS = 19,
    DYNAMIC_LANG = 20,
    PLAYER_INTEREST_SAVE = 21,
    GRADES = 22,
    SUBJECTS = 23,
    FORCED_APP_UPDATE = 24,
    GAME_RECOMMENDATION = 27,
    CONTENT_PACKAGE = 29,
    /// <summary>Spelled so: replies that are only logged (subject and subtopic changes).</summary>
    DEFAUTLT = 30,
}
