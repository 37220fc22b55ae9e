using System.Text.Json;
using Nubiro.Engine;
using Nubiro.FileSystem;

namespace Nubiro.UI;

/// <summary>
/// The panel templates the app carries, by name. A content package cannot carry code, so a panel in a package is a
/// small document that names one of these: an entry "{asset}.json" holding { "template": "{name}" }.
/// </summary>
public static class PanelTemplates
{
    /// <summary>A panel document larger than this is no panel template.</summary>
    public const int MaxDocumentBytes = 4096;

    private sealed class State
    {
        public readonly Dictionary<string, Func<Transform, GameObject>> Templates = new(StringComparer.Ordinal);
    }

    private static State S => EngineRuntime.Current.Local<State>();

    public static void Register(string name, Func<Transform, GameObject> template) => S.Templates[name] = template;

    public static Func<Transform, GameObject>? Find(string? name) =>
        name is not null && S.Templates.TryGetValue(name, out var template) ? template : null;

    /// <summary>The template a package's asset names; null (with a warning) when it is no panel document or names no template of the app.</summary>
    public static Func<Transform, GameObject>? FromAsset(ContentPackageAsset? asset)
    {
        if (asset is null) return null;
        if (asset.Extension != ".json" || asset.Bytes.Length > MaxDocumentBytes)
        {
            Log.Warning("The package's " + asset.Name + " is not a panel template document");
            return null;
        }
        string? name = null;
        try
        {
            using var doc = JsonDocument.Parse(asset.Bytes, new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("template", out var t) && t.ValueKind == JsonValueKind.String)
                name = t.GetString();
        }
        catch (JsonException ex)
        {
            Log.Warning("The package's " + asset.Name + " cannot be read: " + ex.Message);
            return null;
        }
        var template = Find(name);
        if (template is null) Log.Warning("The package's " + asset.Name + " names no panel template of this app (" + Nubiro.Core.LogSafety.ForLog(name ?? "none") + ")");
        return template;
    }
}
