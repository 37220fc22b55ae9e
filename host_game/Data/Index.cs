namespace Nubiro.HostGame.Data;

/// <summary>A plain index holder; nothing else uses it.</summary>
public sealed class Index
{
    private int _idx;

    public int Idx
    {
        get => _idx;
        set => _idx = value;
    }
}
