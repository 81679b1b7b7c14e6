using LittleTrains.Platform;

namespace LittleTrains.Yard;

/// <summary>What the yard scenes do alike with the chosen train: turn its wheels.</summary>
public static class YardTrains
{
    /// <summary>Wheel turn per second of the yard scenes: -3 x speed degrees, with speed 100.</summary>
    public const float WheelFactor = -3f;

    /// <summary>Turns every wheel about its own z axis for one frame.</summary>
    public static void TurnWheels(List<Entity> wheels, float speed, float frameSeconds)
    {
        var turn = WheelFactor * speed * frameSeconds;
        for (var i = 0; i < wheels.Count; i++) wheels[i].LocalRotation += turn;
    }
}
