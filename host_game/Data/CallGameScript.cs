using Nubiro.Engine;

namespace Nubiro.HostGame.Data;

/// <summary>A direct game start: opens the puzzle with the chosen picture and cut, without counting starts or asking questions.</summary>
public sealed class CallGameScript : Component
{
    protected override void Awake() => HostScreen.NeverSleep = true;

    public void callGame() => SceneManager.LoadScene(HostGameScenes.Puzzle);
}
