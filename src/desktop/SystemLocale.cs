using System.Runtime.InteropServices;

namespace LittleTrains.Desktop;

/// <summary>
/// The computer's language as its system writes it, for the game's language until a grown-up chooses one. The game
/// runs without the system's culture data, so this reads the locale itself: on Linux and macOS from the usual
/// environment (LANGUAGE, LC_ALL, LC_MESSAGES, LANG, in that order), on Windows from the user's own locale name.
/// </summary>
public static class SystemLocale
{
    public static string? Read()
    {
        if (OperatingSystem.IsWindows())
        {
            try
            {
                var name = new char[85];
                var length = GetUserDefaultLocaleName(name, name.Length);
                if (length > 1) return new string(name, 0, length - 1);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
            }
        }
        return FromEnvironment(Environment.GetEnvironmentVariable);
    }

    /// <summary>The locale the environment names first ("C" and "POSIX" name none); null when none does.</summary>
    public static string? FromEnvironment(Func<string, string?> variable)
    {
        foreach (var key in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            // LANGUAGE may list several, best first ("fi:en").
            var value = variable(key)?.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            if (!string.IsNullOrEmpty(value) && value != "C" && !value.StartsWith("C.", StringComparison.Ordinal) && value != "POSIX") return value;
        }
        return null;
    }

    [DllImport("kernel32.dll", CharSet = CharSet.Unicode)]
    private static extern int GetUserDefaultLocaleName([Out] char[] name, int length);
}
