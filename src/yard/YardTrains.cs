using LittleTrains.Platform;

namespace LittleTrains;

/// <summary>What the yard scenes do alike with the chosen train: dress it in the painted parts and turn its wheels.</summary>
public static class YardTrains
{
    /// <summary>Wheel turn per second of the yard scenes: -3 x speed degrees, with speed 100.</summary>
    public const float WheelFactor = -3f;

    /// <summary>
    /// Child i of the train takes the painted sprite i from the workshop. With nothing painted yet the train keeps the
    /// sprites its content gives it.
    /// </summary>
    public static void Dress(Entity train)
    {
        var parts = GameManager.Instance.TrainPartsSelection;
        if (parts.Count == 0) return;
        for (var i = 0; i < train.ChildCount; i++)
        {
            // Content never makes a list shorter than the train; a longer train keeps its last parts as they are.
            if (i >= parts.Count) break;
            train.Child(i).Require<SpriteView>().Sprite = parts[i];
        }
    }

    /// <summary>Turns every wheel about its own z axis for one frame.</summary>
    public static void TurnWheels(List<Entity> wheels, float speed, float frameSeconds)
    {
        var turn = WheelFactor * speed * frameSeconds;
        for (var i = 0; i < wheels.Count; i++) wheels[i].LocalRotation += turn;
    }
}
