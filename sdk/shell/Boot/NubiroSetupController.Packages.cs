using System.Collections;
using Nubiro.FileSystem;

namespace Nubiro.UI;

// The package steps of the root controller: what a downloaded content package brings is loaded without blocking and
// handed to its owner, then the package lets go of its entries (what was made from them stays).
public sealed partial class NubiroSetupController
{
    /// <summary>The asset of a cross-promotion package that holds the advert.</summary>
    public const string CrossPromotionAdvertAsset = "CrossPromoAdvertisement";

    /// <summary>Loads the package's advert without blocking, hands the load to the cross-promotion controller, then unloads the package.</summary>
    public IEnumerator DownloadedCrosspromotionPackage(NubiroContentPackage package)
    {
        if (package is null) yield break;
        var request = package.LoadAssetAsync(CrossPromotionAdvertAsset);
        yield return request;
        NubiroCrossPromotion.DownloadedCrosspromotionPackage(request);
        package.Unload();
    }

    /// <summary>Loads every picture of a picture-sheet package without blocking, hands them to the sprite manager, then unloads the package.</summary>
    public IEnumerator DownloadedSpritesheetPackage(NubiroContentPackage package)
    {
        if (package is null) yield break;
        var request = package.LoadAllTexturesAsync();
        yield return request;
        NubiroSpriteManager.DownloadedSpritesheetPackage(request.Result);
        package.Unload();
    }
}
