using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Platform.Core;

public static partial class CoreLibrary
{
    private static readonly object s_crcGate = new();
    private static CoreCrcTable? s_crcTable;

    /// <summary>
    /// Opens the CRC table kept in <paramref name="path"/>. A missing file opens an empty table; a
    /// damaged one is logged and also opens empty, so every file is measured again rather than trusted.
    /// A table already open is saved and released first. False only for an unusable path.
    /// </summary>
    public static bool InitCRCTable(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return false;
        lock (s_crcGate)
        {
            SaveAndRelease();
            try
            {
                s_crcTable = CoreCrcTable.Load(Path.GetFullPath(path), out var damage);
                if (damage != null)
                    Log(CoreLogType.Warning, $"core: CRC table {path} is damaged ({damage}); every file is checked again");
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log(CoreLogType.Error, $"core: CRC table {path} cannot be opened: {ex.Message}");
                s_crcTable = null;
                return false;
            }
        }
    }

    /// <summary>Saves the open table (a new file renamed over the old one) and releases it.</summary>
    public static void FreeCRCTable()
    {
        lock (s_crcGate) SaveAndRelease();
    }

    private static void SaveAndRelease()
    {
        var table = s_crcTable;
        s_crcTable = null;
        if (table == null || !table.Dirty) return;
        try { table.Save(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log(CoreLogType.Error, $"core: CRC table {table.FilePath} cannot be saved: {ex.Message}");
        }
    }

    /// <summary>
    /// True when the file has the low 32 bits <paramref name="size"/> of its expected size and the CRC-32
    /// <paramref name="crc"/>. The open table answers without reading the file when it knows the file at
    /// its current size and modification time; otherwise the file is read and the table learns it.
    /// <paramref name="diskCrc"/> is the file's CRC-32, or 0 when the file is missing or of another size.
    /// </summary>
    public static bool CheckCRCTable(string? path, uint crc, uint size, out uint diskCrc)
    {
        diskCrc = 0;
        if (!TryStat(path, out var file)) return false;
        if ((uint)file.Length != size) return false;
        if (!TryMeasure(file, useTable: true, out diskCrc)) return false;
        return diskCrc == crc;
    }

    /// <summary>
    /// For a file just written: always reads it, puts its CRC-32 into <paramref name="diskCrc"/>, records
    /// it in the open table and returns true when size and CRC are the expected ones.
    /// </summary>
    public static bool UpdateCheckFileCRC(string? path, uint crc, uint size, out uint diskCrc)
    {
        diskCrc = 0;
        if (!TryStat(path, out var file)) return false;
        if (!TryMeasure(file, useTable: false, out diskCrc)) return false;
        return diskCrc == crc && (uint)file.Length == size;
    }

    /// <summary>CRC-32 of a file, with its size and modification time (Unix seconds, UTC), both
    /// truncated to 32 bits. A missing or unreadable file gives 0 for all three.</summary>
    public static uint Crc32FromFile(string? path, out uint size, out uint modifyTime)
    {
        size = modifyTime = 0;
        if (!TryStat(path, out var file)) return 0;
        try
        {
            uint crc = CoreCrcTable.Measure(file.FullName);
            size = (uint)file.Length;
            modifyTime = (uint)new DateTimeOffset(file.LastWriteTimeUtc).ToUnixTimeSeconds();
            return crc;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log(CoreLogType.Error, $"core: cannot read {path}: {ex.Message}");
            return 0;
        }
    }

    /// <summary>
    /// Answers <see cref="GetStorageFreeSpace"/> instead of the volume when set (kilobytes for a path), as a device
    /// with a nearly full disk would; null asks the volume.
    /// </summary>
    public static Func<string?, ulong>? StorageFreeSpaceOverride { get; set; }

    /// <summary>Free space, in kilobytes, of the volume holding <paramref name="path"/> (the nearest
    /// existing folder above it when it does not exist yet); 0 when it cannot be found out.</summary>
    public static ulong GetStorageFreeSpace(string? path)
    {
        if (StorageFreeSpaceOverride is { } answer) return answer(path);
        if (string.IsNullOrWhiteSpace(path)) return 0;
        try
        {
            var dir = new DirectoryInfo(Path.GetFullPath(path));
            while (dir != null && !dir.Exists) dir = dir.Parent;
            if (dir == null) return 0;
            return (ulong)new DriveInfo(dir.FullName).AvailableFreeSpace / 1024;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log(CoreLogType.Error, $"core: free space of {path} unknown: {ex.Message}");
            return 0;
        }
    }

    private static bool TryStat(string? path, out FileInfo file)
    {
        file = null!;
        if (string.IsNullOrWhiteSpace(path)) return false;
        try
        {
            file = new FileInfo(Path.GetFullPath(path));
            file.Refresh();
            return file.Exists;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    private static bool TryMeasure(FileInfo file, bool useTable, out uint crc)
    {
        crc = 0;
        long ticks = file.LastWriteTimeUtc.Ticks;
        if (useTable)
        {
            lock (s_crcGate)
                if (s_crcTable != null && s_crcTable.TryGet(file.FullName, file.Length, ticks, out crc)) return true;
        }
        try { crc = CoreCrcTable.Measure(file.FullName); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log(CoreLogType.Error, $"core: cannot read {file.FullName}: {ex.Message}");
            return false;
        }
        lock (s_crcGate) s_crcTable?.Set(file.FullName, file.Length, ticks, crc);
        return true;
    }
}

/// <summary>
/// The CRC table: what the library has measured, per file, so that an unchanged file need not be read
/// again. An entry only answers for the file at the size and modification time it was measured at.
/// </summary>
/// <remarks>
/// File format, little-endian:
/// <code>
///   0  4  magic "CRCT"
///   4  4  format version, 1
///   8  4  entry count
///   entries: 2-byte UTF-8 byte count and the path (relative to the table's folder when inside it),
///            8-byte size, 8-byte modification time (UTC ticks), 4-byte CRC-32
///   last 4  CRC-32 of every byte before it
/// </code>
/// A file that does not match this exactly is damaged and read as an empty table.
/// </remarks>
internal sealed class CoreCrcTable
{
    private const uint Version = 1;
    private static ReadOnlySpan<byte> Magic => "CRCT"u8;

    private readonly Dictionary<string, (long Size, long Ticks, uint Crc)> _entries = new(StringComparer.Ordinal);
    private readonly string _folder;

    private CoreCrcTable(string filePath)
    {
        FilePath = filePath;
        _folder = Path.GetDirectoryName(filePath) ?? "";
    }

    public string FilePath { get; }
    public bool Dirty { get; private set; }
    public int Count => _entries.Count;

    public static CoreCrcTable Load(string filePath, out string? damage)
    {
        damage = null;
        var table = new CoreCrcTable(filePath);
        if (!File.Exists(filePath)) return table;
        var bytes = File.ReadAllBytes(filePath);
        damage = table.Parse(bytes);
        if (damage != null)
        {
            table._entries.Clear();
            table.Dirty = true;
        }
        return table;
    }

    private string? Parse(ReadOnlySpan<byte> data)
    {
        if (data.Length < 16) return "too short";
        if (!data[..4].SequenceEqual(Magic)) return "not a CRC table";
        if (BinaryPrimitives.ReadUInt32LittleEndian(data[4..]) != Version) return "unknown version";
        var body = data[..^4];
        if (Crc32.HashToUInt32(body) != BinaryPrimitives.ReadUInt32LittleEndian(data[^4..])) return "checksum mismatch";
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(data[8..]);
        int pos = 12;
        for (uint i = 0; i < count; i++)
        {
            if (body.Length - pos < 2) return "truncated";
            int n = BinaryPrimitives.ReadUInt16LittleEndian(body[pos..]);
            pos += 2;
            if (body.Length - pos < n + 20) return "truncated";
            var key = Encoding.UTF8.GetString(body.Slice(pos, n));
            pos += n;
            long size = BinaryPrimitives.ReadInt64LittleEndian(body[pos..]);
            long ticks = BinaryPrimitives.ReadInt64LittleEndian(body[(pos + 8)..]);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(body[(pos + 16)..]);
            pos += 20;
            _entries[key] = (size, ticks, crc);
        }
        return pos == body.Length ? null : "trailing bytes";
    }

    private string Key(string fullPath)
    {
        var relative = Path.GetRelativePath(_folder, fullPath);
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? fullPath : relative;
    }

    public bool TryGet(string fullPath, long size, long ticks, out uint crc)
    {
        crc = 0;
        if (!_entries.TryGetValue(Key(fullPath), out var e) || e.Size != size || e.Ticks != ticks) return false;
        crc = e.Crc;
        return true;
    }

    public void Set(string fullPath, long size, long ticks, uint crc)
    {
        var key = Key(fullPath);
        if (_entries.TryGetValue(key, out var e) && e == (size, ticks, crc)) return;
        if (Encoding.UTF8.GetByteCount(key) > ushort.MaxValue) return;
        _entries[key] = (size, ticks, crc);
        Dirty = true;
    }

    /// <summary>Writes the table to a new file beside the old one, then renames it over the old one, so
    /// a crash mid-write leaves the previous table (or none), never half a table.</summary>
    public void Save()
    {
        using var ms = new MemoryStream();
        Span<byte> word = stackalloc byte[8];
        ms.Write(Magic);
        BinaryPrimitives.WriteUInt32LittleEndian(word, Version); ms.Write(word[..4]);
        BinaryPrimitives.WriteUInt32LittleEndian(word, (uint)_entries.Count); ms.Write(word[..4]);
        foreach (var (key, e) in _entries)
        {
            var name = Encoding.UTF8.GetBytes(key);
            BinaryPrimitives.WriteUInt16LittleEndian(word, (ushort)name.Length); ms.Write(word[..2]);
            ms.Write(name);
            BinaryPrimitives.WriteInt64LittleEndian(word, e.Size); ms.Write(word);
            BinaryPrimitives.WriteInt64LittleEndian(word, e.Ticks); ms.Write(word);
            BinaryPrimitives.WriteUInt32LittleEndian(word, e.Crc); ms.Write(word[..4]);
        }
        BinaryPrimitives.WriteUInt32LittleEndian(word, Crc32.HashToUInt32(ms.GetBuffer().AsSpan(0, (int)ms.Length)));
        ms.Write(word[..4]);

        if (_folder.Length > 0) Directory.CreateDirectory(_folder);
        var temp = FilePath + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(ms.GetBuffer(), 0, (int)ms.Length);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            Dirty = false;
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    // From this size on a file is hashed straight from the page cache through a read-only mapping: reading it
    // into a buffer first copies every byte, which costs about as much as hashing it. Smaller files are read,
    // which costs less than setting up a mapping. (A file cut short by another process while it is hashed would
    // fault the mapping; the files hashed here are the host's own, written whole before they are named.)
    private const long MapFrom = 1024 * 1024;

    /// <summary>CRC-32 (the zlib polynomial) of a file's bytes.</summary>
    public static uint Measure(string fullPath)
    {
        using var fs = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        long length = fs.Length;
        if (length >= MapFrom && MeasureMapped(fs, length) is { } crc) return crc;
        fs.Position = 0;
        return MeasureRead(fs);
    }

    private static uint MeasureRead(FileStream fs)
    {
        var crc = new Crc32();
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(256 * 1024);
        try
        {
            int n;
            while ((n = fs.Read(buffer, 0, buffer.Length)) > 0) crc.Append(buffer.AsSpan(0, n));
            return crc.GetCurrentHashAsUInt32();
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(buffer); }
    }

    // Null when the file cannot be mapped: the caller reads it instead.
    private static unsafe uint? MeasureMapped(FileStream fs, long length)
    {
        try
        {
            using var map = System.IO.MemoryMappedFiles.MemoryMappedFile.CreateFromFile(fs, null, 0,
                System.IO.MemoryMappedFiles.MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: true);
            using var view = map.CreateViewAccessor(0, length, System.IO.MemoryMappedFiles.MemoryMappedFileAccess.Read);
            var handle = view.SafeMemoryMappedViewHandle;
            byte* p = null;
            handle.AcquirePointer(ref p);
            try
            {
                p += view.PointerOffset;
                var crc = new Crc32();
                for (long done = 0; done < length;)
                {
                    int n = (int)Math.Min(length - done, 1 << 30);
                    crc.Append(new ReadOnlySpan<byte>(p + done, n));
                    done += n;
                }
                return crc.GetCurrentHashAsUInt32();
            }
            finally { handle.ReleasePointer(); }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }
}
