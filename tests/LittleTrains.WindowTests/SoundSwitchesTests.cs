using LittleTrains.Desktop;
using LittleTrains.Platform;
using LittleTrains.Platform.Ads;
using LittleTrains.TestKit;
using Xunit;
using LittleTrains.Menus;
using LittleTrains.State;

namespace LittleTrains.WindowTests;

/// <summary>
/// The corner's sound switches as the speakers hear them: the real game walked through every scene of its build table,
/// with the window's sound follower and the game's switches, recording what would reach the sound card.
/// </summary>
public class SoundSwitchesTests
{
    private sealed class Speakers : ISoundOutput
    {
        public readonly List<(string Id, bool Music, bool Voice)> Started = new();
        public readonly List<string> Stopped = new();

        public object? Start(SoundRef clip, bool loop, float volume, bool music)
        {
            Started.Add((clip.Id, music, clip.IsVoice));
            return clip.Id + "#" + Started.Count;
        }

        public void Stop(object voice) => Stopped.Add((string)voice);
        public void SetVolume(object voice, float volume) { }
        public void Pause(object voice, bool paused) { }
        public bool HasEnded(object voice) => true;
    }

    private sealed class Run
    {
        public readonly HeadlessRunner Runner;
        public readonly Speakers Out = new();
        public readonly SettingsStore Settings;
        public readonly SoundSync Sync;

        public Run(IReadOnlyDictionary<string, int> settings)
        {
            var rig = new GameRig(strict: false, commandLine: settings);
            Runner = rig.Runner;
            Settings = rig.Settings;
            Sync = new SoundSync(Out);
            Sync.Follow(Settings, Runner.Log);
        }

        public void Seconds(float s)
        {
            var end = Runner.Runtime.Clock.Time + s;
            while (Runner.Runtime.Clock.Time < end)
            {
                Runner.Frame();
                Sync.Sync(Runner.Runtime);
            }
        }

        /// <summary>Every scene of the build table in turn, a few seconds each, with a task cue wherever there is one.</summary>
        public void EveryScene()
        {
            var rt = Runner.Runtime;
            rt.LoadFirstScene(0);
            Seconds(2f);
            foreach (var scene in rt.Scenes.Table!.Scenes)
            {
                rt.Scenes.Load(scene.Index);
                Seconds(1f);
                rt.Find("TaskSoundParticle1")?.Get<sounding>()?.all_sound();
                Seconds(2f);
            }
        }
    }

    public static TheoryData<int, int, int> Switches => new()
    {
        // musicoff, soundsoff, voicesoff
        { 0, 0, 0 },
        { 1, 0, 0 },
        { 0, 1, 0 },
        { 0, 0, 1 },
        { 1, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_switched_off_kind_of_sound_reaches_the_speakers_in_no_scene(int musicOff, int soundsOff, int voicesOff)
    {
        var run = new Run(new Dictionary<string, int> { ["musicoff"] = musicOff, ["soundsoff"] = soundsOff, ["voicesoff"] = voicesOff });
        run.EveryScene();

        var started = run.Out.Started;
        Assert.Equal(musicOff == 0, started.Any(s => s.Music));
        Assert.Equal(voicesOff == 0, started.Any(s => s.Voice));
        Assert.Equal(soundsOff == 0, started.Any(s => !s.Music && !s.Voice));
    }

    [Fact]
    public void The_corners_music_switch_is_heard_by_the_sound_mix_in_the_frame_of_the_tap()
    {
        var run = new Run(new Dictionary<string, int>());
        var rt = run.Runner.Runtime;
        rt.LoadFirstScene(0);
        run.Seconds(1f);
        var music = Assert.Single(run.Out.Started, s => s.Music);
        rt.FindPath("CornerCanvas/Corner")!.Require<ParentsCorner>().Open(); // no grown-ups' question in this run
        run.Seconds(0.1f);
        Assert.Empty(run.Out.Stopped);

        // The tap's own frame: the switch stores "musicoff" and the mix has heard it before the frame is over.
        run.Runner.TapUi(rt.FindPath("CornerCanvas/Corner/MusicSwitch")!);
        Assert.Equal(new SoundMix(false, true, true), run.Sync.Mix);
        Assert.Contains(run.Runner.Log.Lines, l => l.Text == "sound switches: music off, sounds on, voices on");
        Assert.Contains(run.Runner.Log.Lines, l => l.Text == "parents' corner: musicoff = 1");
        Assert.Equal("Off", rt.FindPath("CornerCanvas/Corner/MusicState")!.Require<UiText>().Text);

        // The sync that follows that frame stops the music; nothing else was asked of the speakers.
        run.Sync.Sync(rt);
        Assert.Equal(new[] { $"{music.Id}#1" }, run.Out.Stopped);
        Assert.DoesNotContain(run.Out.Started, s => s.Music && s != music);
    }

    [Fact]
    public void Music_switched_off_while_it_plays_stops_at_once_and_comes_back_when_switched_on()
    {
        var run = new Run(new Dictionary<string, int>());
        run.Runner.Runtime.LoadFirstScene(0);
        run.Seconds(1f);
        var music = Assert.Single(run.Out.Started, s => s.Music);

        run.Settings.Set(GameSettings.MusicOff, true);
        run.Seconds(0.1f);
        Assert.Single(run.Out.Stopped, v => v.StartsWith(music.Id + "#", StringComparison.Ordinal));
        run.Runner.Runtime.Scenes.Load(2);
        run.Seconds(1f);
        Assert.Single(run.Out.Started, s => s.Music);

        run.Settings.Set(GameSettings.MusicOff, false);
        run.Seconds(0.1f);
        Assert.Equal(2, run.Out.Started.Count(s => s.Music));
    }
}
