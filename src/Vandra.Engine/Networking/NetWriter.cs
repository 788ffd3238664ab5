using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Vandra.Engine.Networking;

/// <summary>
/// Growable little-endian writer for network messages. Integers of fixed size are written in
/// full; lengths, ids and masks as variable-length integers. Strings and byte arrays are capped.
/// </summary>
public sealed class NetWriter
{
    /// <summary>Default cap of strings, in UTF-16 characters.</summary>
    public const int DefaultMaxString = 1024;
    /// <summary>Default cap of byte arrays.</summary>
    public const int DefaultMaxBytes = 16 * 1024;

    private byte[] _buffer;
    private int _length;

    public NetWriter(int capacity = 256) { _buffer = new byte[Math.Max(16, capacity)]; }

    public int Length => _length;
    public ReadOnlySpan<byte> Span => new(_buffer, 0, _length);
    internal byte[] Buffer => _buffer;

    public void Reset() => _length = 0;

    /// <summary>Shortens the written data (used to drop a partly written entry).</summary>
    internal void Truncate(int length) { if (length >= 0 && length < _length) _length = length; }

    public byte[] ToArray() => Span.ToArray();

    private Span<byte> Grow(int count)
    {
        int need = _length + count;
        if (need > _buffer.Length)
        {
            int size = _buffer.Length * 2;
            while (size < need) size *= 2;
            Array.Resize(ref _buffer, size);
        }
        var s = new Span<byte>(_buffer, _length, count);
        _length = need;
        return s;
    }

    public void WriteBool(bool v) => WriteByte(v ? (byte)1 : (byte)0);
    public void WriteByte(byte v) => Grow(1)[0] = v;
    public void WriteSByte(sbyte v) => Grow(1)[0] = (byte)v;
    public void WriteShort(short v) => BinaryPrimitives.WriteInt16LittleEndian(Grow(2), v);
    public void WriteUShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), v);
    public void WriteInt(int v) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), v);
    public void WriteUInt(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), v);
    public void WriteLong(long v) => BinaryPrimitives.WriteInt64LittleEndian(Grow(8), v);
    public void WriteULong(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Grow(8), v);
    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), v);
    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Grow(8), v);

    /// <summary>Unsigned LEB128: 7 bits a byte, at most 10 bytes.</summary>
    public void WriteVarULong(ulong v)
    {
        while (v >= 0x80)
        {
            WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        WriteByte((byte)v);
    }

    public void WriteVarUInt(uint v) => WriteVarULong(v);

    /// <summary>Zig-zag signed variable-length integer.</summary>
    public void WriteVarInt(int v) => WriteVarULong((uint)((v << 1) ^ (v >> 31)));

    public void WriteVector2(Vector2 v) { WriteFloat(v.X); WriteFloat(v.Y); }
    public void WriteVector3(Vector3 v) { WriteFloat(v.X); WriteFloat(v.Y); WriteFloat(v.Z); }
    public void WriteQuaternion(Quaternion q) { WriteFloat(q.X); WriteFloat(q.Y); WriteFloat(q.Z); WriteFloat(q.W); }

    /// <summary>UTF-8 with a byte-count prefix; null is written as empty. Longer texts are cut at <paramref name="maxLength"/> characters.</summary>
    public void WriteString(string? s, int maxLength = DefaultMaxString)
    {
        if (string.IsNullOrEmpty(s)) { WriteByte(0); return; }
        int chars = s.Length;
        if (chars > maxLength)
        {
            chars = Math.Max(0, maxLength);
            if (chars > 0 && char.IsHighSurrogate(s[chars - 1])) chars--;
        }
        var text = s.AsSpan(0, chars);
        int bytes = Encoding.UTF8.GetByteCount(text);
        WriteVarUInt((uint)bytes);
        Encoding.UTF8.GetBytes(text, Grow(bytes));
    }

    /// <summary>Length-prefixed bytes (0 = null, n + 1 = n bytes). Throws when longer than <paramref name="maxLength"/>.</summary>
    public void WriteBytes(byte[]? data, int maxLength = DefaultMaxBytes)
    {
        if (data == null) { WriteByte(0); return; }
        if (data.Length > maxLength) throw new ArgumentException($"byte array of {data.Length} bytes is over the cap of {maxLength}");
        WriteVarUInt((uint)data.Length + 1);
        data.CopyTo(Grow(data.Length));
    }

    /// <summary>A reference to a spawned object, by network id (0 for none or not spawned).</summary>
    public void WriteIdentity(NetworkIdentity? identity) => WriteVarUInt(EngineObject.IsAlive(identity) ? identity!.NetId : 0);

    /// <summary>A reference to a spawned object by its root's identity (0 for none).</summary>
    public void WriteGameObject(GameObject? go) => WriteIdentity(EngineObject.IsAlive(go) ? go!.GetComponent<NetworkIdentity>() : null);

    public void WriteRaw(ReadOnlySpan<byte> data) => data.CopyTo(Grow(data.Length));

    /// <summary>Any value of a supported type; the type decides the encoding.</summary>
    public void Write<T>(T value) => NetCodec.Write(this, value, 0);
}
