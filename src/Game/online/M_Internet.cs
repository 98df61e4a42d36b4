using System.Globalization;
using CinderMarrow.Game.Boot;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Net;
using CinderMarrow.Platform.Routines;

namespace CinderMarrow.Game.Online;

/// <summary>
/// Connectivity and server time. The connectivity check requests the game server's time endpoint; the server
/// time itself always comes from the device clock in UTC.
/// </summary>
public sealed class M_Internet : Component
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The time endpoint that the connectivity check requests; set by the scene builder.</summary>
    internal string _url = "";

    /// <summary>Time-out of one check; set by the scene builder.</summary>
    internal TimeSpan _timeout = Web.DefaultTimeout;

    /// <summary>Result of the last completed connectivity check.</summary>
    public bool connectionAvailable;

    /// <summary>The last server time made by <see cref="GetServerTime"/>: whole seconds since the epoch, UTC.</summary>
    public int serverTime;

    /// <summary>Whether the log has been told that the clock lies outside the server time's range.</summary>
    private bool _heldClockNoted;

    // The two routines, kept and started again: a save (two at a run's end) starts one of each.
    private RoutineBodies<ConnectionCheck>? _checks;
    private RoutineBodies<ServerTimeRoutine>? _times;

    /// <summary>Starts a connectivity check; the answer arrives later in <see cref="connectionAvailable"/>.</summary>
    public bool CheckInternetConnection()
    {
        Log.Write("Check for internet connection.");
        _checks ??= new(() => new ConnectionCheck(this));
        StartRoutine(_checks.Idle());
        return true;
    }

    /// <summary>Makes a new server time from the device clock, stores it in <see cref="serverTime"/> and returns it.</summary>
    public int GetServerTime()
    {
        serverTime = 0;
        _times ??= new(() => new ServerTimeRoutine(this));
        StartRoutine(_times.Idle());
        if (serverTime != 0) return serverTime;
        serverTime = MakeServerTime();
        return serverTime;
    }

    /// <summary>The server time now, from the device clock, without making one (nothing stored, nothing logged).</summary>
    public int CurrentServerTime() => MakeServerTime();

    /// <summary>The last server time made, or a fresh one when none has been.</summary>
    public int LastOrNewServerTime() => serverTime > 0 ? serverTime : GetServerTime();

    /// <summary>Whole UTC days since 1970-01-01, truncated toward zero.</summary>
    public int GetDaysFromTimestamp(int timeStamp)
    {
        var days = timeStamp / 86400;
        Log.Write($"Calculate days since 01.01.1970: {days}");
        return days;
    }

    /// <summary>One connectivity check: a request of the time endpoint, made once and sent again by every check.</summary>
    private sealed class ConnectionCheck(M_Internet owner) : RoutineBody
    {
        private WebRequestOperation? _request;

        protected override bool Step(int step)
        {
            if (step == 0)
            {
                var web = owner.Engine.Web;
                // A check stopped while its request was out leaves that request in flight: this one gets another.
                if (_request == null || !web.Send(_request))
                {
                    _request = web.Request(owner._url, owner._timeout);
                    web.Send(_request);
                }
                return Yield(_request);
            }
            if (_request!.Result is WebResult.ConnectionError or WebResult.ProtocolError)
            {
                owner.Log.Write("No connection available.");
                owner.connectionAvailable = false;
            }
            else
            {
                owner.Log.Write("Connection available.");
                owner.connectionAvailable = true;
            }
            return false;
        }
    }

    private sealed class ServerTimeRoutine(M_Internet owner) : RoutineBody
    {
        protected override bool Step(int step)
        {
            if (step > 0) return false;
            owner.serverTime = owner.MakeServerTime();
            // Formatted into the log's buffer; the time is at least 1, so it reads as SaveFields.FromInt writes it.
            owner.Log.Write($"Created time because no internet connection available: {owner.serverTime}");
            return Yield(null);
        }
    }

    /// <summary>
    /// Seconds since the epoch as a 32-bit integer, fraction dropped. A clock at or before the epoch gives 1 and
    /// one past 2038-01-19T03:14:07Z gives the type's limit, each said once in the log: the waits for a server
    /// time above 0 then end, and a time that never moves credits no lives.
    /// </summary>
    private int MakeServerTime()
    {
        var now = Engine.Clock.UtcNow;
        var seconds = (now - Epoch).TotalSeconds;
        if (seconds >= int.MaxValue)
        {
            if (seconds >= int.MaxValue + 1.0) NoteHeldClock(now, int.MaxValue);
            return int.MaxValue;
        }
        if (seconds < 1)
        {
            NoteHeldClock(now, 1);
            return 1;
        }
        return (int)seconds;
    }

    private void NoteHeldClock(DateTime now, int held)
    {
        if (_heldClockNoted) return;
        _heldClockNoted = true;
        var clock = now.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);
        Log.Write($"Device clock {clock} is outside the server time's range; holding the server time at {SaveFields.FromInt(held)}.");
    }
}
