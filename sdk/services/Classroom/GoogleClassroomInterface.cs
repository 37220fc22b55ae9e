namespace Nubiro.Sdk.Interface;

/// <summary>The classroom service component. It has no backend of its own here: it delivers no course,
/// student, student-data or announcement result, so the classroom panel waits for courses.</summary>
public class GoogleClassroomInterface : SingletonComponent<GoogleClassroomInterface>
{
}
