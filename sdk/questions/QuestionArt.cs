using System.Collections.Concurrent;
using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;

namespace Nubiro.UI;

/// <summary>The question screens' pictures from the resources, one sprite per path, named by the file's name.</summary>
public static class QuestionArt
{
    private static readonly ConcurrentDictionary<string, Sprite> Cache = new(StringComparer.Ordinal);

    /// <summary>The sprite of a resource path without extension; a missing picture gives the placeholder (and one error line).</summary>
    public static Sprite Sprite(string path, float border = 0) => Cache.GetOrAdd(path + "|" + border.ToString(System.Globalization.CultureInfo.InvariantCulture), _ =>
    {
        var tex = Texture2D.FromResource(path);
        var name = path[(path.LastIndexOf('/') + 1)..];
        return Engine.Rendering.Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), 100f,
            new Vector4(border, border, border, border), name);
    });
}
