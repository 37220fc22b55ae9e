using System.Collections;
using System.Globalization;
using System.Numerics;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Nubiro.FileSystem;
using Nubiro.Sdk.BusinessLogicLayer;
using Nubiro.Sdk.Interface;
using Nubiro.Utilities;
using Text = Nubiro.Engine.UI.Text;

namespace Nubiro.UI;

/// <summary>One entry of the games list: the game's id and its store address.</summary>
public sealed class NubiroCrossPromotionElement : Component
{
    public string Id { get; set; } = "";
    public string Link { get; set; } = "";
}

/// <summary>
/// The maker's other games: the games list (one entry per game, a tap goes through the grown-ups' gate to the game's
/// store page) and the full-screen advert, limited per day and spaced over sessions by the stored settings.
/// One live instance per runtime.
/// </summary>
public sealed class NubiroCrossPromotion : Component
{
    public const string ShownKey = "crossPromotionShown";
    public const string SessionsKey = "sessionsWithoutCrossPromotion";
    public const string DateKey = "crossPromotionCurrentDate";
    public const int IconSize = 180;


    public static NubiroCrossPromotion? Instance => SingleInstance<NubiroCrossPromotion>.Current.Live;

    /// <summary>Makes one list entry under the given parent (a button with an image, a text and an element).</summary>
    public Func<Transform, NubiroCrossPromotionElement>? CrossPromotionTemplate;
    public Text? downloadText;
    public Text? downloadButtonText;
    public Button? closeButton, downloadButton;
    public Image? crossPromoImage;
    private GameObject? _crossPromotionPanel;
    private Transform? _crossPromotionContent;
    private string _displayText = "";
    private string _imageURL = "";
    private bool _initialUIState;
    private GameObject? _crossPromotionAdvertisement;
    private Texture2D? _crossPromotionImage;
    private CrossPromotionInterface? _service;

    /// <summary>Local date and time; tests set another clock.</summary>
    internal Func<DateTime> Now = () => WallClock.Now;

    public GameObject? CrossPromotionPanel => _crossPromotionPanel;
    public Transform? Content => _crossPromotionContent;
    public GameObject? Advertisement => _crossPromotionAdvertisement;
    public string ImageUrl => _imageURL;
    /// <summary>The advert's downloaded picture.</summary>
    public Texture2D? Picture { get => _crossPromotionImage; internal set => _crossPromotionImage = value; }
    public string DisplayText => _displayText;

    protected override void Awake()
    {
        if (!SingleInstance<NubiroCrossPromotion>.Of(GameObject.Runtime).Claim(this))
        {
            Log.Warning(nameof(NubiroCrossPromotion) + " already exists!");
            Destroy(this);
            return;
        }
    }

    protected override void Start()
    {
        _crossPromotionPanel = Transform.Find("CrossPromoPanel")?.GameObject;
        var scroll = _crossPromotionPanel?.Transform.FindDeep("Scroll View");
        _crossPromotionContent = scroll is { ChildCount: > 0 } && scroll.GetChild(0) is { ChildCount: > 0 } viewport ? viewport.GetChild(0) : null;
        // The service component lives with the kit's other services; the list and the settings come through its events.
        var host = NubiroSetupController.Instance?.GameObject ?? GameObject;
        _service = CrossPromotionInterface.CreateInstance(host);
        if (_service is not null)
        {
            _service.CrossPromotionGamesRecievedEvent += CrossPromotionGamesRecieved;
            _service.CrossPromotionSettingsReceivedEvent += CrossPromotionSettingsReceived;
        }
    }

    private bool _gamesRequested;

    /// <summary>
    /// The games list is asked for when the list is first shown: asked at the start it would add a request to the
    /// kit's boot road (also while the servers are in maintenance) for a panel that only grown-ups open.
    /// </summary>
    public void RequestGamesList()
    {
        if (_gamesRequested) return;
        _gamesRequested = true;
        StartCoroutine(RequestGames());
    }

    /// <summary>The games list, once the kit's boot has said where the older API answers.</summary>
    private static IEnumerator RequestGames()
    {
        while (string.IsNullOrEmpty(Nubiro.Core.Backend.NubiroBackendAddress)) yield return null;
        yield return CrossPromotionInterface.GetCrossPromotionGames(NubiroSetupController.GetNubiroSettings().NubiroGameName);
    }

    protected override void OnDestroy()
    {
        if (_service is not null && !_service.IsDestroyed)
        {
            _service.CrossPromotionGamesRecievedEvent -= CrossPromotionGamesRecieved;
            _service.CrossPromotionSettingsReceivedEvent -= CrossPromotionSettingsReceived;
        }
        SingleInstance<NubiroCrossPromotion>.Of(GameObject.Runtime).Release(this);
    }

    private static void Click() => NubiroAudioManager.Instance?.Play("buttonclick");

    /// <summary>One entry per game, in list order; each entry's icon loads into its own 180 x 180 texture once the list is shown.</summary>
    public void CrossPromotionGamesRecieved(List<CrossPromotionInterface.CrossPromotionGame> games)
    {
        if (_crossPromotionContent is null || CrossPromotionTemplate is null || games is null) return;
        foreach (var game in games)
        {
            var element = CrossPromotionTemplate(_crossPromotionContent);
            element.Id = game.Id ?? "";
            element.Link = game.Link ?? "";
            var label = element.GameObject.GetComponentInChildren<Text>(true);
            if (label is not null) label.text = game.Name ?? "";
            var button = element.GameObject.GetComponent<Button>();
            button?.OnClick.AddListener(() => CrossPromotionElementClicked(element));
            var texture = new Texture2D(IconSize, IconSize, null, "crosspromo-" + element.Id);
            var icon = element.Transform.Find("Icon")?.GameObject.GetComponent<Image>();
            if (icon is not null) icon.Sprite = Sprite.Create(texture, new Rect(0, 0, IconSize, IconSize), Vector2.Zero);
            if (!string.IsNullOrEmpty(game.IconLink)) _pendingIcons.Add((game.IconLink, texture, icon));
        }
        if (_crossPromotionPanel is { ActiveInHierarchy: true }) LoadPendingIcons();
    }

    // The icons load when the list is on the screen (at once when it already is), one routine each.
    private readonly List<(string Link, Texture2D Texture, Image? Icon)> _pendingIcons = [];

    private void LoadPendingIcons()
    {
        foreach (var (link, texture, icon) in _pendingIcons) StartCoroutine(LoadIcon(link, texture, icon));
        _pendingIcons.Clear();
    }

    private static IEnumerator LoadIcon(string link, Texture2D texture, Image? icon)
    {
        yield return CrossPromotionInterface.GetCrossPromotionGameImage(link, texture);
        // The texture may have taken the picture's own size: the sprite covers it whole again.
        if (icon is not null && icon.Exists()) icon.Sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), Vector2.Zero);
    }

    /// <summary>A tap on an entry: the gate, then the entry's address exactly as the list gave it (web addresses only).</summary>
    public void CrossPromotionElementClicked(NubiroCrossPromotionElement element)
    {
        if (element is null) return;
        LinkOpener.OpenWeb(element.Link);
    }

    public void CrossPromotionSettingsReceived(Hashtable table)
    {
        if (table is null) return;
        _imageURL = table["imageLink"] is { } image ? OlderJsonText(image) : "";
        _displayText = AdvertText(table, NubiroDLLManager.ConvertedCurrLang());
    }

    /// <summary>
    /// The advert's text in a language: the settings ask for English whatever the device speaks, so they carry the
    /// advert's texts by language ("texts") beside the English "text"; a language without its own text gets "text".
    /// </summary>
    public static string AdvertText(Hashtable table, string? language)
    {
        if (table["texts"] is Hashtable texts && !string.IsNullOrEmpty(language) && texts[language] is string own && own.Length > 0) return own;
        return table["text"] is { } text ? OlderJsonText(text) : "";
    }

    private static string OlderJsonText(object value) => Nubiro.Core.OlderJson.Text(value);

    public void OpenCrossPromoPanel()
    {
        Click();
        _crossPromotionPanel?.SetActive(true);
        RequestGamesList();
        LoadPendingIcons();
    }

    public void CloseCrossPromoPanel()
    {
        Click();
        _crossPromotionPanel?.SetActive(false);
    }

    // ---------------------------------------------------------------- the advert's frequency rule

    /// <summary>A new day starts the shown count again.</summary>
    public void SetCurrentDaySessions()
    {
        var now = Now();
        var stored = NubiroSettingsStore.GetStringPrefs(DateKey);
        if (string.IsNullOrEmpty(stored) || !long.TryParse(stored, NumberStyles.None, CultureInfo.InvariantCulture, out var ticks)
            || ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
        {
            // No stamp (or one that is no count of ticks): today starts now.
            NubiroSettingsStore.Save(DateKey, now.Ticks.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (now.Date > new DateTime(ticks).Date)
        {
            NubiroSettingsStore.Save(ShownKey, 0);
            NubiroSettingsStore.Save(DateKey, now.Ticks.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Shows the advert when it is active, under the day's limit and the sessions interval has passed; otherwise counts the session.</summary>
    public void ShowCrossPromotionPanel()
    {
        SetCurrentDaySessions();
        if (NubiroSettingsStore.GetIntPrefs(CrossPromotionInterface.ActiveKey) != 1) return;
        var shown = NubiroSettingsStore.GetIntPrefs(ShownKey);
        if (shown >= NubiroSettingsStore.GetIntPrefs(CrossPromotionInterface.DisplayLimitKey)) return;
        var sessions = NubiroSettingsStore.GetIntPrefs(SessionsKey);
        if (NubiroSettingsStore.GetIntPrefs(CrossPromotionInterface.SessionIntervalKey) < sessions)
        {
            NubiroSettingsStore.Save(SessionsKey, 1);
            NubiroSettingsStore.Save(ShownKey, shown + 1);
            StartCoroutine(ShowCrossPromotionTitle());
            return;
        }
        var counted = NubiroSettingsStore.HasKey(SessionsKey) ? sessions : 1;
        NubiroSettingsStore.Save(SessionsKey, counted + 1);
    }

    /// <summary>Downloads the advert's picture (when its address is longer than one character), then shows the advert.</summary>
    public IEnumerator ShowCrossPromotionTitle()
    {
        Log.Info("IMAGE URL IS " + _imageURL);
        if (_imageURL.Length > 1)
        {
            var op = PlatformServices.Http.Send(UnsentRequest.Get(_imageURL));
            yield return op;
            if (!op.IsHttpError && !op.IsNetworkError && Texture2D.LoadPng(op.Bytes, _imageURL) is { } picture) _crossPromotionImage = picture;
            else Log.Warning("Cross-promotion: the advert picture did not load");
        }
        DisplayCrossPromotionGame();
    }

    public void TestCrossPromotion() => StartCoroutine(ShowCrossPromotionTitle());

    /// <summary>The advert's download text by the device's system language.</summary>
    public static string DownloadText(SystemLanguage language) => language switch
    {
        SystemLanguage.Danish => "Hent",
        SystemLanguage.Swedish => "Ladda Ner",
        SystemLanguage.Norwegian => "Nedlasting",
        _ => "Download",
    };

    public void DisplayCrossPromotionGame()
    {
        if (!_crossPromotionAdvertisement.Exists() || _crossPromotionImage is null)
        {
            Log.Info("Cross-promotion: the advert template was not found");
            return;
        }
        // Under panels that are not on the screen the advert would stop the game behind it unseen: it waits for them.
        if (_crossPromotionAdvertisement!.Transform.Parent is { GameObject.ActiveInHierarchy: false })
        {
            StartCoroutine(DisplayWhenParentShown());
            return;
        }
        _initialUIState = NubiroUI.IsSdkOpen;
        _crossPromotionAdvertisement.SetActive(true);
        NubiroUI.Instance?.Toggle(true);
        if (downloadButton is not null)
        {
            downloadButton.OnClick.RemoveAllListeners();
            downloadButton.OnClick.AddListener(OpenCrossPromotionURL);
        }
        if (downloadButtonText is not null) downloadButtonText.text = DownloadText(PlatformServices.Device.SystemLanguage);
        if (downloadText is not null) downloadText.text = _displayText;
        if (closeButton is not null)
        {
            closeButton.OnClick.RemoveAllListeners();
            closeButton.OnClick.AddListener(CloseCrossPromoAdvertisement);
        }
        if (crossPromoImage is not null && closeButton is not null)
            crossPromoImage.Sprite = Sprite.Create(_crossPromotionImage, new Rect(0, 0, _crossPromotionImage.Width, _crossPromotionImage.Height), new Vector2(0.5f, 0.5f));
    }

    private IEnumerator DisplayWhenParentShown()
    {
        while (_crossPromotionAdvertisement.Exists() && _crossPromotionAdvertisement!.Transform.Parent is { GameObject.ActiveInHierarchy: false }) yield return null;
        if (_crossPromotionAdvertisement.Exists()) DisplayCrossPromotionGame();
    }

    /// <summary>The advert's download button: the stored address, read at the tap, behind the gate.</summary>
    public void OpenCrossPromotionURL() => LinkOpener.OpenWeb(NubiroSettingsStore.GetStringPrefs(CrossPromotionInterface.LinkKey));

    public void CloseCrossPromoAdvertisement()
    {
        Click();
        _crossPromotionAdvertisement?.SetActive(false);
        Log.Info("Setting UI to " + _initialUIState);
        NubiroUI.Instance?.Toggle(_initialUIState);
    }

    /// <summary>Places an advert template under the main-menu panels (hidden), finds its parts, then the frequency rule.</summary>
    public static void GenerateCrossPromotion(Func<Transform, GameObject> template)
    {
        var self = Instance;
        if (self is null || template is null) return;
        var advert = self.Place(template);
        self.FindParts(advert, onlyMissing: false);
        self.ShowCrossPromotionPanel();
    }

    /// <summary>
    /// The advert of a downloaded cross-promotion package: when the loaded asset is a panel template, it is placed under
    /// the main-menu panels (hidden), then the frequency rule. The advert's parts are the controller's own where it has
    /// them; those it lacks are taken from the placed advert, so a placed advert can always be closed.
    /// </summary>
    public static void DownloadedCrosspromotionPackage(ContentPackageLoadRequest request)
    {
        var self = Instance;
        if (self is null || request is null) return;
        if (PanelTemplates.FromAsset(request.asset) is not { } template)
        {
            Log.Info("Cross-promotion: the package holds no advert template");
            return;
        }
        var advert = self.Place(template);
        self.FindParts(advert, onlyMissing: true);
        self.ShowCrossPromotionPanel();
    }

    /// <summary>
    /// The main-menu panels by the names the advert is placed under; the kit's own main menu where no object carries
    /// them; the controller itself without a main menu.
    /// </summary>
    private GameObject Place(Func<Transform, GameObject> template)
    {
        var parentName = NubiroSetupController.Instance?.IsPortraitMode == true ? "MainMenuPanels(Clone)" : "MainMenuPanelsLandscape(Clone)";
        var parent = GameObject.FindByName(parentName)?.Transform ?? NubiroSetupController.Instance?.MainMenuPanels?.Transform ?? Transform;
        if (_crossPromotionAdvertisement.Exists()) Destroy(_crossPromotionAdvertisement!);
        var advert = template(parent);
        advert.SetActive(false);
        _crossPromotionAdvertisement = advert;
        return advert;
    }

    private void FindParts(GameObject advert, bool onlyMissing)
    {
        var panel = advert.Transform.Find("Panel");
        T? Part<T>(T? current, string path) where T : Component =>
            onlyMissing && current.Exists() ? current : panel?.Find(path)?.GameObject.GetComponent<T>();
        crossPromoImage = Part(crossPromoImage, "CrossPromoImage");
        closeButton = Part(closeButton, "CloseButton");
        downloadButton = Part(downloadButton, "DownloadButton");
        downloadButtonText = Part(downloadButtonText, "DownloadButton/Text");
        downloadText = Part(downloadText, "DownloadText");
    }

    // ---------------------------------------------------------------- the advert's road

    private bool _advertRoadStarted;

    /// <summary>True once this launch's advert road has started.</summary>
    public bool AdvertRoadStarted => _advertRoadStarted;

    /// <summary>
    /// Once a launch, when the kit's home screen is first shown to a signed-in family: the advert's settings from the
    /// backend (which also give its picture and text), then, while the advert is active, the cross-promotion package;
    /// the root controller places the package's advert and the frequency rule decides whether it shows.
    /// </summary>
    public void StartAdvertRoad()
    {
        if (_advertRoadStarted || !IsActiveAndEnabled) return;
        var userId = NubiroDLLManager.GetUserID();
        var playerId = NubiroDLLManager.GetCurrentPlayerID();
        if (userId == 0 || playerId == 0) return;
        _advertRoadStarted = true;
        StartCoroutine(AdvertRoad(userId.ToString(CultureInfo.InvariantCulture), playerId.ToString(CultureInfo.InvariantCulture)));
    }

    private IEnumerator AdvertRoad(string userId, string playerId)
    {
        while (string.IsNullOrEmpty(Nubiro.Core.Backend.NubiroBackendAddress)) yield return null;
        var game = NubiroSetupController.GetNubiroSettings().NubiroGameName;
        var language = NubiroDLLManager.ConvertedCurrLang();
        var day = Now().DayOfYear.ToString(CultureInfo.InvariantCulture);
        yield return CrossPromotionInterface.GetCrossPromotionSettings(game, "android", userId, language, "", day);
        // An advert that is not active would neither show nor count the session: nothing more to fetch.
        if (NubiroSettingsStore.GetIntPrefs(CrossPromotionInterface.ActiveKey) != 1) yield break;
        var controller = NubiroSetupController.Instance;
        if (controller is null) yield break;
        var portrait = controller.IsPortraitMode;
        SetupInterface.DownloadContentPackage(SetupInterface.ContentPackageType.Crosspromotion, playerId, userId,
            controller.DeviceId(), OlderApiRoad.DeviceModelText(), (float)TimeZoneInfo.Local.BaseUtcOffset.TotalHours,
            language, OlderApiRoad.OperatingSystemText(), portrait ? "portrait" : "landscape", game, NubiroDLLManager.GetCurrentPlayerGrade(),
            info => Log.Info("Cross-promotion package: " + info),
            (message, _) => Log.Warning("Cross-promotion package: " + message),
            (package, _, _) =>
            {
                if (package is not null && controller.Exists()) controller.StartCoroutine(controller.DownloadedCrosspromotionPackage(package));
            });
    }
}
