namespace ChatStory.Persistence;

/// <summary>
/// The identifier stored in front of a top-level record: a 32-bit hash of the record type's name,
/// taken over its UTF-16 code units (two code units a round), seeded with the number of code units.
/// </summary>
public static class SaveTypeId
{
    public static int Of(Type type) => Of(type.Name);

    public static int Of(string name)
    {
        var n = name.Length;
        if (n == 0) return 0;
        var h = (uint)n;
        var i = 0;
        for (; i + 1 < n; i += 2)
        {
            h += name[i];
            h = (h << 16) ^ ((uint)name[i + 1] << 11) ^ h;
            h += h >> 11;
        }
        if (i < n)
        {
            h += name[i];
            h ^= h << 11;
            h += h >> 17;
        }
        h ^= h << 3;
        h += h >> 5;
        h ^= h << 4;
        h += h >> 17;
        h ^= h << 25;
        h += h >> 6;
        return unchecked((int)h);
    }
}
