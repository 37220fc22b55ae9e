namespace Nubiro.Tests;

/// <summary>
/// Every screen the shot scenes and the gallery open, with the frames after which it is at rest (the menu's buttons
/// in, the screen opened at frame 40 and its panel grown in; the menu's windows come through the gate by frame
/// 130), and the window shapes each is measured in: the headless layout table and the window tests share them.
/// </summary>
public static class LayoutScreens
{
    /// <summary>Where a screen's scene lives: the host game tests' shot scenes, or the gallery.</summary>
    public enum Source { Shots, Gallery }

    public sealed record Screen(string Scene, int Frames, Source From = Source.Shots);

    /// <summary>The smallest window the app opens (the kit's design at its smallest readable scale).</summary>
    public static readonly (int Width, int Height) SmallestWindow = Nubiro.UI.ShellUi.SmallestWindow;

    public static readonly (int Width, int Height)[] Shapes =
        [(800, 600), (960, 720), (1280, 1024), (1280, 720), (1680, 720), (2560, 1080), (720, 1280), SmallestWindow];


    public static readonly Screen[] All =
    [
        // The host: its menu, its windows behind the gate, its loader and the puzzle at the start of each cut and at its end.
        new("shot-loader", 60), new("shot-menu", 90), new("shot-gate", 200), new("shot-settings", 200), new("shot-instructions", 200),
        new("shot-about", 200), new("shot-quit", 200), new("shot-puzzle-0", 90), new("shot-puzzle-1", 90), new("shot-puzzle-2", 90), new("shot-end", 200),
        // The kit's accounts: onboarding, sign-in, a new account, the pick-player panel and the player editor.
        new("shot-acc-onboarding-0", 90), new("shot-acc-onboarding-1", 90), new("shot-acc-onboarding-2", 90), new("shot-acc-onboarding-3", 90),
        new("shot-acc-onboarding-4", 90), new("shot-acc-onboarding-5", 90), new("shot-acc-signin", 90), new("shot-acc-create", 90),
        new("shot-acc-pick", 90), new("shot-acc-player", 90),
        // The hub: home, the first-run form, the shop, the map, the grown-ups' side.
        new("shot-hub-home", 90), new("shot-hub-form", 90), new("shot-hub-shop", 90),
        new("shot-hub-map", 90), new("shot-hub-map-levels", 90), new("shot-hub-map-coding", 90), new("shot-hub-map-subtraction", 90),
        new("shot-parent-home", 90), new("shot-parent-area", 90), new("shot-parent-stats", 90), new("shot-parent-help", 90), new("shot-parent-games", 90),
        // The shell: pop-ups, the gate, the error view, the busy overlay.
        new("shot-kit-popup", 90), new("shot-kit-popup3", 90), new("shot-kit-gate", 90), new("shot-kit-error", 90),
        new("shot-kit-error-details", 90), new("shot-kit-error-long", 90), new("shot-kit-overlay", 90),
        // Every question style, its feedback and its end.
        new("shot-math-start", 120), new("shot-math-options2", 150), new("shot-math-options3", 150), new("shot-math-wrong", 200),
        new("shot-math-keypad", 150), new("shot-math-slider", 150), new("shot-math-integrated", 150), new("shot-math-picture", 150),
        new("shot-math-end", 330), new("shot-math-cancel", 120), new("shot-math-tiles", 150), new("shot-math-tiles-wrong", 150),
        new("shot-math-colorgrid", 150), new("shot-math-colorgrid-wrong", 130), new("shot-math-subtract-two-digit", 150), new("shot-math-mirror-bigger", 150),
        // Coding: the board with a program, a run into a rock, a won tutorial, the end screen.
        new("coding", 40, Source.Gallery), new("coding-error", 40, Source.Gallery), new("coding-tutorial", 40, Source.Gallery), new("coding-end", 90, Source.Gallery),
    ];
}
