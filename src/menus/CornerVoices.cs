using System.Globalization;
using LittleTrains.Platform;
using LittleTrains.State;

namespace LittleTrains.Menus;

/// <summary>
/// The parents' corner's page of the game's spoken lines, one at a time in the grown-up's language: record it in
/// one's own voice from the computer's microphone (a tap starts, a tap stops, and it stops by itself after
/// <see cref="MaxSeconds"/>), listen to it as the child will hear it, or go back to the built-in voice. Without a
/// microphone, or with nowhere to keep a recording, the page says so and offers only listening.
/// </summary>
public class CornerVoices : Script
{
    /// <summary>The page (hidden until opened).</summary>
    public Entity Page = null!;
    /// <summary>What the line says.</summary>
    public Entity Words = null!;
    /// <summary>Which line of how many ("3 / 25").</summary>
    public Entity Count = null!;
    /// <summary>What the last action did, or why recording is not offered.</summary>
    public Entity Status = null!;
    public Entity RecordButton = null!;
    public Entity RecordWords = null!;
    public Entity BuiltInButton = null!;
    /// <summary>Plays the line as the child hears it.</summary>
    public Entity Listener = null!;
    public float MaxSeconds = 10f;

    public string RecordText = "Record";
    public string StopText = "Stop";
    public string NoMicrophone = "No microphone was found: recording is not possible.";
    public string NowhereToKeep = "The settings are not kept on this computer, so no recording can be kept either.";
    public string Listening = "Recording: say the line, then tap Stop.";
    public string RecordedText = "Recorded: the game now says this line in your voice.";
    public string NothingHeard = "Nothing was heard: try again a little closer to the microphone.";
    public string OwnVoice = "This line is spoken in your voice.";
    public string BuiltInText = "This line is spoken by the game's voice.";

    private readonly List<short> _heard = new();
    private List<SoundRef>? _lines;
    private int _at;
    private double _startedAt;

    public bool IsRecording { get; private set; }

    public bool IsOpen => Page.ActiveSelf;

    /// <summary>The spoken lines, in the order of the catalog.</summary>
    public IReadOnlyList<SoundRef> Lines => _lines ??= Runtime.Service<SoundCatalog>().All.Where(s => s.IsVoice).ToList();

    public SoundRef Line => Lines[_at];

    private IVoiceCapture? Microphone => Runtime.TryService<IVoiceCapture>();

    private ParentVoices? Voices => ParentVoices.Of(Runtime);

    /// <summary>Recording is offered: a microphone is there and a recording can be kept.</summary>
    public bool CanRecord => Microphone is { Available: true } && Voices is { CanKeep: true };

    public void Open()
    {
        if (Lines.Count == 0) return;
        Page.SetActive(true);
        Show(null);
    }

    public void Close()
    {
        if (IsRecording) Finish();
        Listener.Get<SoundPlayer>()?.Stop();
        Page.SetActive(false);
    }

    public void Next() => Step(1);

    public void Previous() => Step(-1);

    private void Step(int by)
    {
        if (IsRecording) Finish();
        _at = (_at + by + Lines.Count) % Lines.Count;
        Show(null);
    }

    /// <summary>The record button: starts listening, or stops and keeps what was heard.</summary>
    public void Record()
    {
        if (IsRecording)
        {
            Finish();
            return;
        }
        if (!CanRecord || Microphone is not { } mic)
        {
            Show(null);
            return;
        }
        Listener.Get<SoundPlayer>()?.Stop();
        _heard.Clear();
        mic.Start();
        IsRecording = true;
        _startedAt = Runtime.Clock.Time;
        Game.Log.Info($"own voice: recording {Line.Id}");
        Show(Listening);
    }

    protected override void OnFrame()
    {
        if (!IsRecording || Microphone is not { } mic) return;
        mic.Take(_heard);
        if (Runtime.Clock.Time - _startedAt >= MaxSeconds) Finish();
    }

    private void Finish()
    {
        IsRecording = false;
        if (Microphone is not { } mic || Voices is not { } voices) return;
        mic.Take(_heard);
        mic.Stop();
        Show(voices.Keep(Line.Id, _heard, mic.SampleRate) ? RecordedText : NothingHeard);
    }

    /// <summary>Plays the line as the child hears it: the grown-up's recording when there is one.</summary>
    public void Listen()
    {
        if (IsRecording) Finish();
        var player = Listener.Require<SoundPlayer>();
        player.Clip = Line;
        player.Play();
    }

    /// <summary>Back to the game's own voice for this line.</summary>
    public void BuiltInVoice()
    {
        if (IsRecording) Finish();
        Voices?.Remove(Line.Id);
        Show(BuiltInText);
    }

    private void Show(string? status)
    {
        var line = Line;
        var code = GameLanguage.Of(Runtime).Current.Code;
        SetText(Words, line.In(code)?.Words is { Length: > 0 } said ? said : line.Words);
        SetText(Count, "{0} / {1}", (_at + 1).ToString(CultureInfo.InvariantCulture), Lines.Count.ToString(CultureInfo.InvariantCulture));
        var own = Voices?.For(line.Id) != null;
        RecordButton.SetActive(CanRecord);
        SetText(RecordWords, IsRecording ? StopText : RecordText);
        BuiltInButton.SetActive(own && !IsRecording);
        status ??= Microphone is not { Available: true } ? NoMicrophone
            : Voices is not { CanKeep: true } ? NowhereToKeep
            : own ? OwnVoice : BuiltInText;
        SetText(Status, status);
    }

    private static void SetText(Entity e, string text, params string[] args)
    {
        var t = e.Require<UiText>();
        t.Text = text;
        t.Args = args.Length > 0 ? args : null;
    }
}
