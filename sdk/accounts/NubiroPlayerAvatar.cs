using System.Numerics;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.UI;

namespace Nubiro.UI;

/// <summary>
/// The current player's avatar on a kit panel (the question sessions' start, end and cancel panels, the coding end
/// and tutorial panels): an image that draws the avatar of <see cref="SdkGameManager.CurrentPlayerAvatarIndex"/> in
/// its pose through <see cref="NubiroPlayerCreator.ShowAvatarWithIndex"/> each time its panel shows, so a player
/// switch or an avatar picked meanwhile is always what the child sees.
/// </summary>
public sealed class NubiroPlayerAvatar : Component
{
    public NubiroSettings.AvatarPose Pose = NubiroSettings.AvatarPose.Normal;

    public Image? Image => GetComponent<Image>();

    /// <summary>The current player's avatar index (the boot's manager where it runs, else the cached player).</summary>
    public static int CurrentIndex() => SdkGameManager.Instance?.CurrentPlayerAvatarIndex() ?? NubiroDLLManager.GetCurrentPlayerAvatarIndex();

    protected override void OnEnable() => Show();

    /// <summary>Draws the current player's avatar in the widget's pose.</summary>
    public void Show()
    {
        if (Image is not { } image) return;
        NubiroPlayerCreator.ShowAvatarWithIndex(CurrentIndex(), image, Pose);
        image.Enabled = image.Sprite is not null;
    }

    /// <summary>Draws the current player's avatar in <paramref name="pose"/>, which the widget keeps for its next showing.</summary>
    public void Show(NubiroSettings.AvatarPose pose)
    {
        Pose = pose;
        Show();
    }

    /// <summary>The avatar widget of an image in a panel template, or the plain drawing when the image is not one.</summary>
    public static void Show(Image? image, NubiroSettings.AvatarPose pose)
    {
        if (image is null) return;
        if (image.GetComponent<NubiroPlayerAvatar>() is { } avatar) avatar.Show(pose);
        else NubiroPlayerCreator.ShowAvatarWithIndex(CurrentIndex(), image, pose);
    }

    /// <summary>Builds the widget: an image named "AvatarImage" (keeping its picture's proportions) that takes no presses.</summary>
    public static Image Build(Transform parent, Vector2 position, Vector2 size, NubiroSettings.AvatarPose pose, string name = "AvatarImage")
    {
        var image = ShellUi.Image(name, parent, null, position, size);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        // Nothing is drawn until the avatar is.
        image.Enabled = false;
        image.GameObject.AddComponent<NubiroPlayerAvatar>().Pose = pose;
        return image;
    }
}
