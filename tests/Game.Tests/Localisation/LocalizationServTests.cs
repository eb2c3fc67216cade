namespace Game.Tests.Localisation;

using Engine.Application;
using Engine.Core;
using Engine.Hosting;
using Game.Localisation;
using Game.Tests.Support;

public class LocalizationServTests
{
    /// <summary>
    /// The language goes in as an option, so the results do not depend on the machine's own
    /// culture. The scene is registered as "Tests/empty" and started by its short name.
    /// </summary>
    private static HeadlessHost Run(SystemLanguage language) =>
        new(new TestGame().With("Tests/empty", () => new SceneObject("Empty")), new EngineOptions { Language = language, StartScene = "empty" });

    [Theory]
    [InlineData(SystemLanguage.Russian, true)]
    [InlineData(SystemLanguage.Ukrainian, true)]
    [InlineData(SystemLanguage.Belarusian, false)]
    [InlineData(SystemLanguage.English, false)]
    [InlineData(SystemLanguage.German, false)]
    [InlineData(SystemLanguage.Unknown, false)]
    public void Texts_FollowTheSystemLanguage_RussianOnlyForRussianAndUkrainian(SystemLanguage language, bool russian)
    {
        using var host = Run(language);
        Assert.Equal(russian, LocalizationServ.IsRussianSpeaker);
        Assert.Equal(russian ? "Играть" : "Play", LocalizationServ.common.PLAY);
        Assert.Equal(russian ? "Соединяю с другими игроками." : "Connecting with other players.", LocalizationServ.initServer.CONNECTING);
        Assert.Equal(russian ? "Поздравляем!\nВы нашли выход из лабиринта.\nНажмите, чтобы продолжить." : "Congratulations!\nYou have found the way out of the labyrinth.\nTouch to continue.",
            LocalizationServ.common.CONGRATULATIONS);
    }

    [Fact]
    public void SocialNetworks_TheInfoGroupsTextDiffersFromTheSocialGroups()
    {
        using var host = Run(SystemLanguage.English);
        Assert.Equal("Social networks and diferent", LocalizationServ.info.SOCIAL_NETWORKS);
        Assert.Equal("Social networks", LocalizationServ.socialNetworks.SOCIAL_NETWORKS);
    }

    [Fact]
    public void ContactTexts_EndWithTheirSettings()
    {
        using var host = Run(SystemLanguage.Russian);
        Assert.EndsWith(" " + GameContacts.Email, LocalizationServ.info.FOUND_ERROR);
        Assert.EndsWith("прямо на сайте " + GameContacts.SiteHost, LocalizationServ.info.YOU_CAN_P_ON_SITE);
        // A blank line separates the two credits, so splitting on it gives two blocks, each ending
        // with its role line.
        var credits = LocalizationServ.aboutDevelopers.ABOUT_DEVELOPERS_MAIN.Split("\n\n");
        Assert.Equal(2, credits.Length);
        Assert.EndsWith("\nанглийский перевод", credits[0]);
        Assert.EndsWith("\nпрограммирование, 3Д моделирование", credits[1]);
    }

    [Fact]
    public void EveryKey_HasItsEnglishAndItsRussianText()
    {
        // Reflection picks up public nested groups and their public properties, so a new key is
        // covered without editing this test. GetValue(null) needs those properties to be static.
        var keys = typeof(LocalizationServ).GetNestedTypes().SelectMany(g => g.GetProperties().Select(p => (Group: g.Name, p))).ToList();
        Dictionary<string, string> Read(SystemLanguage language)
        {
            // The host is disposed when Read returns, so the English and Russian runs never
            // overlap.
            using var host = Run(language);
            return keys.ToDictionary(k => k.Group + "." + k.p.Name, k => (string)k.p.GetValue(null)!);
        }
        var english = Read(SystemLanguage.English);
        var russian = Read(SystemLanguage.Russian);
        foreach (var key in english.Keys)
        {
            Assert.False(string.IsNullOrWhiteSpace(english[key]), key);
            // Only addresses are the same in both languages.
            if (!key.EndsWith("_LINK", StringComparison.Ordinal)) Assert.NotEqual(english[key], russian[key]);
        }
        // Enum names must match property names exactly: PLAY needs "common.PLAY".
        foreach (var name in Enum.GetNames<LE_XML_common>()) Assert.Contains("common." + name, english.Keys);
    }
}

