namespace LittleTrains.Platform;

/// <summary>
/// Stand-in calendar for tests: the date and time the test sets, in a time zone of its choice (UTC unless given), moved
/// on only by the test.
/// </summary>
public sealed class FakeCalendar : TimeProvider
{
    private readonly TimeZoneInfo _zone;

    public FakeCalendar(DateTimeOffset now, TimeZoneInfo? zone = null)
    {
        Now = now;
        _zone = zone ?? TimeZoneInfo.Utc;
    }

    public DateTimeOffset Now { get; set; }

    public override DateTimeOffset GetUtcNow() => Now.ToUniversalTime();

    public override TimeZoneInfo LocalTimeZone => _zone;

    /// <summary>The calendar's day, as the game numbers days.</summary>
    public int Day => DateOnly.FromDateTime(GetLocalNow().DateTime).DayNumber;
}
