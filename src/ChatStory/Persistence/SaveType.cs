namespace ChatStory.Persistence;

/// <summary>A record codec: writes a record's fields in order and reads them back.</summary>
public abstract class SaveType<T> : ISaveType where T : class, new()
{
    public Type RecordType => typeof(T);

    void ISaveType.Write(object record, SaveWriter writer) => Write((T)record, writer);

    /// <summary>The fewest bytes a body can take; bounds a stored list count by the bytes that remain.</summary>
    public abstract int MinimumSize { get; }

    public abstract void Write(T record, SaveWriter writer);

    /// <summary>Reads the fields in order and assigns each to <paramref name="record"/>.</summary>
    public abstract void ReadInto(SaveReader reader, T record);

    /// <summary>A new record made with its default constructor, then read into.</summary>
    public T Read(SaveReader reader)
    {
        var record = new T();
        ReadInto(reader, record);
        return record;
    }
}

/// <summary>What the codec table holds: a codec for one record type.</summary>
public interface ISaveType
{
    Type RecordType { get; }

    void Write(object record, SaveWriter writer);
}
