/*
 * Command line entry of the art generator: the first argument is the resources folder, the second
 * picks one part to draw, and without it the choice is "all". Generators given output record their
 * files in output.Assets, which the contact sheets, the README and the closing count read, so
 * those steps come after the drawing. The choices "splashvideo" and "check" end the run early with
 * their own exit code.
 */
using Nubiro.Tools.ArtGen;

string root = args.Length > 0 ? args[0] : FindResources();
var output = new Output(root);
var only = args.Length > 1 ? args[1] : "all";
if (only is "all" or "masks") Masks.Generate(output);
if (only is "all" or "pictures") Pictures.Generate(output);
if (only is "all" or "hamburger") Hamburger.Generate(output);
if (only is "all" or "ui") Ui.Generate(output);
if (only is "all" or "sprites") Sprites.Generate(output);
if (only is "all" or "kit") Kit.Generate(output);
if (only is "all" or "splash") Splash.Generate(output);
if (only is "all" or "hints") HintArt.Generate(root, Path.Combine(root, "..", "tools", "ArtGen"));
if (only is "all" or "questions") QuestionArt.Generate(root);
if (only is "all" or "coding") CodingArt.Generate(root);
if (only is "all" or "map") MapArt.Generate(root);
if (only is "all" or "avatars") { Avatars.Generate(output); Avatars.GenerateArrow(output); }
if (only is "all" or "gameicons")
{
    // The recommended games' icons live with the local backend's media, not under resources/.
    var icons = GameIcons.Generate(root);
    ContactSheet.Write(Path.Combine(root, "..", "backend", "content", "media"), icons, Path.Combine(root, "..", "tools", "ArtGen", "contact-sheet-game-icons.png"), 200, 4);
    Console.WriteLine($"{icons.Count} game icons written under backend/content/media/icons");
}
if (only is "all" or "onboarding")
{
    var media = Path.Combine(root, "..", "backend", "content", "media");
    var files = OnboardingArt.Generate(media);
    // Takes the path relative to the media folder and cuts its last four characters, the length of
    // an ending such as ".png", because asset paths carry no extension.
    ContactSheet.Write(media, files.Select(f => new Asset(Path.GetRelativePath(media, f)[..^4], 0, 0, "", "", "onboarding")),
        Path.Combine(root, "..", "tools", "ArtGen", "contact-sheet-onboarding.png"), 240, 5);
}
if (only is "all" or "appicon")
{
    // The app's icon goes into the Debian package (tools/package), not under resources/.
    var tool = Path.Combine(root, "..", "tools");
    var files = AppIcon.Generate(Path.Combine(tool, "package", "icons"));
    Console.WriteLine($"{files.Count} sizes of the app icon written under tools/package/icons/hicolor");
}
if (only == "splashvideo")
{
    // The splash videos the local backend serves; they need ffmpeg and sox, so "all" leaves them out.
    var media = Path.Combine(root, "..", "backend", "content", "media");
    // Reads splash_sky.png and splash_star.png back from resources, so the "splash" part must have
    // been drawn at least once before.
    var videos = SplashVideo.Generate(root, media, Path.Combine(root, "..", "tools", "ArtGen", "contact-sheet-splash-video.png"));
    Console.WriteLine($"{videos.Count} splash videos written under backend/content/media/splash");
    return 0;
}
if (only == "check") return MaskCheck.Run(root, Path.Combine(root, "..", "tools", "ArtGen", "preview"));
if (only is "all" or "kit")
    ContactSheet.Write(root, output.Assets.Where(a => a.Path.StartsWith("Nubiro/", StringComparison.Ordinal)), Path.Combine(root, "..", "tools", "ArtGen", "contact-sheet-kit.png"), 180, 6);
// The README and these sheets list what this run recorded, so they are written only when
// everything was drawn; a single part would leave the other tables empty.
if (only == "all")
{
    string toolDir = Path.Combine(root, "..", "tools", "ArtGen");
    ContactSheet.Write(root, output.Assets.Where(a => a.Path.Contains("/Pictures/")), Path.Combine(toolDir, "contact-sheet-pictures.png"), 400, 4);
    var host = output.Assets.Where(a => a.Path.StartsWith("HostGame/", StringComparison.Ordinal)).ToList();
    ContactSheet.Write(root, host.Where(a => !a.Path.Contains("/Pictures/")), Path.Combine(toolDir, "contact-sheet-art.png"), 180, 10);
    Readme.Write(root, host);
}
Console.WriteLine($"{output.Assets.Count} files written under {root}");
return 0;

static string FindResources()
{
    var dir = new DirectoryInfo(Directory.GetCurrentDirectory());
    // Climbs from the current folder until one holds both resources and tools, so a start in
    // tools/ArtGen ends two levels up. The null test comes first because Parent is null above the
    // drive's root.
    while (dir != null && !(Directory.Exists(Path.Combine(dir.FullName, "resources")) && Directory.Exists(Path.Combine(dir.FullName, "tools"))))
        dir = dir.Parent;
    if (dir == null) throw new DirectoryNotFoundException("run inside the repository or pass the resources folder");
    return Path.Combine(dir.FullName, "resources");
}
