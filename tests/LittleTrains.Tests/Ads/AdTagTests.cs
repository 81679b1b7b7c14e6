/*
 * Checks the word on the ad tags against the language setting. Both tests build a menu through
 * AdTags.MenuWithEveryAd and read its tags back with AdTags.Words. The first does so once for each
 * row of the Words table; the second keeps one rig running, changes the language and reads the
 * same tag again.
 */
using LittleTrains.State;
using LittleTrains.TestKit;
using Xunit;

namespace LittleTrains.Tests.Ads;

/// <summary>The small tag every ad wears is a grown-ups' text: written in the grown-up's language, on every kind of ad.</summary>
public class AdTagTests
{
    /// <summary>The "language" setting and the word on the tag.</summary>
    public static TheoryData<int, string> Words => new()
    {
        { 1, "Ad" }, { 2, "Pubblicità" }, { 3, "Mainos" }, { 4, "Reklama" }, { 5, "Реклама" }, { 6, "Anunci" },
    };

    [Theory]
    [MemberData(nameof(Words))]
    public void Every_ad_s_tag_says_ad_in_the_chosen_language(int language, string word)
    {
        var rig = AdTags.MenuWithEveryAd(language);
        var tags = AdTags.Words(rig).ToList();
        // Distinct lets an owner have several tags, and the ordinal sort makes the order in which
        // they are found irrelevant.
        Assert.Equal(new[] { "HouseBanner", "HouseFullscreen", "HouseRectangle", "Promo1", "Promo2" },
            tags.Select(t => t.Owner).Distinct().Order(StringComparer.Ordinal));
        Assert.All(tags, t => Assert.True(t.Word.Shown == word, $"the tag of {t.Owner} says \"{t.Word.Shown}\", not \"{word}\""));
    }

    [Fact]
    public void A_tag_on_show_takes_the_words_of_a_language_chosen_while_it_is_up()
    {
        var rig = AdTags.MenuWithEveryAd(1);
        var banner = AdTags.Words(rig).First(t => t.Owner == "HouseBanner").Word;
        Assert.Equal("Ad", banner.Shown);
        foreach (var (language, word) in new[] { (4, "Reklama"), (6, "Anunci"), (1, "Ad") })
        {
            // The list ends with language 1, so the way back is covered too.
            rig.Language.Choose(GameLanguage.Numbered(language)!);
            rig.Runner.Frame();
            Assert.Equal(word, banner.Shown);
        }
    }
}
