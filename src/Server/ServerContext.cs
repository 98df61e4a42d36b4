using CinderMarrow.Server.GameServices;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace CinderMarrow.Server;

/// <summary>Files and log of one server instance, shared by the endpoint groups.</summary>
public sealed class ServerContext
{
    internal ServerContext(string dataDirectory, string remoteSettingsFile, Action<string> log, TimeProvider clock)
    {
        DataDirectory = dataDirectory;
        RemoteSettingsFile = remoteSettingsFile;
        Log = log;
        Clock = clock;
    }

    public string DataDirectory { get; }
    public string RemoteSettingsFile { get; }
    public Action<string> Log { get; }
    public TimeProvider Clock { get; }

    /// <summary>A path for a server file inside the data directory.</summary>
    public string PathOf(string fileName) => Path.Combine(DataDirectory, fileName);
}
