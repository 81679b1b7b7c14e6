/*
 * Checks SoundSync without a sound card: a headless game runs scenes built in code, and a Recorder
 * stands where the speakers would be. Frames steps the game and then the sync, so whatever a test
 * does to a player or the runtime between calls reaches the Recorder at the next sync. Sixty
 * frames make one second, which is how the tests place themselves before or after a clip's end.
 * Most expectations compare the whole event list, so an extra or misplaced start, stop or pause
 * fails too.
 */
using LittleTrains.Desktop;
using LittleTrains.Platform;
using Xunit;

namespace LittleTrains.WindowTests;

public class SoundSyncTests
{
    private sealed class Recorder : ISoundOutput
    {
        public readonly List<string> Events = new();
        public readonly HashSet<object> Ended = new();
        /// <summary>
        /// Keyed by clip id, not by voice, so a second voice of the same clip overwrites the first
        /// one's volume.
        /// </summary>
        public readonly Dictionary<string, float> VolumeOf = new();
        private int _n;

        public object? Start(SoundRef clip, bool loop, float volume, bool music)
        {
            // The counter runs on over all clips, so a replay gets a new handle: pop#1, then
            // pop#2.
            var v = $"{clip.Id}#{++_n}";
            VolumeOf[clip.Id] = volume;
            Events.Add($"start {v}{(loop ? " loop" : "")} {volume:0.##}");
            return v;
        }

        public void Stop(object voice) => Events.Add($"stop {voice}");
        /// <summary>
        /// Cuts the handle back to its clip id, music/menu#1 to music/menu. Volume changes stay out
        /// of Events so that they don't disturb the exact lists.
        /// </summary>
        public void SetVolume(object voice, float volume) => VolumeOf[((string)voice).Split('#')[0]] = volume;
        public void Pause(object voice, bool paused) => Events.Add($"{(paused ? "pause" : "resume")} {voice}");
        public bool HasEnded(object voice) => Ended.Contains(voice);
    }

    /// <summary>
    /// The player is assigned inside the build callback and copied into the result, so this relies
    /// on ForCode having run the callback before it returns. A later scene load leaves the caller
    /// holding the first scene's player.
    /// </summary>
    private static (HeadlessRunner Run, SoundPlayer Player, SoundSync Sync, Recorder Out) Scene(bool playOnStart, bool loop = false, float seconds = 0.5f)
    {
        SoundPlayer player = null!;
        var run = HeadlessRunner.ForCode(r =>
        {
            var e = r.Create("Speaker");
            player = e.Add<SoundPlayer>();
            player.Clip = SoundRef.Named("pop", seconds);
            player.PlayOnStart = playOnStart;
            player.Loop = loop;
            player.Volume = 0.8f;
        });
        var rec = new Recorder();
        return (run, player, new SoundSync(rec), rec);
    }

    /// <summary>
    /// The sync comes after the frame so that it sees what that frame changed.
    /// </summary>
    private static void Frames(HeadlessRunner run, SoundSync sync, int n)
    {
        for (var i = 0; i < n; i++)
        {
            run.Frame();
            sync.Sync(run.Runtime);
        }
    }

    [Fact]
    public void APlayerThatPlaysOnStartSoundsOnceAndItsEndIsLeftToTheClip()
    {
        var (run, _, sync, rec) = Scene(playOnStart: true);
        Frames(run, sync, 60); // a second: the half-second clip has run its length
        // No stop follows the start: the sync must not cut a clip that runs out by itself.
        Assert.Equal(new[] { "start pop#1 0.8" }, rec.Events);
    }

    [Fact]
    public void WhilePlayIsHeldEverySoundPausesAndGoesOnAfterwardWithItsFullLength()
    {
        var (run, _, sync, rec) = Scene(playOnStart: true, seconds: 0.5f);
        var held = false;
        // The delegate reads the local each time it is called, so setting held is enough to hold
        // or release play.
        run.Runtime.HoldPlay = () => held;
        // A tenth of a second in, 0.4 s of the clip is still to be heard when the hold begins.
        Frames(run, sync, 6);
        held = true;
        Frames(run, sync, 120); // two seconds behind an ad: the half-second clip must not count as done
        held = false;
        Frames(run, sync, 3);
        Assert.Equal(new[] { "start pop#1 0.8", "pause pop#1", "resume pop#1" }, rec.Events);
    }

    [Fact]
    public void EveryPlayStartsAgainAndStopCutsTheSound()
    {
        // Five seconds outlast the nine frames run here, so both stops below come from Play and
        // Stop, not from the clip's end.
        var (run, player, sync, rec) = Scene(playOnStart: false, seconds: 5f);
        Frames(run, sync, 3);
        Assert.Empty(rec.Events);
        player.Play();
        Frames(run, sync, 2);
        player.Play();
        Frames(run, sync, 2);
        player.Stop();
        Frames(run, sync, 2);
        // A replay stops the old voice before the new one starts, so the two never overlap.
        Assert.Equal(new[] { "start pop#1 0.8", "stop pop#1", "start pop#2 0.8", "stop pop#2" }, rec.Events);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("disable")]
    public void ALoopStopsWhenItsObjectOrComponentGoes(string how)
    {
        var (run, player, sync, rec) = Scene(playOnStart: true, loop: true);
        // Two seconds is four rounds of the half-second clip, yet only one start may be recorded.
        Frames(run, sync, 120);
        Assert.Equal(new[] { "start pop#1 loop 0.8" }, rec.Events);
        switch (how)
        {
            case "deactivate": player.Entity.SetActive(false); break;
            case "destroy": run.Runtime.Destroy(player.Entity); break;
            default: player.Enabled = false; break;
        }
        Frames(run, sync, 2);
        Assert.Equal(new[] { "start pop#1 loop 0.8", "stop pop#1" }, rec.Events);
        // The voice must also leave the sync's own books, or they would grow with each sound that
        // goes.
        Assert.Equal(0, sync.Tracked);
    }

    [Fact]
    public void ASceneLoadStopsTheOldScenesSounds()
    {
        var (run, _, sync, rec) = Scene(playOnStart: true, loop: true);
        Frames(run, sync, 2);
        run.Runtime.Scenes.Load(0);
        Frames(run, sync, 2);
        // The second start comes from the scene being built again, and the old voice must be
        // stopped before it.
        Assert.Equal(new[] { "start pop#1 loop 0.8", "stop pop#1", "start pop#2 loop 0.8" }, rec.Events);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheMusicStepsBackAboutFourDecibelsWhileAVoiceLineSpeaksAndComesBackAfter(bool voice)
    {
        SoundPlayer line = null!;
        var run = HeadlessRunner.ForCode(r =>
        {
            var music = r.Create("Music").Add<SoundPlayer>();
            music.Clip = SoundRef.Named("music/menu", 30f);
            music.Loop = music.PlayOnStart = music.IsMusic = true;
            music.Volume = 0.8f;
            line = r.Create("Line").Add<SoundPlayer>();
            // Both cases differ in the clip's id and its voice flag, while the length is the same,
            // so the frame counts below fit either.
            line.Clip = new SoundRef(voice ? "hello" : "pop", "", 0.5f, isVoice: voice);
        });
        var rec = new Recorder();
        var sync = new SoundSync(rec);
        Frames(run, sync, 30);
        Assert.Equal(0.8f, rec.VolumeOf["music/menu"], 3);

        line.Play();
        Frames(run, sync, 6); // 0.1 s: on its way down, 0.25 s from 1 to 0.63
        var early = rec.VolumeOf["music/menu"];
        Frames(run, sync, 18); // 0.4 s: all the way down, the line still speaking
        var under = rec.VolumeOf["music/menu"];
        Frames(run, sync, 12); // 0.6 s: the half-second line is over, and the music is coming up again
        var after = rec.VolumeOf["music/menu"];
        Frames(run, sync, 30);
        var back = rec.VolumeOf["music/menu"];

        if (voice)
        {
            // The bounds, about 0.514 and 0.79, lie 0.01 inside both ends, so a volume that jumps
            // straight down fails.
            Assert.InRange(early, 0.8f * 0.63f + 0.01f, 0.8f - 0.01f);
            // A factor of 0.63 is about -4 dB, which takes 0.8 to 0.504.
            Assert.Equal(0.8f * 0.63f, under, 3);
            Assert.InRange(after, 0.8f * 0.63f + 0.01f, 0.8f - 0.01f);
        }
        else
        {
            // Compared exactly: an ordinary sound must not move the music's volume at all.
            Assert.Equal((0.8f, 0.8f, 0.8f), (early, under, after));
        }
        Assert.Equal(0.8f, back, 3);
    }
}
