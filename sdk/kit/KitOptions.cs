using Nubiro.UI;

namespace Nubiro.Kit;

/// <summary>
/// What the app decides for the kit, handed to <see cref="NubiroKit"/> in one record: where the kit's backend answers,
/// the app's data folder and which of the kit's parts are built. The desktop fills it from its command line; tests
/// fill it with their own backend and settings.
/// </summary>
public sealed record KitOptions
{
    /// <summary>
    /// The address of the backend the kit asks (both APIs, a loopback http address such as http://127.0.0.1:5190), in
    /// place of the settings asset's "LocalBackendAddress"; null keeps the asset's.
    /// </summary>
    public string? BackendAddress { get; init; }

    /// <summary>
    /// The app's data folder: the platform layer keeps the kit's files there (settings, cached pictures and questions,
    /// the credential key), and the app's local backend its database under "backend/". Null: the platform's.
    /// </summary>
    public string? DataFolder { get; init; }

    /// <summary>The kit left out: a bare boot scene goes straight on to the host's first scene (build index 1).</summary>
    public bool WithoutKit { get; init; }

    /// <summary>The kit's integration example for developers ("nubiro-example") after the app's own scenes.</summary>
    public bool WithExample { get; init; }

    /// <summary>Settings used in place of the carried settings asset (tests); null reads the asset.</summary>
    public NubiroSettings? Settings { get; init; }
}
