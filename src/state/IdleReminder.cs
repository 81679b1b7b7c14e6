using LittleTrains.Platform;

namespace LittleTrains;

/// <summary>
/// A gentle reminder for a child who has stopped: after <see cref="Seconds"/> without a touch, the scene's hint (a
/// picture or a hand) shows again and its voice line is said. Each scene names its own hint and line in its content:
/// put this component on an object with the voice's sound player, point <see cref="Hint"/> at the hint, and list in
/// <see cref="OnlyWhile"/> what must be on show for the hint to make sense (the tray of pieces, say).
/// </summary>
public class IdleReminder : Script
{
    /// <summary>Seconds without any touch before the hint comes back.</summary>
    public float Seconds = 8f;
    /// <summary>The scene's hint. Slid in and out like the opening hint, or (without sliding) shown for a moment.</summary>
    public Entity? Hint;
    /// <summary>Slide the hint to local y <see cref="ShownY"/> and back to <see cref="HiddenY"/>; otherwise switch it on and off.</summary>
    public bool Slide = true;
    public float ShownY = 47f;
    public float HiddenY = -429f;
    public float SlideSeconds = 0.5f;
    /// <summary>How long the hint stays before it goes again.</summary>
    public float StaySeconds = 2f;
    /// <summary>The object whose sound player says the line; none: the sound player on this object, if any.</summary>
    public Entity? Voice;
    /// <summary>The reminder only counts while one of these is active (none listed: always).</summary>
    public List<Entity> OnlyWhile = new();
    /// <summary>Reminders in a row without a touch in between; then it waits quietly for the child.</summary>
    public int MaxInARow = 3;

    private float _idle;
    private int _inARow;

    /// <summary>Reminders given since the scene started.</summary>
    public int Given { get; private set; }

    protected override void OnFrame()
    {
        var p = Runtime.Pointer;
        if (p.Pressed || p.Held || p.Released || p.BackReleased)
        {
            _idle = 0f;
            _inARow = 0;
            return;
        }
        if (!Watching())
        {
            _idle = 0f;
            return;
        }
        if (_inARow >= MaxInARow) return;
        _idle += Runtime.Clock.FrameSeconds;
        if (_idle < Seconds) return;
        // The next wait starts once this hint has gone again.
        _idle = -(2f * SlideSeconds + StaySeconds);
        Remind();
    }

    private bool Watching()
    {
        if (OnlyWhile.Count == 0) return true;
        foreach (var e in OnlyWhile)
            if (e.ActiveInTree) return true;
        return false;
    }

    /// <summary>Shows the hint and says the line now.</summary>
    public void Remind()
    {
        _inARow++;
        Given++;
        Game.Log.Info($"idle reminder in \"{Runtime.Scenes.ActiveName}\"");
        if (Hint != null)
        {
            var hint = Hint;
            if (Slide)
            {
                Runtime.Tweens.KillOn(hint);
                hint.MoveLocalY(ShownY, SlideSeconds).Then(() => hint.MoveLocalY(HiddenY, SlideSeconds).After(StaySeconds));
            }
            else
            {
                hint.SetActive(true);
                CallLater(nameof(HideHint), SlideSeconds + StaySeconds);
            }
        }
        (Voice ?? Entity).Get<SoundPlayer>()?.Play();
    }

    private void HideHint() => Hint?.SetActive(false);
}
