namespace Nubiro.Engine;

/// <summary>
/// Anything a routine can wait on: an HTTP request, a scene load, a file job.
/// A routine that yields one resumes on the first frame where <see cref="IsDone"/> is true.
/// </summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
    /// <summary>0..1; operations without a measure report 0 until done and 1 after.</summary>
    float Progress { get; }
}
