using LittleTrains.Platform;
using LittleTrains.TestKit;
using LittleTrains.Tests.Services;
using Xunit;

namespace LittleTrains.Tests.Menus;

/// <summary>
/// What the parents' corner tests share: a folder for the user's settings file (what a restart reads again), and
/// the grown-up's way into the corner from the main menu.
/// </summary>
public abstract class CornerRig : IDisposable
{
    private readonly ScratchFolder _folder = new();

    /// <summary>The user's settings file, in a folder of the test's own (its voices folder beside it).</summary>
    protected string UserFile => ScratchFile("settings.json");

    /// <summary>A file in the test's own folder.</summary>
    protected string ScratchFile(string name) => _folder.File(name);

    public void Dispose()
    {
        _folder.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Taps the menu's cog and, where the grown-ups' question waits for an answer, answers it right: the corner is
    /// open after one more frame.
    /// </summary>
    protected static void OpenCorner(GameRig rig)
    {
        rig.Runner.TapUi(rig.Rt.FindPath("Canvas/CornerButton")!);
        if (rig.Gate is FakeGrownUpsGate { IsOpen: true } gate) gate.Pass();
        rig.Runner.Frame();
        Assert.True(rig.Rt.FindPath("CornerCanvas/Corner")!.ActiveSelf, "the corner did not open");
    }
}
