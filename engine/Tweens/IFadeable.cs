namespace Nubiro.Engine.Tweens;

/// <summary>A component whose opacity a fade tween can drive (sprite renderers, UI graphics).</summary>
public interface IFadeable
{
    float Alpha { get; set; }
}
