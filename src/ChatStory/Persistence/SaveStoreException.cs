namespace ChatStory.Persistence;

/// <summary>What went wrong with a save file.</summary>
public enum SaveStoreErrorKind
{
    /// <summary>An entry starts with a byte that is neither the entry marker 0x7E nor the end byte 0x00.</summary>
    NotSaveData,

    /// <summary>No entry under the wanted tag (an empty file included).</summary>
    NoSuchData,

    /// <summary>The data ends inside an entry, or a count or length is larger than the bytes that remain.</summary>
    EndOfData,

    /// <summary>The entry's type header (marker 0xFF and identifier) is not the one of the requested record type.</summary>
    TypeMismatch,

    /// <summary>A record to be written holds null where a string, list, element or inner record belongs; nothing is written.</summary>
    AbsentValue,
}

/// <summary>The one error the save store raises for save-file content it cannot read or a record it cannot write.</summary>
public sealed class SaveStoreException : Exception
{
    public SaveStoreException(SaveStoreErrorKind kind, string message, Exception? inner = null)
        : base(message, inner) => Kind = kind;

    public SaveStoreErrorKind Kind { get; }
}
