using System.Collections.Concurrent;
using System.Text.Json;
using System.Web;
using CinderMarrow.Contracts;
using CinderMarrow.Platform.Tests.Net;

namespace CinderMarrow.Platform.Tests.Services;

/// <summary>
/// A stand-in of the game's web server for the engine's clients, on loopback: the remote settings it is given and
/// an advert creative for every request, in the shared contract's routes and JSON; anything else is a 404.
/// </summary>
public sealed class StandInServer : IDisposable
{
    public const int LifeTimer = 60;
    public const int XSpeed = 4;
    public const int AdvertSeconds = 3;

    private readonly LoopbackServer _loopback;

    public StandInServer() => _loopback = new LoopbackServer(Answer);

    public Uri BaseAddress => new(_loopback.Url("/"));

    /// <summary>The path and query of every request, in the order they came.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public void Dispose() => _loopback.Dispose();

    private Reply Answer(string target)
    {
        Requests.Enqueue(target);
        var query = target.IndexOf('?');
        var path = query < 0 ? target : target[..query];
        if (path == ServerRoutes.RemoteSettings)
            return new Reply(200, JsonSerializer.Serialize(new Dictionary<string, int> { ["LifeTimerInSeconds"] = LifeTimer, ["xSpeed"] = XSpeed }, ContractJson.Options));
        if (path == ServerRoutes.AdvertCreative)
        {
            var asked = HttpUtility.ParseQueryString(query < 0 ? "" : target[(query + 1)..]);
            var creative = new AdvertCreative("stand-in-" + asked["seq"], asked["kind"] ?? "", asked["unit"] ?? "",
                Personalised: asked["npa"] != "1", "Stand-in advert", "Shown by the test server.", "#33CCFF", AdvertSeconds);
            return new Reply(200, JsonSerializer.Serialize(creative, ContractJson.Options));
        }
        return new Reply(404, """{"error":"Not found."}""");
    }
}
