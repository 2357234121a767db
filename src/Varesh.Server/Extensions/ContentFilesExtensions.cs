using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Net.Http.Headers;
using Varesh.Server.Content;
using Varesh.Server.Settings;

namespace Varesh.Server.Extensions;

public static class ContentFilesExtensions
{
    /// <summary>
    /// Thumbnails and packages as static files, with ETags and range requests. Their names are
    /// digests of their content, so clients and caches may keep them for good.
    /// </summary>
    public static IApplicationBuilder UseContentFiles(this IApplicationBuilder app, ContentLibrary library, ContentSettings settings)
    {
        if (settings.ArtificialLatency > TimeSpan.Zero)
        {
            app.UseWhen(http => http.Request.Path.StartsWithSegments(ContentLibrary.UrlPath), slow => slow.Use(async (http, next) =>
            {
                await Task.Delay(settings.ArtificialLatency, http.RequestAborted);
                await next(http);
            }));
        }
        var types = new FileExtensionContentTypeProvider(new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            [".png"] = "image/png",
            [".mdlpak"] = "application/zip",
        });
        return app.UseStaticFiles(new StaticFileOptions
        {
            RequestPath = ContentLibrary.UrlPath,
            FileProvider = new LateFolderFileProvider(library.PublicFolder),
            ContentTypeProvider = types,
            ServeUnknownFileTypes = false,
            OnPrepareResponse = file => file.Context.Response.Headers[HeaderNames.CacheControl] = "public, max-age=31536000, immutable",
        });
    }
}
