using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Shell;

/// <summary>A link the desktop cannot open is told in the kit's message panel, in the device's language, and the text fits.</summary>
public sealed class LinkNotOpenedTests
{
    public static TheoryData<string, string> Languages => new()
    {
        { "en_US", "This link could not be opened" }, { "da_DK", "Linket kunne ikke åbnes" }, { "nl_NL", "De link kon niet worden geopend" },
        { "fr_FR", "Le lien n'a pas pu être ouvert" }, { "it_IT", "Non è stato possibile aprire il link" },
        { "nb_NO", "Lenken kunne ikke åpnes" }, { "es_ES", "No se pudo abrir el enlace" }, { "sv_SE", "Länken kunde inte öppnas" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_message_is_in_the_devices_language_and_fits_its_panel(string locale, string opening)
    {
        using var kit = new ShellScreens(locale);
        var view = NubiroErrorView.Template(kit.Canvas.Transform);
        kit.Host.Step();
        kit.Platform.Device.Opener = Path.Combine(Path.GetTempPath(), "no-opener-" + Guid.NewGuid().ToString("N"), "xdg-open");
        const string address = "http://127.0.0.1:5180/pages/privacy?from=parent-area&lang=en";
        // The address is taken; the opener cannot be started, and the next frame tells the family.
        Assert.False(LinkOpener.OpenAddress(address));
        Assert.False(view.IsShown);
        kit.Host.Step(3);
        Assert.True(view.IsShown);
        var text = view.GameObject.FindComponent<LocaliseText>("Panel/InfoScreen/Layout/InfoMessageText")!.text;
        Assert.StartsWith(opening, text);
        Assert.EndsWith(":\n" + address, text);
        Assert.False(view.GameObject.Find("Panel/InfoScreen/Layout/MoreInfoButton")!.ActiveInHierarchy);
        kit.Host.Step(30);
        Assert.DoesNotContain(UiTestDriver.TextOverflows(kit.Host), o => o.Path.Contains("NubiroErrorView", StringComparison.Ordinal));
    }
}
