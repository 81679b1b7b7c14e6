using LittleTrains.Desktop;
using LittleTrains.Menus;
using LittleTrains.Platform;
using LittleTrains.TestKit;
using Xunit;
using Xunit.Abstractions;

namespace LittleTrains.WindowTests;

/// <summary>
/// Every text the game shows, laid out with the font the window draws with (read without a window), stays in its
/// box at the window sizes a player has: whole words, no line cut, nothing over the edge.
/// </summary>
public sealed class TextFitTests
{
    /// <summary>Pixels to a canvas unit: an 800 x 533 window, the usual 1200 x 800, a full-HD screen and a 4K one.</summary>
    public static readonly float[] Scales = { 1f, 1.5f, 2.025f, 4.05f };

    private static readonly GameFonts Font = new(GameLog.Quiet());
    private readonly ITestOutputHelper _out;

    public TextFitTests(ITestOutputHelper output) => _out = output;

    /// <summary>Every text of every scene of the build table as the scene is made, hidden ones too, with the scene's name.</summary>
    private static IEnumerable<(string Where, UiText Text)> TextsOfEveryScene()
    {
        for (var i = 0; i < GameRig.Content.Table.Count; i++)
        {
            var rig = new GameRig().Start(i);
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
            foreach (var p in problems) yield return $"{where} \"{t.Text.Replace("\n", "\\n")}\" at {scale} px a unit: {p}";
        }
    }

    [Fact]
    public void Every_text_of_every_scene_fits_its_box_with_the_real_font()
    {
        Assert.True(Font.Available, "no font could be read");
        _out.WriteLine($"font: {Font.Name}");
        var seen = 0;
        var misfits = new List<string>();
        foreach (var (where, t) in TextsOfEveryScene())
        {
            if (!string.IsNullOrWhiteSpace(t.Text)) seen++;
            misfits.AddRange(Misfits(where, t));
        }
        Assert.True(seen >= 20, $"only {seen} texts were found in the scenes");
        Assert.True(misfits.Count == 0, string.Join("\n", misfits));
    }

    [Fact]
    public void The_words_the_parents_corner_puts_in_its_boxes_fit_them_with_the_real_font()
    {
        var rig = new GameRig().Start(0);
        rig.Runner.Frame();
        var corner = rig.Rt.FindPath("CornerCanvas/Corner")!.Require<ParentsCorner>();
        var texts = new List<(string Path, string Words)>
        {
            ("CornerCanvas/Corner/Confirm/Question", corner.UnlockQuestion),
            ("CornerCanvas/Corner/Confirm/Question", corner.StartOverQuestion),
            ("CornerCanvas/Corner/Status", corner.UnlockDone),
            ("CornerCanvas/Corner/Status", corner.StartOverDone),
            // The footer with the paths of a user with a long name.
            ("CornerCanvas/Corner/About", "Version 10.12.3\nLog file: /home/grandmother-of-four/.local/share/LittleTrains/log.txt\n" +
                                          "Settings file: /home/grandmother-of-four/.local/share/LittleTrains/settings.json"),
        };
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
            misfits.AddRange(Misfits(path, t));
        }
        Assert.True(misfits.Count == 0, string.Join("\n", misfits));
    }

    [Fact]
    public void The_grown_ups_question_fits_its_panel_with_the_real_font()
    {
        var misfits = new List<string>();
        foreach (var (w, h) in new[] { (800, 533), (1200, 800), (1920, 1080) })
        {
            var l = ParentGate.Layout(new System.Numerics.Vector2(w, h));
            // The longest rest is five minutes: "300 s" is the widest the heading gets.
            foreach (var words in new[] { GateView.TitleText, string.Format(System.Globalization.CultureInfo.InvariantCulture, GateView.NotQuite, 300) })
            {
                var r = new TextRequest(words, l.Title.Width, l.Title.Height, 24f * l.Scale, 14f * l.Scale, TextAlign.Center);
                var laid = TextLayout.Lay(r, Font);
                misfits.AddRange(TextFit.Problems(r, laid, Font).Select(p => $"{w}x{h} \"{words}\": {p}"));
                if (laid.Clipped || laid.BrokeWord) misfits.Add($"{w}x{h} \"{words}\" needed cutting");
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
