using LittleTrains.Menus;
using LittleTrains.Platform;
using LittleTrains.State;
using LittleTrains.TestKit;
using Xunit;

namespace LittleTrains.Tests.Menus;

/// <summary>
/// A grown-up's own voice, recorded in the corner from a microphone that hears a WAV file: trimmed of the silence
/// around the words, levelled to the voices' loudness, kept beside the settings, spoken wherever its line plays,
/// and kept or removed when the game starts over.
/// </summary>
public sealed class OwnVoiceTests : CornerRig
{
    private const int Rate = 22050;
    private string VoicesFolder => Path.Combine(Path.GetDirectoryName(UserFile)!, "voices");

    /// <summary>
    /// What the microphone hears: <paramref name="before"/> s of room noise, <paramref name="words"/> s of a voice-like
    /// sound at about <paramref name="wordsDb"/> dBFS RMS with one loud pop in it, then <paramref name="after"/> s of room noise.
    /// </summary>
    private string Heard(double before, double words, double wordsDb, double after)
    {
        var random = new Random(3);
        var n = (int)((before + words + after) * Rate);
        var x = new float[n];
        var amp = Math.Pow(10, wordsDb / 20) * Math.Sqrt(2) / 1.1;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var noise = (random.NextDouble() - 0.5) * 2e-4; // about -80 dBFS
            var inWords = t >= before && t < before + words;
            // A loud consonant half-way through the words, as a "t" or "p" pops: the levelled line must not clip on it.
            var pop = Math.Abs(t - (before + words / 2)) < 0.004 ? 8.0 : 1.0;
            x[i] = (float)(noise + (inWords ? pop * amp * (Math.Sin(2 * Math.PI * 220 * t) + 0.1 * Math.Sin(2 * Math.PI * 660 * t)) : 0));
        }
        var file = ScratchFile($"heard-{before}-{words}-{wordsDb}.wav");
        File.WriteAllBytes(file, ParentVoices.Wav(x, Rate));
        return file;
    }

    private sealed record Run(GameRig Rig, WavMicrophone Mic)
    {
        public CornerVoices Page => Rig.Rt.FindPath("CornerCanvas/Corner/VoicePage")!.Require<CornerVoices>();

        public void Tap(string path)
        {
            Rig.Runner.TapUi(Rig.Rt.FindPath(path)!);
            Rig.Runner.Frame();
        }

        public string Shown(string path) => Rig.Rt.FindPath(path)!.Require<UiText>().Shown;
    }

    private Run Start(string heard, bool microphone = true, Dictionary<string, int>? commandLine = null, string? settingsFile = "")
    {
        var rig = new GameRig(settingsFile: settingsFile == "" ? UserFile : settingsFile, commandLine: commandLine);
        var mic = new WavMicrophone(rig.Rt, heard) { Available = microphone };
        // In the place of the rig's computer without a microphone.
        rig.Rt.Provide<IVoiceCapture>(mic);
        rig.Start(0);
        rig.Runner.Frame();
        var run = new Run(rig, mic);
        OpenCorner(rig);
        run.Tap("CornerCanvas/Corner/OwnVoice");
        Assert.True(run.Page.IsOpen);
        return run;
    }

    /// <summary>Records the page's line for <paramref name="seconds"/> of game time, tapping Record and then Stop.</summary>
    private static void Record(Run run, float seconds)
    {
        run.Tap("CornerCanvas/Corner/VoicePage/Record");
        Assert.True(run.Mic.Listening);
        Assert.Equal("Stop", run.Shown("CornerCanvas/Corner/VoicePage/Record/Words"));
        run.Rig.Seconds(seconds);
        run.Tap("CornerCanvas/Corner/VoicePage/Record");
        Assert.False(run.Mic.Listening);
    }

    private static (double Seconds, double RmsDb, double PeakDb) Measure(string file)
    {
        var (s, rate) = WavMicrophone.Read(file);
        double acc = 0, peak = 0;
        foreach (var v in s)
        {
            acc += (double)v * v;
            peak = Math.Max(peak, Math.Abs((double)v));
        }
        return (s.Length / (double)rate, 10 * Math.Log10(acc / s.Length / (32768.0 * 32768.0)), 20 * Math.Log10(peak / 32768.0));
    }

    [Theory]
    // Quiet and loud speakers, close to the start and late: each comes out at the voices' -18 dBFS, trimmed to the
    // words with 0.02 s before and 0.15 s after them.
    [InlineData(0.6, 1.0, -34.0, 0.8)]
    [InlineData(0.1, 1.5, -12.0, 1.2)]
    [InlineData(1.2, 0.6, -24.0, 0.3)]
    public void A_recording_is_trimmed_levelled_kept_and_spoken_wherever_its_line_plays(double before, double words, double db, double after)
    {
        var run = Start(Heard(before, words, db, after));
        Assert.Equal("hello", run.Page.Line.Id);
        Record(run, (float)(before + words + after + 0.2));

        var file = Path.Combine(VoicesFolder, "hello.wav");
        Assert.True(File.Exists(file), "the recording was not kept beside the settings");
        var (seconds, rms, peak) = Measure(file);
        Assert.InRange(seconds, words + 0.02 + 0.15 - 0.03, words + 0.02 + 0.15 + 0.03);
        Assert.InRange(rms, -18.5, -17.5);
        Assert.True(peak <= -3.0 + 0.01, $"the recording peaks at {peak:0.00} dBFS");
        Assert.Equal("Recorded: the game now says this line in your voice.", run.Shown("CornerCanvas/Corner/VoicePage/Status"));

        // Listening plays it, and so does the menu's greeting, in any language.
        run.Tap("CornerCanvas/Corner/VoicePage/Listen");
        Assert.Equal(file, run.Rig.Rt.FindPath("CornerCanvas/Corner/VoicePage/Listener")!.Require<SoundPlayer>().Heard!.File);
        run.Rig.Settings.Set(GameSettings.Language, 2);
        var hello = run.Rig.Rt.Find("Greeting")!.Require<SoundPlayer>();
        hello.Play();
        Assert.Equal(file, hello.Heard!.File);
        Assert.InRange(hello.Heard.Seconds, words + 0.14, words + 0.2);
        // Another line keeps the built-in voice in the child's language.
        Assert.Equal("sounds/it/greet1.wav", run.Rig.Language.Choose(GameRig.Content.Sounds.Get("greet1")).File);
    }

    [Fact]
    public void A_recording_is_heard_after_a_restart_and_the_game_s_voice_comes_back_at_a_tap()
    {
        var run = Start(Heard(0.3, 0.8, -20, 0.3));
        run.Tap("CornerCanvas/Corner/VoicePage/Next");
        Assert.Equal("greet1", run.Page.Line.Id);
        Assert.Equal("Yay!", run.Shown("CornerCanvas/Corner/VoicePage/Words"));
        Assert.Equal("2 / 25", run.Shown("CornerCanvas/Corner/VoicePage/Count"));
        Assert.False(run.Rig.Rt.FindPath("CornerCanvas/Corner/VoicePage/BuiltIn")!.ActiveSelf);
        Record(run, 1.6f);
        Assert.True(run.Rig.Rt.FindPath("CornerCanvas/Corner/VoicePage/BuiltIn")!.ActiveSelf);

        var again = Start(Heard(0.3, 0.8, -20, 0.3), commandLine: new() { ["language"] = 4 });
        var greet1 = GameRig.Content.Sounds.Get("greet1");
        Assert.Equal(Path.Combine(VoicesFolder, "greet1.wav"), again.Rig.Language.Choose(greet1).File);
        again.Tap("CornerCanvas/Corner/VoicePage/Next");
        // The page names the line in the grown-up's language.
        Assert.Equal("Jupí!", again.Shown("CornerCanvas/Corner/VoicePage/Words"));
        Assert.Equal("Tuto větu říká váš hlas.", again.Shown("CornerCanvas/Corner/VoicePage/Status"));
        again.Tap("CornerCanvas/Corner/VoicePage/BuiltIn");
        Assert.False(File.Exists(Path.Combine(VoicesFolder, "greet1.wav")));
        Assert.Equal("sounds/cs/greet1.wav", again.Rig.Language.Choose(greet1).File);
    }

    [Fact]
    public void Silence_keeps_nothing_and_a_recording_stops_by_itself_after_10_seconds()
    {
        var quiet = Start(Heard(2.0, 0.0, -20, 0.0));
        Record(quiet, 2.0f);
        Assert.False(File.Exists(Path.Combine(VoicesFolder, "hello.wav")));
        Assert.Equal("Nothing was heard: try again a little closer to the microphone.", quiet.Shown("CornerCanvas/Corner/VoicePage/Status"));

        var long_ = Start(Heard(0.5, 12.0, -20, 0.0));
        long_.Tap("CornerCanvas/Corner/VoicePage/Record");
        long_.Rig.Seconds(9.8f);
        Assert.True(long_.Mic.Listening);
        long_.Rig.Seconds(0.3f);
        Assert.False(long_.Mic.Listening);
        var (seconds, _, _) = Measure(Path.Combine(VoicesFolder, "hello.wav"));
        // Ten seconds heard, the first half of a second silence: the words from 0.02 s before them to the stop.
        Assert.InRange(seconds, 9.52 - 0.03, 9.52 + 0.03);
    }

    [Fact]
    public void Without_a_microphone_or_a_settings_file_the_page_says_so_and_offers_no_recording()
    {
        var none = Start(Heard(0.2, 0.5, -20, 0.2), microphone: false);
        Assert.False(none.Rig.Rt.FindPath("CornerCanvas/Corner/VoicePage/Record")!.ActiveSelf);
        Assert.Equal("No microphone was found: recording is not possible.", none.Shown("CornerCanvas/Corner/VoicePage/Status"));
        none.Page.Record();
        Assert.Equal(0, none.Mic.Starts);

        var memory = Start(Heard(0.2, 0.5, -20, 0.2), settingsFile: null);
        Assert.False(memory.Rig.Rt.FindPath("CornerCanvas/Corner/VoicePage/Record")!.ActiveSelf);
        Assert.Equal("The settings are not kept on this computer, so no recording can be kept either.", memory.Shown("CornerCanvas/Corner/VoicePage/Status"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Start_over_asks_whether_to_keep_the_recordings(bool keep)
    {
        var run = Start(Heard(0.3, 0.8, -20, 0.3));
        Record(run, 1.6f);
        run.Tap("CornerCanvas/Corner/VoicePage/Close");
        run.Tap("CornerCanvas/Corner/StartOver");
        run.Tap("CornerCanvas/Corner/Confirm/Yes");
        Assert.True(run.Rig.Rt.FindPath("CornerCanvas/Corner/Confirm")!.ActiveSelf);
        Assert.Equal("Keep the lines recorded in your voice?", run.Shown("CornerCanvas/Corner/Confirm/Question"));

        run.Tap(keep ? "CornerCanvas/Corner/Confirm/Yes" : "CornerCanvas/Corner/Confirm/No");
        Assert.False(run.Rig.Rt.FindPath("CornerCanvas/Corner/Confirm")!.ActiveSelf);
        Assert.Equal(keep, File.Exists(Path.Combine(VoicesFolder, "hello.wav")));
        var hello = GameRig.Content.Sounds.Get("hello");
        Assert.Equal(keep ? Path.Combine(VoicesFolder, "hello.wav") : "sounds/hello.wav", run.Rig.Language.Choose(hello).File);
        Assert.Equal(0, run.Rig.Settings.Get(GameSettings.Progress));
    }
}
