/*
 * Checks that the Russian and English stories follow one fixed layout, and that the parser cuts
 * passages correctly from small inline input. The expected head of a passage is rebuilt from its
 * index: SectionOf gives the section number, and a table of part starts tells where a part heading
 * precedes it. Moving, adding or removing a passage means changing the count, SectionOf and the
 * part starts together.
 */
namespace Game.Tests.Story;

using Game.Story;

public sealed class StoryTextTests
{
    public const int PassageCount = 49;

    /// <summary>The section number each passage opens with; null for the one that carries on the section before it.</summary>
    public static string? SectionOf(int index) => index switch
    {
        0 => "1.0",
        <= 12 => "1." + index,
        13 => "2.0",
        <= 22 => "2." + (index - 13),
        <= 25 => "2.10",
        26 => "3.0",
        <= 36 => "3." + (index - 26),
        37 => null,
        38 => "4.0",
        <= 43 => "4." + (index - 38),
        44 => "5.0",
        _ => "5." + (index - 44),
    };

    public static TheoryData<string, string, string[], string> Languages() => new()
    {
        { StoryText.RussianPath, "ЛЕГЕНДА ПРО ОРЛА ", new[] { "Часть 1 ", "Часть 2 ", "Часть 3 ", "Часть 4 ", "Заключительная часть" }, "Таким образом, Джек уменьшил налог не в 2 а в 3 раза," },
        { StoryText.EnglishPath, "THE LEGEND OF THE EAGLE ", new[] { "Part 1 ", "Part 2 ", "Part 3 ", "Part 4 ", "Final part" }, "And so Jack cut the tax not by half but to a third," },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryPassage_HasItsTitleHeadingAndSectionLines_AndALengthAPanelCanShow(string path, string title, string[] headings, string carriedOn)
    {
        var story = StoryFiles.Read(path);

        Assert.Equal(PassageCount, story.Count);
        // Indexes of the passages that open the five parts, in the order of the headings; they
        // must agree with the indexes for which SectionOf gives a number ending in ".0".
        var partStarts = new[] { 0, 13, 26, 38, 44 };
        for (var i = 0; i < PassageCount; i++)
        {
            var passage = story[i];
            var lines = passage.Split('\n');
            // Passage 13 must open with the second heading, an empty line and "2.0". Passage 37
            // has an empty head, so its text must start on its first line.
            var head = new List<string>();
            if (i == 0) head.Add(title);
            var part = Array.IndexOf(partStarts, i);
            if (part >= 0) head.AddRange(new[] { headings[part], "" });
            if (SectionOf(i) is { } section) head.Add(section);
            Assert.True(lines.Length > head.Count, $"passage {i} has no text after its head");
            Assert.Equal(head, lines.Take(head.Count));
            Assert.DoesNotContain('\r', passage);
            Assert.InRange(passage.Length, 150, 1300);
            Assert.NotEqual("", lines[head.Count].Trim());
        }
        Assert.StartsWith(carriedOn, story[37], StringComparison.Ordinal);
        // Passages 23, 24 and 25 all carry section 2.10.
        Assert.Equal(3, story.Count(p => p.StartsWith("2.10\n", StringComparison.Ordinal)));
    }

    [Fact]
    public void RussianStory_OpensWithTheVillageWalk()
    {
        Assert.StartsWith("ЛЕГЕНДА ПРО ОРЛА \nЧасть 1 \n\n1.0\nВ обычный летний день, молодой парень, простой внешности, шел по своему поселку. ", StoryFiles.Russian[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Parse_KeepsEmptyLinesInsidePassages_ReadsWindowsLineEnds_AndAnUnendedLastPassage()
    {
        var story = StoryText.Parse("Title \nPart 1 \n\n1.0\nText.\r\n~~~\r\n1.1\nMore.\n~~~\n1.2\nLast, no marker.\n");

        // The line end before a marker is dropped with it, while the last passage, which no marker
        // ends, keeps its own.
        Assert.Equal(new[] { "Title \nPart 1 \n\n1.0\nText.", "1.1\nMore.", "1.2\nLast, no marker.\n" }, story);
        Assert.Empty(StoryText.Parse("\n"));
    }
}
