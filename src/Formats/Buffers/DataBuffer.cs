using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Formats.Buffers;

/// <summary>
/// The scripts' binary reader and writer over a memory stream or a file. Integers are little-endian;
/// floats are big-endian both ways; doubles are written big-endian but read little-endian, a quirk
/// that stored records and the game server rely on. Strings are Big5 bytes without a length prefix.
/// A read that does not fit returns a neutral value and leaves the position alone.
/// </summary>
public sealed class DataBuffer
{
    public static readonly Encoding BIG5Encoding = CreateBig5();
    public static readonly Encoding UnicodeEncoding = Encoding.Unicode;

    private MemoryStream? stream;
    private FileStream? fs;
    private BinaryWriter? writer;
    private BinaryReader? reader;

    /// <summary>Write mode on a new, empty, growable memory stream.</summary>
    public DataBuffer()
    {
        stream = new MemoryStream();
        writer = new BinaryWriter(stream);
    }

    /// <summary>Read mode over exactly <paramref name="data"/>; no data means an empty write buffer.</summary>
    public DataBuffer(byte[]? data)
    {
        if (data == null)
        {
            stream = new MemoryStream();
            writer = new BinaryWriter(stream);
            return;
        }
        stream = new MemoryStream(data, writable: false);
        reader = new BinaryReader(stream);
    }

    /// <summary>
    /// With <paramref name="isWrite"/>: write mode on the file, created if missing and emptied if not, so
    /// that the file holds exactly what is written (no stale tail of an older, longer content). Without:
    /// read mode over the file's bytes; a missing file is an error for the calling script.
    /// </summary>
    public DataBuffer(string fileName, bool isWrite)
    {
        if (isWrite)
        {
            fs = new FileStream(fileName, FileMode.Create, FileAccess.ReadWrite);
            writer = new BinaryWriter(fs);
            return;
        }
        stream = new MemoryStream(File.ReadAllBytes(fileName), writable: false);
        reader = new BinaryReader(stream);
    }

    /// <summary>Bytes left to read.</summary>
    public long length => Memory.Length - Memory.Position;

    public void WriteBoolean(bool v) => Writer.Write(v);
    public void WriteByte(byte v) => Writer.Write(v);
    public void WriteUInt16(ushort v) => Writer.Write(v);
    public void WriteUInt32(uint v) => Writer.Write(v);
    public void WriteInt32(int v) => Writer.Write(v);
    public void WriteInt64(long v) => Writer.Write(v);

    public void WriteFloat(float v)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteSingleBigEndian(bytes, v);
        Writer.Write(bytes);
    }

    public void WriteDouble(double v)
    {
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(bytes, v);
        Writer.Write(bytes);
    }

    /// <summary>The Big5 bytes of the text; characters outside Big5 become the encoding's replacement.</summary>
    public void WriteString(string v)
    {
        ArgumentNullException.ThrowIfNull(v);
        Writer.Write(BIG5Encoding.GetBytes(v));
    }

    public void WriteBytes(byte[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        Writer.Write(v);
    }

    /// <summary>A Lua byte string: its length as signed 32-bit, then its bytes.</summary>
    public void WriteBuffer(byte[] strBuffer)
    {
        ArgumentNullException.ThrowIfNull(strBuffer);
        var w = Writer;
        w.Write(strBuffer.Length);
        w.Write(strBuffer);
    }

    public bool ReadBoolean() => Fits(1) && Reader.ReadBoolean();
    public byte ReadByte() => Fits(1) ? Reader.ReadByte() : (byte)0;
    public ushort ReadUInt16() => Fits(2) ? Reader.ReadUInt16() : (ushort)0;
    public uint ReadUInt32() => Fits(4) ? Reader.ReadUInt32() : 0u;
    public int ReadInt32() => Fits(4) ? Reader.ReadInt32() : 0;

    /// <summary>Decimal text, so that scripts keep all 64 bits (Lua numbers are doubles).</summary>
    public string ReadInt64() =>
        Fits(8) ? Reader.ReadInt64().ToString(CultureInfo.InvariantCulture) : "0";

    /// <summary>Has no length check: reading past the end is an error for the calling script.</summary>
    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(ReadExactly(4));

    public double ReadDouble() => Fits(8) ? BinaryPrimitives.ReadDoubleLittleEndian(Reader.ReadBytes(8)) : 0;

    public string ReadString(int length)
    {
        if (length <= 0 || !Fits(length)) return "";
        return BIG5Encoding.GetString(Reader.ReadBytes(length));
    }

    public byte[]? ReadBytes(int length)
    {
        if (length < 0 || !Fits(length)) return null;
        return Reader.ReadBytes(length);
    }

    /// <summary>A signed 32-bit length, then that many bytes; has no length check, like <see cref="ReadFloat"/>.</summary>
    public byte[] ReadBuffer()
    {
        int n = BinaryPrimitives.ReadInt32LittleEndian(ReadExactly(4));
        if (n < 0) throw new InvalidDataException($"DataBuffer.ReadBuffer: negative length {n}");
        return ReadExactly(n);
    }

    /// <summary>
    /// Moves to <paramref name="position"/> only when it lies strictly inside the data: seeking to the
    /// exact length is refused, as scripts have always seen it.
    /// </summary>
    public void Seek(int position)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(position);
        if (writer != null)
        {
            if (position >= writer.BaseStream.Length) return;
            writer.Seek(position, SeekOrigin.Begin);
        }
        if (stream != null && position < stream.Length) stream.Position = position;
    }

    /// <summary>A copy of all the data, whatever the position.</summary>
    public byte[] ToBytes()
    {
        writer?.Flush();
        return Memory.ToArray();
    }

    public void Flush() => writer?.Flush();

    public void Clear() => Memory.SetLength(0);

    public void Close()
    {
        writer?.Dispose();
        reader?.Dispose();
        stream?.Dispose();
        fs?.Dispose();
        writer = null;
        reader = null;
        stream = null;
        fs = null;
    }

    private BinaryWriter Writer =>
        writer ?? throw new InvalidOperationException("DataBuffer is not in write mode");

    private BinaryReader Reader =>
        reader ?? throw new InvalidOperationException("DataBuffer is not in read mode");

    private MemoryStream Memory =>
        stream ?? throw new InvalidOperationException("DataBuffer has no memory stream (file-backed or closed)");

    private bool Fits(int size)
    {
        var s = Reader.BaseStream;
        return s.Position + size <= s.Length;
    }

    // Checked before reading: the reader allocates the whole size it is asked for, so a hostile length
    // field must fail here rather than after allocating gigabytes.
    private byte[] ReadExactly(int size)
    {
        if (!Fits(size))
        {
            var s = Reader.BaseStream;
            throw new EndOfStreamException($"DataBuffer: {size} bytes wanted, {s.Length - s.Position} left");
        }
        return Reader.ReadBytes(size);
    }

    private static Encoding CreateBig5()
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        return Encoding.GetEncoding(950);
    }
}
