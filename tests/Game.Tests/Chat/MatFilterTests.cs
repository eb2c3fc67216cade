/*
 * Pins down the word filter: what it returns for given sentences, what its English and Russian
 * word lists hold, and how the phrase chat applies it to the name of a message's sender. The
 * sentence cases call MatFilter directly, while the last test goes through MyChatReplacement in a
 * running game. The lists are checked entry by entry because both their content and their order
 * affect the result.
 */
namespace Game.Tests.Chat;

using Game.Chat;
using Game.Chat.MatFilterAPI;
using Game.Tests.Support;

public class MatFilterTests
{
    /// <summary>
    /// The cases show words being matched with the spaces taken out, then the spaces put back at
    /// their noted positions. In "You are Stupid 0k" these are 3, 7 and 14; the word becomes one
    /// space, giving "you are  ok", 11 characters long, so the space at 14 is lost. This is also
    /// why spaced-out letters are caught, while list entries containing a space, such as "shut up",
    /// don't match.
    /// </summary>
    [Theory]
    [InlineData("You are Stupid 0k", "you are  ok")]
    [InlineData("", "")]
    [InlineData("Hello, World!", "hello world")]
    [InlineData("CLASS", "cl ")]
    [InlineData(" hi there", "hithere")]
    [InlineData("a  b", "a b")]
    [InlineData("fuck", " ")]
    [InlineData("f u c k", "  ")]
    [InlineData("ТЫ ЛОХ!", "ты  ")]
    [InlineData("sexy sexual", " y u al")]
    [InlineData("tab\there\nline 😀 end ", "tab\there\nline end")]
    [InlineData("shut up", "shut up")]
    [InlineData("хочешь меня", "хочешь меня")]
    public void Sentence_IsLowerCasedStrippedAndCleaned(string sentence, string cleaned) =>
        Assert.Equal(cleaned, MatFilter.ReplaceMatWordsTo_romashka(sentence));

    [Fact]
    public void ConsecutiveCalls_DoNotLeakNotedSpaces()
    {
        // A call whose spaces were lost past the end must leave nothing for the next one.
        Assert.Equal("you are  ok", MatFilter.ReplaceMatWordsTo_romashka("You are Stupid 0k"));
        Assert.Equal("ab", MatFilter.ReplaceMatWordsTo_romashka("ab"));
    }

    /// <summary>
    /// Order matters as well as content: "sex" stands before "sexy" and "sexual", so it is cut out
    /// first and their endings stay, as in the sentence case above.
    /// </summary>
    [Fact]
    public void EnglishList_IsTheFixedTwentyFour()
    {
        Assert.Equal(new[]
        {
            "ass", "ugly", "panty", "dick", "cock", "penis", "pussy", "privet", "sex", "sexy", "seing your boobs", "sexual",
            "suk", "stupid", "dump", "dick", "deck", "dic", "fuck", "fuck", "fool", "fuckers", "suck", "shut up",
        }, MatsListEN.stringArr);
    }

    [Fact]
    public void RussianList_HasItsFixedRows_TenStringsTwice_AllLowerCase()
    {
        var ru = MatsListRU.stringArr;
        Assert.Equal(170, ru.Length);
        var fixedRows = new Dictionary<int, string>
        {
            [8] = "лох", [9] = "лооох", [13] = "школота", [123] = "тупица", [128] = "капец",
            [140] = "х?й", [142] = "хочешь меня", [148] = "заткнись", [155] = "идиот", [169] = "nрахни ",
        };
        foreach (var (index, word) in fixedRows) Assert.Equal(word, ru[index]);
        var twice = ru.GroupBy(w => w).Where(g => g.Count() > 1).ToList();
        // Ten strings appear twice, so the 170 rows hold 160 different ones.
        Assert.Equal(10, twice.Count);
        Assert.All(twice, g => Assert.Equal(2, g.Count()));
        // Sentences are lower-cased before matching, so an entry with a capital could not be found
        // in them.
        Assert.All(ru, w => Assert.Equal(w.ToLowerInvariant(), w));
        Assert.All(ru, w => Assert.NotEqual("", w.Trim()));
    }

    [Fact]
    public void PhraseChat_ReceivedSendersName_IsCleanedWhenRude_KeptAsWrittenOtherwise()
    {
        using var game = new GameFixture(new TestGame().With("Tests/chat", () => { }), startScene: "chat");
        game.Host.RunFrame();
        MyChatReplacement.Instance.AddReplickByIndex("Dumb Fool!", 0);
        MyChatReplacement.Instance.AddReplickByIndex("Ann-Marie 2", 0);
        // The newest message is at index 0, so the first one added is now at 1. Its name had a
        // listed word and shows the filter's full output, lower case and without the "!". The
        // other name keeps its capitals and hyphen, which the filter would have removed.
        Assert.Equal("dumb  : Hi everyone!", MyChatReplacement.Instance.chatList[1]);
        Assert.Equal("Ann-Marie 2: Hi everyone!", MyChatReplacement.Instance.chatList[0]);
    }
}
