using LittleTrains.Platform;
using LittleTrains.State;

namespace LittleTrains.TestKit;

/// <summary>Pieces of the small scenes tests build in code, made as the game's scenes hold them.</summary>
public static class BenchParts
{
    /// <summary>A sound player named after its clip, which lasts <paramref name="seconds"/>.</summary>
    public static SoundPlayer Sound(Runtime rt, string name, float seconds, Entity? parent = null)
    {
        var p = rt.Create(name, parent).Add<SoundPlayer>();
        p.Clip = SoundRef.Named(name, seconds);
        return p;
    }

    /// <summary>
    /// The task-complete cue: "TaskSoundParticle1" with its <see cref="sounding"/> and, under it, "greet1" to "greet9",
    /// "task1" to "task9" and the sparkles "pr1" to "pr9". Returns the nine greetings (one of them plays per cue).
    /// </summary>
    public static List<SoundPlayer> TaskCue(Runtime rt, float seconds)
    {
        var cue = rt.Create("TaskSoundParticle1");
        cue.Add<sounding>();
        var greets = new List<SoundPlayer>();
        for (var i = 1; i <= 9; i++)
        {
            greets.Add(Sound(rt, "greet" + i, seconds, cue));
            Sound(rt, "task" + i, seconds, cue);
            rt.Create("pr" + i, cue).Add<Emitter>();
        }
        return greets;
    }
}
