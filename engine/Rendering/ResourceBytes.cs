namespace Nubiro.Engine.Rendering;

/// <summary>
/// Where textures and sprite sets read their bytes from: a resource path without extension plus
/// the extension to try. The platform layer plugs in its resource loader; until then (and in tests
/// that need no files) the default looks under the folder named by <see cref="Root"/>.
/// </summary>
public static class ResourceBytes
{
    /// <summary>Folder of the default loader; null means "resources" next to the executable, then the current folder.</summary>
    public static string? Root { get; set; }

    /// <summary>Replaces the loader: (path without extension, extension with dot) -> bytes or null.</summary>
    public static Func<string, string, byte[]?>? Loader { get; set; }

    public static byte[]? Load(string path, string extension)
    {
        var loader = Loader;
        if (loader is not null) return loader(path, extension);
        foreach (var root in Roots())
        {
            var file = Path.Combine(root, path.Replace('\\', '/') + extension);
            if (File.Exists(file)) return File.ReadAllBytes(file);
        }
        return null;
    }

    private static IEnumerable<string> Roots()
    {
        if (Root is not null) { yield return Root; yield break; }
        yield return Path.Combine(AppContext.BaseDirectory, "resources");
        yield return Path.Combine(Directory.GetCurrentDirectory(), "resources");
    }
}
