using System.Text.RegularExpressions;

namespace Nubiro.UI;

/// <summary>
/// The one check of typed account details, shared by the create-account screen, the guest sign-up panel and the
/// onboarding e-mail panel: trimmed text, the e-mail pattern and the shortest password. The sign-in screen sends
/// what was typed without a check.
/// </summary>
public static class AccountChecks
{
    /// <summary>The longest e-mail address taken (the length a mail address can have at most).</summary>
    public const int MaxEmailLength = 254;

    public const int MinPasswordLength = 6;

    // The name part may carry "+" inside it ("anna.b+kid@"), and a domain label may be one character long ("x@q.com").
    public const string EmailPattern = @"^([0-9a-zA-Z]([-\.\w+]*[0-9a-zA-Z])*@([0-9a-zA-Z]([-\w]*[0-9a-zA-Z])?\.)+[a-zA-Z]{2,9})$";

    // The pattern nests repeats; the backtracking engine needs exponential time on a long name part that fails at
    // its end ("aaaa…a!"), so the linear-time engine runs it. It gives the same answers.
    private static readonly Regex Email = new(EmailPattern, RegexOptions.NonBacktracking | RegexOptions.CultureInvariant);

    /// <summary>The typed text as it is checked and sent: trimmed; empty for null.</summary>
    public static string Clean(string? text) => (text ?? "").Trim();

    /// <summary>True when the (trimmed) text is an e-mail address of the pattern; false for an empty or too long text.</summary>
    public static bool IsValidEmail(string? text)
    {
        var t = Clean(text);
        return t.Length > 0 && t.Length <= MaxEmailLength && Email.IsMatch(t);
    }

    /// <summary>True when a new password is long enough (counted in characters of the text).</summary>
    public static bool IsLongEnoughPassword(string? password) => (password ?? "").Length >= MinPasswordLength;
}
