using LittleTrains.Platform;

namespace LittleTrains.Desktop;

/// <summary>Where the scenes come from: the content folder copied beside the program (or the source tree's).</summary>
public static class GameScenes
{
    /// <summary>Loads the content and installs its scenes and catalogs; false with a reason when it cannot be read.</summary>
    public static bool Install(Runtime runtime, out string contentRoot, out string? problem)
    {
        contentRoot = "";
        problem = null;
        try
        {
            var content = GameContent.Load(GameContent.FindContentDir(), Boot.ComponentAssemblies);
            content.Install(runtime);
            contentRoot = content.Root;
            return true;
        }
        catch (ContentError e)
        {
            problem = $"the game's content has a mistake: {e.Message}";
        }
        catch (DirectoryNotFoundException e)
        {
            problem = e.Message;
        }
        runtime.Log.Error(problem);
        return false;
    }
}
