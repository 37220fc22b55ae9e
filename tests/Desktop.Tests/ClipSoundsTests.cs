using System.Runtime.CompilerServices;
using Nubiro.Engine.Audio;

namespace Nubiro.Desktop.Tests;

/// <summary>The audio backend's decoded sounds go when their clips go (a voice-over package replaced at every Play).</summary>
public class ClipSoundsTests
{
    [Fact]
    public void Only_the_sounds_of_collected_clips_are_freed_and_the_rest_at_the_end()
    {
        var freed = new List<int>();
        var sounds = new ClipSounds<int>(freed.Add);
        var kept = AudioClip.Silent("kept", 0.5f);
        sounds.Add(kept, 1);
        AddDropped(sounds, 2);
        AddDropped(sounds, 3);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.Equal(2, sounds.FreeCollected());
        Assert.Equal([2, 3], freed.Order());
        Assert.Equal(1, sounds.Count);
        // Nothing more goes while the clip lives.
        Assert.Equal(0, sounds.FreeCollected());
        GC.KeepAlive(kept);

        sounds.FreeAll();
        Assert.Equal([1, 2, 3], freed.Order());
        Assert.Equal(0, sounds.Count);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AddDropped(ClipSounds<int> sounds, int sound) => sounds.Add(AudioClip.Silent("dropped" + sound, 0.5f), sound);
}
