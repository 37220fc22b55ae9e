using System.IO.Compression;

namespace Nubiro.Backend.Content;

/// <summary>A package's facts, known at start; its zip is made the first time it is asked for.</summary>
internal sealed record ContentPackage(int Id, string EventType, string Language, int Version, string FileName, Lazy<byte[]> Zip)
{
    /// <summary>The zip's bytes (made once, on the first call, from the files listed at start).</summary>
    public byte[] Bytes => Zip.Value;
}

/// <summary>
/// Content packages, listed at start-up (each zip made when it is first asked for, so the backend's start does not
/// compress every language's clips): the voice-over packages, one zip per language from the WAV files under
/// content/voice-over/{language}/ (entries named by the clip name and its language, "{clip}_{language}.wav", as the kit
/// looks them up), and one zip for every other kind from the files of content/packages/{kind}/ (the cross-promotion
/// package with its advert, for one), served to every language.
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
        AddKinds(content, settings);
        var root = Path.Combine(content.Root, "voice-over");
        if (!Directory.Exists(root)) return;
        var n = 0;
        foreach (var dir in Directory.GetDirectories(root).OrderBy(d => d, StringComparer.Ordinal))
        {
            var language = Path.GetFileName(dir);
            if (!ContentStore.SafeName(language)) continue;
            var wavs = Directory.GetFiles(dir, "*.wav").OrderBy(f => f, StringComparer.Ordinal).ToList();
            if (wavs.Count == 0) continue;
            var package = new ContentPackage(baseId + n++, "sounds", language, version, $"{language}-sounds-{version}.zip", Zipped(wavs));
            _byFile[package.FileName] = package;
            _byKind[("sounds", language)] = package;
        }
    }

    /// <summary>The packages of content/packages/{kind}/, with the id and version that config/content-packages.json gives the kind.</summary>
    private void AddKinds(ContentStore content, System.Text.Json.Nodes.JsonObject settings)
    {
        var root = Path.Combine(content.Root, "packages");
        if (!Directory.Exists(root)) return;
        foreach (var dir in Directory.GetDirectories(root).OrderBy(d => d, StringComparer.Ordinal))
        {
            var kind = Path.GetFileName(dir);
            if (!ContentStore.SafeName(kind) || kind == "sounds") continue;
            var files = Directory.GetFiles(dir)
                .Where(f => ContentStore.SafeName(Path.GetFileNameWithoutExtension(f)) && ContentStore.SafeName(Path.GetExtension(f).TrimStart('.')))
                .OrderBy(f => f, StringComparer.Ordinal).ToList();
            if (files.Count == 0) continue;
            var version = settings[kind]?["Version"]?.GetValue<int>() ?? 1;
            var id = settings[kind]?["Id"]?.GetValue<int>() ?? 100;
            var package = new ContentPackage(id, kind, ContentStore.DefaultLanguage, version, $"{kind}-{version}.zip", Zipped(files));
            _byFile[package.FileName] = package;
            _byKind[(kind, ContentStore.DefaultLanguage)] = package;
        }
    }

    private static Lazy<byte[]> Zipped(List<string> files) => new(() => Zip(files), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A zip of the files, flat, with fixed times, so the same files give the same bytes.</summary>
    private static byte[] Zip(IEnumerable<string> files)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var file in files)
            {
                var entry = zip.CreateEntry(Path.GetFileName(file), CompressionLevel.Optimal);
                entry.LastWriteTime = new DateTimeOffset(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);
                using var stream = entry.Open();
                stream.Write(File.ReadAllBytes(file));
            }
        }
        return buffer.ToArray();
    }

    /// <summary>The package of a kind for a language, English when that language has none.</summary>
    public ContentPackage? Find(string eventType, string language) =>
        _byKind.TryGetValue((eventType, language), out var p) ? p
        : _byKind.TryGetValue((eventType, ContentStore.DefaultLanguage), out var en) ? en : null;

    public ContentPackage? ByFileName(string name) => _byFile.TryGetValue(name, out var p) ? p : null;
}
