using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Text = Nubiro.Engine.UI.Text;

namespace Nubiro.UI;

/// <summary>Builders for the localised text widgets in screen templates (next to the engine's <see cref="UiBuilder"/>).</summary>
public static class LocalisedUi
{
    /// <summary>A localised text filling its parent, showing the text of <paramref name="key"/>.</summary>
    public static LocaliseText LocalisedText(string name, Transform parent, string key, float fontSize = 24, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleCenter) => Setup<LocaliseText>(name, parent, key, fontSize, color, alignment);

    /// <summary>A localised text with links, filling its parent; it takes presses (its links open behind the gate).</summary>
    public static LocaliseHyperText HyperText(string name, Transform parent, string key, float fontSize = 24, Color? color = null,
        TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var t = Setup<LocaliseHyperText>(name, parent, key, fontSize, color, alignment);
        t.RaycastTarget = true;
        return t;
    }

    private static T Setup<T>(string name, Transform parent, string key, float fontSize, Color? color, TextAnchor alignment) where T : Text, new()
    {
        var go = UiBuilder.Object(name, parent);
        go.Rt().Stretch();
        var t = go.AddComponent<T>();
        t.FontSize = fontSize;
        t.Color = color ?? Color.Black;
        t.Alignment = alignment;
        t.RaycastTarget = false;
        t.text = key;
        return t;
    }
}
