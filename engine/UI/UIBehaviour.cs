namespace Nubiro.Engine.UI;

/// <summary>Base of UI components: access to the rect transform; enabling or disabling marks layout dirty.</summary>
public abstract class UIBehaviour : Component
{
    private RectTransform? _rt;

    /// <summary>The object's rect transform; an object without one logs an error and gets a detached stand-in.</summary>
    public RectTransform RectTransform
    {
        get
        {
            if (_rt is not null) return _rt;
            if (Transform is RectTransform r) return _rt = r;
            Log.Error($"'{Transform.PathName}' has no RectTransform; create UI objects with GameObject.Create<RectTransform>.");
            return _rt = new RectTransform();
        }
    }

    protected internal override void OnEnable() => MarkLayoutDirty();
    protected internal override void OnDisable() => MarkLayoutDirty();

    protected void MarkLayoutDirty()
    {
        if (Transform is RectTransform r) r.MarkLayoutDirty();
    }

    /// <summary>The nearest canvas group above (or on) this object, for alpha and interactability.</summary>
    internal bool GroupsAllowInteraction()
    {
        for (Transform? t = Transform; t is not null; t = t.ParentTransform)
        {
            var comps = t.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    if (!g.Interactable) return false;
                    if (g.IgnoreParentGroups) return true;
                }
            }
        }
        return true;
    }
}
