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

        trace.Write("music", ("volume", value), ("single", (float)value));

        var line = output.ToString().TrimEnd('\n');
        using var parsed = JsonDocument.Parse(line);
        Assert.Equal(written, parsed.RootElement.GetProperty("volume").GetRawText());
        Assert.Equal(float.IsFinite((float)value) ? JsonValueKind.Number : JsonValueKind.String, parsed.RootElement.GetProperty("single").ValueKind);
    }
}
