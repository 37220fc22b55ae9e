using Nubiro.Desktop;

var options = DesktopOptions.Parse(args, out var error);
if (options is null)
{
    if (!string.IsNullOrEmpty(error)) Console.Error.WriteLine("error: " + error);
    Console.Error.WriteLine(DesktopOptions.Usage);
    return string.IsNullOrEmpty(error) ? 0 : 64;
}
return new DesktopHost(options).Run();
