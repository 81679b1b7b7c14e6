using LittleTrains.Platform;

namespace LittleTrains.State;

/// <summary>
/// The day's play time against the limit a grown-up set in the parents' corner ("playlimit", in minutes). While a
/// limit is set it counts the game's own time, so nothing counts while a full-screen ad holds play, nor while the
/// window cannot be seen; each whole minute goes to the settings store ("playedtoday" of the day "playday"), so a
/// restart on the same day goes on from there and the next day starts again from nothing.
/// When the time is used up the child finishes the scene in play: the next scene change goes to the goodnight
/// scene instead (see <see cref="Onward"/>), where only a grown-up can lift the limit for the rest of the run.
/// </summary>
public sealed class PlayTime : Script
{
    /// <summary>Name of the object that keeps the count, from the start of the run to its end.</summary>
    public const string ObjectName = "PlayTimeKeeper";

    /// <summary>Name of the goodnight scene in the build table.</summary>
    public const string GoodnightScene = "Goodnight";

    private double _seconds;
    private bool _told;

    /// <summary>Puts the count on an object of its own that stays through every scene change (done once at start-up).</summary>
    public static PlayTime Install(Runtime runtime)
    {
        var e = runtime.Create(ObjectName);
        runtime.Scenes.KeepAcrossLoads(e);
        return e.Add<PlayTime>();
    }

    /// <summary>The run's count, or null in a run the start-up did not wire.</summary>
    public static PlayTime? Of(Runtime runtime) => runtime.FindAny(ObjectName)?.Get<PlayTime>();

    /// <summary>Where a scene change of this run that asked for <paramref name="index"/> goes (see <see cref="Onward(int)"/>).</summary>
    public static int Onward(Runtime runtime, int index) => Of(runtime)?.Onward(index) ?? index;

    private SettingsStore Store => Runtime.Service<SettingsStore>();

    /// <summary>The day's limit in minutes, 0 for none.</summary>
    public int LimitMinutes => Store.Get(GameSettings.PlayLimit);

    /// <summary>A grown-up lifted the limit on the goodnight scene: for the rest of this run it ends nothing.</summary>
    public bool Lifted { get; private set; }

    /// <summary>Today as the calendar of the device says it (the local date).</summary>
    public int Today
    {
        get
        {
            var clock = Runtime.TryService<TimeProvider>() ?? TimeProvider.System;
            return DateOnly.FromDateTime(clock.GetLocalNow().DateTime).DayNumber;
        }
    }

    /// <summary>Seconds played today under a limit: the stored minutes of today and what this run has not stored yet.</summary>
    public double SecondsToday => (Store.Get(GameSettings.PlayDay) == Today ? Store.Get(GameSettings.PlayedToday) : 0) * 60.0 + _seconds;

    /// <summary>The limit is set, not lifted, and today's play has used it up.</summary>
    public bool IsOver => LimitMinutes > 0 && !Lifted && SecondsToday >= LimitMinutes * 60.0 - 1e-6;

    /// <summary>
    /// Where a scene change that asked for <paramref name="index"/> goes: the goodnight scene once the time is used
    /// up, otherwise where it asked.
    /// </summary>
    public int Onward(int index)
    {
        if (!IsOver) return index;
        var goodnight = Runtime.Scenes.Table?.ByName(GoodnightScene);
        if (goodnight == null) return index;
        Runtime.Log.Info($"play time: the {LimitMinutes} minutes of today are used up, the train says goodnight");
        return goodnight.Index;
    }

    /// <summary>A grown-up answered on the goodnight scene: play goes on for the rest of this run.</summary>
    public void Lift()
    {
        Lifted = true;
        Runtime.Log.Info("play time: a grown-up lifted today's limit for this run");
    }

    protected override void OnFrame()
    {
        // The game's clock stands still while a full-screen ad holds play: that frame adds nothing.
        var dt = Runtime.Clock.FrameSeconds;
        if (dt <= 0f || LimitMinutes == 0) return;
        if (Runtime.TryService<IDevice>() is { Seen: false }) return;
        _seconds += dt;
        if (_seconds >= 60.0)
        {
            _seconds -= 60.0;
            StoreMinute();
        }
        if (!_told && IsOver)
        {
            _told = true;
            Runtime.Log.Info($"play time: the {LimitMinutes} minutes are used up; the scene in play finishes first");
        }
    }

    private void StoreMinute()
    {
        var today = Today;
        var store = Store;
        var played = store.Get(GameSettings.PlayDay) == today ? store.Get(GameSettings.PlayedToday) : 0;
        if (store.Get(GameSettings.PlayDay) != today) store.Set(GameSettings.PlayDay, today);
        store.Set(GameSettings.PlayedToday, Math.Min(played + 1, GameSettings.PlayedToday.Max));
    }
}
