using LittleTrains.Desktop;
using LittleTrains.Menus;
using LittleTrains.Platform;
using LittleTrains.TestKit;
using Xunit;
using Xunit.Abstractions;

namespace LittleTrains.WindowTests;

/// <summary>
/// Every text the game shows, laid out with the font the window draws with (read without a window), stays in its
/// box at the window sizes a player has, in every language of the game: whole words, no line cut, nothing over the edge.
/// </summary>
public sealed class TextFitTests
{
    /// <summary>Pixels to a canvas unit: an 800 x 533 window, the usual 1200 x 800, a full-HD screen and a 4K one.</summary>
    public static readonly float[] Scales = { 1f, 1.5f, 2.025f, 4.05f };

    private static readonly GameFonts Font = new(GameLog.Quiet());
    private readonly ITestOutputHelper _out;

    public TextFitTests(ITestOutputHelper output) => _out = output;

    /// <summary>Every language of the game, by its number in the "language" setting.</summary>
    public static TheoryData<int> Languages => new(LittleTrains.State.GameLanguage.All.Select(l => l.Number));

    private static Dictionary<string, int> In(int language) => new() { ["language"] = language };

    /// <summary>Every text of every scene of the build table as the scene is made, hidden ones too, with the scene's name.</summary>
    private static IEnumerable<(string Where, UiText Text)> TextsOfEveryScene(int language)
    {
        for (var i = 0; i < GameRig.Content.Table.Count; i++)
        {
            var rig = new GameRig(commandLine: In(language)).Start(i);
            rig.Runner.Frame();
            foreach (var root in rig.Rt.Roots.ToArray())
            foreach (var t in root.InTree<UiText>(includeInactive: true))
                yield return ($"{rig.Rt.Scenes.ActiveName}: {Path(t.Entity)}", t);
        }
    }

    private static string Path(Entity e) => e.Parent == null ? e.Name : $"{Path(e.Parent)}/{e.Name}";

    /// <summary>What fails for this text at every scale ("" when it fits everywhere).</summary>
    private static IEnumerable<string> Misfits(string where, UiText t)
    {
        if (string.IsNullOrWhiteSpace(t.Text)) yield break;
        foreach (var scale in Scales)
        {
            var r = t.Request(scale);
            var laid = TextLayout.Lay(r, Font);
            var problems = TextFit.Problems(r, laid, Font);
            if (laid.Clipped) problems.Add("cut: it does not fit even at its smallest size");
            if (laid.BrokeWord) problems.Add("a word was broken: it does not fit whole at its smallest size");
            foreach (var p in problems) yield return $"{where} \"{t.Shown.Replace("\n", "\\n")}\" at {scale} px a unit: {p}";
        }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_text_of_every_scene_fits_its_box_with_the_real_font(int language)
    {
        Assert.True(Font.Available, "no font could be read");
        _out.WriteLine($"font: {Font.Name}");
        var seen = 0;
        var misfits = new List<string>();
        foreach (var (where, t) in TextsOfEveryScene(language))
        {
            if (!string.IsNullOrWhiteSpace(t.Text)) seen++;
            misfits.AddRange(Misfits(where, t));
        }
        Assert.True(seen >= 20, $"only {seen} texts were found in the scenes");
        Assert.True(misfits.Count == 0, string.Join("\n", misfits));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_words_the_parents_corner_puts_in_its_boxes_fit_them_with_the_real_font(int language)
    {
        var rig = new GameRig(commandLine: In(language)).Start(0);
        rig.Runner.Frame();
        var corner = rig.Rt.FindPath("CornerCanvas/Corner")!.Require<ParentsCorner>();
        var texts = new List<(string Path, string Words)>
        {
            ("CornerCanvas/Corner/Confirm/Question", corner.UnlockQuestion),
            ("CornerCanvas/Corner/Confirm/Question", corner.StartOverQuestion),
            ("CornerCanvas/Corner/Status", corner.UnlockDone),
            ("CornerCanvas/Corner/Status", corner.StartOverDone),
            // The footer with the paths of a user with a long name.
            ("CornerCanvas/Corner/Confirm/Question", corner.QuitQuestion),
            ("CornerCanvas/Corner/Confirm/Question", corner.KeepVoicesQuestion),
        };
        var page = rig.Rt.FindPath("CornerCanvas/Corner/VoicePage")!.Require<CornerVoices>();
        foreach (var words in new[] { page.NoMicrophone, page.NowhereToKeep, page.Listening, page.RecordedText, page.NothingHeard, page.OwnVoice, page.BuiltInText })
            texts.Add(("CornerCanvas/Corner/VoicePage/Status", words));
        texts.Add(("CornerCanvas/Corner/VoicePage/Record/Words", page.StopText));
        // The longest line the page shows, in every language it is spoken in.
        foreach (var line in page.Lines)
        foreach (var said in line.Spoken.Values.Select(v => v.Words).Prepend(line.Words))
            texts.Add(("CornerCanvas/Corner/VoicePage/Words", said));
        foreach (var c in corner.Panel.InTree<CornerChoice>(includeInactive: true))
        {
            texts.Add((Path(c.Words!), c.OffWords));
            texts.Add((Path(c.Words!), c.CountWords));
        }
        foreach (var l in LittleTrains.State.GameLanguage.All) texts.Add(("CornerCanvas/Corner/Language/Words", l.Name));
        foreach (var s in corner.Panel.InTree<CornerSwitch>(includeInactive: true))
        {
            texts.Add((Path(s.Words!), s.OnWords));
            texts.Add((Path(s.Words!), s.OffWords));
        }
        var misfits = new List<string>();
        foreach (var (path, words) in texts)
        {
            var t = rig.Rt.FindPath(path)!.Require<UiText>();
            t.Text = words;
            // A count of minutes: the widest of them.
            t.Args = words.Contains("{0}") ? new[] { "45" } : null;
            misfits.AddRange(Misfits(path, t));
        }
        // The footer with the paths of a user with a long name.
        var about = rig.Rt.FindPath("CornerCanvas/Corner/About")!.Require<UiText>();
        about.Text = "Version {0}\nLog file: {1}\nSettings file: {2}";
        about.Args = new[] { "10.12.3", "/home/grandmother-of-four/.local/share/LittleTrains/log.txt", "/home/grandmother-of-four/.local/share/LittleTrains/settings.json" };
        misfits.AddRange(Misfits("CornerCanvas/Corner/About", about));
        Assert.True(misfits.Count == 0, string.Join("\n", misfits));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_tag_of_every_kind_of_ad_fits_its_badge_with_the_real_font(int language)
    {
        var rig = AdTags.MenuWithEveryAd(language);
        var misfits = new List<string>();
        var owners = new HashSet<string>();
        foreach (var (owner, word) in AdTags.Words(rig))
        {
            owners.Add(owner);
            // The word and the badge behind it are one size: a word in the badge is a word in its box.
            var badge = word.Entity.Parent!.Require<UiImage>();
            Assert.Equal(badge.Size, word.Size);
            misfits.AddRange(Misfits($"{owner}/AdTag/Label", word));
            // A small word on a small badge: shrunk, it could no longer be read.
            foreach (var scale in Scales)
                if (TextLayout.Lay(word.Request(scale), Font).Shrunk)
                    misfits.Add($"{owner}: \"{word.Shown}\" is shrunk to fit its badge at {scale} px a unit");
        }
        Assert.True(owners.Count >= 5, $"only the tags of {string.Join(", ", owners)} were found");
        Assert.True(misfits.Count == 0, string.Join("\n", misfits));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_grown_ups_question_fits_its_panel_with_the_real_font(int language)
    {
        var words = new GameRig(commandLine: In(language)).Language;
        var misfits = new List<string>();
        foreach (var (w, h) in new[] { (800, 533), (1200, 800), (1920, 1080) })
        {
            var l = ParentGate.Layout(new System.Numerics.Vector2(w, h));
            // The longest rest is five minutes: "300 s" is the widest the heading gets.
            foreach (var heading in new[] { GateView.Heading(false, 0, words), GateView.Heading(true, 299.5, words) })
            {
                var r = new TextRequest(heading, l.Title.Width, l.Title.Height, 24f * l.Scale, 14f * l.Scale, TextAlign.Center);
                var laid = TextLayout.Lay(r, Font);
                misfits.AddRange(TextFit.Problems(r, laid, Font).Select(p => $"{w}x{h} \"{heading}\": {p}"));
                if (laid.Clipped || laid.BrokeWord) misfits.Add($"{w}x{h} \"{heading}\" needed cutting");
            }
            // The notice when no browser starts: one band for each line, as the panel draws it.
            var lines = DesktopDevice.NotOpenedNotice("https://littletrains.example/store").Select(words.Say).ToArray();
            var band = l.Notice.Height / lines.Length;
            for (var i = 0; i < lines.Length; i++)
            {
                var r = new TextRequest(lines[i], l.Notice.Width, band, (i == 0 ? 34f : 24f) * l.Scale, 14f * l.Scale, TextAlign.Center);
                var laid = TextLayout.Lay(r, Font);
                misfits.AddRange(TextFit.Problems(r, laid, Font).Select(p => $"{w}x{h} \"{lines[i]}\": {p}"));
                if (laid.Clipped || laid.BrokeWord) misfits.Add($"{w}x{h} \"{lines[i]}\" needed cutting");
            }
        }
        Assert.True(misfits.Count == 0, string.Join("\n", misfits));
    }

    [Fact]
    public void No_text_of_any_language_or_length_leaves_its_box_with_the_real_font()
    {
        foreach (var (text, w, h, size, min) in TextFit.Samples(seed: 11, count: 150))
        foreach (var align in new[] { TextAlign.Left, TextAlign.Center, TextAlign.Right })
        {
            var r = new TextRequest(text, w, h, size, min, align, Outline: align == TextAlign.Center);
            var problems = TextFit.Problems(r, TextLayout.Lay(r, Font), Font);
            Assert.True(problems.Count == 0, $"\"{text}\" in {w} x {h} at {size} (min {min}, {align}): {string.Join("; ", problems)}");
        }
    }
}
