using System.Collections;
using System.Resources;
using LittleTrains.Platform;

namespace LittleTrains.State;

/// <summary>A language the game speaks and writes: its number in the "language" setting, its code and its own name.</summary>
public sealed record Language(int Number, string Code, string Name)
{
    public override string ToString() => $"{Name} ({Code})";
}

/// <summary>
/// The child's language: the voice lines are spoken in it and the grown-ups' texts are written in it. It is the
/// language chosen in the parents' corner ("language"), or while none is chosen the computer's own language when the
/// game has it, else English. Each grown-ups' text is written once in English and found in the language's catalogue
/// (content/lang/Words.&lt;code&gt;.resx); a voice line the language has no recording of is spoken in English, and the
/// log says so once for that line.
/// </summary>
public sealed class GameLanguage : ITextLanguage, IClipChoice
{
    public static readonly Language English = new(1, "en", "English");

    /// <summary>Every language of the game, in the order the corner steps through them.</summary>
    public static IReadOnlyList<Language> All { get; } = new[]
    {
        English,
        new Language(2, "it", "Italiano"),
        new Language(3, "fi", "Suomi"),
        new Language(4, "cs", "Čeština"),
        new Language(5, "ru", "Русский"),
        new Language(6, "ca", "Català"),
    };

    private readonly Runtime _runtime;
    private readonly Dictionary<string, IReadOnlyDictionary<string, string>> _catalogues = new(StringComparer.Ordinal);
    private readonly HashSet<(string Code, string Id)> _toldMissing = new();
    private Language _current;
    private int _version;

    public GameLanguage(Runtime runtime, string? systemLocale)
    {
        _runtime = runtime;
        ComputerLanguage = FromLocale(systemLocale);
        _current = Pick();
        Sync();
        var chosen = Settings.Get(GameSettings.Language) != 0;
        _runtime.Log.Info($"language: {_current}{(chosen ? ", chosen in the corner" : $", the computer's (\"{systemLocale}\")")}");
    }

    // The store is looked up each time: a test or host may put another in its place after the start.
    private SettingsStore Settings => _runtime.Service<SettingsStore>();

    private SettingsStore? _watched;
    private bool _stale = true;

    /// <summary>
    /// The language in use: read again from the setting only when it changed (or the store was replaced), so that a
    /// frame that plays sounds and shows texts reads nothing; a change is counted and logged once.
    /// </summary>
    private Language Sync()
    {
        var store = Settings;
        if (!ReferenceEquals(store, _watched)) WatchStore(store);
        if (!_stale) return _current;
        _stale = false;
        var now = Pick();
        if (now != _current)
        {
            _current = now;
            _version++;
            _runtime.Log.Info($"language: {_current}");
        }
        return _current;
    }

    // Apart from Sync, so that its closure is made only when a store is first watched, not at every call.
    private void WatchStore(SettingsStore store)
    {
        _watched = store;
        _stale = true;
        store.Watch(null, (setting, _) =>
        {
            if (setting == GameSettings.Language && ReferenceEquals(store, _watched)) _stale = true;
        });
    }

    /// <summary>The language of the computer, as far as the game has it (English when it does not).</summary>
    public Language ComputerLanguage { get; }

    /// <summary>The language in use now.</summary>
    public Language Current => Sync();

    /// <summary>Goes up by one each time the language in use changes.</summary>
    public int Version
    {
        get
        {
            Sync();
            return _version;
        }
    }

    public static GameLanguage Of(Runtime runtime) => runtime.Service<GameLanguage>();

    /// <summary>Provides the language to the runtime: for the interface's texts and for the sound players.</summary>
    public static GameLanguage Install(Runtime runtime, string? systemLocale)
    {
        var language = new GameLanguage(runtime, systemLocale);
        runtime.Provide(language);
        runtime.Provide<ITextLanguage>(language);
        runtime.Provide<IClipChoice>(language);
        return language;
    }

    /// <summary>The language with this number of the setting, or null (0 and unknown numbers: none chosen).</summary>
    public static Language? Numbered(int number) => All.FirstOrDefault(l => l.Number == number);

    /// <summary>
    /// The game's language for a locale as systems write it ("it_IT.UTF-8", "cs-CZ", "ru", "C"): its language code
    /// when the game has that language, else English.
    /// </summary>
    public static Language FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return English;
        var code = locale.Trim();
        var cut = code.IndexOfAny(new[] { '_', '-', '.', '@' });
        if (cut >= 0) code = code[..cut];
        code = code.ToLowerInvariant();
        return All.FirstOrDefault(l => l.Code == code) ?? English;
    }

    private Language Pick() => Numbered(Settings.Get(GameSettings.Language)) ?? ComputerLanguage;

    /// <summary>Chooses a language in the corner (stored at once).</summary>
    public void Choose(Language language) => Settings.Set(GameSettings.Language, language.Number);

    /// <summary>The language after the one in use, after the last the first again.</summary>
    public Language Next()
    {
        var current = Current;
        var at = -1;
        for (var i = 0; i < All.Count; i++) if (All[i] == current) at = i;
        return All[(at + 1) % All.Count];
    }

    public string Say(string english) => In(Current, english) ?? english;

    /// <summary>The words for <paramref name="english"/> in <paramref name="language"/>, or null when its catalogue has none.</summary>
    public string? In(Language language, string english) =>
        Catalogue(language.Code).TryGetValue(english, out var words) ? words : null;

    /// <summary>Every text of the catalogue of <paramref name="code"/> (English text to words); empty when there is none.</summary>
    public IReadOnlyDictionary<string, string> Catalogue(string code)
    {
        if (_catalogues.TryGetValue(code, out var found)) return found;
        var texts = ReadCatalogue(code);
        _catalogues[code] = texts;
        return texts;
    }

    /// <summary>The texts of one language's catalogue as this assembly carries it; English is the catalogue without a code.</summary>
    public static IReadOnlyDictionary<string, string> ReadCatalogue(string code)
    {
        var name = code == English.Code ? "LittleTrains.lang.Words.resources" : $"LittleTrains.lang.Words.{code}.resources";
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        using var stream = typeof(GameLanguage).Assembly.GetManifestResourceStream(name);
        if (stream == null) return texts;
        using var reader = new ResourceReader(stream);
        foreach (DictionaryEntry entry in reader)
            if (entry.Key is string key && entry.Value is string value) texts[key] = value;
        return texts;
    }

    /// <summary>
    /// The clip heard for <paramref name="clip"/>: a grown-up's own recording of the line, else the line in the
    /// child's language, else the clip itself.
    /// </summary>
    public SoundRef Choose(SoundRef clip)
    {
        if (clip.IsVoice && _runtime.TryService<ParentVoices>()?.For(clip.Id) is { } own) return own;
        var current = Current;
        if (!clip.IsVoice || current == English) return clip;
        if (clip.In(current.Code) is { } spoken) return spoken;
        if (_toldMissing.Add((current.Code, clip.Id)))
            _runtime.Log.Info($"voice line {clip.Id} has no {current.Name} recording: it is spoken in English");
        return clip;
    }
}
