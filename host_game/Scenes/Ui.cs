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

/// <summary>The host's look for its interface trees (a 1920 x 1080 reference canvas, the game's art), made with <see cref="UiBuilder"/>.</summary>
public static class Ui
{
    public static readonly Vector2 Reference = new(1920, 1080);

    // The whole 1920 x 1080 reference area is always on the screen; a window of another shape adds room
    // at the sides (wider) or above and below (narrower), where the corner buttons and backgrounds go.
    public static Canvas Canvas(string name, int sortOrder = 0) =>
        UiBuilder.Canvas(name, Reference, sortOrder: sortOrder, matchMode: ScreenMatchMode.Expand);

    /// <summary>An image of the game's art (none for null), centred on an anchor point of its parent (default the centre).</summary>
    public static Image Image(string name, Transform parent, string? spritePath, Vector2 position, Vector2 size, Vector2? anchor = null) =>
        UiBuilder.Image(name, parent, position, size, spritePath is null ? null : HostAssets.Art(spritePath), anchor: anchor);

    public static ClickHandler Button(string name, Transform parent, string spritePath, Vector2 position, Vector2 size, Action onClick, Vector2? anchor = null)
    {
        var img = Image(name, parent, spritePath, position, size, anchor);
        var click = img.GameObject.AddComponent<ClickHandler>();
        click.OnClick = onClick;
        return click;
    }
}
