/*
 * Gives world a some state, builds world b while a is still alive, and then switches back. The
 * static accessors follow the current runtime, which a new HostWorld becomes on creation and
 * MakeCurrent changes.
 */
using Nubiro.Engine;
using Nubiro.HostGame.Data;
using Nubiro.HostGame.Sound;
using Nubiro.HostGame.Texts;

namespace Nubiro.HostGame.Tests;

/// <summary>Two host games in one process: each engine runtime has its own game data, sound manager and texts.</summary>
public class RuntimeStateTests
{
    [Fact]
    public void Each_runtime_keeps_its_own_game_data_sound_manager_and_texts()
    {
        using var a = new HostWorld();
        var dataA = GameDataManager.Ensure();
        dataA.iActualPage = 7;
        var soundA = SoundManagerScript.Create();
        var textsA = LocalizationManager.i;
        a.Host.Step();

        using var b = new HostWorld();
        // These checks must come before Ensure and Create, which fill b's own slots.
        Assert.Null(GameDataManager.instance);
        Assert.Null(SoundManagerScript.instance);
        Assert.True(GameDataManager.MultiTouchEnabled);
        var dataB = GameDataManager.Ensure();
        Assert.NotSame(dataA, dataB);
        Assert.Equal(0, dataB.iActualPage);
        Assert.NotSame(soundA, SoundManagerScript.Create());
        Assert.NotSame(textsA, LocalizationManager.i);

        // The accessors return a's objects with their values, page 7 included, so building b
        // neither replaced nor reset them.
        a.Runtime.MakeCurrent();
        Assert.Same(dataA, GameDataManager.instance);
        Assert.Equal(7, GameDataManager.instance!.iActualPage);
        Assert.False(GameDataManager.MultiTouchEnabled);
        Assert.Same(soundA, SoundManagerScript.instance);
        Assert.Same(textsA, LocalizationManager.i);
    }
}
