namespace Nubiro.Engine.Rendering;

/// <summary>
/// Where textures and sprite sets read their bytes from: a resource path without extension plus
/// the extension to try. By default the platform's resource library (<see cref="Platform.PlatformServices.Resources"/>)
/// finds the file; <see cref="Root"/> or <see cref="Loader"/> override that (tests).
/// </summary>
public static class ResourceBytes
{
    /// <summary>A folder to look in instead of the platform's resources root; null for the platform's.</summary>
    public static string? Root { get; set; }

    /// <summary>Replaces the loader: (path without extension, extension with dot) -> bytes or null.</summary>
    public static Func<string, string, byte[]?>? Loader { get; set; }

    public static byte[]? Load(string path, string extension)
    {
        var loader = Loader;
        if (loader is not null) return loader(path, extension);
        try
        {
            var library = Root is not null ? new ResourceLibrary(Root) : Platform.PlatformServices.Resources;
            var file = library.Resolve(path, extension);
            return file is null ? null : File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot read resource '{path}{extension}': {ex.Message}");
            return null;
        }
    }
}
