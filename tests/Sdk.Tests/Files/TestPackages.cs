using System.IO.Compression;
using Nubiro.FileSystem;

namespace Nubiro.Sdk.Tests;

/// <summary>Content packages made in a test: a zip of flat entries, read back as the kit reads a downloaded one.</summary>
internal static class TestPackages
{
    public static NubiroContentPackage Make(params (string Name, byte[] Bytes)[] entries)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, bytes) in entries)
            {
                using var s = zip.CreateEntry(name).Open();
                s.Write(bytes);
            }
        return NubiroContentPackage.LoadFromBytes(buffer.ToArray()) ?? throw new InvalidOperationException("the package did not load");
    }
}
