using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.World;

namespace Nubiro.HostGame.Data;

/// <summary>
/// Stand-alone shadows that follow pieces: each shows a piece's mask sprite, offset by (0.1, -0.1), with the
/// mask's rotation and the mask's scale times the piece's scale.
/// </summary>
public sealed class ShadowsScript : Component
{
    public static readonly Vector3 Offset = new(0.1f, -0.1f, 0f);

    private readonly List<SpriteRenderer> _shadows = [];
    private readonly List<GameObject?> _followed = [];

    public IReadOnlyList<SpriteRenderer> Shadows => _shadows;

    /// <summary>Makes <paramref name="count"/> empty shadows (objects with a sprite renderer) under this object.</summary>
    public void createShadows(int count)
    {
        for (var i = 0; i < count; i++)
        {
            var go = GameObject.Create("Shadow" + _shadows.Count, Transform);
            _shadows.Add(go.AddComponent<SpriteRenderer>());
            _followed.Add(null);
        }
    }

    /// <summary>Makes shadow <paramref name="idx"/> follow <paramref name="piece"/> (whose child 0 is its mask).</summary>
    public void setObject(int idx, GameObject piece)
    {
        if (idx < 0 || idx >= _shadows.Count)
        {
            Log.Warning($"ShadowsScript: no shadow {idx} (there are {_shadows.Count}).");
            return;
        }
        _followed[idx] = piece;
        var mask = MaskOf(piece);
        if (mask is not null) _shadows[idx].Sprite = mask.GameObject.GetComponent<SpriteMask>()?.Sprite;
        Follow(idx);
    }

    protected override void LateUpdate()
    {
        for (var i = 0; i < _shadows.Count; i++) Follow(i);
    }

    private static Transform? MaskOf(GameObject? piece) =>
        piece.Exists() && piece!.Transform.ChildCount > 0 ? piece.Transform.GetChild(0) : null;

    private void Follow(int i)
    {
        var piece = _followed[i];
        var mask = MaskOf(piece);
        if (mask is null || !_shadows[i].Exists()) return;
        var t = _shadows[i].Transform;
        t.Position = mask.Position + Offset;
        t.Rotation = mask.Rotation;
        var ms = mask.LocalScale;
        var ps = piece!.Transform.LocalScale;
        t.LocalScale = new Vector3(ms.X * ps.X, ms.Y * ps.Y, ms.Z * ps.Z);
    }
}
