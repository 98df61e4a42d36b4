using CinderMarrow.Platform.Routines;

namespace CinderMarrow.Platform.Net;

/// <summary>
/// An HTTP GET started by <see cref="Web.Get"/>. Its outcome is filled in and it completes on the main thread,
/// at the start of a frame; until then it reads <see cref="WebResult.InProgress"/>.
/// </summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(string url) => Url = url;

    public string Url { get; }

    public WebResult Result { get; private set; } = WebResult.InProgress;

    /// <summary>The HTTP status code; 0 when no response arrived.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>The response body (also for error statuses); empty when there is none.</summary>
    public string Text { get; private set; } = "";

    /// <summary>What went wrong; empty on success.</summary>
    public string Error { get; private set; } = "";

    /// <summary>Fills in the outcome and completes; a second outcome is ignored.</summary>
    internal void Finish(WebResult result, int responseCode, string text, string error)
    {
        if (IsDone) return;
        Result = result;
        ResponseCode = responseCode;
        Text = text;
        Error = error;
        Complete();
    }
}
