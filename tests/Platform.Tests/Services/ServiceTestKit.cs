using System.Diagnostics;
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.Tests.Services;

/// <summary>Frames and waits bounded by wall-clock time, for answers that come over real sockets.</summary>
internal static class Pump
{
    public const float Frame = 1f / 60;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    /// <summary>Steps frames until the condition holds.</summary>
    public static void Until(Engine game, Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > Limit) throw new TimeoutException($"Not reached: {what}.");
            game.Step(Frame);
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits without stepping frames, so nothing is delivered through the main thread meanwhile.</summary>
    public static void WaitFor(Func<bool> done, string what)
    {
        if (!SpinWait.SpinUntil(done, Limit)) throw new TimeoutException($"Not reached: {what}.");
    }

    public static void Await(Task task, string what)
    {
        if (!task.Wait(Limit)) throw new TimeoutException($"Not finished: {what}.");
    }

    public static void Frames(Engine game, int count)
    {
        for (var i = 0; i < count; i++) game.Step(Frame);
    }
}

/// <summary>A message handler whose every request throws what no network error would.</summary>
internal sealed class ThrowingHandler : HttpMessageHandler
{
    public const string Message = "handler broke";

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
        throw new InvalidOperationException(Message);
}

/// <summary>Bodies of an exact size in bytes, for answers at and over a limit.</summary>
internal static class Sized
{
    /// <summary>A JSON object of <paramref name="bytes"/> ASCII bytes: <paramref name="members"/> plus a padding member.</summary>
    public static string Json(int bytes, string members)
    {
        var frame = $$"""{{{members}},"pad":""}""";
        return frame.Insert(frame.Length - 2, new string('x', bytes - frame.Length));
    }
}
