/*
 * Checks what TraceWriter puts out for awkward numbers and how it behaves when its output fails.
 * The first test writes one event and parses the line back as JSON. The second writes through a
 * StreamWriter to a stream with limited room, then disposes the trace and closes the output, and
 * expects one error line, however many writes came after the failure.
 */
using ChatStory.Desktop.Platform;
using System.Text.Json;
using ChatStory.Desktop.Headless;

namespace ChatStory.Tests.App;

public sealed class TraceWriterTests
{
    // A number JSON cannot hold is written as its name in a string; every other number as a number.
    [Theory]
    [InlineData(double.NaN, "\"NaN\"")]
    [InlineData(double.PositiveInfinity, "\"Infinity\"")]
    [InlineData(double.NegativeInfinity, "\"-Infinity\"")]
    [InlineData(double.MaxValue, "1.7976931348623157E+308")]
    [InlineData(0.5, "0.5")]
    public void EveryNumberIsWrittenAsValidJson(double value, string written)
    {
        var output = new StringWriter();
        var trace = new TraceWriter(output, keep: false);

        // The same value goes in as a double and as a float, since the two can differ in kind:
        // double.MaxValue is finite, but cast to float it becomes infinity.
        trace.Write("music", ("volume", value), ("single", (float)value));

        var line = output.ToString().TrimEnd('\n');
        // Parsing is itself a check, as it throws on a line that is not valid JSON.
        using var parsed = JsonDocument.Parse(line);
        // The raw text keeps its quotes, so the string "NaN" and a bare NaN would not compare
        // equal.
        Assert.Equal(written, parsed.RootElement.GetProperty("volume").GetRawText());
        // For double.MaxValue this expects a string, although "volume" in the same line is a
        // number.
        Assert.Equal(float.IsFinite((float)value) ? JsonValueKind.Number : JsonValueKind.String, parsed.RootElement.GetProperty("single").ValueKind);
    }

    /// <summary>A stream that takes <paramref name="room"/> bytes and then fails as a full disk does.</summary>
    private sealed class FullDisk(int room) : Stream
    {
        private int _taken;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _taken;
        public override long Position { get => _taken; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            // A write that does not fit is refused whole and not counted. With room 0 the first
            // byte fails; with 5000, writes pass until their sum would exceed 5000.
            if (_taken + count > room) throw new IOException("No space left on device");
            _taken += count;
        }
    }

    [Theory]
    [InlineData(0, true)]      // the first write fails
    [InlineData(0, false)]     // nothing fails until the flush at the end
    [InlineData(5000, true)]   // fails partway, after some lines went out
    public void AnOutputThatFailsEndsTheTraceWithOneLineAndNeverThrows(int room, bool autoFlush)
    {
        var errors = new StringWriter();
        // Without AutoFlush the StreamWriter buffers text, so the failure surfaces later than the
        // trace call that produced it.
        var output = new StreamWriter(new FullDisk(room)) { AutoFlush = autoFlush };
        var trace = new TraceWriter(output, keep: false, errors);

        // Keeps writing long after the output has failed; an exception from these calls, from
        // Dispose or from Close would fail the test.
        for (var i = 0; i < 1000; i++) trace.Write("tap", ("control", "next"), ("ignored", false));
        trace.Dispose();
        TraceWriter.Close(output, Console.Out);

        Assert.Equal("No space left on device", trace.Failure);
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("trace cannot be written (No space left on device)", line);
    }
}
