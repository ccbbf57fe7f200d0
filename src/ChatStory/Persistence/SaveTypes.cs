namespace ChatStory.Persistence;

/// <summary>The codec table, from record type to codec; filled once, on first use.</summary>
public static class SaveTypes
{
    private static readonly Lazy<Dictionary<Type, ISaveType>> Table = new(() =>
    {
        var table = new Dictionary<Type, ISaveType>();
        foreach (ISaveType codec in new ISaveType[] { new DataSaveType(), new UIDataSaveType(), new MessageStructSaveType() })
            table.Add(codec.RecordType, codec);
        return table;
    });

    /// <summary>The codec of <paramref name="type"/>; a type without one is a programming error.</summary>
    public static ISaveType Get(Type type) =>
        Table.Value.TryGetValue(type, out var codec)
            ? codec
            : throw new NotSupportedException($"no save codec for {type.Name}");

    /// <summary>The codec of <typeparamref name="T"/>; a type without one is a programming error.</summary>
    public static SaveType<T> Get<T>() where T : class, new() => (SaveType<T>)Get(typeof(T));
}
