using System.Buffers.Binary;
using System.Collections.Concurrent;

namespace Nubiro.Engine.Audio;

/// <summary>
/// A sound: its encoded bytes (WAV or OGG Vorbis) and what its header says (length, channels, rate).
/// The audio backend decodes it on first play. A clip that cannot be read has length 0 and plays nothing.
/// </summary>
public sealed class AudioClip
{
    private static readonly ConcurrentDictionary<string, AudioClip?> Cache = new(StringComparer.Ordinal);

    public AudioClip(string name, byte[] data, string extension)
    {
        Name = name;
        Data = data;
        Extension = extension.StartsWith('.') ? extension.ToLowerInvariant() : "." + extension.ToLowerInvariant();
        if (Extension == ".wav") ReadWavHeader();
        else if (Extension == ".ogg") ReadOggHeader();
    }

    public string Name { get; set; }
    public byte[] Data { get; }
    /// <summary>".wav" or ".ogg".</summary>
    public string Extension { get; }
    public float Length { get; private set; }
    public int Channels { get; private set; }
    public int Frequency { get; private set; }
    public long Samples { get; private set; }
    public bool IsValid => Length > 0 && Channels > 0;
    /// <summary>The backend's decoded form, kept by the backend.</summary>
    public object? BackendData { get; set; }

    /// <summary>A clip from the resources by path without extension (".wav", then ".ogg"); null with one error line when missing.</summary>
    public static AudioClip? FromResource(string path) => Cache.GetOrAdd(path, static p =>
    {
        foreach (var ext in new[] { ".wav", ".ogg" })
        {
            var bytes = Rendering.ResourceBytes.Load(p, ext);
            if (bytes is null) continue;
            var clip = new AudioClip(p, bytes, ext);
            if (!clip.IsValid) Log.Error($"Cannot read sound resource '{p}{ext}'.");
            return clip;
        }
        Log.Error($"Missing sound resource '{p}'.");
        return null;
    });

    /// <summary>A clip from a file on disk (".wav" or ".ogg"); null with an error line when unreadable.</summary>
    public static AudioClip? FromFile(string file)
    {
        try
        {
            var clip = new AudioClip(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file), Path.GetExtension(file));
            if (!clip.IsValid) Log.Error($"Cannot read sound file '{file}'.");
            return clip;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot read sound file '{file}': {ex.Message}");
            return null;
        }
    }

    /// <summary>A silent clip of a given length (tests and stand-ins).</summary>
    public static AudioClip Silent(string name, float seconds, int frequency = 22050)
    {
        var samples = Math.Max(1, (int)(seconds * frequency));
        var data = new byte[44 + samples * 2];
        "RIFF"u8.CopyTo(data);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), data.Length - 8);
        "WAVEfmt "u8.CopyTo(data.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(24), frequency);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(28), frequency * 2);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(34), 16);
        "data"u8.CopyTo(data.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(40), samples * 2);
        return new AudioClip(name, data, ".wav");
    }

    public static void ClearCache() => Cache.Clear();

    private void ReadWavHeader()
    {
        var d = Data.AsSpan();
        if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d.Slice(8, 4).SequenceEqual("WAVE"u8)) return;
        int channels = 0, rate = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(pos + 4, 4));
            if (size < 0) return;
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && body + 16 <= d.Length)
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(d.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadInt16LittleEndian(d.Slice(body + 14, 2));
            }
            else if (id.SequenceEqual("data"u8) && channels > 0 && rate > 0 && bits > 0)
            {
                var bytes = Math.Min(size, d.Length - body);
                Channels = channels;
                Frequency = rate;
                Samples = bytes / (channels * (bits / 8));
                Length = (float)Samples / rate;
                return;
            }
            pos = body + size + (size & 1);
        }
    }

    private void ReadOggHeader()
    {
        // Identification header: "OggS" page, then packet 0x01 "vorbis", version, channels, rate.
        var d = Data.AsSpan();
        var vorbis = d.IndexOf("\u0001vorbis"u8);
        if (vorbis < 0 || vorbis + 16 > d.Length) return;
        var channels = d[vorbis + 11];
        var rate = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(vorbis + 12, 4));
        // Length: granule position of the last page.
        var last = d.LastIndexOf("OggS"u8);
        if (last < 0 || last + 14 > d.Length || rate <= 0) return;
        var granule = BinaryPrimitives.ReadInt64LittleEndian(d.Slice(last + 6, 8));
        if (granule <= 0) return;
        Channels = channels;
        Frequency = rate;
        Samples = granule;
        Length = (float)granule / rate;
    }

    public override string ToString() => $"AudioClip '{Name}' {Length:0.###}s";
}
