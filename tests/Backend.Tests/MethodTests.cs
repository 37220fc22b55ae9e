/*
 * Sends requests with right and wrong methods to known and unknown paths and checks status, Allow
 * header and error body. The three tests belong together: 405 with Allow for a known path, 404
 * without it for an unknown one, and the endpoint's own answer when the method fits. Nothing is
 * stored, so they can share one server through the fixture.
 */
namespace Nubiro.Backend.Tests;

/// <summary>A known path called with a method it does not serve is a 405 naming the methods it does; an unknown path is a 404.</summary>
public sealed class MethodTests(BackendFixture fx) : IClassFixture<BackendFixture>
{
    private Api Api => fx.Api;

    /// <summary>
    /// The expected methods stand in alphabetical order, which the header has to keep. HEAD is not
    /// served along with GET: it is refused like any other method.
    /// </summary>
    [Theory]
    [InlineData("GET", "/apis/userservice/v1/login", "POST")]
    [InlineData("DELETE", "/apis/userservice/v1/register", "POST")]
    [InlineData("POST", "/apis/userservice/v1/password/reset?l=en", "PUT")]
    [InlineData("DELETE", "/apis/userservice/v1/player", "GET, POST, PUT")]
    [InlineData("PATCH", "/apis/userservice/v1/player/subtopic", "GET, PUT")]
    [InlineData("POST", "/apis/v1/server/status", "GET")]
    [InlineData("PUT", "/apis/productservice/v1/solution", "POST")]
    [InlineData("GET", "/v1.8/test/user/login", "POST")]
    [InlineData("GET", "/apis/v1.9/production/user/create", "POST")]
    [InlineData("POST", "/media/images/anything.png", "GET")]
    [InlineData("POST", "/pages/help", "GET")]
    [InlineData("HEAD", "/apis/userservice/v1/user", "GET")]
    [InlineData("PUT", "/__test/requests", "DELETE, GET")]
    public async Task A_wrong_method_is_a_405_with_allow_and_the_usual_error_body(string method, string path, string allow)
    {
        // GET and HEAD go without a body; the others send an empty JSON object.
        var a = await Api.Send(method, path, method is "GET" or "HEAD" ? null : "{}");
        Assert.Equal(405, a.Code);
        // The client joins the header's values with a bare comma.
        Assert.Equal(allow.Replace(" ", ""), a.Header("Allow"));
        // An answer to HEAD has no body, so there is nothing to parse.
        if (method == "HEAD") return;
        // The text is given under both spellings, Message and message, and both must be there.
        Assert.Equal("Method not allowed", a.Obj["Message"]!.GetValue<string>());
        Assert.Equal("Method not allowed", a.Obj["message"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("GET", "/apis/userservice/v1/nothing")]
    [InlineData("POST", "/apis/userservice/v1/nothing")]
    [InlineData("GET", "/nothing.json")]
    [InlineData("DELETE", "/apis/v1.8/test/user")]
    public async Task An_unknown_path_is_a_404_with_the_usual_error_body_whatever_the_method(string method, string path)
    {
        var a = await Api.Send(method, path, method == "GET" ? null : "{}");
        Assert.Equal(404, a.Code);
        // Allow would say that the path exists for another method.
        Assert.Null(a.Header("Allow"));
        Assert.Equal("Not found", a.Obj["Message"]!.GetValue<string>());
    }

    [Fact]
    public async Task The_right_method_still_reaches_the_endpoint()
    {
        Assert.Equal(200, (await Api.Get("/apis/v1/server/status")).Code);
        // The 400 is the login's own answer to an empty object. A 404 or 405 would mean that the
        // request did not get that far.
        Assert.Equal(400, (await Api.Send("POST", "/apis/userservice/v1/login", "{}")).Code);
    }
}
