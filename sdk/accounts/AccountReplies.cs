using System.Text.Json;
using Nubiro.Engine;

namespace Nubiro.UI;

/// <summary>Reading the failure replies of the account and player requests, whatever they hold.</summary>
public static class AccountReplies
{
    /// <summary>The key of the text shown when a failure reply carries no message of its own.</summary>
    public const string RequestFailedKey = "Account_Generic_KEY_REQUEST_FAILED";

    /// <summary>The text "Message" of a reply that is a JSON object; null for anything else (HTML, empty, truncated, other types).</summary>
    public static string? Message(string? reply)
    {
        if (string.IsNullOrWhiteSpace(reply)) return null;
        try
        {
            using var doc = JsonDocument.Parse(reply);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.NameEquals("Message") && p.Value.ValueKind == JsonValueKind.String)
                    return p.Value.GetString() is { Length: > 0 } m ? m.Trim() : null;
            return null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The server's message, else the localised text of the fixed fallback key.</summary>
    public static string MessageOrDefault(string? reply, string fallbackKey = RequestFailedKey) =>
        Message(reply) ?? LocalisationHandler.Localise(fallbackKey);

    /// <summary>Unfreezes and hides the busy overlay.</summary>
    public static void ReleaseOverlay()
    {
        if (NubiroWorkingScreen.Instance is not { } overlay) return;
        overlay.FreezeScreen = false;
        overlay.ToggleWorkingScreen(false);
    }

    /// <summary>The one-button warning pop-up with a text that is shown as it stands; the button hides it and runs <paramref name="then"/>.</summary>
    public static void ShowWarning(string text, Action? then = null)
    {
        var popUp = NubiroPopUp.instance;
        if (popUp is null)
        {
            Log.Warning("Account screens: no pop-up for the message");
            then?.Invoke();
            return;
        }
        popUp.ShowPopUp("Generic_Generic_KEY_WARN_UPDATE_HEADER", text, "Generic_Generic_KEY_OK", () =>
        {
            then?.Invoke();
            popUp.HandlePopUp(false);
        });
    }
}
