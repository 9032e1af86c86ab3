using System.Buffers.Binary;
using System.Formats.Nrbf;
using System.Globalization;
using Engine;

namespace Formats;

/// <summary>
/// A list of content files with their CRC and size, as stored in the version files "version",
/// "version_extra" and "versionStreaming": a 12-byte header (build time, list CRC) followed by one
/// <see cref="BundleVersion"/> object graph in the remoting binary format (MS-NRBF).
/// </summary>
[Serializable]
public class BundleVersion
{
    /// <summary>Carried in the stream; the client does not read it.</summary>
    public uint infoCRC;
    /// <summary>The entries in file order.</summary>
    public List<BundleCRC> bundleList = new();

    /// <summary>One file of a list.</summary>
    [Serializable]
    public class BundleCRC
    {
        /// <summary>Path relative to the content root, "/" between folders.</summary>
        public string bundleName = "";
        /// <summary>CRC-32 of the file's bytes.</summary>
        public uint CRC;
        /// <summary>Size of the file in bytes.</summary>
        public long fileSize;

        public BundleCRC() { }

        public BundleCRC(string bundleName, uint crc, long fileSize)
        {
            this.bundleName = bundleName;
            CRC = crc;
            this.fileSize = fileSize;
        }

        public override string ToString() => $"{bundleName} crc={CRC} size={fileSize}";
    }

    /// <summary>Length of the header in front of the object graph.</summary>
    public const int HeaderSize = 12;

    /// <summary>
    /// Reads the header of a version file: the build version (Unix seconds) at offset 0 and the list
    /// CRC at offset 8. Null or short data gives version -1, CRC 0 and false.
    /// </summary>
    public static bool GetCRC(byte[]? _data, out long version, out uint crc)
    {
        if (_data == null || _data.Length < HeaderSize)
        {
            version = -1;
            crc = 0;
            return false;
        }
        version = BinaryPrimitives.ReadInt64LittleEndian(_data);
        crc = BinaryPrimitives.ReadUInt32LittleEndian(_data.AsSpan(8));
        return true;
    }

    /// <summary>
    /// Reads the object graph that follows the header (the stream must be positioned at offset 12).
    /// Records are identified by their member names; the class and library names the packaging tool
    /// wrote are not checked. A malformed stream is logged and gives null.
    /// </summary>
    public static BundleVersion? Load(Stream fs)
    {
        try
        {
            var root = NrbfDecoder.DecodeClassRecord(fs, new PayloadOptions(), leaveOpen: true);
            var result = new BundleVersion { infoCRC = root.GetUInt32("infoCRC") };
            var list = root.GetClassRecord("bundleList") ?? throw new InvalidDataException("bundleList is null");
            int size = list.GetInt32("_size");
            var itemsRecord = list.GetArrayRecord("_items") ?? throw new InvalidDataException("_items is null");
            if (itemsRecord is not SZArrayRecord<SerializationRecord> items) throw new InvalidDataException("_items is not an array of records");
            var array = items.GetArray();
            if (size < 0 || size > array.Length) throw new InvalidDataException($"_size {size} does not fit the {array.Length} items");
            for (int i = 0; i < size; i++)
            {
                if (array[i] is not ClassRecord e) throw new InvalidDataException($"entry {i} is not an object");
                result.bundleList.Add(new BundleCRC(e.GetString("bundleName") ?? "", e.GetUInt32("CRC"), e.GetInt64("fileSize")));
            }
            return result;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            EngineLog.Error("Failed to deserialize. Reason: " + ex.Message);
            return null;
        }
    }

    /// <summary>The build version as a display text: Unix seconds shifted by eight hours, "yyyy-MM-dd HH:mm:ss".</summary>
    public static string Version(long _version)
    {
        DateTime t;
        try { t = DateTimeOffset.FromUnixTimeSeconds(_version).UtcDateTime.AddHours(8); }
        catch (ArgumentOutOfRangeException) { t = _version < 0 ? DateTime.MinValue : DateTime.MaxValue; }
        return t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.CurrentCulture);
    }
}
