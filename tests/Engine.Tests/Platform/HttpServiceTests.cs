/*
 * Exercises HttpService over real sockets against a small server in the same process. Send returns
 * an operation at once and the transfer goes on in the background, so a test first waits through
 * Await and then reads the status, body, headers and error flags from the operation. What really
 * went over the wire is read from the server's recorded requests. An HTTP error means that a reply
 * with status 400 or above arrived, while a network error means status 0 and no reply; a test that
 * expects one checks the flags accordingly.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Nubiro.Engine.Platform;

namespace Nubiro.Engine.Tests.Platform;

public class HttpServiceTests
{
    /// <summary>
    /// Upper bound for the waits in this class, so that a hanging transfer becomes a failed test
    /// and not a stuck run.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);
    private readonly HttpService _http = new();

    /// <summary>Waits for the background transfer; bounded, with no fixed sleep.</summary>
    private static HttpOperation Await(HttpOperation op)
    {
        var sw = Stopwatch.StartNew();
        // Spins at first and may sleep 1 ms a turn after ten rounds, so a slow reply does not keep
        // a core busy.
        var spin = new SpinWait();
        while (!op.IsDone && sw.Elapsed < Limit) spin.SpinOnce(sleep1Threshold: 10);
        Assert.True(op.IsDone, "the request did not finish in time");
        return op;
    }

    [Fact]
    public void In_flight_counts_a_request_from_its_start_until_it_has_completed()
    {
        // Holds back the server's reply so that the request stays in flight while the counter is
        // checked. It is declared before the server and therefore disposed after it, since the
        // handler waits on it.
        using var release = new ManualResetEventSlim(false);
        using var server = new LoopbackServer(_ => { release.Wait(Limit); return LoopbackServer.Text(200, "{}"); });
        Assert.Equal(0, _http.InFlight);
        var first = _http.Send(UnsentRequest.Get(server.Url("/a")));
        // The request has to be counted by the time Send returns, so this check needs no waiting.
        Assert.Equal(1, _http.InFlight);
        // A request refused before it is sent is never in flight.
        var refused = _http.Send(UnsentRequest.Get("ftp://127.0.0.1/x"));
        Assert.True(refused.IsDone);
        Assert.Equal(1, _http.InFlight);
        release.Set();
        Await(first);
        // The operation may report done a moment before the counter drops, so the counter is
        // polled and not read once.
        var sw = Stopwatch.StartNew();
        while (_http.InFlight != 0 && sw.Elapsed < Limit) Thread.Yield();
        Assert.Equal(0, _http.InFlight);
    }

    [Fact]
    public async Task The_warm_up_reads_its_own_reply_and_leaves_the_shared_client_sending()
    {
        // WaitAsync throws a TimeoutException if the warm-up takes longer than Limit. The ordinary
        // request that follows shows that the warm-up did not use up or close the client.
        Assert.True(await HttpService.WarmUpAsync().WaitAsync(Limit));
        using var server = new LoopbackServer(_ => LoopbackServer.Text(200, "{\"after\":1}"));
        var op = Await(_http.Send(UnsentRequest.Get(server.Url("/after"))));
        Assert.Equal(200, op.ResponseCode);
        Assert.Equal("{\"after\":1}", op.Text);
    }

    [Fact]
    public void A_200_reply_gives_body_and_headers_with_names_as_sent()
    {
        // The é takes two bytes in UTF-8, so the checks on Text and Bytes cover the decoding and
        // the raw body separately.
        using var server = new LoopbackServer(_ => LoopbackServer.Text(200, "{\"ok\":true} é",
            ("Auth_token", "abc"), ("Refresh_token", ""), ("X-Mixed-Case", "v1"), ("Passkey", "pk")));

        var op = Await(_http.Send(UnsentRequest.Get(server.Url("/userservice/v1/user"))));

        Assert.Equal(200, op.ResponseCode);
        Assert.False(op.IsHttpError);
        Assert.False(op.IsNetworkError);
        Assert.Equal("", op.Error);
        Assert.Equal("{\"ok\":true} é", op.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("{\"ok\":true} é"), op.Bytes);
        Assert.Equal(1f, op.Progress);

        Assert.Equal("abc", op.GetResponseHeader("Auth_token"));
        // HTTP treats header names as case-insensitive, but this lookup compares them exactly, so
        // a caller must use the spelling the server sent.
        Assert.Null(op.GetResponseHeader("auth_token"));
        Assert.Null(op.GetResponseHeader("AUTH_TOKEN"));
        // A header sent with an empty value reads as an empty string, which keeps it apart from an
        // absent one, which reads as null.
        Assert.Equal("", op.GetResponseHeader("Refresh_token"));
        Assert.Equal("pk", op.GetResponseHeader("Passkey"));
        var names = op.GetResponseHeaders().Select(h => h.Key).ToList();
        // Positions are compared with one another because the reply also holds headers the test
        // did not set, such as Content-Length.
        Assert.True(names.IndexOf("Auth_token") < names.IndexOf("Refresh_token"));
        Assert.True(names.IndexOf("Refresh_token") < names.IndexOf("X-Mixed-Case"));
        Assert.True(names.IndexOf("X-Mixed-Case") < names.IndexOf("Passkey"));
        Assert.Contains("Content-Length", names);
    }

    [Fact]
    public void A_header_in_other_letter_case_is_not_found_by_the_exact_name()
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Text(200, "", ("auth_token", "lower")));
        var op = Await(_http.Send(UnsentRequest.Get(server.Url())));
        Assert.Null(op.GetResponseHeader("Auth_token"));
        Assert.Equal("lower", op.GetResponseHeader("auth_token"));
    }

    /// <summary>
    /// The rows cover CR LF, a bare LF and a NUL in the value, then a line break, a space and a
    /// colon in the name.
    /// </summary>
    [Theory]
    [InlineData("Authorization", "tok\r\nX-Injected: 1")]
    [InlineData("Authorization", "tok\nX-Injected: 1")]
    [InlineData("Authorization", "tok\0")]
    [InlineData("X-Injected: 1\r\nAuthorization", "tok")]
    [InlineData("Bad Name", "v")]
    [InlineData("Colon:Name", "v")]
    public void A_header_that_could_split_the_request_is_never_put_on_the_wire(string name, string value)
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Text(200, ""));
        var req = UnsentRequest.Get(server.Url());
        req.SetRequestHeader(name, value); // e.g. a value that came from outside input
        // SetRequestHeader accepts the bad pair without throwing; the refusal shows up on the
        // operation after Send, as a network error with status 0.
        var op = Await(_http.Send(req));
        Assert.True(op.IsNetworkError);
        Assert.Equal(0, op.ResponseCode);
        Assert.Empty(server.Requests);
    }

    [Theory]
    [InlineData(400)]
    [InlineData(401)]
    [InlineData(404)]
    [InlineData(500)]
    public void Status_400_and_above_sets_the_http_error_and_keeps_the_body(int status)
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Text(status, "{\"message\":\"nope\"}", ("Auth_token", "t")));
        var op = Await(_http.Send(UnsentRequest.Post(server.Url("/x"), "{}")));

        Assert.Equal(status, op.ResponseCode);
        Assert.True(op.IsHttpError);
        Assert.False(op.IsNetworkError);
        Assert.Equal("{\"message\":\"nope\"}", op.Text);
        // The error text opens with the status line, for example "HTTP/1.1 404", while the
        // server's own message stays in Text.
        Assert.StartsWith($"HTTP/1.1 {status}", op.Error);
        Assert.Equal("t", op.GetResponseHeader("Auth_token"));
    }

    [Fact]
    public void A_closed_port_gives_status_0_and_a_network_error()
    {
        // Port 0 lets the system pick a free port; once the listener has stopped, nothing answers
        // there and the connection is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var op = Await(_http.Send(UnsentRequest.Get($"http://127.0.0.1:{port}/health")));
        Assert.Equal(0, op.ResponseCode);
        Assert.True(op.IsNetworkError);
        Assert.False(op.IsHttpError);
        Assert.NotEqual("", op.Error);
        Assert.Equal("", op.Text);
        Assert.Empty(op.GetResponseHeaders());
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/x")]
    public void An_unusable_address_fails_as_a_network_error_without_throwing(string url)
    {
        // An exception out of Send would fail the test, so an address that cannot be parsed or has
        // an unsupported scheme must still yield a finished operation.
        var op = Await(_http.Send(UnsentRequest.Get(url)));
        Assert.True(op.IsNetworkError);
        Assert.Equal(0, op.ResponseCode);
    }

    [Fact]
    public void Headers_go_out_in_the_order_given_with_the_body_and_its_content_type()
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Text(200, "ok"));
        var req = UnsentRequest.Post(server.Url("/userservice/v1/login"), "{\"a\":1}");
        req.ContentType = "application/json";
        req.SetRequestHeader("Zulu", "1");
        req.SetRequestHeader("Authorization", "tok");
        req.SetRequestHeader("alpha", "2");
        req.SetRequestHeader("Account", "acc");
        req.SetRequestHeader("zulu", "3"); // replaces in place, keeps the first spelling and position

        Await(_http.Send(req));

        var seen = Assert.Single(server.Requests);
        Assert.Equal("POST /userservice/v1/login HTTP/1.1", seen.RequestLine);
        // The client adds headers of its own, so the list is cut down to the four set here before
        // the order is compared.
        var own = seen.Headers.Where(h => h.Name is "Zulu" or "Authorization" or "alpha" or "Account").ToList();
        Assert.Equal(new[] { ("Zulu", "3"), ("Authorization", "tok"), ("alpha", "2"), ("Account", "acc") }, own);
        Assert.Contains(("Content-Type", "application/json"), seen.Headers);
        Assert.Equal("{\"a\":1}", Encoding.UTF8.GetString(seen.Body));
        Assert.DoesNotContain(seen.Headers, h => h.Name.Equals("Cookie", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void A_get_may_carry_a_content_type_and_a_post_without_one_sends_none()
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Text(200, ""));
        var get = UnsentRequest.Get(server.Url("/refresh"));
        get.SetRequestHeader("refresh_token", "r");
        get.ContentType = "application/json";
        Await(_http.Send(get));
        Await(_http.Send(UnsentRequest.Put(server.Url("/put"), "body")));

        // Sorting by request line puts GET at index 0 and PUT at index 1, whatever order the
        // server recorded them in.
        var requests = server.Requests.OrderBy(r => r.RequestLine).ToList();
        Assert.StartsWith("GET /refresh", requests[0].RequestLine);
        Assert.Contains(("Content-Type", "application/json"), requests[0].Headers);
        Assert.Contains(("refresh_token", "r"), requests[0].Headers);
        Assert.StartsWith("PUT /put", requests[1].RequestLine);
        Assert.DoesNotContain(requests[1].Headers, h => h.Name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase));
        Assert.Equal("body", Encoding.UTF8.GetString(requests[1].Body));
    }

    [Fact]
    public void A_routine_can_wait_on_the_operation()
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Text(200, "routine"));
        using var host = new HeadlessHost();
        string? got = null;
        var go = new GameObject("runner");
        var probe = go.AddComponent<RoutineProbe>();
        probe.StartCoroutine(Wait());
        // Runs the host until the routine has set got, or fails once Limit has passed.
        Assert.True(host.RunUntilReal(() => got is not null, Limit));
        Assert.Equal("routine", got);

        System.Collections.IEnumerator Wait()
        {
            var op = _http.Send(UnsentRequest.Get(server.Url()));
            // Yielding the operation suspends the routine until the transfer is done, so Text is
            // complete on the next line.
            yield return op;
            got = op.Text;
        }
    }

    /// <summary>
    /// Empty because the test needs no more than a component on which to start the coroutine.
    /// </summary>
    private sealed class RoutineProbe : Component { }
}
