/*
 * Holds the story script to a fixed outline: who speaks each line, what certain narration lines
 * say, and which characters and lengths a text may have. The expected speakers are kept as compact
 * runs, which ExpandRuns turns into one entry per line for comparison with StoryScript.Lines. Each
 * line is then made into a MessageStruct to check that speaker, kind and text carry over. A change
 * to the script's speakers needs the runs and the totals changed with it.
 */
using ChatStory.Story;

namespace ChatStory.Tests.Story;

public class StoryScriptShapeTests
{
    // Speakers of the whole script, scene by scene, run-length coded: a letter is a speaker,
    // a number after it repeats that speaker. N = narration.
    private static readonly string[] SpeakerRuns =
    [
        "J2 M3 J3 M J M J M J M2 J2 M3 J M J M", // 1-25
        "N",                                     // 26
        "J",                                     // 27
        "N3",                                    // 28-30
        "M2 J2 M3 J M",                          // 31-39
        "N",                                     // 40
        "D J M2 D3 M J M D3 M J D8",             // 41-63
        "N2",                                    // 64-65
        "M",                                     // 66
        "N",                                     // 67
        "J M D3 J2 M",                           // 68-75
        "N3",                                    // 76-78
        "C P C P C P2 C P3 C P2",                // 79-92
        "N",                                     // 93
        "J C3 J3 M J M J M J3 M2 J M J3 M J5",   // 94-121
        "N",                                     // 122
        "M2 J2 M J2 M J2 M2",                    // 123-134
        "N",                                     // 135
        "J C J C",                               // 136-139
        "N",                                     // 140
        "J3 M J2 M J M J",                       // 141-150
        "N",                                     // 151
        "M2 J M J M J",                          // 152-158
        "N",                                     // 159
        "J M J M J M2",                          // 160-166
        "N",                                     // 167
        "D J M J M J M J",                       // 168-175
        "N",                                     // 176
        "P B P B P2 B P B P B P B P B2 P",       // 177-193
        "N",                                     // 194
        "J B J B2 J",                            // 195-200
        "N",                                     // 201
        "J B J M J",                             // 202-206
        "N",                                     // 207
        "B J B",                                 // 208-210
        "N",                                     // 211
        "J B2 J B J",                            // 212-217
        "N",                                     // 218
        "B2",                                    // 219-220
        "N",                                     // 221
    ];

    /// <summary>
    /// A letter used in the runs must have an entry here, or the lookup in ExpandRuns throws.
    /// </summary>
    private static readonly Dictionary<char, _MessageCharacters> SpeakerOf = new()
    {
        ['N'] = _MessageCharacters.None,
        ['J'] = _MessageCharacters.Jenny,
        ['M'] = _MessageCharacters.Matt,
        ['C'] = _MessageCharacters.Clara,
        ['B'] = _MessageCharacters.Bella,
        ['P'] = _MessageCharacters.Pat,
        ['D'] = _MessageCharacters.Doctor,
    };

    // Narration that must read exactly so, by line number (from 1).
    private static readonly Dictionary<int, string> FixedNarration = new()
    {
        [26] = "7 months later",
        [28] = "1 Missed Call from Jenny",
        [29] = "1 Missed Call from Jenny",
        [30] = "5 Minutes Later",
        [93] = "At Home",
        [194] = "At Home",
        [221] = "... The End ...",
    };

    /// <summary>
    /// Splits each scene at its spaces, then reads the first character of a run as the speaker and
    /// the rest as its count, 1 if there is none: "J2 M" becomes Jenny, Jenny, Matt. The count may
    /// have several digits.
    /// </summary>
    private static List<_MessageCharacters> ExpandRuns() =>
        SpeakerRuns
            .SelectMany(scene => scene.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .SelectMany(run => Enumerable.Repeat(SpeakerOf[run[0]], run.Length > 1 ? int.Parse(run[1..]) : 1))
            .ToList();

    [Fact]
    public void Script_has_the_fixed_shape_speakers_narration_and_plain_short_texts()
    {
        var expected = ExpandRuns();
        var lines = StoryScript.Lines;

        // Checks the expanded table before the script, so a miscounted run shows up as a wrong
        // table and not as a wrong speaker somewhere in the script.
        Assert.Equal(221, expected.Count);
        Assert.Equal(221, lines.Length);
        Assert.Equal(expected, lines.Select(l => l.Speaker));

        // The totals add up to 221 and guard the table as well: changing a speaker in both the
        // script and the runs still fails here until the counts agree. A speaker without an entry
        // fails too, as the dictionaries would differ in their keys.
        var totals = lines.GroupBy(l => l.Speaker).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(
            new Dictionary<_MessageCharacters, int>
            {
                [_MessageCharacters.None] = 25,
                [_MessageCharacters.Jenny] = 75,
                [_MessageCharacters.Matt] = 55,
                [_MessageCharacters.Clara] = 10,
                [_MessageCharacters.Bella] = 19,
                [_MessageCharacters.Pat] = 18,
                [_MessageCharacters.Doctor] = 19,
            },
            totals);

        foreach (var (number, text) in FixedNarration)
        {
            Assert.Equal(_MessageCharacters.None, lines[number - 1].Speaker);
            Assert.Equal(text, lines[number - 1].Text);
        }

        for (var i = 0; i < lines.Length; i++)
        {
            var (speaker, text) = lines[i];
            Assert.True(text.Length is >= 2 and <= 60, $"line {i + 1} is {text.Length} long: {text}");
            // Space to tilde leaves out tabs, line breaks, curly quotes and the single-character
            // ellipsis, so "... The End ..." has to be written with separate dots.
            Assert.True(text.All(c => c is >= ' ' and <= '~'), $"line {i + 1} is not plain printable ASCII: {text}");

            var message = new MessageStruct(speaker, text);
            // Compares the bare numbers of two enums, so each speaker used in the script must keep
            // the same value as its message kind; reordering one enum alone breaks this.
            Assert.Equal((int)speaker, (int)message.type);
            // The name is the enum member's own identifier, so renaming a member changes the name
            // a message carries.
            Assert.Equal(speaker.ToString(), message.name);
            Assert.Equal(text, message.text);
        }
    }
}
