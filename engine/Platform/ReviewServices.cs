namespace Nubiro.Engine.Platform;

/// <summary>The review information handed from the request step to the launch step.</summary>
public sealed class ReviewInfo
{
    internal ReviewInfo() { }
}

/// <summary>A step of the in-app review; the desktop stand-in completes at once.</summary>
public sealed class ReviewOperation : IAsyncOperation
{
    internal ReviewOperation(ReviewInfo? info, string? error)
    {
        Info = info;
        Error = error;
    }

    public bool IsDone => true;
    public float Progress => 1f;
    /// <summary>Null on success.</summary>
    public string? Error { get; }
    /// <summary>The review info of a successful request step.</summary>
    public ReviewInfo? Info { get; }
}

/// <summary>The stand-in for the app store's in-app review prompt: both steps are recorded; <see cref="FailWith"/> scripts an error.</summary>
public sealed class InAppReviewService
{
    private int _requests;
    private int _launches;

    /// <summary>When set, every step fails with this error text.</summary>
    public string? FailWith { get; set; }

    public int RequestCount => Volatile.Read(ref _requests);
    public int LaunchCount => Volatile.Read(ref _launches);

    public ReviewOperation RequestReviewFlow()
    {
        Interlocked.Increment(ref _requests);
        var error = FailWith;
        return new ReviewOperation(error is null ? new ReviewInfo() : null, error);
    }

    public ReviewOperation LaunchReviewFlow(ReviewInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        Interlocked.Increment(ref _launches);
        return new ReviewOperation(null, FailWith);
    }
}

/// <summary>What the rate-this-app dialog is set up with.</summary>
public sealed record RateDialogSetup(
    int MinSessionCount,
    int PostponeCooldownSeconds,
    string Title,
    string Message,
    string RateButtonTitle,
    string PostponeButtonTitle,
    bool UseNativeIosPrompt,
    string StoreAddress);

/// <summary>The stand-in for the platform's rate-this-app dialog: set up once, shown on request, both recorded.</summary>
public sealed class RateDialogService
{
    private readonly string _storeDetailsAddress;
    private int _shown;

    internal RateDialogService(string storeDetailsAddress) => _storeDetailsAddress = storeDetailsAddress;

    public RateDialogSetup? Setup { get; private set; }
    public int ShowCount => Volatile.Read(ref _shown);

    /// <summary>The store page of an app: the details address with the escaped package id under "id".</summary>
    public string StoreAddress(string iosAppId, string androidPackageId) =>
        _storeDetailsAddress + "?id=" + Uri.EscapeDataString(androidPackageId ?? "");

    public void Initialize(RateDialogSetup setup) => Setup = setup ?? throw new ArgumentNullException(nameof(setup));

    /// <summary>Shows the dialog; false (and an error line) when it was never set up.</summary>
    public bool Show()
    {
        if (Setup is null)
        {
            Log.Error("Rate dialog: shown before it was set up");
            return false;
        }
        Interlocked.Increment(ref _shown);
        return true;
    }
}
