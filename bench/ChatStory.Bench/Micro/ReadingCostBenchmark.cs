using BenchmarkDotNet.Attributes;
using ChatStory.Chat;
using ChatStory.Desktop.Headless;
using ChatStory.Persistence;
using ChatStory.Story;

namespace ChatStory.Bench.Micro;

/// <summary>
/// What reading one line costs at the end of a stored story of the built-in length and of one of 20,000 lines
/// (the built-in lines over and over): the last <see cref="LinesRead"/> lines, one tap a frame, reported per line.
/// With a cost that does not grow with the story, the two rows agree.
/// </summary>
[MemoryDiagnoser]
public class ReadingCostBenchmark
{
    public const int LinesRead = 200;

    [Params(221, 20_000)]
    public int StoryLines { get; set; }

    private string _folder = "";
    private HeadlessHost? _host;

    [IterationSetup]
    public void OpenTheChatNearTheEnd()
    {
        _folder = BenchFolder.Create();
        new FileSaveStore(_folder).Save(Story(StoryLines), DataManager.key);
        _host = StoryRun.NewHost(_folder);
        StoryRun.Boot(_host);
        StoryRun.IntroToChat(_host);
        StoryRun.ReadLinesTo(_host, StoryLines - LinesRead);
    }

    [IterationCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        BenchFolder.Delete(_folder);
    }

    [Benchmark(Description = "one line read at the end of the story", OperationsPerInvoke = LinesRead)]
    public int ReadTheLastLines()
    {
        StoryRun.ReadLinesTo(_host!, StoryLines);
        return MessagesManager.instance!.counter;
    }

    /// <summary>The built-in lines, over and over, to <paramref name="lines"/> lines.</summary>
    public static Data Story(int lines)
    {
        var data = new Data();
        for (var i = 0; i < lines; i++)
        {
            var (speaker, text) = StoryScript.Lines[i % StoryScript.Lines.Length];
            data.messageslist.Add(new MessageStruct(speaker, text));
        }
        return data;
    }
}
