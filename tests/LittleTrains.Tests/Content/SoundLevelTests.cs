using LittleTrains.Platform;
using Xunit;
using LittleTrains.State;

namespace LittleTrains.Tests.Content;

/// <summary>
/// The committed sound files themselves: every spoken line exists and is as loud as the others, nothing clips, and
/// the music, as the scenes play it, sits about 12 dB under the voices.
/// </summary>
public class SoundLevelTests
{
    private static readonly GameContent Content = GameHarness.Content;

    /// <summary>The line table the sound tool reads: (id, words) per line.</summary>
    private static IReadOnlyList<(string Id, string Text)> LineTable()
    {
        // The table lives in the source tree, above the build output the tests run from.
        var path = "";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            path = Path.Combine(dir.FullName, "tools", "sounds", "voice_lines.txt");
            if (File.Exists(path)) break;
        }
        Assert.True(File.Exists(path), "the line table tools/sounds/voice_lines.txt is missing");
        return File.ReadAllLines(path)
            .Select(l => l.Trim())
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split((char[]?)null, 2, StringSplitOptions.RemoveEmptyEntries))
            .Select(p => (p[0], p.Length > 1 ? p[1].Trim() : ""))
            .ToList();
    }

    /// <summary>The samples (-1 to 1) and rate of a 16-bit mono PCM WAV file.</summary>
    private static (double[] Samples, int Rate) Read(SoundRef sound)
    {
        var file = Path.Combine(Content.Root, sound.File);
        var bytes = File.ReadAllBytes(file);
        int rate = 0, bits = 0;
        for (var pos = 12; pos + 8 <= bytes.Length;)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            var size = BitConverter.ToInt32(bytes, pos + 4);
            if (id == "fmt ")
            {
                rate = BitConverter.ToInt32(bytes, pos + 12);
                bits = BitConverter.ToUInt16(bytes, pos + 22);
            }
            if (id == "data")
            {
                Assert.True(bits == 16, $"{file}: expected 16-bit samples, found {bits}");
                var samples = new double[size / 2];
                for (var i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(bytes, pos + 8 + 2 * i) / 32768.0;
                return (samples, rate);
            }
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{file}: no data chunk");
    }

    /// <summary>Peak and RMS (dBFS) of a sound.</summary>
    private static (double PeakDb, double RmsDb) Levels(SoundRef sound)
    {
        var (x, _) = Read(sound);
        var peak = x.Max(v => Math.Abs(v));
        var mean = x.Sum(v => v * v) / Math.Max(1, x.Length);
        return (20 * Math.Log10(Math.Max(peak, 1e-9)), 10 * Math.Log10(Math.Max(mean, 1e-18)));
    }

    /// <summary>RMS (dBFS) of the loudest 100 ms of a sound: how loud a short effect is heard.</summary>
    private static double LoudestTenthDb(SoundRef sound)
    {
        var (x, rate) = Read(sound);
        var w = Math.Min(x.Length, rate / 10);
        double acc = 0, best = 0;
        for (var i = 0; i < x.Length; i++)
        {
            acc += x[i] * x[i];
            if (i >= w) acc -= x[i - w] * x[i - w];
            best = Math.Max(best, acc);
        }
        return 10 * Math.Log10(Math.Max(best / w, 1e-18));
    }

    /// <summary>Every scene in the build table, as its scene file sets it up: its name and its top objects.</summary>
    private static List<(string Scene, IReadOnlyList<Entity> Roots)> EveryScene()
    {
        var scenes = new List<(string, IReadOnlyList<Entity>)>();
        var previous = Runtime.CurrentOrNull;
        try
        {
            foreach (var scene in Content.Table.Scenes)
            {
                var runtime = new Runtime(GameLog.Quiet());
                Content.Install(runtime);
                runtime.LoadFirstScene(scene.Index);
                scenes.Add((scene.Name, runtime.Roots.ToList()));
            }
        }
        finally
        {
            previous?.MakeCurrent();
        }
        return scenes;
    }

    private static List<T> InScene<T>(IReadOnlyList<Entity> roots) where T : class
    {
        var found = new List<T>();
        foreach (var root in roots) root.CollectInTree(found, includeInactive: true);
        return found;
    }

    /// <summary>Every sound player of every scene in the build table, as the scene file sets it up.</summary>
    private static List<SoundPlayer> PlayersOfEveryScene() => EveryScene().SelectMany(s => InScene<SoundPlayer>(s.Roots)).ToList();

    [Fact]
    public void Every_line_of_the_table_is_a_voice_clip_of_the_catalog_and_every_voice_clip_is_in_the_table()
    {
        var table = LineTable();
        Assert.NotEmpty(table);
        Assert.Equal(table.Count, table.Select(l => l.Id).Distinct().Count());
        foreach (var (id, text) in table)
        {
            Assert.False(string.IsNullOrWhiteSpace(text), $"line {id} has no words");
            Assert.True(Content.Sounds.TryGet(id, out var sound), $"line {id} (\"{text}\") has no clip in sounds.yaml");
            Assert.True(sound.IsVoice, $"{id} is not marked as a voice line in sounds.yaml");
            Assert.True(File.Exists(Path.Combine(Content.Root, sound.File)), $"{sound.File} is missing");
        }
        var inTable = table.Select(l => l.Id).ToHashSet();
        Assert.All(Content.Sounds.All.Where(s => s.IsVoice), s => Assert.Contains(s.Id, inTable));
        // What the scenes speak comes from the table, so one voice speaks it all.
        var spoken = PlayersOfEveryScene().Where(p => p.Clip is { IsVoice: true }).Select(p => p.Clip!.Id).ToHashSet();
        Assert.Contains("hello", spoken);
        Assert.Subset(inTable, spoken);
    }

    [Fact]
    public void A_line_said_as_a_scene_starts_or_a_task_is_done_ends_before_a_helping_hand_can_speak_over_it()
    {
        // A helping hand speaks its line after a few seconds without a touch. A scene's opening line starts with the
        // scene, and a cheer starts as a task is done (at a touch), so each must be over by the shortest of those waits.
        var checkedScenes = 0;
        foreach (var (scene, roots) in EveryScene())
        {
            var waits = InScene<Hint>(roots).Select(h => (Who: "the hint of " + h.Entity.Name, Seconds: h.Delay))
                .ToList();
            if (waits.Count == 0) continue;
            var first = waits.MinBy(w => w.Seconds);
            var cheers = InScene<sounding>(roots).SelectMany(cue => cue.Entity.InTree<SoundPlayer>(includeInactive: true));
            var lines = InScene<SoundPlayer>(roots).Where(p => p.PlayOnStart).Concat(cheers)
                .Where(p => p is { Speaks: true, Clip: not null }).ToList();
            // In every language the line is spoken in.
            foreach (var p in lines)
            foreach (var (language, clip) in p.Clip!.Spoken.Prepend(new("en", p.Clip)))
                Assert.True(clip.Seconds < first.Seconds,
                    $"{scene}: {clip.File} ({language}) lasts {clip.Seconds:0.00} s, but {first.Who} may speak after {first.Seconds:0.0} s");
            checkedScenes += lines.Count > 0 ? 1 : 0;
        }
        // The yard's three scenes open with a spoken task, and every play scene has the cheers.
        Assert.True(checkedScenes >= 7, $"only {checkedScenes} scenes have both a helping hand and a line to check");
    }

    [Fact]
    public void Voice_lines_are_within_2_dB_of_one_another_and_no_sound_clips()
    {
        // Every line in every language it is spoken in: a child hears one as loud as another.
        var lines = Content.Sounds.All.Where(s => s.IsVoice).SelectMany(s => s.Spoken.Values.Prepend(s)).ToList();
        var voices = lines.Select(s => (Id: s.File, Levels(s).RmsDb)).ToList();
        Assert.True(voices.Count >= 6 * 21, $"only {voices.Count} voice lines in all languages");
        var loudest = voices.MaxBy(v => v.RmsDb);
        var quietest = voices.MinBy(v => v.RmsDb);
        Assert.True(loudest.RmsDb - quietest.RmsDb <= 2.0,
            $"{loudest.Id} ({loudest.RmsDb:0.0} dB RMS) is more than 2 dB louder than {quietest.Id} ({quietest.RmsDb:0.0} dB RMS)");

        // A file that touches full scale has clipped (or is about to, once mixed); keep half a decibel of room.
        Assert.All(Content.Sounds.All.Concat(lines).Distinct(), s =>
        {
            var peak = Levels(s).PeakDb;
            Assert.True(peak <= -0.5, $"{s.File} peaks at {peak:0.00} dBFS");
        });
    }

    [Fact]
    public void The_music_as_the_scenes_play_it_sits_about_12_dB_under_the_voices()
    {
        static double Heard(SoundPlayer p) => Levels(p.Clip!).RmsDb + 20 * Math.Log10(Math.Max(p.Volume, 1e-6f));
        var players = PlayersOfEveryScene();
        var voices = players.Where(p => p.Clip is { IsVoice: true }).Select(Heard).ToList();
        var music = players.Where(p => p.IsMusic && p.Clip != null).Select(Heard).ToList();
        Assert.NotEmpty(voices);
        Assert.NotEmpty(music);
        var voice = voices.Average();
        Assert.All(music, m =>
        {
            var under = voice - m;
            Assert.True(under is >= 10.0 and <= 14.0, $"the music plays {under:0.0} dB under the voices (voice {voice:0.0}, music {m:0.0} dB RMS)");
        });
    }

    [Fact]
    public void Effects_and_loops_sound_within_3_dB_of_one_another_and_under_every_voice_line()
    {
        // Measured over their loudest 100 ms, as a short tap is heard; the loops (train, paint, crane) sit a
        // little under the one-shot effects, so the band is 3 dB.
        var effects = Content.Sounds.All.Where(s => !s.IsVoice && !s.File.StartsWith("sounds/music/", StringComparison.Ordinal))
            .Select(s => (s.Id, Db: LoudestTenthDb(s))).ToList();
        Assert.True(effects.Count >= 10, "the effects are missing from the catalog");
        var loudest = effects.MaxBy(e => e.Db);
        var quietest = effects.MinBy(e => e.Db);
        Assert.True(loudest.Db - quietest.Db <= 3.0,
            $"{loudest.Id} ({loudest.Db:0.0} dB over its loudest 100 ms) is more than 3 dB louder than {quietest.Id} ({quietest.Db:0.0} dB)");
        var voice = Content.Sounds.All.Where(s => s.IsVoice).Select(s => (s.Id, Db: LoudestTenthDb(s))).MinBy(v => v.Db);
        Assert.True(voice.Db > loudest.Db, $"the voice line {voice.Id} ({voice.Db:0.0} dB) is not louder than the effect {loudest.Id} ({loudest.Db:0.0} dB)");
    }
}
