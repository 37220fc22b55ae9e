using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.FileSystem;

namespace Nubiro.Sdk.Tests;

/// <summary>The SDK harness plus the file storage and the cross-app record components, with a known pass phrase.</summary>
public sealed class StorageKit : IDisposable
{
    public const string PassPhrase = "TestPassPhrase-0123456789abcdefghijklmno";

    public SdkHarness Sdk { get; }
    public NubiroFileSystem Files { get; }
    public NubiroAndroidAppsGroup AppsGroup { get; }
    public DeviceServices Device => Sdk.Platform.Device;
    public string RecordPath => Path.Combine(Sdk.Platform.Files.ExternalStorageRoot, "nubiro", "appsgroup.h");
    public string DataPath => Sdk.Platform.Files.PersistentDataPath;

    /// <param name="passPhrase">The pass phrase to use; null keeps the one of the settings asset.</param>
    public StorageKit(BackendFixture? backend = null, string? passPhrase = PassPhrase)
    {
        Sdk = new SdkHarness(backend);
        if (passPhrase is not null) NubiroAndroidAppsGroup.PassPhrase = passPhrase;
        Files = NubiroFileSystem.CreateInstance(Sdk.Root)!;
        AppsGroup = NubiroAndroidAppsGroup.CreateInstance(Sdk.Root)!;
        Sdk.Host.Step();
    }

    public void Dispose() => Sdk.Dispose();
}
