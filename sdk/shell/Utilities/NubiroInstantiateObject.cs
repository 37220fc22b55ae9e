using Nubiro.Engine;

namespace Nubiro.UI;

/// <summary>Copies of templates and their clean-up.</summary>
public sealed class NubiroInstantiateObject : Component
{
    /// <summary>Nothing sets it.</summary>
    public static NubiroInstantiateObject? instance => null;

    /// <summary>The component itself while no static instance is set (always).</summary>
    public NubiroInstantiateObject GetInstance() => instance ?? this;

    /// <summary>
    /// A copy of a template (its builder) under <paramref name="parent"/>, made active when it was built inactive.
    /// Only scene objects (objects and components) are made; for any other kind nothing is made and the result is null.
    /// </summary>
    public static T? Clone<T>(Func<Transform?, T>? source, Transform? parent) where T : class
    {
        if (source is null) return null;
        if (!typeof(GameObject).IsAssignableFrom(typeof(T)) && !typeof(Component).IsAssignableFrom(typeof(T))) return null;
        var made = source(parent);
        var go = made switch { GameObject g => g, Component c => c.GameObject, _ => null };
        if (go is null) return made;
        if (parent is not null && !ReferenceEquals(go.Transform.ParentTransform, parent)) go.Transform.SetParent(parent, false);
        if (!go.ActiveSelf) go.SetActive(true);
        return made;
    }

    /// <summary>Destroys every object of the list, in order (absent entries are passed over).</summary>
    public static void DestroyClonesObject(IEnumerable<GameObject?>? list)
    {
        if (list is null) return;
        foreach (var go in list.ToArray()) if (go.Exists()) Destroy(go);
    }

    public static void DestroyClonesObject(GameObject?[]? array) => DestroyClonesObject((IEnumerable<GameObject?>?)array);
}
