using Nubiro.Core;
using Nubiro.Core.Entities.Product;
using Nubiro.Engine;
using Nubiro.Engine.Json;
using Nubiro.Engine.Platform;

namespace Nubiro.Sdk.Tests.Shell;

/// <summary>
/// A headless runtime with a fresh platform of a given locale and resources folder (the app's own by default),
/// for the shell's components. Remote texts put in through <see cref="RemoteTexts"/> are forgotten at the end.
/// </summary>
public sealed class ShellKit : IDisposable
{
    public ShellKit(string locale = "en_US", string? resourcesRoot = null)
    {
        // A fresh runtime brings a fresh session cache; nothing here may touch another test's runtime.
        (Platform, Host) = HeadlessWorld.Start(PlatformOptions.ForTests(resourcesRoot: resourcesRoot, locale: locale));
    }

    public HeadlessHost Host { get; }
    public PlatformEnvironment Platform { get; }

    /// <summary>Caches remote text groups as the facade would after the texts' reply: (type, subtype, (key, JSON value)...).</summary>
    public static void RemoteTexts(params (string Type, string SubType, (string Key, string Json)[] Entries)[] groups)
    {
        var list = groups.Select(g => new DynamicJsonRootObject
        {
            Type = g.Type,
            SubType = g.SubType,
            Data = g.Entries.Select(e => new DynamicJsonKeyValue { Key = e.Key, Value = JsonAny.Parse(e.Json) }).ToList(),
        }).ToList();
        NubiroDLLManager.CachedDynamicJsonData(list);
    }

    public void Dispose()
    {
        NubiroDLLManager.ResetCache();
        Host.Dispose();
    }
}

/// <summary>A resources folder of its own, for language files made by a test.</summary>
public sealed class TempResources : IDisposable
{
    public TempResources()
    {
        Root = Path.Combine(Path.GetTempPath(), "nubiro-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "Nubiro", "Localisation"));
    }

    public string Root { get; }

    public TempResources Language(string name, string content)
    {
        File.WriteAllText(Path.Combine(Root, "Nubiro", "Localisation", name + ".json"), content);
        return this;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
