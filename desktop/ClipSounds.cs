using Nubiro.Engine.Audio;

namespace Nubiro.Desktop;

/// <summary>
/// The decoded sounds of audio clips, each freed once its clip has been collected. A clip's sound is decoded once and
/// shared by the voices that play it (a voice holds its clip while it plays); clips come and go (the voice-over
/// package is loaded anew at every Play of the kit's home screen), and their decoded sounds must go with them.
/// </summary>
internal sealed class ClipSounds<TSound>(Action<TSound> free)
{
    private readonly List<(WeakReference<AudioClip> Clip, TSound Sound)> _sounds = [];

    public int Count => _sounds.Count;

    public void Add(AudioClip clip, TSound sound) => _sounds.Add((new WeakReference<AudioClip>(clip), sound));

    /// <summary>Frees the sounds whose clips are gone; returns how many.</summary>
    public int FreeCollected()
    {
        var freed = 0;
        for (var i = _sounds.Count - 1; i >= 0; i--)
        {
            if (_sounds[i].Clip.TryGetTarget(out _)) continue;
            free(_sounds[i].Sound);
            _sounds.RemoveAt(i);
            freed++;
        }
        return freed;
    }

    public void FreeAll()
    {
        foreach (var (_, sound) in _sounds) free(sound);
        _sounds.Clear();
    }
}
