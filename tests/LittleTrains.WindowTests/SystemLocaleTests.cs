using LittleTrains.Desktop;
using LittleTrains.State;
using Xunit;

namespace LittleTrains.WindowTests;

/// <summary>The computer's language as the desktop reads it from the environment, and the game's language it gives.</summary>
public sealed class SystemLocaleTests
{
    public static TheoryData<string?, string?, string?, string?, string> Environments => new()
    {
        // LANGUAGE, LC_ALL, LC_MESSAGES, LANG -> the game's language
        { null, null, null, "it_IT.UTF-8", "it" },
        { "fi:en", null, null, "en_US.UTF-8", "fi" },
        { null, "cs_CZ.UTF-8", null, "ru_RU.UTF-8", "cs" },
        { null, null, "ru_RU.UTF-8", "it_IT.UTF-8", "ru" },
        // "C" and "POSIX" name no language: the next variable is read.
        { null, "C.UTF-8", null, "ca_ES.UTF-8", "ca" },
        { "", "POSIX", null, "de_DE.UTF-8", "en" },
        { null, null, null, null, "en" },
    };

    [Theory]
    [MemberData(nameof(Environments))]
    public void The_first_variable_that_names_a_language_gives_it(string? language, string? all, string? messages, string? lang, string code)
    {
        var variables = new Dictionary<string, string?> { ["LANGUAGE"] = language, ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        var locale = SystemLocale.FromEnvironment(k => variables.GetValueOrDefault(k));
        Assert.Equal(code, GameLanguage.FromLocale(locale).Code);
    }
}
