using ChatStory.Chat;
using ChatStory.Desktop;
using ChatStory.Desktop.Headless;
using ChatStory.Persistence;
using ChatStory.Screens;
using ChatStory.Story;

namespace ChatStory.Tests.App;

public sealed class LongStoryTests
{
    // Reading a line must cost the same at the end of a long stored story as at its start: a step that
    // walks every bubble so far (a tap looking for its control through the whole tree) makes the whole
    // read grow with the square of the story's length. Measured in bytes allocated, not in time.
    [Fact]
    public void ALineCostsNoMoreToReadAtTheEndOfALongStoryThanAtItsStart()
    {
        const int lines = 3000, sample = 200;
        using var dir = new DataDir();
        var story = new Data();
        for (var i = 0; i < lines; i++)
        {
            var (speaker, text) = StoryScript.Lines[i % StoryScript.Lines.Length];
            story.messageslist.Add(new MessageStruct(speaker, text));
        }
        new FileSaveStore(dir.Path).Save(story, DataManager.key);
        using var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = dir.Path, Ads = false, Seed = 7 });
        while (host.World.CurrentScreen != ScreenNames.Chat)
        {
            host.Tap("next");
            host.Step();
            Assert.True(host.World.Frame < 3000, "the chat screen never opened");
        }

        long Read(int count)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var until = MessagesManager.instance!.counter + count;
            while (MessagesManager.instance.counter < until)
            {
                host.Tap("next");
                host.Step();
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Read(sample); // the first lines pay for loading and compiling code
        var early = Read(sample);
        Read(lines - 4 * sample);
        var late = Read(sample);

        Assert.True(late < early * 3 / 2, $"{late / sample} bytes a line after {lines - sample} lines, {early / sample} after {2 * sample}");
    }
}
