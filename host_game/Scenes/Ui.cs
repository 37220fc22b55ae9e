using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;

namespace Nubiro.HostGame.Scenes;

/// <summary>Calls an action when the element is clicked (tapped and released over it).</summary>
public sealed class ClickHandler : UIBehaviour, IPointerClickHandler
{
    public Action? OnClick;
    public bool Interactable = true;

    public void OnPointerClick(PointerEventData e)
    {
        if (!Interactable) return;
        try { OnClick?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, "click on " + Name); }
    }

    /// <summary>Presses the element from code, as a click would.</summary>
    public void Click() => OnPointerClick(null!);
}

/// <summary>Small builders for the host's interface trees (a 1920 x 1080 reference canvas).</summary>
public static class Ui
{
    public static readonly Vector2 Reference = new(1920, 1080);

    public static Canvas Canvas(string name, int sortOrder = 0)
    {
        var go = GameObject.Create<RectTransform>(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = Reference;
        // The whole 1920 x 1080 reference area is always on the screen; a window of another shape adds room
        // at the sides (wider) or above and below (narrower), where the corner buttons and backgrounds go.
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        return canvas;
    }

    /// <summary>A rect centred on an anchor point of its parent (default the centre) at a position and size.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var go = GameObject.Create<RectTransform>(name, parent);
        var rt = (RectTransform)go.Transform;
        var a = anchor ?? new Vector2(0.5f, 0.5f);
        rt.SetAnchors(a, a);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>A rect filling its parent.</summary>
    public static RectTransform Fill(string name, Transform parent)
    {
        var go = GameObject.Create<RectTransform>(name, parent);
        var rt = (RectTransform)go.Transform;
        rt.SetAnchors(Vector2.Zero, Vector2.One);
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        return rt;
    }

    public static Image Image(string name, Transform parent, string? spritePath, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var rt = Rect(name, parent, position, size, anchor);
        var img = rt.GameObject.AddComponent<Image>();
        if (spritePath is not null) img.Sprite = HostAssets.Art(spritePath);
        return img;
    }

    public static Text Label(string name, Transform parent, string text, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        var rt = Rect(name, parent, position, size);
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = TextAnchor.MiddleCenter;
        t.RaycastTarget = false;
        return t;
    }

    public static ClickHandler Button(string name, Transform parent, string spritePath, Vector2 position, Vector2 size, Action onClick, Vector2? anchor = null)
    {
        var img = Image(name, parent, spritePath, position, size, anchor);
        var click = img.GameObject.AddComponent<ClickHandler>();
        click.OnClick = onClick;
        return click;
    }
}
