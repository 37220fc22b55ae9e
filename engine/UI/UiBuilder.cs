using System.Numerics;
using Nubiro.Engine.Rendering;

namespace Nubiro.Engine.UI;

/// <summary>
/// Builds widget trees in code: the one builder of the app's screen templates (the kit's and the game's look
/// lives in their own art and style helpers, which make their objects here). Child names are the contract:
/// Button: "Text"; Toggle: "Background"/"Checkmark", "Label"; InputField: "Text", "Placeholder";
/// Slider: "Background", "Fill Area"/"Fill", "Handle Slide Area"/"Handle";
/// ScrollView: "Viewport"/"Content".
/// </summary>
public static class UiBuilder
{
    public static GameObject Object(string name, Transform? parent) => GameObject.Create<RectTransform>(name, parent);

    public static RectTransform Rt(this GameObject go) => (RectTransform)go.Transform;

    /// <summary>
    /// A root overlay canvas scaled with the screen against a reference resolution: matching width or height
    /// (<paramref name="match"/>) or, with another <paramref name="matchMode"/>, expanding or shrinking to it.
    /// </summary>
    public static Canvas Canvas(string name, Vector2 referenceResolution, float match = 0.5f, int sortOrder = 0, Vector2? screenSize = null,
        ScreenMatchMode matchMode = ScreenMatchMode.MatchWidthOrHeight)
    {
        var go = Object(name, null);
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = referenceResolution;
        scaler.ScreenMatchMode = matchMode;
        scaler.MatchWidthOrHeight = match;
        var canvas = go.AddComponent<Canvas>();
        canvas.ScreenSizeOverride = screenSize;
        canvas.SortOrder = sortOrder;
        canvas.SetScaler(scaler);
        return canvas;
    }

    /// <summary>A rect centred on an anchor point of its parent (default its centre) at a position, with a size.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var rt = Object(name, parent).Rt();
        if (anchor is { } a) rt.SetAnchors(a, a);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>A rect filling its parent.</summary>
    public static RectTransform Fill(string name, Transform parent)
    {
        var rt = Object(name, parent).Rt();
        rt.Stretch();
        return rt;
    }

    /// <summary>An image filling its parent.</summary>
    public static Image Panel(string name, Transform parent, Color color)
    {
        var go = Object(name, parent);
        go.Rt().Stretch();
        var img = go.AddComponent<Image>();
        img.Color = color;
        return img;
    }

    public static Image Image(string name, Transform parent, Vector2 position, Vector2 size, Sprite? sprite = null, Color? color = null, Vector2? anchor = null)
    {
        var rt = Rect(name, parent, position, size, anchor);
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color ?? Color.White;
        return img;
    }

    /// <summary>A text filling its parent.</summary>
    public static Text Text(string name, Transform parent, string text, float fontSize = 24, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
        => Text<Text>(name, parent, text, fontSize, color, alignment);

    /// <summary>A text of kind <typeparamref name="T"/> (a localised one, say) filling its parent.</summary>
    public static T Text<T>(string name, Transform parent, string text, float fontSize = 24, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
        where T : Text, new()
    {
        var go = Object(name, parent);
        go.Rt().Stretch();
        var t = go.AddComponent<T>();
        t.FontSize = fontSize;
        t.Color = color ?? Color.Black;
        t.Alignment = alignment;
        t.text = text;
        return t;
    }

    /// <summary>
    /// A centred label at a position with a size that takes no presses. With <paramref name="fitDownTo"/> it shrinks
    /// to fit (from <paramref name="fontSize"/> down to that size) and wraps.
    /// </summary>
    public static Text Label(string name, Transform parent, string text, Vector2 position, Vector2 size, float fontSize, Color color, int? fitDownTo = null)
        => Label<Text>(name, parent, text, position, size, fontSize, color, fitDownTo);

    public static T Label<T>(string name, Transform parent, string text, Vector2 position, Vector2 size, float fontSize, Color color, int? fitDownTo = null)
        where T : Text, new()
    {
        var rt = Rect(name, parent, position, size);
        var t = rt.GameObject.AddComponent<T>();
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = TextAnchor.MiddleCenter;
        t.RaycastTarget = false;
        if (fitDownTo is { } min)
        {
            t.ResizeTextForBestFit = true;
            t.ResizeTextMaxSize = (int)fontSize;
            t.ResizeTextMinSize = min;
        }
        t.text = text;
        return t;
    }

    public static Button Button(string name, Transform parent, Vector2 position, Vector2 size, string label, Color? color = null)
    {
        var img = Image(name, parent, position, size, null, color ?? new Color(0.9f, 0.9f, 0.9f));
        var b = img.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        var t = Text("Text", img.Transform, label, MathF.Max(8, size.Y * 0.4f));
        t.RaycastTarget = false;
        return b;
    }

    public static Toggle Toggle(string name, Transform parent, Vector2 position, Vector2 size, string label, ToggleGroup? group = null, bool isOn = false)
    {
        var root = Rect(name, parent, position, size);
        var bg = Image("Background", root, new Vector2(-size.X * 0.5f + size.Y * 0.5f, 0), new Vector2(size.Y, size.Y), null, new Color(0.95f, 0.95f, 0.95f));
        var check = Image("Checkmark", bg.Transform, Vector2.Zero, new Vector2(size.Y * 0.6f, size.Y * 0.6f), null, new Color(0.2f, 0.6f, 0.2f));
        check.RaycastTarget = false;
        var labelText = Text("Label", root, label, size.Y * 0.5f, Color.Black, TextAnchor.MiddleLeft);
        labelText.RectTransform.Stretch(size.Y * 1.2f, 0, 0, 0);
        var t = root.GameObject.AddComponent<Toggle>();
        t.TargetGraphic = bg;
        t.Graphic = check;
        t.SetIsOnWithoutNotify(isOn);
        t.Group = group;
        return t;
    }

    public static InputField InputField(string name, Transform parent, Vector2 position, Vector2 size, string placeholder = "", ContentType contentType = ContentType.Standard)
    {
        var img = Image(name, parent, position, size, null, Color.White);
        var ph = Text("Placeholder", img.Transform, placeholder, size.Y * 0.5f, new Color(0.5f, 0.5f, 0.5f), TextAnchor.MiddleLeft);
        ph.RectTransform.Stretch(8, 4, 8, 4);
        ph.FontStyle = Nubiro.Engine.Text.FontStyle.Italic;
        ph.RaycastTarget = false;
        var txt = Text("Text", img.Transform, "", size.Y * 0.5f, Color.Black, TextAnchor.MiddleLeft);
        txt.RectTransform.Stretch(8, 4, 8, 4);
        txt.HorizontalOverflow = HorizontalWrapMode.Overflow;
        txt.RaycastTarget = false;
        var f = img.GameObject.AddComponent<InputField>();
        f.TargetGraphic = img;
        f.TextComponent = txt;
        f.Placeholder = ph;
        f.ContentType = contentType;
        return f;
    }

    public static Slider Slider(string name, Transform parent, Vector2 position, Vector2 size, float min = 0, float max = 1, float value = 0)
    {
        var root = Rect(name, parent, position, size);
        var bg = Panel("Background", root, new Color(0.8f, 0.8f, 0.8f));
        bg.RectTransform.Stretch(0, size.Y * 0.3f, 0, size.Y * 0.3f);
        var fillArea = Object("Fill Area", root).Rt();
        fillArea.Stretch(0, size.Y * 0.3f, 0, size.Y * 0.3f);
        var fill = Panel("Fill", fillArea, new Color(0.3f, 0.6f, 1f));
        fill.RaycastTarget = false;
        var handleArea = Object("Handle Slide Area", root).Rt();
        handleArea.Stretch();
        var handle = Image("Handle", handleArea, Vector2.Zero, new Vector2(size.Y, 0), null, Color.White);
        var s = root.GameObject.AddComponent<Slider>();
        s.FillRect = fill.RectTransform;
        s.HandleRect = handle.RectTransform;
        s.TargetGraphic = handle;
        s.MinValue = min;
        s.MaxValue = max;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A scroll view: "Viewport" (masked) / "Content" (top-anchored, as wide as the viewport).</summary>
    public static ScrollRect ScrollView(string name, Transform parent, Vector2 position, Vector2 size, bool paged = false)
    {
        var bg = Image(name, parent, position, size, null, new Color(1, 1, 1, 0.3f));
        var viewport = Object("Viewport", bg.Transform).Rt();
        viewport.Stretch();
        viewport.GameObject.AddComponent<RectMask2D>();
        var vpImage = viewport.GameObject.AddComponent<Image>();
        vpImage.Color = new Color(1, 1, 1, 0.01f);
        var content = Object("Content", viewport).Rt();
        if (paged)
        {
            content.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
            content.Pivot = new Vector2(0, 0.5f);
            content.SizeDelta = new Vector2(size.X, 0);
            content.AnchoredPosition = Vector2.Zero;
        }
        else
        {
            content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            content.Pivot = new Vector2(0.5f, 1);
            content.SizeDelta = new Vector2(0, size.Y);
            content.AnchoredPosition = Vector2.Zero;
        }
        ScrollRect sr = paged ? bg.GameObject.AddComponent<PagedScrollRect>() : bg.GameObject.AddComponent<ScrollRect>();
        sr.Viewport = viewport;
        sr.Content = content;
        if (!paged) sr.Horizontal = false;
        return sr;
    }

    /// <summary>A full-screen panel that catches every press under it (a modal's backdrop).</summary>
    public static Image ModalBlocker(Transform parent, Color? color = null)
    {
        var img = Panel("ModalBlocker", parent, color ?? new Color(0, 0, 0, 0.5f));
        img.RaycastTarget = true;
        return img;
    }
}
