using System.IO.Compression;

namespace Nubiro.Backend.Content;

internal sealed record ContentPackage(int Id, string EventType, string Language, int Version, string FileName, byte[] Bytes);

/// <summary>
/// Voice-over content packages: one zip per language, made at start-up from the WAV files under
/// content/voice-over/{language}/ (entries named by the clip name and its language, "{clip}_{language}.wav", as the kit looks them up).
/// </summary>
internal sealed class PackageStore
{
    private readonly Dictionary<string, ContentPackage> _byFile = new(StringComparer.Ordinal);
    private readonly Dictionary<(string EventType, string Language), ContentPackage> _byKind = new();

    public PackageStore(ContentStore content)
    {
        var settings = content.ContentPackages();
        var version = settings["sounds"]?["Version"]?.GetValue<int>() ?? 1;
        var baseId = settings["sounds"]?["Id"]?.GetValue<int>() ?? 1;
        var root = Path.Combine(content.Root, "voice-over");
        if (!Directory.Exists(root)) return;
        var n = 0;
        foreach (var dir in Directory.GetDirectories(root).OrderBy(d => d, StringComparer.Ordinal))
        {
            var language = Path.GetFileName(dir);
            if (!ContentStore.SafeName(language)) continue;
            var wavs = Directory.GetFiles(dir, "*.wav").OrderBy(f => f, StringComparer.Ordinal).ToList();
            if (wavs.Count == 0) continue;
            using var buffer = new MemoryStream();
            using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
            {
                foreach (var wav in wavs)
                {
                    var entry = zip.CreateEntry(Path.GetFileName(wav), CompressionLevel.Optimal);
                    entry.LastWriteTime = new DateTimeOffset(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);
                    using var stream = entry.Open();
                    stream.Write(File.ReadAllBytes(wav));
                }
            }
            var package = new ContentPackage(baseId + n++, "sounds", language, version, $"{language}-sounds-{version}.zip", buffer.ToArray());
            _byFile[package.FileName] = package;
            _byKind[("sounds", language)] = package;
        }
    }

    /// <summary>The package of a kind for a language, English when that language has none.</summary>
    public ContentPackage? Find(string eventType, string language) =>
        _byKind.TryGetValue((eventType, language), out var p) ? p
        : _byKind.TryGetValue((eventType, ContentStore.DefaultLanguage), out var en) ? en : null;

    public ContentPackage? ByFileName(string name) => _byFile.TryGetValue(name, out var p) ? p : null;
}
