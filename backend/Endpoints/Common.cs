using Nubiro.Backend.Data;
using Nubiro.Backend.Infrastructure;

namespace Nubiro.Backend.Endpoints;

internal static class Common
{
    public const int EmailMax = 254;
    public const int NicknameMax = 50;
    public const int IdTextMax = 64;
    public const int LanguageMax = 16;
    public const int PasswordMax = 128;

    /// <summary>The account of the bare auth token in "Authorization", or a 401.</summary>
    public static long RequireAccount(HttpRequest request, AccountStore accounts)
    {
        var header = request.Headers.Authorization.ToString();
        if (string.IsNullOrWhiteSpace(header)) throw ApiError.Unauthorized("Missing authorization token");
        var token = header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header[7..].Trim() : header.Trim();
        return accounts.Authenticate(token) ?? throw ApiError.Unauthorized("Invalid or expired token");
    }

    /// <summary>Puts the three token headers on a reply. An empty value tells the app to keep the token it holds.</summary>
    public static void TokenHeaders(HttpResponse response, string authToken, string refreshToken, string passKey)
    {
        response.Headers["Auth_token"] = authToken;
        response.Headers["Refresh_token"] = refreshToken;
        response.Headers["Passkey"] = passKey;
        response.Headers.CacheControl = "no-store";
    }

    /// <summary>A plain check of an e-mail address: one '@', a dot in the domain, no blanks or control characters.</summary>
    public static bool IsEmail(string text)
    {
        if (text.Length < 3 || text.Length > EmailMax) return false;
        var at = text.IndexOf('@');
        if (at <= 0 || at != text.LastIndexOf('@') || at == text.Length - 1) return false;
        var domain = text[(at + 1)..];
        if (!domain.Contains('.') || domain.StartsWith('.') || domain.EndsWith('.')) return false;
        return text.All(ch => !char.IsWhiteSpace(ch) && !char.IsControl(ch));
    }

    public static string RequireEmail(JsonBody body, string field = "email")
    {
        var email = body.RequiredText(field, EmailMax).Trim();
        if (!IsEmail(email)) throw ApiError.BadRequest($"Field '{field}' is not a valid e-mail address");
        return email;
    }

    /// <summary>"male", "female" or "unknown"; anything else is refused.</summary>
    public static string Gender(string? text, string field = "gender")
    {
        var g = (text ?? "").Trim().ToLowerInvariant();
        return g switch
        {
            "" or "unknown" => "unknown",
            "male" or "female" => g,
            _ => throw ApiError.BadRequest($"Field '{field}' must be male, female or unknown"),
        };
    }

    /// <summary>"math" or "prog" ("coding" reads as "prog"); anything else is refused.</summary>
    public static string Subject(string? text, string field = "subject")
    {
        var s = (text ?? "").Trim().ToLowerInvariant();
        return s switch
        {
            "math" => "math",
            "prog" or "coding" => "prog",
            _ => throw ApiError.BadRequest($"Field '{field}' must be math or prog"),
        };
    }

    public const int GradeMin = 0;
    public const int GradeMax = 5;
}
