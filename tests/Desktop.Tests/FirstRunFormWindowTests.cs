using Nubiro.Engine.Rendering;

namespace Nubiro.Desktop.Tests;

/// <summary>
/// The home screen's first-run form in the real window: OK with no name typed tells the child to type one, in the
/// form's error line, and saves nothing; the form then goes on as before. The picture is kept under form-shots/.
/// </summary>
public sealed class FirstRunFormWindowTests(DesktopProcess desktop) : IClassFixture<DesktopProcess>
{
    // The error line's red, bright against the form's cream.
    private static bool IsErrorRed(Color c) => c.R8 > 170 && c.G8 < 90 && c.B8 < 90;

    [SkippableFact]
    public void Ok_with_no_name_shows_the_forms_error_line()
    {
        using var app = GameUnderTest.NewFamily(desktop, "first-run-form");
        var keep = Path.Combine(AppContext.BaseDirectory, "form-shots");
        Directory.CreateDirectory(keep);
        HostGameEndToEndTests.WalkOnboarding(app, atForm: a =>
        {
            a.Click((640, 210));                                // the name field, as a child starts
            a.WaitFor(s => s.Fields.TryGetValue("Window/NameInputField", out var f) && f.Focused, TimeSpan.FromSeconds(20), "the name field taking the keyboard");
            a.Click((640, 587));                                // OK, no name typed
            var file = Path.Combine(keep, "first-run-form-no-name.png");
            a.Shoot(file);
            var img = Texture2D.LoadPng(File.ReadAllBytes(file), file)!;
            var red = 0;
            for (var y = 0; y < img.Height; y++)
                for (var x = 0; x < img.Width; x++)
                    if (IsErrorRed(img.GetPixel(x, y))) red++;
            Assert.True(red > 200, $"OK with no name showed no error line ({red} red pixels)");
            var s = a.Read();
            Assert.True(s.Buttons.ContainsKey("Window/ConfirmButton"), "the form went away without a name");
        });
    }
}
