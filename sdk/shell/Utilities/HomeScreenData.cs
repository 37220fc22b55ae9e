namespace Nubiro.UI;

/// <summary>A game of the maker as the home-screen descriptions list it.</summary>
public sealed class GamesData
{
    public string? id;
    public string? iconfilename;
    public string? iconlink;
    public string? gameurl;
    public int priority;
}

/// <summary>The games of one platform.</summary>
public sealed class PlatformDetail
{
    public string? id;
    public GamesData? currentGame;
    public List<GamesData>? games;
}

/// <summary>The home-screen description of one language; its content belongs to loaders outside the kit.</summary>
public sealed class HomeScreenDetails { }

/// <summary>A versioned home-screen description with one block per language and the games per platform.</summary>
public sealed class HomeScreenObj
{
    public string? id;
    public int version;
    public HomeScreenDetails? en_us, en_gb, da, sv, nb, es;
    public List<PlatformDetail>? platforms;
}
