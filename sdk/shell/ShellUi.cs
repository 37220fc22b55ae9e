using System.Collections.Concurrent;
using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Text = Nubiro.Engine.UI.Text;

namespace Nubiro.UI;

/// <summary>
/// The kit's look for the screen templates, which make their objects with the engine's <see cref="UiBuilder"/>: the
/// shell's art, its widgets and the kit's text fit, in the host's style: cream panels in a thick orange frame, a
/// pink-red ribbon for the title, glossy pill buttons, a red round close button, the host scene dimmed behind.
/// The kit's canvas is designed at 1280x720 and scales with the window (match 0.5), panels anchored to the centre.
/// </summary>
public static class ShellUi
{
    public static readonly Vector2 Reference = new(1280, 720);

    /// <summary>
    /// The smallest a screen designed at 1280x720 is drawn (its width or height in a window's own pixels, whichever
    /// is less): a child's 28 px text is 16 px there, a grown-up's 22 px text 12 px. A screen fits by shrinking to
    /// this and no further, so the window is never smaller than <see cref="SmallestWindow"/>.
    /// </summary>
    public const float SmallestScale = 0.5625f;

    /// <summary>The window's minimum size: the design at <see cref="SmallestScale"/> (720x405).</summary>
    public static readonly (int Width, int Height) SmallestWindow = ((int)(1280 * SmallestScale), (int)(720 * SmallestScale));
    public const string ArtFolder = "Nubiro/Images/Shell/";
    /// <summary>The kit's canvas lies above the host's.</summary>
    public const int CanvasSortOrder = 100;

    public static readonly Color Ink = new(0.30f, 0.17f, 0.07f, 1f);
    public static readonly Color Cream = new(1f, 0.973f, 0.906f, 1f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.5f);

    private static readonly ConcurrentDictionary<string, Sprite> Sprites = new(StringComparer.Ordinal);

    /// <summary>A sprite of the shell's art with a nine-slice border of this many pixels on every side (0 for none).</summary>
    public static Sprite Art(string name, float border = 0)
    {
        var key = name + "|" + border.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Sprites.GetOrAdd(key, _ =>
        {
            var tex = Texture2D.FromResource(ArtFolder + name);
            return Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), 100f,
                new Vector4(border, border, border, border), name);
        });
    }

    /// <summary>The kit's root canvas (scaled from 1280x720).</summary>
    public static Canvas Canvas(string name = "NubiroCanvas") => UiBuilder.Canvas(name, Reference, 0.5f, CanvasSortOrder);

    /// <summary>An image of the shell's art (none for null), nine-sliced with a border of this many pixels (0 for none).</summary>
    public static Image Image(string name, Transform parent, string? art, Vector2 position, Vector2 size, float border = 0)
    {
        var img = UiBuilder.Image(name, parent, position, size, art is null ? null : Art(art, border));
        if (art is not null && border > 0) img.Type = ImageType.Sliced;
        return img;
    }

    /// <summary>
    /// Makes Escape the Back of <paramref name="screen"/> while it is up: the press of <paramref name="button"/> (its
    /// close, back or cancel button), or nothing where the screen has none; either way the key goes no further down.
    /// </summary>
    public static BackTarget BackKey(GameObject screen, Button? button = null)
    {
        var target = screen.GetComponent<BackTarget>() ?? screen.AddComponent<BackTarget>();
        target.Button = button;
        return target;
    }

    /// <summary>
    /// A dim layer that catches every press under it. It is twice the size of its parent, so it still covers the
    /// whole screen while its panel grows in (<see cref="PanelMotion"/>).
    /// </summary>
    public static Image Blocker(Transform parent, string name = "ModalBlocker")
    {
        var rt = UiBuilder.Fill(name, parent);
        rt.SetAnchors(new Vector2(-0.5f, -0.5f), new Vector2(1.5f, 1.5f));
        rt.SizeDelta = Vector2.Zero;
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = Dim;
        img.RaycastTarget = true;
        return img;
    }

    /// <summary>A framed panel (cream body, orange frame, soft shadow); the frame takes 40 px of each side.</summary>
    public static Image Panel(string name, Transform parent, Vector2 position, Vector2 size) =>
        Image(name, parent, "panel_frame", position, size, border: 64);

    public const float PanelInset = 40f;

    /// <summary>A title ribbon across the top edge of a panel, with its white bold localised text child "Text" (the text is a key).</summary>
    public static LocaliseText Ribbon(Transform panel, float panelHeight, float width, string text, string name = "Header")
    {
        var ribbon = Image(name, panel, "ribbon", new Vector2(0, panelHeight * 0.5f - 6), new Vector2(width, 92), border: 0);
        ribbon.RaycastTarget = false;
        var t = Label<LocaliseText>("Text", ribbon.Transform, text, Vector2.Zero, new Vector2(width - 150, 64), 34, Color.White);
        t.FontStyle = Nubiro.Engine.Text.FontStyle.Bold;
        // One line on the ribbon: a long title shrinks instead of wrapping out of the band.
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.ResizeTextMinSize = 16;
        t.RectTransform.AnchoredPosition = new Vector2(0, 6);
        return t;
    }

    /// <summary>A centred text that shrinks to fit (down to <paramref name="minSize"/>, else 60 % and at least 12) and wraps.</summary>
    public static Text Label(string name, Transform parent, string text, Vector2 position, Vector2 size, float fontSize, Color color, int? minSize = null)
        => Label<Text>(name, parent, text, position, size, fontSize, color, minSize);

    public static T Label<T>(string name, Transform parent, string text, Vector2 position, Vector2 size, float fontSize, Color color, int? minSize = null)
        where T : Text, new()
        => UiBuilder.Label<T>(name, parent, text, position, size, fontSize, color, minSize ?? (int)Math.Max(12, fontSize * 0.6f));

    /// <summary>A glossy pill button ("blue", "green" or "red") with its localised caption child "Text" (the caption is a key).</summary>
    public static Button Pill(string name, Transform parent, string colour, Vector2 position, Vector2 size, string caption, out LocaliseText captionText)
        => Pill<LocaliseText>(name, parent, colour, position, size, caption, out captionText);

    public static Button Pill<T>(string name, Transform parent, string colour, Vector2 position, Vector2 size, string caption, out T captionText)
        where T : Text, new()
    {
        var img = Image(name, parent, "button_pill_" + colour, position, size, border: 40);
        var b = img.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        captionText = Label<T>("Text", img.Transform, caption, new Vector2(0, 3), new Vector2(size.X - 44, size.Y - 22), 28, Color.White);
        captionText.FontStyle = Nubiro.Engine.Text.FontStyle.Bold;
        return b;
    }

    /// <summary>A round icon button of the shell's art ("button_close", "button_back").</summary>
    public static Button RoundButton(string name, Transform parent, string art, Vector2 position, float size)
    {
        var img = Image(name, parent, art, position, new Vector2(size, size));
        var b = img.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        return b;
    }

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
        var t = UiBuilder.Text<T>(name, parent, key, fontSize, color, alignment);
        t.RaycastTarget = false;
        return t;
    }
}

/// <summary>A kit panel comes in as the host's windows do: it grows from 85 % with an ease-out-back in 0.35 s each time it is shown.</summary>
public sealed class PanelMotion : Component
{
    public const float Seconds = 0.35f;
    public const float StartScale = 0.85f;

    protected override void OnEnable()
    {
        Nubiro.Engine.Tweens.Tween.Cancel(GameObject);
        Transform.LocalScale = new System.Numerics.Vector3(StartScale, StartScale, 1);
        Nubiro.Engine.Tweens.Tween.Scale(GameObject, System.Numerics.Vector3.One, Seconds)
            .SetEase(Nubiro.Engine.Tweens.Ease.OutBack).SetUnscaledTime();
    }

    protected override void OnDisable()
    {
        Nubiro.Engine.Tweens.Tween.Cancel(GameObject);
        Transform.LocalScale = System.Numerics.Vector3.One;
    }
}
