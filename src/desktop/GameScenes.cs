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
                // The files are parsed side by side, on as many workers as the machine has to spare.
                var files = new List<string>();
                var first = content.Table.Scenes.FirstOrDefault(s => s.Index == firstScene);
                if (first != null) files.Add(first.File);
                var pieces = Path.Combine(content.Root, "pieces");
                if (Directory.Exists(pieces))
                    files.AddRange(Directory.GetFiles(pieces, "*.yaml").Select(f => Path.GetRelativePath(content.Root, f)));
                Parallel.ForEach(files, scenes.Preload);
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
