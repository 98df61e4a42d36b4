using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace CinderMarrow.Server;

/// <summary>The connectivity probe: the server's UTC time in whole seconds since the Unix epoch.</summary>
public static class TimeEndpoints
{
    public static void Map(IEndpointRouteBuilder app, ServerContext context)
    {
        app.MapGet("/gettime", () =>
            Results.Text(context.Clock.GetUtcNow().ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture),
                "text/plain; charset=utf-8"));
    }
}
