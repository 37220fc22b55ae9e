using Nubiro.Engine;

namespace Nubiro.HostGame.Data;

/// <summary>A picture button of an older menu layout; its press only leaves a line in the log.</summary>
public sealed class ChooseImgScript : Component
{
    public const string ClickLine = "ChooseImgScript: click";

    public void click() => Log.Info(ClickLine);
}
