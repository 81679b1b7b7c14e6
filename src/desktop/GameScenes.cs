using LittleTrains.Platform;
using LittleTrains.Startup;

namespace LittleTrains.Desktop;

/// <summary>Where the scenes come from: the content folder copied beside the program (or the source tree's).</summary>
public static class GameScenes
{
    /// <summary>
    /// Reads the content folder: the build table and catalogs, then the files of the first scene and of every piece,
    /// so building the first scene parses nothing. Touches no runtime, so it can run while the window opens.
    /// </summary>
    public static (GameContent? Content, string? Problem) Read(int firstScene = 0)
    {
        try
        {
            var content = GameContent.Load(GameContent.FindContentDir(), GameBoot.ComponentAssemblies);
            if (content.Scenes is ContentScenes scenes)
            {
                var first = content.Table.Scenes.FirstOrDefault(s => s.Index == firstScene);
                if (first != null) scenes.Preload(first.File);
                var pieces = Path.Combine(content.Root, "pieces");
                if (Directory.Exists(pieces))
                    foreach (var f in Directory.GetFiles(pieces, "*.yaml")) scenes.Preload(Path.GetRelativePath(content.Root, f));
            }
            return (content, null);
        }
        catch (ContentError e)
        {
            return (null, $"the game's content has a mistake: {e.Message}");
        }
        catch (DirectoryNotFoundException e)
        {
            return (null, e.Message);
        }
    }
}
