using ChatStory.Comforts;
using ChatStory.Runtime;

namespace ChatStory.Tests.Comforts;

public class VoiceQueueTests
{
    /// <summary>
    /// A text that the synthesiser finished is told as ended until the queue's next update, whether another waits to be
    /// handed on or none: an idle window runs a frame for it (a text that waited behind another had waited for the idle
    /// loop's next step, a quarter second, before it was spoken).
    /// </summary>
    [Fact]
    public void A_finished_text_is_told_as_ended_until_the_next_update_hands_on()
    {
        var now = 0.0;
        var speech = new RecordingSpeech { Now = () => now };
        var queue = new VoiceQueue(speech);
        var first = SpeechPace.Seconds(new Utterance("Jenny: We got the keys!"));
        queue.Say(new Utterance("Jenny: We got the keys!"), SpokenKind.Story);
        queue.Say(new Utterance("Matt: Look at us."), SpokenKind.Story);
        Assert.False(queue.Ended); // speaking the first

        now = first + 0.01;
        Assert.True(queue.Ended); // the second waits to be handed on
        queue.Update();
        Assert.False(queue.Ended);
        Assert.Equal(["Jenny: We got the keys!", "Matt: Look at us."], speech.Said);

        now += 10;
        Assert.True(queue.Ended); // quiet now: the frame marks when
        queue.Update();
        Assert.False(queue.Ended);
        Assert.False(queue.Busy);
    }
}
