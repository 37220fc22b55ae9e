using System.Numerics;
using Nubiro.Core;
using Nubiro.Utilities;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Engine.Rendering;

namespace Nubiro.UI;

public sealed partial class NubiroHomeGameScreen
{
    private bool _gridBuilt;

    /// <summary>
    /// Builds the grid of recommended games from the cached recommendations and loads their icons one after
    /// another; the end of the icon chain marks the screen as loaded and releases the overlay. The grid is built
    /// once per screen: a later call only fills the signed-in line and finishes a chain that has not ended.
    /// </summary>
    public void ShowGameRecommendation()
    {
        ShowHomeRoot();
        if (loggedInText is not null)
            loggedInText.text = LocalisationHandler.Localise("Generic_Account_loggedIntext").Replace("(email)", NubiroDLLManager.GetUserEmailID(), StringComparison.Ordinal);
        if (_gridBuilt) return;
        _gridBuilt = true;
        // The first home screen of a launch is where the maker's advert may follow.
        NubiroCrossPromotion.Instance?.StartAdvertRoad();
        iconLinkList = new Queue<string>();
        LoadIcon(NubiroDLLManager.CurrentGameLink(), NubiroDLLManager.GameRecommendationVersion(), LoadCurrentGameIcon);
        foreach (var id in NubiroDLLManager.GameRecommendationIDs())
        {
            if (gamesPanel is null || gameButton is null) break;
            var icon = gameButton(gamesPanel);
            icon.Transform.LocalScale = Vector3.One;
            iconLinkList.Enqueue(NubiroDLLManager.GameRecommendationIconUrl(id));
            icon.gameUrl = NubiroDLLManager.GameRecommendationGameUrl(id);
            icon.gameName = NubiroDLLManager.GameRecommendationName(id);
            gameLinkButtons.Add(icon.iconImage);
        }
        SetupIconImages();
    }

    /// <summary>
    /// The recommendations could not be fetched: the screen counts as loaded without them, so a later
    /// <see cref="ShowPanel()"/> does not leave the overlay frozen over it.
    /// </summary>
    public void RecommendationsFailed()
    {
        if (allImagesLoaded) return;
        iconLinkList.Clear();
        SetupIconImages();
    }

    // The image queue calls back once per job (null without an image, on an error or its time-out); without
    // a queue the job ends at once without an image, so the chain always comes to its end.
    private static void LoadIcon(string address, int iconVersion, Action<Texture2D?> done)
    {
        if (NubiroDownloadHandler.instance is { } queue) queue.LoadImage(address, iconVersion, done);
        else done(null);
    }

    /// <summary>Requests the next icon, or ends the chain when none is left.</summary>
    public void SetupIconImages()
    {
        if (iconLinkList.Count > 0)
        {
            LoadIcon(iconLinkList.Dequeue(), version, LoadImage);
            return;
        }
        if (Overlay is { } overlay)
        {
            overlay.FreezeScreen = false;
            overlay.ToggleWorkingScreen(false);
        }
        allImagesLoaded = true;
        ShowHomeRoot();
        NubiroSettingsStore.Save(NubiroSettingsStore.FIRST_TIME_APP_OPEN, NubiroSettingsStore.ALREADY);
        UpdateScreen();
    }

    /// <summary>A recommended game's icon arrived (or its job ended without one); the chain goes on either way.</summary>
    public void LoadImage(Texture2D? texture)
    {
        if (IsDestroyed) return;
        if (texture is not null && imageIndex < gameLinkButtons.Count && gameLinkButtons[imageIndex] is { } image && image.Exists())
        {
            image.Sprite = SpriteOf(texture);
            image.GameObject.SetActive(true);
        }
        imageIndex++;
        SetupIconImages();
    }

    /// <summary>This game's own icon; without a texture the icon stays as it was.</summary>
    public void LoadCurrentGameIcon(Texture2D? texture)
    {
        if (texture is null || currentGame is null || !currentGame.Exists()) return;
        currentGame.Sprite = SpriteOf(texture);
    }

    private static Sprite SpriteOf(Texture2D texture) =>
        Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
}

/// <summary>One recommended game's button: its icon, and its address opened behind the grown-ups' gate.</summary>
public sealed class GameIcon : Component
{
    public Engine.UI.Button? getButton;
    public Engine.UI.Image? iconImage;
    public string gameUrl = "";
    public string gameName = "";

    protected override void Start() => getButton?.OnClick.AddListener(OpenGameLink);

    public void OpenGameLink()
    {
        var address = gameUrl;
        var name = gameName;
        if (!IsWebAddress(address))
        {
            Log.Error("GameIcon: refused the game link \"" + Shorten(address) + "\" (only absolute http and https addresses are opened)");
            return;
        }
        if (NubiroParentalControl.INSTANCE is not { } gate)
        {
            Log.Error("GameIcon: no grown-ups' gate; the game is not opened");
            return;
        }
        gate.ShowParentalControl(() => Opened(address, name), () => { }, true);
    }

    private static void Opened(string address, string name)
    {
        AnalyticsHandler.instance?.LogNubiroEvent("HomeScreen_Game_Pressed", new Dictionary<string, object?>
        {
            ["gamePressed"] = name,
            ["userid"] = NubiroDLLManager.GetUserID().ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["playerid"] = NubiroDLLManager.GetCurrentPlayerID().ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
        LinkOpener.OpenAddress(address);
    }

    private static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + "...";

    internal static bool IsWebAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && u.Host.Length > 0;
}
