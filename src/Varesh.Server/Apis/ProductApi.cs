using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Varesh.Server.Content;

namespace Varesh.Server.Apis;

public static class ProductApi
{
    public const string ListPath = "/varesh/api/product/get_all_live_product.php";

    /// <summary>
    /// The live product list. The app posts a form ("uid") that changes nothing here; a plain
    /// GET gives the same reply. The handler writes cached bytes straight out: it is the hot path.
    /// </summary>
    public static IEndpointRouteBuilder MapProductApi(this IEndpointRouteBuilder app)
    {
        var cache = app.ServiceProvider.GetRequiredService<ProductListCache>();
        app.MapMethods(ListPath, [HttpMethods.Get, HttpMethods.Post], async http =>
        {
            var body = await cache.GetAsync(http.RequestAborted);
            http.Response.ContentType = "application/json; charset=utf-8";
            http.Response.ContentLength = body.Length;
            await http.Response.Body.WriteAsync(body, http.RequestAborted);
        });
        return app;
    }
}
