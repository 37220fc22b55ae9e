namespace Nubiro.UI;

/// <summary>
/// A template, expression or question variable that a visual hint cannot be built from: a missing
/// key, a wrong type, a number out of its bounds. The builder catches it and logs the build error.
/// </summary>
public sealed class VisualHintException : Exception
{
    public VisualHintException(string message) : base(message) { }
}

/// <summary>The bounds a hint from the server must keep; beyond them the build stops with a logged error.</summary>
public static class VisualHintLimits
{
    /// <summary>Copies of a repeated image, cells of a container group, a group's reserved room.</summary>
    public const int MaxCount = 100;

    /// <summary>Rows and columns of a button or path grid.</summary>
    public const int MaxRowsOrColumns = 12;

    /// <summary>Expression tables inside one another.</summary>
    public const int MaxNesting = 32;

    /// <summary>Entries of a grid's path list (a path may visit a cell of a 12 x 12 grid twice).</summary>
    public const int MaxPathEntries = 2 * MaxRowsOrColumns * MaxRowsOrColumns;

    /// <summary>Objects one build may make in all (elements and cells).</summary>
    public const int MaxElementsPerBuild = 2000;

    /// <summary>Largest font size a text label may ask for.</summary>
    public const int MaxFontSize = 400;

    /// <summary>JSON nesting allowed when a template document is decoded.</summary>
    public const int MaxDocumentDepth = 64;
}
