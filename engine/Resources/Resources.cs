/*
 * Each call reads the environment's library afresh and forwards to it, so nothing is cached here
 * between calls.
 */
using Nubiro.Engine.Platform;

namespace Nubiro.Engine;

/// <summary>The resources of the current platform environment (<see cref="PlatformServices.Resources"/>).</summary>
public static class Resources
{
    /// <summary>
    /// Passes no extensions, so the library's default list applies: "a" tries a.png, then a.jpg,
    /// and so on.
    /// </summary>
    public static bool Exists(string path) => PlatformServices.Resources.Exists(path);
    public static string? LoadText(string path) => PlatformServices.Resources.LoadText(path);
    public static byte[]? LoadBytes(string path) => PlatformServices.Resources.LoadBytes(path);
    public static string? Resolve(string path, params string[] extensions) => PlatformServices.Resources.Resolve(path, extensions);
}
