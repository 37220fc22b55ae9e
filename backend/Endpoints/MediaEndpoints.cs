/*
 * Serves content files and zip packages over GET, each looked up in its store; a lookup that
 * returns null becomes a not-found error.
 */
using Microsoft.AspNetCore.StaticFiles;
using Nubiro.Backend.Content;
using Nubiro.Backend.Infrastructure;

namespace Nubiro.Backend.Endpoints;

/// <summary>Images, icons, the splash video and the content packages, under /media/.</summary>
internal static class MediaEndpoints
{
    private static readonly FileExtensionContentTypeProvider Types = new();

    public static void Map(WebApplication app, ContentStore content, PackageStore packages)
    {
        app.MapGet("/media/packages/{name}", (string name) =>
        {
            var package = packages.ByFileName(name) ?? throw ApiError.NotFound("No such package");
            return Results.Bytes(package.Bytes, "application/zip", package.FileName);
        });

        // The literal "packages" segment outranks this catch-all, so /media/packages/a.zip goes to
        // the route above, while a deeper path such as /media/packages/a/b comes here.
        app.MapGet("/media/{**path}", (string? path) =>
        {
            var file = content.MediaFile(path) ?? throw ApiError.NotFound("No such file");
            var type = Types.TryGetContentType(file, out var t) ? t : "application/octet-stream";
            return Results.File(file, type, enableRangeProcessing: true);
        });
    }
}
