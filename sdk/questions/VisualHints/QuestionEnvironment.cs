using Nubiro.Core;

namespace Nubiro.UI;

/// <summary>
/// What the visual hints and the question-text formatter read of the app around them: the screen
/// orientation, the player's subject and grade. One per runtime; the shell and the question screens
/// set it, tests set it directly. By default: landscape, and subject and grade of the current player.
/// </summary>
public sealed class QuestionEnvironment
{
    public static QuestionEnvironment Current => Nubiro.Engine.EngineRuntime.Current.Local<QuestionEnvironment>();

    /// <summary>The app runs in portrait.</summary>
    public bool IsPortraitMode { get; set; }

    /// <summary>The current player's subject; null reads the current player.</summary>
    public Subject.SubjectType? SubjectOverride { get; set; }

    /// <summary>The current player's grade; null reads the current player.</summary>
    public int? GradeOverride { get; set; }

    public Subject.SubjectType SubjectType =>
        SubjectOverride ?? Subject.GetSubjectType(NubiroDLLManager.currentPlayer?.Subject);

    public bool IsMath => SubjectType == Subject.SubjectType.Math;

    public int PlayerGrade => GradeOverride ?? NubiroDLLManager.GetCurrentPlayerGrade();
}
