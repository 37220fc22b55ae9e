using Nubiro.Engine;

namespace Nubiro.UI;

/// <summary>The host game's kit button: shows the kit's home screen over the game and reports the press.</summary>
public sealed class ShowSumoriaScript : Component
{
    public void DisplaySumoriaScreen()
    {
        // Before the kit's main menu exists there is no home screen: nothing is raised, shown or sent.
        if (NubiroHomeGameScreen.Instance is null)
        {
            Log.Info("Kit button: the home screen is not there yet");
            return;
        }
        NubiroWorkingScreen.Instance?.ToggleWorkingScreen(true);
        DisplaySumoriaScreenPanel();
    }

    public void DisplaySumoriaScreenPanel()
    {
        if (NubiroHomeGameScreen.Instance is not { } home) return;
        home.ShowPanel();
        home.LogEvent("Game_Parent_Btn");
    }
}
