using LittleTrains.Platform;
using LittleTrains.State;

namespace LittleTrains.Ads;

/// <summary>
/// One promoted title: where its link, status and picture are fetched from (content settings) and what arrived
/// (filled during the run, never cleared). It sits on a child object of the cross-promotion manager.
/// </summary>
public class Links : Component
{
    /// <summary>A label for the people editing the content; the game does not read it.</summary>
    public string name = "";
    /// <summary>A text whose whole body is the address to open.</summary>
    public string TextUrl = "";
    /// <summary>A text with the title's status (logged and kept).</summary>
    public string statusUrl = "";
    /// <summary>The title's picture, PNG or JPEG.</summary>
    public string ImageUrl = "";

    public string? Link;
    public string? shouldShow;
    public ImageData? CpTexture;
}
