using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using ChatStory.Runtime;

namespace ChatStory.Desktop.Services;

/// <summary>A notification waiting for its time.</summary>
public sealed record PendingNotification(string Id, NotificationContent Content, DateTime DueUtc, NotificationRepeat Repeat);

/// <summary>A notification that was shown, with the desktop's id for it when the desktop gave one.</summary>
public sealed record DeliveredNotification(string Id, string Title, DateTime DeliveredUtc, uint? DesktopId);

/// <summary>The notifications file's contents.</summary>
public sealed class NotificationState
{
    /// <summary>The number in the newest identifier handed out ("n7": 7).</summary>
    public int LastNumber { get; set; }
    public List<PendingNotification> Pending { get; } = new();
    public List<DeliveredNotification> Delivered { get; } = new();
}

/// <summary>
/// The notifications file as JSON: {"lastNumber", "pending": [{id, title, body, category, dueUtc, repeat}],
/// "delivered": [{id, title, deliveredUtc, desktopId}]}. Content that does not have this shape is damaged.
/// </summary>
public static partial class NotificationStore
{

    public static byte[] Encode(NotificationState state) => JsonSerializer.SerializeToUtf8Bytes(new FileDto
    {
        LastNumber = state.LastNumber,
        Pending = state.Pending.Select(p => new PendingDto
        {
            Id = p.Id, Title = p.Content.Title, Body = p.Content.Body, Category = p.Content.CategoryId,
            DueUtc = Stamp(p.DueUtc), Repeat = RecordingNotifications.RepeatName(p.Repeat),
        }).ToList<PendingDto?>(),
        Delivered = state.Delivered.Select(d => new DeliveredDto
        {
            Id = d.Id, Title = d.Title, DeliveredUtc = Stamp(d.DeliveredUtc), DesktopId = d.DesktopId,
        }).ToList<DeliveredDto?>(),
    }, FileJson.Default.FileDto);

    /// <summary>The state in <paramref name="bytes"/>; throws <see cref="InvalidDataException"/> when they are damaged.</summary>
    public static NotificationState Decode(byte[] bytes)
    {
        FileDto? file;
        // A byte-order mark (an editor may add one) is no damage.
        var json = bytes.AsSpan();
        if (json.StartsWith("\uFEFF"u8)) json = json[3..];
        try { file = JsonSerializer.Deserialize(json, FileJson.Default.FileDto); }
        catch (JsonException e) { throw new InvalidDataException(e.Message, e); }
        if (file is not { Pending: { } pending, Delivered: { } delivered } || file.LastNumber < 0)
            throw new InvalidDataException("not a notifications file");
        var state = new NotificationState { LastNumber = file.LastNumber };
        state.Pending.AddRange(pending.Select(p => p is { Id: { } id, Title: { } title, Body: { } body, Category: { } category }
                ? new PendingNotification(id, new NotificationContent(title, body, category), Time(p.DueUtc), Repeat(p.Repeat))
                : throw new InvalidDataException("a pending notification lacks a field")));
        state.Delivered.AddRange(delivered.Select(d => d is { Id: { } id, Title: { } title }
                ? new DeliveredNotification(id, title, Time(d.DeliveredUtc), d.DesktopId)
                : throw new InvalidDataException("a delivered notification lacks a field")));
        return state;
    }

    private static string Stamp(DateTime utc) =>
        DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);

    private static DateTime Time(string? stamp) =>
        DateTime.TryParse(stamp, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t)
            ? DateTime.SpecifyKind(t, DateTimeKind.Utc)
            : throw new InvalidDataException($"'{stamp}' is not a time");

    private static NotificationRepeat Repeat(string? name)
    {
        foreach (var repeat in Enum.GetValues<NotificationRepeat>())
            if (RecordingNotifications.RepeatName(repeat) == name) return repeat;
        throw new InvalidDataException($"'{name}' is not a repeat");
    }

    // The file's shape, compiled ahead of time (no reflection at run time).
    [JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
    [JsonSerializable(typeof(FileDto))]
    private sealed partial class FileJson : JsonSerializerContext;

    private sealed class FileDto
    {
        public int LastNumber { get; set; }
        public List<PendingDto?>? Pending { get; set; }
        public List<DeliveredDto?>? Delivered { get; set; }
    }

    private sealed class PendingDto
    {
        public string? Id { get; set; }
        public string? Title { get; set; }
        public string? Body { get; set; }
        public string? Category { get; set; }
        public string? DueUtc { get; set; }
        public string? Repeat { get; set; }
    }

    private sealed class DeliveredDto
    {
        public string? Id { get; set; }
        public string? Title { get; set; }
        public string? DeliveredUtc { get; set; }
        public uint? DesktopId { get; set; }
    }
}
