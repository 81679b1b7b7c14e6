using LittleTrains.Platform;
using LittleTrains.Tests.Services;
using Xunit;
using LittleTrains.State;

namespace LittleTrains.Tests.State;

/// <summary>The parents' steps for switching ads off, on a machine where the game has not written its settings yet.</summary>
public class RemoveAdsFileTests
{
    [Fact]
    public void AFileWithOnlyTheRemoveAdsLineSwitchesAdsOffAndKeepsItWhenTheGameSavesProgress()
    {
        using var folder = new ScratchFolder();
        var path = Path.Combine(folder.Path, "LittleTrains", "settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "{\"removeads\": 1}\n"); // exactly what the README asks for

        var game = new GameHarness(beforeStart: h => h.Rt.Provide(new SettingsStore(path, h.Log))).Start(0);
        game.Seconds(1f);
        Assert.Empty(game.AdCalls); // no network started

        game.Rt.Scenes.Load(1); // the selection stores the progress count
        game.Runner.Frames(3);
        var reread = new SettingsStore(path, GameLog.Quiet());
        Assert.True(reread.Get(GameSettings.AdsOff));
        Assert.True(reread.HasStored(GameSettings.Progress));
    }
}

public class PrivacyNoteTests
{
    [Fact]
    public void ThePrivacyNoteTellsOfTheLogFile()
    {
        var game = new GameHarness().Start(0);
        var text = game.Rt.FindPath("Canvas/Privacy/PrivacyText")!.Require<UiText>().Text;
        Assert.Contains("log.txt", text);
    }
}
