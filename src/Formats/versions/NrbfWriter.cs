using System.Text;

namespace Formats;

/// <summary>
/// Writes a <see cref="BundleVersion"/> as an MS-NRBF stream, the object graph the version files carry
/// after their header. Our own writer: .NET ships a safe NRBF reader but no writer, and the
/// BinaryFormatter is not allowed in shipped code. The layout is the one BinaryFormatter gives:
/// root object, the generic list with "_items", "_size" and "_version", the item array with unused
/// slots null, each entry's class metadata written once, and each distinct string written once.
/// </summary>
public static class NrbfWriter
{
    private enum Rec : byte
    {
        SerializedStreamHeader = 0,
        ClassWithId = 1,
        SystemClassWithMembersAndTypes = 4,
        ClassWithMembersAndTypes = 5,
        BinaryObjectString = 6,
        BinaryArray = 7,
        MemberReference = 9,
        ObjectNull = 10,
        MessageEnd = 11,
        BinaryLibrary = 12,
        ObjectNullMultiple256 = 13,
        ObjectNullMultiple = 14,
    }

    private const byte BinPrimitive = 0, BinString = 1, BinClass = 4;
    private const byte PrimInt32 = 8, PrimInt64 = 9, PrimUInt32 = 15;

    /// <summary>The capacity a list reaches when its items are added one at a time (4, then doubling).</summary>
    public static int ListCapacity(int count)
    {
        if (count == 0) return 0;
        int c = 4;
        while (c < count) c *= 2;
        return c;
    }

    /// <summary>The NRBF bytes of <paramref name="list"/>.</summary>
    public static byte[] Write(BundleVersion list)
    {
        var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, new UTF8Encoding(false), leaveOpen: true);
        var versionType = typeof(BundleVersion);
        var entryType = typeof(BundleVersion.BundleCRC);
        string library = versionType.Assembly.FullName!;
        string listTypeName = typeof(List<BundleVersion.BundleCRC>).FullName!;
        string entryTypeName = entryType.FullName!;

        const int rootId = 1, libraryId = 2, listId = 3, arrayId = 4;
        int nextId = 5;
        var entries = list.bundleList;
        int capacity = ListCapacity(entries.Count);
        var entryIds = new int[entries.Count];
        for (int i = 0; i < entries.Count; i++) entryIds[i] = nextId++;

        // Header: root id, header id -1, version 1.0.
        w.Write((byte)Rec.SerializedStreamHeader);
        w.Write(rootId); w.Write(-1); w.Write(1); w.Write(0);

        w.Write((byte)Rec.BinaryLibrary);
        w.Write(libraryId); w.Write(library);

        // The root object.
        w.Write((byte)Rec.ClassWithMembersAndTypes);
        w.Write(rootId);
        w.Write(versionType.FullName!);
        w.Write(2); w.Write("infoCRC"); w.Write("bundleList");
        w.Write(BinPrimitive); w.Write((byte)3 /* system class */);
        w.Write(PrimUInt32); w.Write(listTypeName);
        w.Write(libraryId);
        w.Write(list.infoCRC);
        w.Write((byte)Rec.MemberReference); w.Write(listId);

        // The list.
        w.Write((byte)Rec.SystemClassWithMembersAndTypes);
        w.Write(listId);
        w.Write(listTypeName);
        w.Write(3); w.Write("_items"); w.Write("_size"); w.Write("_version");
        w.Write(BinClass); w.Write(BinPrimitive); w.Write(BinPrimitive);
        w.Write(entryTypeName + "[]"); w.Write(libraryId);
        w.Write(PrimInt32); w.Write(PrimInt32);
        w.Write((byte)Rec.MemberReference); w.Write(arrayId);
        w.Write(entries.Count);
        w.Write(entries.Count); // a list filled by adding each entry once has that many changes

        // The item array: references, then the unused slots as nulls.
        w.Write((byte)Rec.BinaryArray);
        w.Write(arrayId);
        w.Write((byte)0 /* single */); w.Write(1 /* rank */); w.Write(capacity);
        w.Write(BinClass); w.Write(entryTypeName); w.Write(libraryId);
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i] == null) { WriteNulls(w, 1); continue; }
            w.Write((byte)Rec.MemberReference); w.Write(entryIds[i]);
        }
        WriteNulls(w, capacity - entries.Count);

        // The entries: class metadata once, then records that point at it.
        var strings = new Dictionary<string, int>(StringComparer.Ordinal);
        int metadataId = -1;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e == null) continue;
            if (metadataId < 0)
            {
                metadataId = entryIds[i];
                w.Write((byte)Rec.ClassWithMembersAndTypes);
                w.Write(entryIds[i]);
                w.Write(entryTypeName);
                w.Write(3); w.Write("bundleName"); w.Write("CRC"); w.Write("fileSize");
                w.Write(BinString); w.Write(BinPrimitive); w.Write(BinPrimitive);
                w.Write(PrimUInt32); w.Write(PrimInt64);
                w.Write(libraryId);
            }
            else
            {
                w.Write((byte)Rec.ClassWithId);
                w.Write(entryIds[i]); w.Write(metadataId);
            }
            if (e.bundleName == null) w.Write((byte)Rec.ObjectNull);
            else if (strings.TryGetValue(e.bundleName, out var sid)) { w.Write((byte)Rec.MemberReference); w.Write(sid); }
            else
            {
                sid = nextId++;
                strings[e.bundleName] = sid;
                w.Write((byte)Rec.BinaryObjectString); w.Write(sid); w.Write(e.bundleName);
            }
            w.Write(e.CRC);
            w.Write(e.fileSize);
        }
        w.Write((byte)Rec.MessageEnd);
        w.Flush();
        return ms.ToArray();
    }

    private static void WriteNulls(BinaryWriter w, int count)
    {
        while (count > 0)
        {
            if (count == 1) { w.Write((byte)Rec.ObjectNull); return; }
            if (count <= 255) { w.Write((byte)Rec.ObjectNullMultiple256); w.Write((byte)count); return; }
            w.Write((byte)Rec.ObjectNullMultiple); w.Write(count);
            return;
        }
    }

    /// <summary>A whole version file: 8-byte build time, 4-byte CRC of the stream, then the stream.</summary>
    public static byte[] WriteVersionFile(BundleVersion list, long buildTime)
    {
        var stream = Write(list);
        var file = new byte[BundleVersion.HeaderSize + stream.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(file, buildTime);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), System.IO.Hashing.Crc32.HashToUInt32(stream));
        stream.CopyTo(file, BundleVersion.HeaderSize);
        return file;
    }
}
