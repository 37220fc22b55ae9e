/*
 * Tests how the desktop app decides whether to start a backend of its own, using real sockets on
 * loopback and real database files. Each test that needs a port gets one chosen by the system,
 * either from FreeAddress or from a listener it holds open itself, so nothing depends on a fixed
 * port number. Tests that start a backend give it a fresh temporary data folder, then probe the
 * address over the network and look for the database file. A null result stands for no backend
 * started, whether because one already answers, the settings decline it or the start fails.
 */
using System.Net;
using System.Net.Sockets;
using Nubiro.Backend;
using Nubiro.Engine;

namespace Nubiro.Desktop.Tests;

public class LocalBackendTests
{
    /// <summary>
    /// Binding to port 0 makes the system pick an unused port, which is read back while the
    /// listener is still open. The listener is stopped before returning, so the address refuses
    /// connections until a test starts something there.
    /// </summary>
    private static string FreeAddress()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}";
    }

    [Fact]
    public async Task Starts_the_backend_where_nothing_answers_and_not_where_one_does()
    {
        var address = FreeAddress();
        var data = Directory.CreateTempSubdirectory("nubiro-desktop-backend").FullName;
        var settings = new LocalBackend.Settings(true, address, "acct", "pw");
        Assert.False(await LocalBackend.AnswersAsync(address, TimeSpan.FromSeconds(1)));
        // A database folder that an older release left readable by others.
        var folder = Directory.CreateDirectory(Path.Combine(data, "backend")).FullName;
        // The bits are 0755: full access for the owner, read and enter for group and others.
        // Starting the backend must narrow this existing folder to 0700, as asserted below.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);

        // Disposal waits until the method ends, so this backend is still answering when the second
        // start is tried.
        await using var started = await LocalBackend.EnsureRunningAsync(settings, data);
        Assert.NotNull(started);
        Assert.True(await LocalBackend.AnswersAsync(address, TimeSpan.FromSeconds(2)));
        Assert.True(File.Exists(Path.Combine(data, "backend", "nubiro-backend.db")));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal((UnixFileMode)0b111_000_000, File.GetUnixFileMode(folder));
            Assert.Equal((UnixFileMode)0b110_000_000, File.GetUnixFileMode(Path.Combine(folder, "nubiro-backend.db")));
        }

        // A second start finds the first one answering and starts nothing.
        var second = await LocalBackend.EnsureRunningAsync(settings, data);
        Assert.Null(second);
    }

    public static TheoryData<string, bool> Listeners => new()
    {
        { "listening", true },
        { "closed", false },
        { "not an address", false },
    };

    [Theory]
    [MemberData(nameof(Listeners))]
    public async Task The_bare_connection_check_finds_a_listener_and_only_a_listener(string where, bool expected)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var open = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
        // The last case cannot be parsed as a URL, and the check must return false for it instead
        // of throwing.
        var address = where switch { "listening" => open, "closed" => FreeAddress(), _ => "127.0.0.1 no port" };
        Assert.Equal(expected, await LocalBackend.AcceptsConnectionsAsync(address, TimeSpan.FromSeconds(2)));
        // Something that accepts connections but gives no health answer is still no backend.
        if (expected) Assert.False(await LocalBackend.AnswersAsync(address, TimeSpan.FromMilliseconds(500)));
    }

    [Fact]
    public async Task Nothing_starts_when_the_settings_do_not_choose_the_local_backend()
    {
        var address = FreeAddress();
        var settings = new LocalBackend.Settings(false, address, "", "");
        Assert.Null(await LocalBackend.EnsureRunningAsync(settings, Path.GetTempPath()));
        Assert.False(await LocalBackend.AnswersAsync(address, TimeSpan.FromMilliseconds(500)));
    }

    [Fact]
    public void The_shipped_settings_asset_chooses_the_local_backend_on_loopback()
    {
        var s = LocalBackend.ReadSettings();
        Assert.True(s.UseLocal);
        Assert.StartsWith("http://127.0.0.1:", s.Address);
        Assert.NotEmpty(s.OlderApiAccount);
    }

    [Fact]
    public async Task Started_beside_the_window_the_backend_answers_at_the_address_given_once_its_task_ends()
    {
        var address = FreeAddress();
        var data = Directory.CreateTempSubdirectory("nubiro-desktop-beside").FullName;
        var starting = LocalBackend.StartBeside(address, data, report: false);
        await using var started = await starting;
        Assert.NotNull(started);
        Assert.Equal(address + "/", started.BaseAddress.ToString());
        Assert.True(await LocalBackend.AnswersAsync(address, TimeSpan.FromSeconds(2)));
        Assert.True(File.Exists(Path.Combine(data, "backend", "nubiro-backend.db")));
    }

    [Fact]
    public async Task A_backend_that_cannot_start_beside_the_window_ends_its_task_with_none_so_the_kit_goes_on_without()
    {
        // Something that is not a backend holds the port and never answers.
        var squatter = new TcpListener(IPAddress.Loopback, 0);
        // Connections are never accepted here, yet the system still completes them in the backlog,
        // so a client connects and then gets no reply.
        squatter.Start();
        try
        {
            var address = $"http://127.0.0.1:{((IPEndPoint)squatter.LocalEndpoint).Port}";
            var data = Directory.CreateTempSubdirectory("nubiro-desktop-beside").FullName;
            // Awaiting must yield null; an exception escaping the task would fail the test here.
            var started = await LocalBackend.StartBeside(address, data, report: false);
            Assert.Null(started);
        }
        finally
        {
            squatter.Stop();
        }
    }
}
