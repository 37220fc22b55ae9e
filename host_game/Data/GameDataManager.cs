using Nubiro.Engine;
using Nubiro.Engine.Rendering;

namespace Nubiro.HostGame.Data;

/// <summary>The player's choice (picture, cut, carousel page), carried from the menu to the puzzle.</summary>
public sealed class GameDataManager : Component
{
    /// <summary>The game data of one engine runtime.</summary>
    private sealed class State
    {
        public GameDataManager? Instance;
        public volatile bool MultiTouchEnabled = true;
    }

    private static State Of => EngineRuntime.Current.Local<State>();

    public static GameDataManager? instance { get => Of.Instance; private set => Of.Instance = value; }

    /// <summary>The chosen picture.</summary>
    public Sprite? levelImage;
    /// <summary>The cut: 0 = 3x2, 1 = 4x3, 2 = 6x4.</summary>
    public int iSelectedMode;
    /// <summary>The carousel page (0 to 11) of the chosen picture; it also chooses the celebration.</summary>
    public int iActualPage;
    /// <summary>Not read.</summary>
    public float fPageStep = 0.6f;

    /// <summary>One touch at a time for the whole game.</summary>
    public static bool MultiTouchEnabled { get => Of.MultiTouchEnabled; private set => Of.MultiTouchEnabled = value; }

    protected override void Awake()
    {
        if (instance.Exists()) return; // an existing instance is kept; this copy stays inert
        MultiTouchEnabled = false;
        DontDestroyOnLoad(GameObject);
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Makes sure the game data exists (the loader makes it; tests and direct starts may not have run it).</summary>
    public static GameDataManager Ensure()
    {
        if (instance.Exists()) return instance!;
        var go = new GameObject("GameDataManager");
        return go.AddComponent<GameDataManager>();
    }
}
