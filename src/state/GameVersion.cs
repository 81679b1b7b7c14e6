using System.Reflection;

namespace LittleTrains.State;

/// <summary>The game's version, as the build sets it (the Version property of Directory.Build.props).</summary>
public static class GameVersion
{
    /// <summary>The version alone, such as "0.9.0", without the build's source revision.</summary>
    public static string Text { get; } = Of(typeof(GameVersion).Assembly);

    internal static string Of(Assembly assembly)
    {
        var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString(3) ?? "unknown";
        var plus = version.IndexOf('+');
        return plus > 0 ? version[..plus] : version;
    }
}
