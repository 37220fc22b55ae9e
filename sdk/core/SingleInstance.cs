using Nubiro.Engine;

namespace Nubiro.Core;

/// <summary>
/// The place of the one live component of a kind in an engine runtime: the Instance of a screen, a session or a
/// service. A component claims it when it wakes and gives it up when it is destroyed.
/// <para>
/// A holder whose destroy is pending (on itself or on an object above it) no longer keeps the place: the engine
/// takes a destroyed object away only at the end of the frame, and a successor made in that frame (a panel made
/// again, the old one destroyed a moment before) wakes while the old one is still there. The successor takes the
/// place, and the old holder, when it goes, leaves it to the successor.
/// </para>
/// </summary>
public sealed class SingleInstance<T> where T : Component
{
    private T? _holder;

    /// <summary>The place of <typeparamref name="T"/> in a runtime.</summary>
    public static SingleInstance<T> Of(EngineRuntime runtime) => runtime.Local<SingleInstance<T>>();

    /// <summary>The place of <typeparamref name="T"/> in the current runtime.</summary>
    public static SingleInstance<T> Current => Of(EngineRuntime.Current);

    /// <summary>The holder until it is destroyed (also in the frame its destroy is pending); null without one.</summary>
    public T? Live => _holder.Exists() ? _holder : null;

    /// <summary>True when <paramref name="component"/> holds the place.</summary>
    public bool IsHeldBy(T component) => ReferenceEquals(_holder, component);

    /// <summary>
    /// A live holder other than <paramref name="candidate"/> that is staying: the one that keeps the candidate out.
    /// Null when the candidate may have the place.
    /// </summary>
    public T? Rival(T candidate) =>
        _holder is { } held && !ReferenceEquals(held, candidate) && !held.IsGoing() ? held : null;

    /// <summary>
    /// Gives the place to <paramref name="candidate"/> unless another holder is staying (then false: the caller logs
    /// and drops the candidate).
    /// </summary>
    public bool Claim(T candidate)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        if (Rival(candidate) is not null) return false;
        _holder = candidate;
        return true;
    }

    /// <summary>From the holder's destruction: frees the place if <paramref name="leaving"/> still holds it.</summary>
    public void Release(T leaving)
    {
        if (ReferenceEquals(_holder, leaving)) _holder = null;
    }

    /// <summary>Forgets the holder (a test starting a new world on the same runtime).</summary>
    public void Forget() => _holder = null;
}
