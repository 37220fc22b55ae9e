using Nubiro.Engine;
using Nubiro.UI;

namespace Nubiro.Kit;

/// <summary>The integration example (<see cref="NubiroExample"/>) as a scene of its own, outside the child's app.</summary>
public static class NubiroExampleScene
{
    public const string Name = "nubiro-example";

    /// <summary>Adds the scene to the build list (after the app's own scenes, so no road of the app reaches it).</summary>
    public static void Register(SceneRegistry registry)
    {
        if (!registry.Exists(Name)) registry.Add(Name, Build);
    }

    public static void Build(Scene scene)
    {
        var ui = new GameObject("NubiroUI").AddComponent<NubiroUI>();
        NubiroExample.Template();
        // Opened on its own (--scene), the example has no kit boot before it: it brings the kit's coin shop itself.
        if (NubiroShop.Instance is null) HubScreens.ShopTemplate(ShellUi.Canvas("NubiroShopCanvas").Transform);
        // No kit screen is open here: the kit hands control to the host, as it does when its screens close.
        ui.Toggle(false);
    }
}
