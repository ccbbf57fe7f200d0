using System.Buffers.Binary;
using ChatStory.Persistence;
using ChatStory.Story;
using CsCheck;

namespace ChatStory.Tests.Robustness;

/// <summary>
/// Damaged save files, made by mutating valid ones: each either decodes or is refused with a
/// <see cref="SaveStoreException"/>, in bounded time and memory. A failure names the CsCheck seed
/// that replays it.
/// </summary>
public sealed class SaveFuzzTests(ITestOutputHelper output)
{
    private const int Inputs = 20_000;

    // A decode may allocate this much per byte of the file, plus a constant for the exception and
    // its stack trace. A valid file takes about 4 (strings widen to UTF-16); the most a file can
    // force is about 12 (each 6-byte story line becomes an object, a boxed kind and a list slot).
    private const long BytesPerFileByte = 16;
    private const long AllocationSlack = 16 * 1024;

    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(10);

    // the entry a plain save name is stored under: FileSaveStore.Load reads the untagged one
    private const string Untagged = "";

    private static readonly SaveFile[] ValidFiles = MakeValidFiles();

    [Fact]
    public void Damaged_save_files_decode_or_fail_with_a_save_store_error_in_bounded_time_and_memory()
    {
        foreach (var valid in ValidFiles) Decode(valid.Bytes); // first calls compile the code on this path

        var tally = new Dictionary<string, int>();
        var worstRatio = 0.0;
        Gen.Select(Gen.Int[0, ValidFiles.Length - 1], AnyOp.Array[1, 4], (s, ops) => new Input(s, ops)).Sample(input =>
        {
            var file = input.Build();
            var (outcome, allocated) = Decode(file);
            var bound = file.Length * BytesPerFileByte + AllocationSlack;
            if (allocated > bound)
                throw new Exception($"decoding {file.Length} bytes allocated {allocated} bytes, over the bound {bound}");
            tally[outcome] = tally.GetValueOrDefault(outcome) + 1;
            if (file.Length >= 1024) worstRatio = Math.Max(worstRatio, (double)allocated / file.Length);
        }, iter: Inputs, threads: 1, print: input => input.ToString(), writeLine: output.WriteLine);

        output.WriteLine(string.Join(", ", tally.OrderBy(p => p.Key).Select(p => $"{p.Key} {p.Value}")));
        output.WriteLine($"most allocated per byte of a file of 1 KiB or more: {worstRatio:0.0}");
        // the mutations reach the decoder's every way out, not just its first check
        string[] reached = ["decoded", .. new[] { SaveStoreErrorKind.NotSaveData, SaveStoreErrorKind.NoSuchData,
            SaveStoreErrorKind.EndOfData, SaveStoreErrorKind.TypeMismatch }.Select(k => k.ToString())];
        Assert.All(reached, outcome => Assert.True(tally.GetValueOrDefault(outcome) > 0, $"no input ended in {outcome}"));
    }

    /// <summary>
    /// Decodes on a pool thread as FileSaveStore.Load does after reading the file; returns "decoded" or
    /// the error kind, and the bytes the decode allocated. Any other exception, or a decode that outlasts
    /// the hang guard, fails.
    /// </summary>
    private static (string Outcome, long Allocated) Decode(byte[] file)
    {
        var run = Task.Run(() =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            string outcome;
            try
            {
                var data = SaveEntries.Read<Data>(file, Untagged, "fuzzed save");
                if (data.messageslist is null || data.uiData is null || data.messageslist.Any(m => m?.name is null || m.text is null))
                    throw new Exception("decoded a record that holds null");
                outcome = "decoded";
            }
            catch (SaveStoreException e)
            {
                outcome = e.Kind.ToString();
            }
            return (outcome, GC.GetAllocatedBytesForCurrentThread() - before);
        });
        try
        {
            if (!run.Wait(HangGuard))
                throw new TimeoutException($"decoding {file.Length} bytes took longer than {HangGuard.TotalSeconds} s");
        }
        catch (AggregateException e) when (e.InnerException is { } inner)
        {
            throw new Exception($"decoding threw {inner.GetType().Name} instead of SaveStoreException: {inner.Message}", inner);
        }
        return run.Result;
    }

    // ---- the valid files mutated ----

    /// <summary>A valid save file and where its int32 fields and string length prefixes sit.</summary>
    private sealed record SaveFile(string Name, byte[] Bytes, int[] Int32Fields, int[] LengthPrefixes, int UntaggedTagAt);

    private static SaveFile[] MakeValidFiles()
    {
        var fresh = new Data();
        foreach (var (speaker, text) in StoryScript.Lines) fresh.messageslist.Add(new MessageStruct(speaker, text));
        var small = new Data { userPrefs = true, isRated = true, uiData = new UIData(false, true) };
        small.messageslist.Add(new MessageStruct(_MessageCharacters.Clara, "Did you hear that?"));
        small.messageslist.Add(new MessageStruct(_MessageCharacters.None, "caf\u00e9, 3:07 \u2713"));
        var ui = SaveEntries.Build(new UIData(true, false), "ui");
        var line = SaveEntries.Build(new MessageStruct(_MessageCharacters.Doctor, "Call me back."), "line");
        var files = new[]
        {
            Valid($"the fresh {fresh.messageslist.Count}-line record", SaveEntries.Build(fresh, Untagged)),
            Valid("a small record", SaveEntries.Build(small, Untagged)),
            Valid("an empty record", SaveEntries.Build(new Data(), Untagged)),
            Valid("a small record among tagged entries",
                [.. ui, .. SaveEntries.Build(small, Untagged), .. line, .. SaveEntries.Build(small, "older")]),
            Valid("the fresh record after a tagged one, then an end byte and trailing bytes",
                [.. SaveEntries.Build(small, "prev"), .. SaveEntries.Build(fresh, Untagged), 0x00, 0x7E, 0xFF, 0x41]),
        };
        return files;
    }

    /// <summary>Finds the fields by walking the entry layout; only the record types stored above are looked into.</summary>
    private static SaveFile Valid(string name, byte[] bytes)
    {
        var ints = new List<int>();
        var prefixes = new List<int>();
        var untaggedTagAt = -1;
        var p = 0;
        while (p < bytes.Length && bytes[p] == SaveEntries.EntryMarker)
        {
            p++;
            if (bytes[p] == 0 && untaggedTagAt < 0) untaggedTagAt = p;
            SkipString(ref p);
            var length = Int32At(p, ints);
            p += 4;
            var end = p + length;
            p++; // type marker
            var id = Int32At(p, ints);
            p += 4;
            if (id == SaveTypeId.Of(typeof(Data)))
            {
                p++; // the list's leading byte
                var count = Int32At(p, ints);
                p += 4;
                for (var i = 0; i < count; i++) SkipLine(ref p);
            }
            else if (id == SaveTypeId.Of(typeof(MessageStruct)))
            {
                SkipLine(ref p);
            }
            p = end;
        }
        Assert.True(untaggedTagAt >= 0, $"{name} has no untagged entry");
        return new SaveFile(name, bytes, [.. ints], [.. prefixes], untaggedTagAt);

        void SkipLine(ref int at)
        {
            Int32At(at, ints); // the bubble kind
            at += 4;
            SkipString(ref at);
            SkipString(ref at);
        }

        void SkipString(ref int at)
        {
            prefixes.Add(at);
            int length = 0, shift = 0;
            byte b;
            do
            {
                b = bytes[at++];
                length |= (b & 0x7F) << shift;
                shift += 7;
            } while ((b & 0x80) != 0);
            at += length;
        }

        int Int32At(int at, List<int> fields)
        {
            fields.Add(at);
            return BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at));
        }
    }

    private sealed record Input(int File, Op[] Ops)
    {
        public byte[] Build()
        {
            var original = ValidFiles[File];
            var bytes = original.Bytes;
            foreach (var op in Ops) bytes = op.Apply(bytes, original);
            return bytes;
        }

        public override string ToString() => $"{ValidFiles[File].Name}, then {string.Join("; ", Ops.Select(o => o.ToString()))}";
    }

    // ---- mutations; positions are taken modulo the current length ----

    private abstract record Op
    {
        public abstract byte[] Apply(byte[] b, SaveFile original);

        protected static string Hex(byte[] bytes) => Convert.ToHexString(bytes);
    }

    private sealed record FlipBit(int At, int Bit) : Op
    {
        public override byte[] Apply(byte[] b, SaveFile original)
        {
            if (b.Length == 0) return b;
            var copy = (byte[])b.Clone();
            copy[At % b.Length] ^= (byte)(1 << Bit);
            return copy;
        }
    }

    private sealed record Cut(int At) : Op
    {
        public override byte[] Apply(byte[] b, SaveFile original) => b[..(At % (b.Length + 1))];
    }

    private sealed record InsertBytes(int At, byte[] Bytes) : Op
    {
        public override byte[] Apply(byte[] b, SaveFile original)
        {
            var at = At % (b.Length + 1);
            return [.. b.AsSpan(0, at), .. Bytes, .. b.AsSpan(at)];
        }

        public override string ToString() => $"insert {Hex(Bytes)} at {At}";
    }

    private sealed record DeleteBytes(int At, int Count) : Op
    {
        public override byte[] Apply(byte[] b, SaveFile original)
        {
            if (b.Length == 0) return b;
            var at = At % b.Length;
            var end = Math.Min(b.Length, at + Count);
            return [.. b.AsSpan(0, at), .. b.AsSpan(end)];
        }
    }

    /// <summary>Random junk over a range.</summary>
    private sealed record OverwriteBytes(int At, byte[] Bytes) : Op
    {
        public override byte[] Apply(byte[] b, SaveFile original)
        {
            if (b.Length == 0) return b;
            var copy = (byte[])b.Clone();
            var at = At % b.Length;
            Bytes.AsSpan(0, Math.Min(Bytes.Length, b.Length - at)).CopyTo(copy.AsSpan(at));
            return copy;
        }

        public override string ToString() => $"overwrite {Hex(Bytes)} at {At}";
    }

    /// <summary>A value over one of the original's entry lengths, type ids, list counts or bubble kinds.</summary>
    private sealed record Int32Field(int Field, int Value) : Op
    {
        public override byte[] Apply(byte[] b, SaveFile original)
        {
            var at = original.Int32Fields[Field % original.Int32Fields.Length];
            if (at + 4 > b.Length) return b;
            var copy = (byte[])b.Clone();
            BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(at), Value);
            return copy;
        }
    }

    /// <summary>A huge or malformed length over (or in front of) one of the original's string length prefixes.</summary>
    private sealed record LengthPrefix(int Field, byte[] Prefix, bool Insert) : Op
    {
        public override byte[] Apply(byte[] b, SaveFile original)
        {
            var at = original.LengthPrefixes[Field % original.LengthPrefixes.Length];
            if (at >= b.Length) return b;
            if (Insert) return [.. b.AsSpan(0, at), .. Prefix, .. b.AsSpan(at)];
            var copy = (byte[])b.Clone();
            Prefix.AsSpan(0, Math.Min(Prefix.Length, b.Length - at)).CopyTo(copy.AsSpan(at));
            return copy;
        }

        public override string ToString() => $"{(Insert ? "insert" : "overwrite")} length prefix {Hex(Prefix)} at field {Field}";
    }

    /// <summary>The untagged entry moved under another tag (its entry length left as it was).</summary>
    private sealed record Retag(string Tag) : Op
    {
        public override byte[] Apply(byte[] b, SaveFile original)
        {
            var at = original.UntaggedTagAt;
            if (at >= b.Length) return b;
            var writer = new SaveWriter();
            writer.WriteString(Tag, "a tag");
            return [.. b.AsSpan(0, at), .. writer.ToArray(), .. b.AsSpan(at + 1)];
        }
    }

    /// <summary>The whole file replaced by junk, optionally behind an entry marker.</summary>
    private sealed record Noise(byte[] Bytes, bool Marker) : Op
    {
        public override byte[] Apply(byte[] b, SaveFile original) => Marker ? [SaveEntries.EntryMarker, .. Bytes] : Bytes;

        public override string ToString() => $"replace all by {(Marker ? "7E" : "")}{Hex(Bytes)}";
    }

    private static readonly Gen<int> Position = Gen.Int[0, 1 << 24];

    private static readonly Gen<int> Int32Values = Gen.OneOf<int>(new IGen<int>[]
    {
        Gen.OneOf(int.MaxValue, int.MinValue, -1, 0, 1, 0x7FFFFFF0, 0x40000000, 0x10000000, 0x0100_0000,
            SaveTypeId.Of(typeof(UIData)), SaveTypeId.Of(typeof(MessageStruct)), SaveTypeId.Of(typeof(Data))),
        Gen.Int,
        Gen.Int[0, 20_000],
    });

    private static readonly Gen<byte[]> HugeLengths = Gen.OneOf<byte[]>(new IGen<byte[]>[]
    {
        Gen.OneOf<byte[]>(
            [0xFF, 0xFF, 0xFF, 0xFF, 0x07], // int.MaxValue
            [0xFF, 0xFF, 0xFF, 0xFF, 0x0F], // uint.MaxValue
            [0xFF, 0xFF, 0xFF, 0xFF, 0x7F], // the largest five groups hold
            [0xFF, 0xFF, 0xFF, 0xFF, 0xFF], // a sixth group announced
            [0x80, 0x80, 0x80, 0x80, 0x00], // zero, padded out
            [0x80]),                        // a group that never ends
        Gen.Select(Gen.Int[0, 1 << 21], Varint), // plausible, but mostly past the end
    });

    private static byte[] Varint(int value)
    {
        var bytes = new List<byte>();
        for (; value >= 0x80; value >>= 7) bytes.Add((byte)(value | 0x80));
        bytes.Add((byte)value);
        return [.. bytes];
    }

    private static readonly Gen<string> Tags = Gen.OneOf<string>(new IGen<string>[]
    {
        Gen.OneOf("x", "ui", "line", "data1ZQ", "\u00e9"),
        Gen.String[1, 8],
    });

    private static readonly Gen<Op> AnyOp = Gen.Frequency<Op>(
        (6, Gen.Select(Position, Gen.Int[0, 7], (at, bit) => (Op)new FlipBit(at, bit))),
        (3, Gen.Select(Position, at => (Op)new Cut(at))),
        (3, Gen.Select(Position, Gen.Byte.Array[1, 32], (at, bytes) => (Op)new InsertBytes(at, bytes))),
        (3, Gen.Select(Position, Gen.Frequency<int>((4, Gen.Int[1, 16]), (1, Gen.Int[17, 4096])), (at, n) => (Op)new DeleteBytes(at, n))),
        (2, Gen.Select(Position, Gen.Byte.Array[1, 64], (at, bytes) => (Op)new OverwriteBytes(at, bytes))),
        (5, Gen.Select(Position, Int32Values, (field, value) => (Op)new Int32Field(field, value))),
        (4, Gen.Select(Position, HugeLengths, Gen.Bool, (field, prefix, insert) => (Op)new LengthPrefix(field, prefix, insert))),
        (1, Gen.Select(Tags, tag => (Op)new Retag(tag))),
        (1, Gen.Select(Gen.Byte.Array[0, 512], Gen.Bool, (bytes, marker) => (Op)new Noise(bytes, marker))));
}
