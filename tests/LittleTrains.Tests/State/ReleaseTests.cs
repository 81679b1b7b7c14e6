/*
 * Reads release facts straight from the build's properties file and compares them with what a
 * running game does. BuildProperty finds the value, and each test checks its form before starting
 * a game to see it shown in the corner or opened by the rate button.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;
using LittleTrains.Menus;
using LittleTrains.Platform;
using LittleTrains.State;
using Xunit;

namespace LittleTrains.Tests.State;

/// <summary>The release facts a publisher sets once in the build (Directory.Build.props), as the game shows and uses them.</summary>
public class ReleaseTests
{
    /// <summary>
    /// Gives the trimmed value, or an empty string when the property is missing, which the callers'
    /// form checks then reject. A property set twice throws.
    /// </summary>
    private static string BuildProperty(string name)
    {
        // Climbs from the test output folder to the one holding the solution, and throws at the
        // root of the disk instead of looping on.
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(repo.FullName, "LittleTrains.sln"))) repo = repo.Parent ?? throw new InvalidOperationException("no LittleTrains.sln above the tests");
        var props = XDocument.Load(Path.Combine(repo.FullName, "Directory.Build.props"));
        return props.Descendants(name).Select(e => e.Value.Trim()).SingleOrDefault() ?? "";
    }

    [Fact]
    public void The_build_sets_the_version_and_the_game_reports_that_one()
    {
        var version = BuildProperty("Version");
        // Exactly three numbers: 1.4.0 passes, 1.4 and 1.4.0-beta do not.
        Assert.Matches(new Regex(@"^\d+\.\d+\.\d+$"), version);
        Assert.Equal(version, GameVersion.Text);

        // The parents' corner shows it.
        var game = new GameHarness(beforeStart: h => h.Rt.Provide<IGrownUpsGate>(new FakeGrownUpsGate { AnsweredAtOnce = true }));
        game.Start(0);
        game.Runner.Frame();
        game.Tap("Canvas/CornerButton");
        game.Runner.Frame();
        Assert.True(game.Path("CornerCanvas/Corner").Require<ParentsCorner>().IsOpen);
        // The line break ends the match, so 1.4.1 is not taken for 1.4.10.
        Assert.StartsWith($"Version {version}\n", game.Path("CornerCanvas/Corner/About").Require<UiText>().Shown);
    }

    [Fact]
    public void The_rate_button_opens_the_store_page_the_build_names()
    {
        var page = BuildProperty("StorePage");
        Assert.True(WebAddress.IsOpenable(page), $"the build's store page \"{page}\" is not a web address");

        var game = new GameHarness();
        game.Start(0);
        game.Seconds(3f); // the rate button has dropped in
        game.Tap("Canvas/Rate");
        // Comparing the whole list also shows that one tap opens one page.
        Assert.Equal(new[] { page }, game.Device.Opened);
    }
}
