/*
 * Maps a generic type parameter to the matching fixed-format call on NetWriter or NetReader. Write
 * and Read test typeof(T) against the same list of types, and enums drop to WriteEnum and
 * ReadEnum, which pick an unsigned integer of the enum's size. No type tag goes on the wire, so
 * both peers must use the same T in the same order or later values are read from the wrong offset.
 * NetWriter.Write and NetReader.Read come here with cap 0, while NetworkBehaviour passes a cap for
 * each call argument.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vandra.Engine.Networking;

/// <summary>
/// Encoding of the value types that synchronised fields and call arguments may have. The type
/// tests fold away when the JIT specialises a generic method, so no boxing happens.
/// </summary>
public static class NetCodec
{
    /// <summary>True when values of <paramref name="t"/> can be sent.</summary>
    public static bool IsSupported(Type t)
    {
        // An enum counts as its underlying integer, so one based on byte recurses once and is
        // accepted.
        if (t.IsEnum) return IsSupported(Enum.GetUnderlyingType(t));
        // Matches exact types only: int? and classes derived from NetworkIdentity give false. Keep
        // the list in step with Write and Read, since a type added only here passes this test and
        // then throws NotSupportedException there.
        return t == typeof(bool) || t == typeof(byte) || t == typeof(sbyte) || t == typeof(short) || t == typeof(ushort)
            || t == typeof(int) || t == typeof(uint) || t == typeof(long) || t == typeof(ulong)
            || t == typeof(float) || t == typeof(double) || t == typeof(string)
            || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Quaternion) || t == typeof(byte[])
            || t == typeof(NetworkIdentity) || t == typeof(GameObject);
    }

    /// <param name="cap">maximum length of a string or byte array; 0 for the default</param>
    public static void Write<T>(NetWriter w, T value, int cap)
    {
        // Unsafe.As reinterprets the storage of value without conversion, which holds only because
        // the test before it proved T to be that very type. Reference types take a cast through
        // object instead. Over the cap, a string is cut but a byte array throws.
        if (typeof(T) == typeof(bool)) w.WriteBool(Unsafe.As<T, bool>(ref value));
        else if (typeof(T) == typeof(byte)) w.WriteByte(Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(sbyte)) w.WriteSByte(Unsafe.As<T, sbyte>(ref value));
        else if (typeof(T) == typeof(short)) w.WriteShort(Unsafe.As<T, short>(ref value));
        else if (typeof(T) == typeof(ushort)) w.WriteUShort(Unsafe.As<T, ushort>(ref value));
        else if (typeof(T) == typeof(int)) w.WriteInt(Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(uint)) w.WriteUInt(Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(long)) w.WriteLong(Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(ulong)) w.WriteULong(Unsafe.As<T, ulong>(ref value));
        else if (typeof(T) == typeof(float)) w.WriteFloat(Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(double)) w.WriteDouble(Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(Vector2)) w.WriteVector2(Unsafe.As<T, Vector2>(ref value));
        else if (typeof(T) == typeof(Vector3)) w.WriteVector3(Unsafe.As<T, Vector3>(ref value));
        else if (typeof(T) == typeof(Quaternion)) w.WriteQuaternion(Unsafe.As<T, Quaternion>(ref value));
        else if (typeof(T) == typeof(string)) w.WriteString((string?)(object?)value, cap > 0 ? cap : NetWriter.DefaultMaxString);
        else if (typeof(T) == typeof(byte[])) w.WriteBytes((byte[]?)(object?)value, cap > 0 ? cap : NetWriter.DefaultMaxBytes);
        else if (typeof(T) == typeof(NetworkIdentity)) w.WriteIdentity((NetworkIdentity?)(object?)value);
        else if (typeof(T) == typeof(GameObject)) w.WriteGameObject((GameObject?)(object?)value);
        else if (typeof(T).IsEnum) WriteEnum(w, value);
        else throw new NotSupportedException($"{typeof(T).Name} values can't be sent over the network");
    }

    /// <summary>
    /// Mirror of Write: a cap below the sender's makes the reader throw on a string or array the
    /// sender was allowed to write.
    /// </summary>
    public static T Read<T>(NetReader r, int cap)
    {
        // The local is needed because Unsafe.As takes a reference. ReadBool throws on a byte above
        // 1.
        if (typeof(T) == typeof(bool)) { var v = r.ReadBool(); return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(byte)) { var v = r.ReadByte(); return Unsafe.As<byte, T>(ref v); }
        if (typeof(T) == typeof(sbyte)) { var v = r.ReadSByte(); return Unsafe.As<sbyte, T>(ref v); }
        if (typeof(T) == typeof(short)) { var v = r.ReadShort(); return Unsafe.As<short, T>(ref v); }
        if (typeof(T) == typeof(ushort)) { var v = r.ReadUShort(); return Unsafe.As<ushort, T>(ref v); }
        if (typeof(T) == typeof(int)) { var v = r.ReadInt(); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(uint)) { var v = r.ReadUInt(); return Unsafe.As<uint, T>(ref v); }
        if (typeof(T) == typeof(long)) { var v = r.ReadLong(); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(ulong)) { var v = r.ReadULong(); return Unsafe.As<ulong, T>(ref v); }
        // NaN and infinities pass through here, as they do in the double, vector and quaternion
        // reads.
        if (typeof(T) == typeof(float)) { var v = r.ReadFloat(); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(double)) { var v = r.ReadDouble(); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(Vector2)) { var v = r.ReadVector2(); return Unsafe.As<Vector2, T>(ref v); }
        if (typeof(T) == typeof(Vector3)) { var v = r.ReadVector3(); return Unsafe.As<Vector3, T>(ref v); }
        if (typeof(T) == typeof(Quaternion)) { var v = r.ReadQuaternion(); return Unsafe.As<Quaternion, T>(ref v); }
        // A null string was written as length 0, so it arrives as "".
        if (typeof(T) == typeof(string)) return (T)(object)r.ReadString(cap > 0 ? cap : NetWriter.DefaultMaxString);
        // Null and empty stay distinct, because the prefix is 0 for null and 1 for an empty array.
        if (typeof(T) == typeof(byte[])) return (T)(object?)r.ReadBytes(cap > 0 ? cap : NetWriter.DefaultMaxBytes)!;
        // Gives null for id 0 or when the reader has no Manager.
        if (typeof(T) == typeof(NetworkIdentity)) return (T)(object?)r.ReadIdentity()!;
        if (typeof(T) == typeof(GameObject)) return (T)(object?)r.ReadGameObject()!;
        // typeof an enum never equals typeof its underlying integer, so enums pass all the tests
        // above and end here.
        if (typeof(T).IsEnum) return ReadEnum<T>(r);
        throw new NotSupportedException($"{typeof(T).Name} values can't be received over the network");
    }

    /// <summary>
    /// Signed enums keep their bits: an sbyte-based -1 goes out as byte 255 and ReadEnum
    /// reinterprets it as -1.
    /// </summary>
    private static void WriteEnum<T>(NetWriter w, T value)
    {
        switch (Unsafe.SizeOf<T>())
        {
            case 1: w.WriteByte(Unsafe.As<T, byte>(ref value)); break;
            case 2: w.WriteUShort(Unsafe.As<T, ushort>(ref value)); break;
            case 4: w.WriteUInt(Unsafe.As<T, uint>(ref value)); break;
            // Takes the 8-byte enums, based on long or ulong.
            default: w.WriteULong(Unsafe.As<T, ulong>(ref value)); break;
        }
    }

    private static T ReadEnum<T>(NetReader r)
    {
        // The width comes from the local T, so changing an enum's base from byte to int makes this
        // read 4 bytes where an older peer sent 1.
        switch (Unsafe.SizeOf<T>())
        {
            case 1: { var v = r.ReadByte(); return Unsafe.As<byte, T>(ref v); }
            case 2: { var v = r.ReadUShort(); return Unsafe.As<ushort, T>(ref v); }
            case 4: { var v = r.ReadUInt(); return Unsafe.As<uint, T>(ref v); }
            default: { var v = r.ReadULong(); return Unsafe.As<ulong, T>(ref v); }
        }
    }
}
