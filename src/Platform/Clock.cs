namespace CinderMarrow.Platform;

/// <summary>
/// The device clock. By default the machine's; once set, it starts at the given UTC time and advances with
/// the game's unscaled time, so runs with a set clock repeat exactly. A set clock that would run past the
/// representable dates stops at <see cref="DateTime.MinValue"/> or <see cref="DateTime.MaxValue"/>.
/// </summary>
public sealed class Clock
{
    private readonly Func<double> _elapsedSeconds;
    private DateTime? _baseUtc;
    private double _baseElapsed;

    public Clock(Func<double> elapsedSeconds) => _elapsedSeconds = elapsedSeconds;

    /// <summary>Offset of local time from UTC; the machine's own unless set.</summary>
    public TimeSpan? LocalOffset { get; set; }

    public bool IsSet => _baseUtc.HasValue;

    public DateTime UtcNow =>
        _baseUtc is { } b ? Offset(b, TimeSpan.FromSeconds(_elapsedSeconds() - _baseElapsed)) : DateTime.UtcNow;

    public DateTime Now
    {
        get
        {
            var utc = UtcNow;
            var offset = LocalOffset ?? TimeZoneInfo.Local.GetUtcOffset(utc);
            return DateTime.SpecifyKind(Offset(utc, offset), DateTimeKind.Local);
        }
    }

    public void Set(DateTime utc)
    {
        _baseUtc = DateTime.SpecifyKind(utc.Kind == DateTimeKind.Local ? utc.ToUniversalTime() : utc, DateTimeKind.Utc);
        _baseElapsed = _elapsedSeconds();
    }

    /// <summary>Moves a set clock forward (or back), as if the device had been away.</summary>
    public void Advance(TimeSpan by)
    {
        if (_baseUtc is null) Set(DateTime.UtcNow);
        _baseUtc = Offset(_baseUtc!.Value, by);
    }

    /// <summary><paramref name="time"/> moved by <paramref name="by"/>, held at the first and last representable dates.</summary>
    private static DateTime Offset(DateTime time, TimeSpan by)
    {
        if (by >= DateTime.MaxValue - time) return DateTime.SpecifyKind(DateTime.MaxValue, time.Kind);
        if (by <= DateTime.MinValue - time) return DateTime.SpecifyKind(DateTime.MinValue, time.Kind);
        return time + by;
    }
}
