using LittleTrains.Platform;

namespace LittleTrains.State;

/// <summary>
/// What comes out of a train as it drives, by the kind of train it is: white steam from a steam engine's chimney,
/// grey puffs from a diesel's exhaust, a few sparks from an electric train's pantograph. It sits on the train's smoke
/// object next to its effect, which shows steam unless told otherwise; the other looks wait, switched off, as children
/// named after their kind, and the one of this train's kind is taken on as the train is made, before it first puffs.
/// </summary>
public class Exhaust : Script
{
    public const string Steam = "steam";

    /// <summary>The kind of train: "steam", "diesel" or "electric" (the name of the child with its look).</summary>
    public string Kind = Steam;

    protected override void OnCreate()
    {
        var own = Entity.Require<Emitter>();
        for (var i = 0; i < Entity.ChildCount; i++)
        {
            var look = Entity.Child(i);
            if (look.Name == Kind && look.Get<Emitter>() is { } e) own.TakeLookOf(e);
        }
    }
}
