/*
 * Tests the SDK's file layer on a real folder: replacing writes, repeated deletes, and loading
 * content packages, which are zip archives. Every test works through the StorageKit made with the
 * class, whose host must be stepped before the results of LoadBundle are read. Zip builds the
 * archives in memory for the package tests.
 */
using System.IO.Compression;
using Nubiro.Core.Entities.Product;
using Nubiro.FileSystem;

namespace Nubiro.Sdk.Tests.Files;

public class FileSystemTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each gets its own kit, and Dispose releases
    /// it afterwards.
    /// </summary>
    private readonly StorageKit _kit = new();

    /// <summary>
    /// Some tests put files straight into this folder with File, which does not create missing
    /// folders.
    /// </summary>
    public FileSystemTests() => Directory.CreateDirectory(_kit.DataPath);

    public void Dispose() => _kit.Dispose();

    internal static byte[] Zip(params (string Name, byte[] Bytes)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive's directory is written when it is disposed, so this block must end before
        // ToArray. Leaving the stream open keeps it readable after that.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries)
            {
                // Closed at the end of each round, because an archive being created allows only
                // one open entry at a time.
                using var s = zip.CreateEntry(name).Open();
                s.Write(bytes);
            }
        }
        return ms.ToArray();
    }

    [Fact]
    public void Writing_creates_the_folder_and_a_second_write_replaces_the_first()
    {
        var path = Path.Combine(_kit.DataPath, "a", "b", "file.bin");
        _kit.Files.WriteDataInFile([1, 2, 3, 4], path);
        Assert.Equal([1, 2, 3, 4], File.ReadAllBytes(path));
        // One byte over four: a write that did not cut the old file would leave 9, 2, 3, 4.
        _kit.Files.WriteDataInFile([9], path);
        Assert.Equal([9], File.ReadAllBytes(path));
        Assert.True(_kit.Files.IsFileExist(path));
        Assert.True(_kit.Files.IsDirectoryExist(path));
        _kit.Files.DeleteFile(path);
        // Deleting a file that is already gone must not throw.
        _kit.Files.DeleteFile(path);
        Assert.False(_kit.Files.IsFileExist(path));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_and_leaves_no_temporary()
    {
        var path = Path.Combine(_kit.DataPath, "keep.bin");
        _kit.Files.WriteDataInFile([1], path);
        // The hook throws before the new content takes the old file's place. The call below is not
        // wrapped, so the write itself has to absorb the exception.
        NubiroFileSystem.BeforeReplace = _ => throw new IOException("interrupted");
        _kit.Files.WriteDataInFile([2, 2], path);
        Assert.Equal([1], File.ReadAllBytes(path));
        // The pattern also matches names that merely begin with the file's name, so a leftover
        // temporary copy of that form would appear as a second result.
        Assert.Equal([path], Directory.GetFiles(_kit.DataPath, "keep.bin*"));
    }

    [Fact]
    public void Load_bundle_of_a_missing_or_damaged_file_calls_nothing_back()
    {
        var calls = 0;
        var damaged = Path.Combine(_kit.DataPath, "damaged");
        File.WriteAllText(damaged, "not a zip");
        _kit.Files.LoadBundle(Path.Combine(_kit.DataPath, "missing"), NubiroContentPackageType.AUDIO_CLIP, _ => calls++);
        _kit.Files.LoadBundle(damaged, NubiroContentPackageType.AUDIO_CLIP, _ => calls++);
        // Gives a delayed callback time to arrive, so that zero calls means none came.
        _kit.Sdk.Host.Step(3);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Load_bundle_gives_the_audio_clips_or_an_empty_result_for_textures()
    {
        var path = Path.Combine(_kit.DataPath, "pack");
        File.WriteAllBytes(path, Zip(("one.wav", [1]), ("two.ogg", [2, 2]), ("pic.png", [3])));
        ContentPackageLoadResult? audio = null, texture = null;
        _kit.Files.LoadBundle(path, NubiroContentPackageType.AUDIO_CLIP, r => audio = r);
        _kit.Files.LoadBundle(path, NubiroContentPackageType.TEXTURE, r => texture = r);
        _kit.Sdk.Host.Step(2);
        // Assets are named without their extension, and the picture is left out.
        Assert.Equal(["one", "two"], audio!.allAssets.Select(a => a.Name));
        Assert.Empty(texture!.allAssets);
    }

    [Theory]
    [InlineData("../evil.wav")]
    [InlineData("sub/inner.wav")]
    [InlineData("..")]
    public void A_package_with_an_unsafe_entry_name_is_refused(string entry)
    {
        // One bad name refuses the whole package, even though its first entry is fine.
        Assert.Null(NubiroContentPackage.LoadFromBytes(Zip(("fine.wav", [1]), (entry, [2]))));
    }
}
