using LittleTrains.Platform;
using LittleTrains.State;

namespace LittleTrains.Tests;

/// <summary>
/// A running game that a scene bot can play: the test harness of one scene, or the whole-game rig. The bots only
/// touch it through the pointer and read the scene to know where to touch.
/// </summary>
public interface IPlayedGame
{
    HeadlessRunner Runner { get; }
    Runtime Rt { get; }
    GameManager Gm { get; }

    /// <summary>The active object of that name; throws when there is none.</summary>
    Entity Find(string name);

    /// <summary>The object at that path (active or not); throws when there is none.</summary>
    Entity Path(string path);
}
