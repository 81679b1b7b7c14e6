using System.Globalization;
using LittleTrains.Platform;

namespace LittleTrains.State;

/// <summary>
/// The task-complete cue of the play scenes, on "TaskSoundParticle1": each call plays the next of nine greetings,
/// task sounds and bursts, so that successes in a row never sound alike. It also readies its scene when it starts.
/// </summary>
public class sounding : Script
{
    /// <summary>The object of every play scene that carries the cue.</summary>
    public const string CueObject = "TaskSoundParticle1";

    /// <summary>Plays the task-complete cue of the scene on show.</summary>
    public static void PlayTaskCue() => Game.Find(CueObject).Require<sounding>().all_sound();

    protected override void OnSceneStart()
    {
        Game.SetAspect(1.5f);
        GameManager.Instance.TaskCounter = 0;
    }

    public void all_sound()
    {
        var gm = GameManager.Instance;
        gm.snd += 1;
        if (gm.snd >= 10) gm.snd = 1;
        var n = gm.snd.ToString(CultureInfo.InvariantCulture);
        Game.Find("greet" + n).Require<SoundPlayer>().Play();
        Game.Find("task" + n).Require<SoundPlayer>().Play();
        Game.Find("pr" + n).Require<Emitter>().Play();
    }
}

/// <summary>
/// Keeps the background music playing without a break across scene changes: the first music object stays for the
/// whole run, and the copy a later scene brings along removes itself before it can start.
/// </summary>
public class BgSoundController : Script
{
    private sealed class Live
    {
        public BgSoundController? Controller;
    }

    /// <summary>The live controller, or null before the first one was made.</summary>
    public static BgSoundController? instance
    {
        get => Runtime.Current.Shared<Live>().Controller;
        private set => Runtime.Current.Shared<Live>().Controller = value;
    }

    public static BgSoundController? Instance => instance;

    protected override void OnCreate()
    {
        var live = instance;
        if (live != null && live != this && !live.IsDestroyed)
        {
            Runtime.Destroy(Entity);
            return;
        }
        instance = this;
        Runtime.Scenes.KeepAcrossLoads(Entity);
    }
}
