using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text;

namespace Vandra.Engine.Networking;

/// <summary>Thrown by <see cref="NetReader"/> on malformed data; caught where messages are dispatched.</summary>
internal sealed class NetReadException(string message) : Exception(message);

/// <summary>
/// Bounded reader over one received message. Every read checks the remaining length first; a read
/// past the end, a length over its cap or a value the caller rejects throws an exception that the
/// dispatcher catches, so the message is dropped and counted against its sender. Floats are read as
/// sent (NaN and infinities included); use the <c>Finite</c> variants where a handler needs finite
/// numbers. Valid only during the handler call that received it.
/// </summary>
public sealed class NetReader
{
    private byte[] _buffer = [];
    private int _start;
    private int _pos;
    private int _end;

    public NetReader() { }

    public NetReader(byte[] data) { Reset(data, 0, data.Length); }

    /// <summary>Resolves object references; null outside a network context.</summary>
    internal NetworkManager? Manager { get; set; }

    public int Position => _pos - _start;
    public int Remaining => _end - _pos;
    public bool AtEnd => _pos >= _end;

    internal void Reset(byte[] buffer, int offset, int count)
    {
        if (offset < 0 || count < 0 || offset + count > buffer.Length) throw new ArgumentOutOfRangeException(nameof(count));
        _buffer = buffer;
        _start = _pos = offset;
        _end = offset + count;
    }

    /// <summary>Limits reading to the next <paramref name="count"/> bytes; returns the token for <see cref="PopLimit"/>.</summary>
    internal int PushLimit(int count)
    {
        if (count < 0 || count > Remaining) throw new NetReadException("length past the end of the message");
        int old = _end;
        _end = _pos + count;
        return old;
    }

    /// <summary>Skips what is left of the limited part and restores the outer limit.</summary>
    internal void PopLimit(int token)
    {
        _pos = _end;
        _end = token;
    }

    internal byte[] ReadRemaining()
    {
        var data = new ReadOnlySpan<byte>(_buffer, _pos, _end - _pos).ToArray();
        _pos = _end;
        return data;
    }

    internal void Skip(int count)
    {
        Need(count);
        _pos += count;
    }

    /// <summary>Drops the message and counts it against its sender, with a reason for the log.</summary>
    [DoesNotReturn]
    public void Reject(string reason) => throw new NetReadException(reason);

    /// <summary>Fails unless every byte was read (trailing bytes mean a malformed or mismatched message).</summary>
    public void ExpectEnd()
    {
        if (_pos != _end) throw new NetReadException("unexpected bytes after the message");
    }

    private void Need(int count)
    {
        if (count > _end - _pos) throw new NetReadException("read past the end of the message");
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        Need(count);
        var s = new ReadOnlySpan<byte>(_buffer, _pos, count);
        _pos += count;
        return s;
    }

    public byte ReadByte()
    {
        Need(1);
        return _buffer[_pos++];
    }

    public bool ReadBool()
    {
        byte b = ReadByte();
        if (b > 1) throw new NetReadException("bool out of range");
        return b == 1;
    }

    public sbyte ReadSByte() => (sbyte)ReadByte();
    public short ReadShort() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public ushort ReadUShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public uint ReadUInt() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public ulong ReadULong() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public float ReadFiniteFloat()
    {
        float f = ReadFloat();
        if (!float.IsFinite(f)) throw new NetReadException("number is not finite");
        return f;
    }

    public double ReadFiniteDouble()
    {
        double d = ReadDouble();
        if (!double.IsFinite(d)) throw new NetReadException("number is not finite");
        return d;
    }

    public ulong ReadVarULong()
    {
        ulong result = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            byte b = ReadByte();
            if (shift == 63 && b > 1) throw new NetReadException("variable-length integer overflows");
            result |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return result;
        }
        throw new NetReadException("variable-length integer too long");
    }

    public uint ReadVarUInt()
    {
        ulong v = ReadVarULong();
        if (v > uint.MaxValue) throw new NetReadException("variable-length integer overflows");
        return (uint)v;
    }

    public int ReadVarInt()
    {
        uint z = ReadVarUInt();
        return (int)(z >> 1) ^ -(int)(z & 1);
    }

    public Vector2 ReadVector2() => new(ReadFloat(), ReadFloat());
    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());
    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    public Vector3 ReadFiniteVector3() => new(ReadFiniteFloat(), ReadFiniteFloat(), ReadFiniteFloat());

    /// <summary>A finite rotation, normalised; a zero or non-finite one is rejected.</summary>
    public Quaternion ReadFiniteQuaternion()
    {
        var q = new Quaternion(ReadFiniteFloat(), ReadFiniteFloat(), ReadFiniteFloat(), ReadFiniteFloat());
        float len = q.Length();
        if (!(len > 1e-6f) || !float.IsFinite(len)) throw new NetReadException("rotation is degenerate");
        return Quaternion.Multiply(q, 1f / len);
    }

    /// <summary>A string of at most <paramref name="maxLength"/> characters; invalid UTF-8 becomes replacement characters.</summary>
    public string ReadString(int maxLength = NetWriter.DefaultMaxString)
    {
        uint bytes = ReadVarUInt();
        if (bytes == 0) return "";
        // UTF-8 takes at most 3 bytes per UTF-16 character.
        if (bytes > (ulong)maxLength * 3 || bytes > (uint)Remaining) throw new NetReadException("string too long");
        var span = Take((int)bytes);
        string s = Encoding.UTF8.GetString(span);
        if (s.Length > maxLength) throw new NetReadException("string too long");
        return s;
    }

    public byte[]? ReadBytes(int maxLength = NetWriter.DefaultMaxBytes)
    {
        uint n = ReadVarUInt();
        if (n == 0) return null;
        n--;
        if (n > (uint)maxLength || n > (uint)Remaining) throw new NetReadException("byte array too long");
        return Take((int)n).ToArray();
    }

    /// <summary>The raw network id of an object reference.</summary>
    public uint ReadNetId() => ReadVarUInt();

    /// <summary>A spawned object by network id; null for 0 or an object this peer does not know.</summary>
    public NetworkIdentity? ReadIdentity()
    {
        uint id = ReadVarUInt();
        if (id == 0 || Manager == null) return null;
        return Manager.FindIdentity(id);
    }

    public GameObject? ReadGameObject()
    {
        var id = ReadIdentity();
        return id != null ? id.GameObject : null;
    }

    /// <summary>Any value of a supported type; the type decides the decoding.</summary>
    public T Read<T>() => NetCodec.Read<T>(this, 0);
}
