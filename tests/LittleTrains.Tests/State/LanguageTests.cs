/*
 * Runs games on a GameRig that takes its language from a locale, a settings file or the command
 * line, then checks the language that results, the texts on show and the sound file heard. A
 * restart is played by building a second rig on the same UserFile. Other tests hold each
 * translation against the English catalogue, whose keys are the English texts themselves, and that
 * catalogue against the texts gathered from a started game. Where the corner's words are read, the
 * game is started, run for a frame and the corner opened first, and another frame follows a tap or
 * a changed setting.
 */
using System.Text.RegularExpressions;
using LittleTrains.Menus;
using LittleTrains.Platform;
using LittleTrains.State;
using LittleTrains.TestKit;
using LittleTrains.Tests.Menus;
using Xunit;

namespace LittleTrains.Tests.State;

/// <summary>
/// The child's language: taken from the computer's locale until a grown-up chooses one in the corner, kept across a
/// restart, the grown-ups' texts shown from its catalogue and the voice lines spoken in it (in English, logged once,
/// where it has no recording of a line).
/// </summary>
public sealed class LanguageTests : CornerRig
{
    /// <summary>
    /// The first part of the locale decides, whatever its case; region, encoding and variant play
    /// no part. So "ru_RU.KOI8-R" and "RU" both give ru, and "ca_ES@valencia" gives ca.
    /// </summary>
    public static TheoryData<string?, string> Locales => new()
    {
        { "it_IT.UTF-8", "it" },
        { "fi_FI", "fi" },
        { "cs-CZ", "cs" },
        { "ru_RU.KOI8-R", "ru" },
        { "ca_ES@valencia", "ca" },
        { "en_GB.UTF-8", "en" },
        { "RU", "ru" },
        // Languages the game does not have, and no locale at all, play in English.
        { "de_DE.UTF-8", "en" },
        { "C", "en" },
        { "", "en" },
        { null, "en" },
    };

    [Theory]
    [MemberData(nameof(Locales))]
    public void The_computer_s_locale_gives_the_language_until_one_is_chosen(string? locale, string code)
    {
        // The rig is not started: the language is already settled once it is built.
        var rig = new GameRig(locale: locale);
        Assert.Equal(code, rig.Language.Current.Code);
    }

    [Fact]
    public void A_language_chosen_in_the_corner_wins_over_the_locale_and_survives_a_restart()
    {
        // The locale is Czech so that both it and the English fallback differ from the Italian
        // chosen at the end.
        var rig = new GameRig(settingsFile: UserFile, locale: "cs_CZ.UTF-8").Start(0);
        rig.Runner.Frame();
        Assert.Equal("cs", rig.Language.Current.Code);
        OpenCorner(rig);
        var title = rig.Rt.FindPath("CornerCanvas/Corner/Title")!.Require<UiText>();
        var choice = rig.Rt.FindPath("CornerCanvas/Corner/Language")!;
        var named = rig.Rt.FindPath("CornerCanvas/Corner/Language/Words")!.Require<UiText>();
        Assert.Equal("Pro dospělé", title.Shown);
        Assert.Equal("Čeština", named.Shown);

        // Czech, then Russian and Catalan, then back to the first: English, then Italian.
        var seen = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            rig.Runner.TapUi(choice);
            rig.Runner.Frame();
            // Both texts are noted together, so a tap that renamed the choice but left the title
            // untranslated would be caught.
            seen.Add($"{named.Shown} / {title.Shown}");
        }
        Assert.Equal(new[] { "Русский / Для взрослых", "Català / Per als adults", "English / For grown-ups" }, seen);
        rig.Runner.TapUi(choice);
        rig.Runner.Frame();
        Assert.Equal("Per i grandi", title.Shown);
        // The file keeps the language's number, not its code: 2 is Italian, 3 Finnish, 4 Czech, 5
        // Russian. Renumbering them would change what a file already written means.
        Assert.Contains("\"language\": 2", File.ReadAllText(UserFile));

        // With the same file and still a Czech locale, Italian can come only from the stored
        // number.
        var again = new GameRig(settingsFile: UserFile, locale: "cs_CZ.UTF-8").Start(0);
        again.Runner.Frame();
        Assert.Equal("it", again.Language.Current.Code);
        Assert.True(again.Log.Contains("language: Italiano (it), chosen in the corner"));
        OpenCorner(again);
        Assert.Equal("Per i grandi", again.Rt.FindPath("CornerCanvas/Corner/Title")!.Require<UiText>().Shown);
        Assert.Equal("Italiano", again.Rt.FindPath("CornerCanvas/Corner/Language/Words")!.Require<UiText>().Shown);
    }

    [Fact]
    public void Texts_the_corner_fills_in_follow_the_language_with_their_numbers_in_place()
    {
        // No settings file is given, which is why the footer further down says the settings are
        // kept in memory only.
        var rig = new GameRig(commandLine: new Dictionary<string, int> { ["language"] = 3, ["playlimit"] = 20 }).Start(0);
        rig.Runner.Frame();
        OpenCorner(rig);
        // Looks the element up anew at each call and reads Shown, the words after translation and
        // with their numbers filled in.
        string Shown(string path) => rig.Rt.FindPath(path)!.Require<UiText>().Shown;

        Assert.Equal("20 minuuttia", Shown("CornerCanvas/Corner/PlayTimeChoice/Choice/Words"));
        Assert.Equal("Pois", Shown("CornerCanvas/Corner/KioskState"));
        Assert.StartsWith("Versio ", Shown("CornerCanvas/Corner/About"));
        Assert.Contains("Asetustiedosto: vain muistissa", Shown("CornerCanvas/Corner/About"));
        // The question is opened before the language changes, so the later check covers a text
        // that was already on show.
        rig.Runner.TapUi(rig.Rt.FindPath("CornerCanvas/Corner/StartOver")!);
        rig.Runner.Frame();
        Assert.Equal("Aloitetaanko alusta? Vain ensimmäinen juna jää auki.", Shown("CornerCanvas/Corner/Confirm/Question"));

        // Switched to Russian with the corner open: the words change at once, the footer's too.
        rig.Settings.Set(GameSettings.Language, 5);
        rig.Runner.Frame();
        Assert.Equal("20 минут", Shown("CornerCanvas/Corner/PlayTimeChoice/Choice/Words"));
        Assert.Equal("Начать заново? Открытым останется только первый поезд.", Shown("CornerCanvas/Corner/Confirm/Question"));
        Assert.Contains("Файл настроек: только в памяти", Shown("CornerCanvas/Corner/About"));
    }

    /// <summary>Every English text the game may show a grown-up in the menu's corner and privacy note, with the words it fills in.</summary>
    private static IEnumerable<string> EnglishTextsOfTheMenu()
    {
        // This is an iterator, so the game is built only when a caller enumerates the texts, and
        // again at each new enumeration.
        var rig = new GameRig().Start(0);
        rig.Runner.Frame();
        // Inactive elements count too, since a closed panel's texts also need translating. Text is
        // read, not Shown, because it is what the catalogue is keyed by; one without a letter,
        // such as a bare number or sign, is left out.
        foreach (var root in rig.Rt.Roots.ToArray())
        foreach (var t in root.InTree<UiText>(includeInactive: true))
            if (t.Text.Any(char.IsLetter)) yield return t.Text;
        // These words wait in the components' properties until the moment they are needed, so the
        // walk over the UiText elements could miss them.
        var corner = rig.Rt.FindPath("CornerCanvas/Corner")!.Require<ParentsCorner>();
        foreach (var words in new[] { corner.UnlockQuestion, corner.StartOverQuestion, corner.UnlockDone, corner.StartOverDone, corner.QuitQuestion, corner.KeepVoicesQuestion })
            yield return words;
        var page = rig.Rt.FindPath("CornerCanvas/Corner/VoicePage")!.Require<CornerVoices>();
        foreach (var words in new[] { page.RecordText, page.StopText, page.NoMicrophone, page.NowhereToKeep, page.Listening, page.RecordedText, page.NothingHeard, page.OwnVoice, page.BuiltInText })
            yield return words;
        foreach (var s in corner.Panel.InTree<CornerSwitch>(includeInactive: true))
        {
            yield return s.OnWords;
            yield return s.OffWords;
        }
        foreach (var c in corner.Panel.InTree<CornerChoice>(includeInactive: true))
        {
            yield return c.OffWords;
            yield return c.CountWords;
        }
        // These three are written out here instead of read from the scene, so a change to the
        // game's wording has to be repeated here, places and line breaks included.
        yield return "Version {0}\nLog file: {1}\nSettings file: {2}";
        yield return "not written to a file";
        yield return "kept in memory only";
    }

    /// <summary>Texts that stay as they are in every language: the game's name.</summary>
    private static readonly string[] SameEverywhere = { "Little Trains" };

    [Fact]
    public void Every_english_text_of_the_corner_and_the_privacy_note_is_in_the_catalogue()
    {
        var english = GameLanguage.ReadCatalogue("en");
        var missing = EnglishTextsOfTheMenu().Distinct().Where(t => !english.ContainsKey(t) && !SameEverywhere.Contains(t)).ToList();
        Assert.True(missing.Count == 0, "not in the English catalogue: " + string.Join(" | ", missing));
        // In English each text stands for itself. Rewording one therefore changes its key, and the
        // other catalogues must take over the new key as well.
        Assert.All(english, e => Assert.Equal(e.Key, e.Value));
    }

    public static TheoryData<string> OtherLanguages => new() { "it", "fi", "cs", "ru", "ca" };

    /// <summary>
    /// Lists the numbered places in sorted order, so a translation may move them about: "{1} of
    /// {0}" and "{0}: {1}" both give "{0},{1}". Repeats are kept, so using a place twice differs
    /// from using it once.
    /// </summary>
    private static string Places(string text) => string.Join(",", Regex.Matches(text, @"\{\d+\}").Select(m => m.Value).Order());

    [Theory]
    [MemberData(nameof(OtherLanguages))]
    public void Every_language_has_words_for_every_text_with_the_same_places_and_line_breaks(string code)
    {
        var english = GameLanguage.ReadCatalogue("en");
        var words = GameLanguage.ReadCatalogue(code);
        // A floor on the count, since an empty or barely read catalogue would let the loop below
        // pass with nothing checked.
        Assert.True(english.Count >= 30, $"the English catalogue has only {english.Count} texts");
        // Faults are gathered and reported together, so one run names every text a translator has
        // to mend.
        var wrong = new List<string>();
        foreach (var (text, _) in english)
        {
            // Blank words count as missing, and the remaining checks are skipped because there is
            // nothing to compare.
            if (!words.TryGetValue(text, out var said) || said.Trim().Length == 0) { wrong.Add($"no words for \"{text}\""); continue; }
            if (Places(said) != Places(text)) wrong.Add($"\"{said}\" has the places [{Places(said)}], the English [{Places(text)}]");
            // Only the number of breaks is compared, not where they fall: the version text has
            // two, so its translation needs two.
            if (said.Count(c => c == '\n') != text.Count(c => c == '\n')) wrong.Add($"\"{said}\" breaks its lines unlike the English");
        }
        // The other direction: a key left behind after an English text was reworded or removed is
        // reported too.
        foreach (var text in words.Keys.Where(k => !english.ContainsKey(k))) wrong.Add($"\"{text}\" is no English text of the game");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Theory]
    [MemberData(nameof(OtherLanguages))]
    public void Every_voice_line_is_spoken_in_every_language(string code)
    {
        var voices = GameRig.Content.Sounds.All.Where(s => s.IsVoice).ToList();
        // Guards the checks below against passing on an empty or shrunken list.
        Assert.True(voices.Count >= 21, $"only {voices.Count} voice lines");
        var missing = voices.Where(v => v.In(code) == null).Select(v => v.Id).ToList();
        Assert.True(missing.Count == 0, $"not spoken in {code}: {string.Join(", ", missing)}");
        // Other languages keep their recordings in a folder named by code, under the same id. This
        // comes after the check for missing ones, so In(code) is not null here.
        Assert.All(voices, v => Assert.Equal($"sounds/{code}/{v.Id}.wav", v.In(code)!.File));
    }

    [Fact]
    public void A_voice_line_plays_in_the_child_s_language_and_effects_stay_as_they_are()
    {
        var rig = new GameRig(locale: "ca_ES.UTF-8").Start(0);
        rig.Runner.Frame();
        var hello = rig.Rt.Find("Greeting")!.Require<SoundPlayer>();
        // Heard is the recording actually played, while Clip is the one the player was given; the
        // two differ for a translated voice line.
        Assert.Equal("sounds/ca/hello.wav", hello.Heard!.File);
        Assert.True(hello.IsPlaying);

        var click = rig.Rt.Find("Click")!.Require<SoundPlayer>();
        // An effect is no voice line, so it must be heard from its own clip even with the game in
        // Catalan.
        click.Play();
        Assert.Equal(click.Clip!.File, click.Heard!.File);

        // Chosen English in the corner, the next play is heard in English.
        rig.Settings.Set(GameSettings.Language, 1);
        hello.Play();
        Assert.Equal("sounds/hello.wav", hello.Heard!.File);
    }

    [Fact]
    public void A_line_a_language_has_no_recording_of_is_spoken_in_english_and_logged_once()
    {
        var rig = new GameRig(locale: "fi_FI.UTF-8");
        // A made-up line with an Italian recording only, handed straight to Choose, so the test
        // does not depend on which recordings the game has.
        var line = new SoundRef("say_new", "sounds/say_new.wav", 1.2f, isVoice: true);
        var spoken = new SoundRef("say_new", "sounds/it/say_new.wav", 1.4f, isVoice: true);
        line.AddSpoken("it", spoken);

        Assert.Same(line, rig.Language.Choose(line));
        // Asked a second time so that the count below can show the log entry is not repeated.
        Assert.Same(line, rig.Language.Choose(line));
        Assert.Equal(1, rig.Log.Count("voice line say_new has no Suomi recording: it is spoken in English"));

        rig.Settings.Set(GameSettings.Language, 2);
        Assert.Same(spoken, rig.Language.Choose(line));
        // The note is kept per language as well as per line: Czech gets its own entry although
        // Finnish has already logged this line.
        rig.Settings.Set(GameSettings.Language, 4);
        Assert.Same(line, rig.Language.Choose(line));
        Assert.Equal(1, rig.Log.Count("voice line say_new has no Čeština recording: it is spoken in English"));
    }
}
