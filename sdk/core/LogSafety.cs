using System.Text.Json.Nodes;

namespace Nubiro.Core;

/// <summary>Keeps passwords, tokens and pass keys out of log lines.</summary>
internal static class LogSafety
{
    private static readonly string[] SecretHeaders = ["Authorization", "refresh_token", "Auth_token", "Refresh_token", "Passkey"];

    public static bool IsSecretHeader(string? name) =>
        name is not null && SecretHeaders.Any(s => string.Equals(s, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Member names whose values stay out of the log: secrets (any name containing "password", "token" or
    /// "passkey") and the parent's e-mail address (any name containing "email").
    /// </summary>
    public static bool IsSecretName(string? name) =>
        name is not null && (name.Contains("password", StringComparison.OrdinalIgnoreCase)
                             || name.Contains("token", StringComparison.OrdinalIgnoreCase)
                             || name.Contains("passkey", StringComparison.OrdinalIgnoreCase)
                             || name.Contains("email", StringComparison.OrdinalIgnoreCase));

    public static string HeaderLine(string name, string? value) =>
        IsSecretHeader(name) ? "Key = " + name : "Key = " + name + ", Value = " + value;

    /// <summary>The JSON text with every secret member's value hidden; null when the text is not JSON.</summary>
    public static string? MaskBody(string? json)
    {
        if (string.IsNullOrEmpty(json)) return json ?? "";
        JsonNode? node;
        try { node = JsonNode.Parse(json); }
        catch (System.Text.Json.JsonException) { return null; }
        if (node is null) return json;
        try
        {
            var changed = Mask(node);
            return changed ? node.ToJsonString() : json;
        }
        catch (ArgumentException)
        {
            // An object that names a member twice cannot be walked; it might carry a secret under either, so none of it is logged.
            return RepeatedMembers;
        }
    }

    /// <summary>What the log shows instead of a JSON text that names a member of one object twice.</summary>
    public const string RepeatedMembers = "(JSON naming a member twice; not logged)";

    /// <summary>A reply text fit for the log: secret members hidden; a text that is not JSON goes as it is.</summary>
    public static string ForLog(string? text) => MaskBody(text) ?? text ?? "";

    private static bool Mask(JsonNode node)
    {
        var changed = false;
        switch (node)
        {
            case JsonObject obj:
                foreach (var key in obj.Select(kv => kv.Key).ToList())
                {
                    if (IsSecretName(key)) { obj[key] = "***"; changed = true; }
                    else if (obj[key] is { } child) changed |= Mask(child);
                }
                break;
            case JsonArray arr:
                foreach (var child in arr)
                    if (child is not null) changed |= Mask(child);
                break;
        }
        return changed;
    }
}
