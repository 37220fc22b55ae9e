using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;

namespace Nubiro.Engine.Rendering;

/// <summary>
/// Named sprites cut from one texture (the rich text's inline sprites come from these).
/// A set is stored as a PNG and a JSON file with the same path:
/// {"pixelsPerUnit":100,"sprites":[{"name":"star","x":0,"y":0,"w":32,"h":32,"pivotX":0.5,"pivotY":0.5}]}
/// with x, y in pixels from the TOP-LEFT of the picture (as image editors show them).
/// </summary>
public sealed class SpriteSet
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly List<Sprite> _ordered = [];
    private readonly HashSet<string> _missingLogged = new(StringComparer.Ordinal);

    public SpriteSet(string name) { Name = name; }

    public string Name { get; }
    public IReadOnlyList<Sprite> Sprites => _ordered;
    public int Count => _ordered.Count;

    public void Add(Sprite sprite)
    {
        if (_sprites.TryAdd(sprite.Name, sprite)) _ordered.Add(sprite);
        else
        {
            var i = _ordered.FindIndex(s => s.Name == sprite.Name);
            _ordered[i] = sprite;
            _sprites[sprite.Name] = sprite;
        }
    }

    public bool Contains(string name) => _sprites.ContainsKey(name);

    public Sprite? Find(string name) => _sprites.GetValueOrDefault(name);

    /// <summary>By index in the order added; null when out of range.</summary>
    public Sprite? At(int index) => (uint)index < (uint)_ordered.Count ? _ordered[index] : null;

    /// <summary>The named sprite, or the placeholder with one error line per missing name.</summary>
    public Sprite Get(string name)
    {
        if (_sprites.TryGetValue(name, out var s)) return s;
        lock (_missingLogged)
            if (_missingLogged.Add(name)) Log.Error($"Sprite set '{Name}' has no sprite '{name}'.");
        return Sprite.Placeholder;
    }

    /// <summary>Builds a set from a texture and its JSON description; null with an error line when the JSON is bad.</summary>
    public static SpriteSet? Parse(string name, Texture2D texture, string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var ppu = root.TryGetProperty("pixelsPerUnit", out var p) ? p.GetSingle() : 100f;
            var set = new SpriteSet(name);
            if (root.TryGetProperty("sprites", out var arr))
            {
                foreach (var e in arr.EnumerateArray())
                {
                    var sn = e.GetProperty("name").GetString() ?? "";
                    float x = e.GetProperty("x").GetSingle(), y = e.GetProperty("y").GetSingle();
                    float w = e.GetProperty("w").GetSingle(), h = e.GetProperty("h").GetSingle();
                    var px = e.TryGetProperty("pivotX", out var a) ? a.GetSingle() : 0.5f;
                    var py = e.TryGetProperty("pivotY", out var b) ? b.GetSingle() : 0.5f;
                    var rect = new Rect(x, texture.Height - y - h, w, h);
                    set.Add(Sprite.Create(texture, rect, new Vector2(px, py), ppu, default, sn));
                }
            }
            return set;
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
        {
            Log.Error($"Bad sprite set description '{name}': {ex.Message}");
            return null;
        }
    }
}

/// <summary>
/// The sprite sets known by name. Sets are registered in code or loaded on first use from the
/// resources "SpriteSets/NAME" (PNG + JSON). A missing set logs once and yields null.
/// </summary>
public static class SpriteSets
{
    /// <summary>The sets of one runtime: what one runtime registers or replaces, another does not see.</summary>
    private sealed class Registry
    {
        public readonly ConcurrentDictionary<string, SpriteSet?> Sets = new(StringComparer.Ordinal);
        public string DefaultSetName = "Default";
    }

    private static Registry Current => EngineRuntime.Current.Local<Registry>();

    /// <summary>The set used when rich text names no set.</summary>
    public static string DefaultSetName { get => Current.DefaultSetName; set => Current.DefaultSetName = value; }

    public static void Register(SpriteSet set) => Current.Sets[set.Name] = set;

    public static SpriteSet? Find(string? name)
    {
        var registry = Current;
        name ??= registry.DefaultSetName;
        return registry.Sets.GetOrAdd(name, Load);
    }

    /// <summary>A sprite of a set; placeholder with one error line when the set or the sprite is missing.</summary>
    public static Sprite GetSprite(string? setName, string spriteName) =>
        Find(setName)?.Get(spriteName) ?? Sprite.Placeholder;

    public static void Clear() => Current.Sets.Clear();

    private static SpriteSet? Load(string name)
    {
        var path = "SpriteSets/" + name;
        var json = ResourceBytes.Load(path, ".json");
        if (json is null)
        {
            Log.Error($"Missing sprite set '{name}'.");
            return null;
        }
        var tex = Texture2D.FromResource(path);
        return SpriteSet.Parse(name, tex, System.Text.Encoding.UTF8.GetString(json));
    }
}
