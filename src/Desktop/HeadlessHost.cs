using CinderMarrow.Platform.Core;

namespace CinderMarrow.Desktop;

/// <summary>Runs the game without a window: fixed 1/60 s frames, as fast as the machine allows.</summary>
public static class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    /// <summary>Steps until the frame or time budget is used up, or the game asks to quit. Returns the exit code.</summary>
    public static int Run(Engine game, int? frames, double? seconds, Action<Engine>? beforeFrame, CancellationToken cancel)
    {
        long limit = frames ?? (seconds is { } s ? (long)Math.Ceiling(s * 60 - 1e-6) : long.MaxValue);
        // Nothing hears this run: the mixer keeps time without mixing (the game's state is the same either way).
        game.Audio.Unheard = true;
        for (long i = 0; i < limit && !game.App.QuitRequested && !cancel.IsCancellationRequested; i++)
        {
            beforeFrame?.Invoke(game);
            game.Step(FrameTime);
        }
        game.App.NotifyQuitting();
        FinishPendingWork(game);
        return 0;
    }

    /// <summary>Steps frames, waiting for answers, while the game has work that should end before the program does.</summary>
    public static void FinishPendingWork(Engine game)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (game.App.HasPendingWork && waited.Elapsed < Platform.App.QuitGrace)
        {
            game.MainThread.WaitForAnswers(TimeSpan.FromMilliseconds(50));
            game.Step(FrameTime);
        }
    }
}
