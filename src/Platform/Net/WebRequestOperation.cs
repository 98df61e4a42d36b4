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

    /// <summary>What a request made by <see cref="Web.Request"/> keeps for its sends; null for <see cref="Web.Get"/>'s.</summary>
    internal Resend? Kept;

    /// <summary>In progress again, for another send.</summary>
    internal void Restart()
    {
        Reset();
        Result = WebResult.InProgress;
        ResponseCode = 0;
        Text = "";
        Error = "";
    }

    /// <summary>A kept request's send: its address, time-out and work token, and the work item that runs it.</summary>
    internal sealed class Resend : IThreadPoolWorkItem
    {
        public Resend(Web web, WebRequestOperation request, Uri? uri, TimeSpan timeout, IDisposable token)
        {
            Web = web;
            Request = request;
            Uri = uri;
            Timeout = timeout;
            Token = token;
            var malformed = $"Malformed URL: {request.Url}";
            Malformed = () => request.Finish(WebResult.ConnectionError, 0, "", malformed);
        }

        public Web Web { get; }
        public WebRequestOperation Request { get; }
        public Uri? Uri { get; }
        public TimeSpan Timeout { get; }
        public IDisposable Token { get; }
        public Action Malformed { get; }

        /// <summary>Sent at least once: until then the request is not done, yet may be sent.</summary>
        public bool Sent;

        public void Execute()
        {
            var previous = MainThread.Enter(Token);
            try { _ = Web.SendKeptAsync(this); }
            finally { MainThread.Enter(previous); }
        }
    }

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
