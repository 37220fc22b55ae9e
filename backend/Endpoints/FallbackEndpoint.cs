using Microsoft.AspNetCore.Routing.Template;
using Nubiro.Backend.Infrastructure;

namespace Nubiro.Backend.Endpoints;

/// <summary>
/// What no endpoint takes: a path that some endpoint serves with other methods is a 405 with an Allow header naming
/// them; any other path is a 404. Both carry the usual error body.
/// </summary>
internal static class FallbackEndpoint
{
    /// <summary>
    /// Right after routing: a request that routing matched to none of the endpoints is answered here. Routing itself
    /// answers a wrong method with a bare 405 endpoint of its own, and a path it cannot match at all (also one whose
    /// last segment has a dot, which a catch-all fallback route does not take) with nothing; both come here instead.
    /// </summary>
    public static void Use(WebApplication app)
    {
        IEndpointRouteBuilder routes = app;
        // The route table is complete once the app starts; the matchers are made at the first miss.
        var table = new Lazy<(TemplateMatcher Matcher, IReadOnlyList<string> Methods)[]>(() => Table(routes));
        app.Use(async (context, next) =>
        {
            if (context.GetEndpoint() is RouteEndpoint)
            {
                await next(context);
                return;
            }
            var path = context.Request.Path;
            var allowed = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var (matcher, methods) in table.Value)
                if (matcher.TryMatch(path, new RouteValueDictionary())) allowed.UnionWith(methods);
            if (allowed.Count == 0)
            {
                await Reply.Error(StatusCodes.Status404NotFound, "Not found").ExecuteAsync(context);
                return;
            }
            context.Response.Headers.Allow = string.Join(", ", allowed);
            await Reply.Error(StatusCodes.Status405MethodNotAllowed, "Method not allowed").ExecuteAsync(context);
        });
    }

    private static (TemplateMatcher, IReadOnlyList<string>)[] Table(IEndpointRouteBuilder routes) =>
        routes.DataSources
            .SelectMany(source => source.Endpoints)
            .OfType<RouteEndpoint>()
            .Select(e => (Endpoint: e, Methods: e.Metadata.GetMetadata<IHttpMethodMetadata>()?.HttpMethods))
            .Where(x => x.Methods is { Count: > 0 } && x.Endpoint.RoutePattern.RawText != null)
            .Select(x => (new TemplateMatcher(TemplateParser.Parse(x.Endpoint.RoutePattern.RawText!), new RouteValueDictionary()), x.Methods!))
            .ToArray();
}
