using Nubiro.Engine;

namespace Nubiro.HostGame.Celebrations;

/// <summary>The celebration effects of the puzzle scene.</summary>
public enum CelebrationEffect { Balloons, Hamburger, ps, ps4, ps7, ps9, ps10, ps11, ps12, ps15, ps16, ps17 }

/// <summary>The host's one-shot sounds, by the operation that plays them.</summary>
public enum HostSfx
{
    PutPiece, ReturnPiece, Click, Win, Ballons, Bees, Confetti, Apples, Balls, Snow, Needle, Indian, Wind, Pop, Rain, Cock,
    Hamburger, Bark,
}

public readonly record struct Celebration(CelebrationEffect Effect, HostSfx Sound);

/// <summary>Which celebration a finished picture gets: two thirds of the time its page's effect, else balloons.</summary>
public static class CelebrationTable
{
    public static Celebration ForPage(int page) => page switch
    {
        0 => new(CelebrationEffect.ps12, HostSfx.Rain),
        1 => new(CelebrationEffect.ps, HostSfx.Confetti),
        2 => new(CelebrationEffect.ps15, HostSfx.Wind),
        3 => new(CelebrationEffect.ps12, HostSfx.Bark),
        4 => new(CelebrationEffect.ps17, HostSfx.Cock),
        5 => new(CelebrationEffect.Hamburger, HostSfx.Hamburger),
        6 => new(CelebrationEffect.ps10, HostSfx.Needle),
        7 => new(CelebrationEffect.ps16, HostSfx.Bees),
        8 => new(CelebrationEffect.ps9, HostSfx.Snow),
        9 => new(CelebrationEffect.ps11, HostSfx.Indian),
        10 => new(CelebrationEffect.ps4, HostSfx.Bees),
        11 => new(CelebrationEffect.ps7, HostSfx.Apples),
        _ => new(CelebrationEffect.ps, HostSfx.Confetti),
    };

    public static readonly Celebration BalloonsCelebration = new(CelebrationEffect.Balloons, HostSfx.Ballons);

    /// <summary>The choice for a draw r in [0, 100): above 32 the page's effect, else the balloons.</summary>
    public static Celebration ForDraw(int r, int page) => r > 32 ? ForPage(page) : BalloonsCelebration;

    /// <summary>Draws from the runtime's seeded random numbers.</summary>
    public static Celebration Choose(int page) => ForDraw(Rng.Range(0, 100), page);
}
