using CinderMarrow.Contracts;

namespace CinderMarrow.Server;

/// <summary>GET /remote-settings: every remote settings key with its integer value.</summary>
public static class RemoteSettingsEndpoints
{
    public static void Map(IEndpointRouteBuilder app, ServerContext context)
    {
        var file = new RemoteSettingsFile(context.RemoteSettingsFile, context.Log);
        app.ServiceProvider.GetRequiredService<IHostApplicationLifetime>().ApplicationStopped.Register(file.Dispose);
        app.MapGet(ServerRoutes.RemoteSettings, () => Results.Bytes(file.Current.Json, "application/json; charset=utf-8"));
    }
}
