using System.Numerics;
using Vandra.Engine.Networking;

namespace Vandra.Engine.Tests.Networking;

public class SerializationTests
{
    private static NetReader ReaderOf(NetWriter w) => new(w.ToArray());

    public static TheoryData<object> Values => new()
    {
        true, (byte)200, (sbyte)-5, (short)-12345, (ushort)54321, int.MinValue, uint.MaxValue, long.MinValue, ulong.MaxValue,
        3.25f, float.NaN, float.NegativeInfinity, -1e300, double.NaN,
        "", "plain", "多字节文本 ✓", new Vector2(1, -2), new Vector3(1, 2, -3), new Quaternion(0.1f, 0.2f, 0.3f, 0.9f),
        new byte[] { 1, 2, 3 }, Array.Empty<byte>(), DayOfWeek.Friday,
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_supported_value_round_trips(object value)
    {
        var method = typeof(SerializationTests).GetMethod(nameof(RoundTrip), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(value.GetType());
        var (back, rest) = ((object, int))method.Invoke(null, [value])!;
        Assert.Equal(value, back);
        Assert.Equal(0, rest);
    }

    private static (object, int) RoundTrip<T>(T value)
    {
        var w = new NetWriter();
        w.Write(value);
        var r = ReaderOf(w);
        object back = r.Read<T>()!;
        return (back, r.Remaining);
    }

    [Fact]
    public void Null_byte_array_and_null_string_have_their_own_encodings()
    {
        var w = new NetWriter();
        w.WriteBytes(null);
        w.WriteString(null);
        var r = ReaderOf(w);
        Assert.Null(r.ReadBytes());
        Assert.Equal("", r.ReadString());
        Assert.True(r.AtEnd);
    }

    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "int from 3 bytes", [1, 2, 3] },
        { "string longer than its data", [10, (byte)'a'] },
        { "string over its cap", [.. new byte[] { 20 }, .. new byte[20]] },
        { "bytes longer than their data", [50, 1, 2] },
        { "variable integer of 11 bytes", [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01] },
        { "bool that is 2", [2] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_data_is_rejected_not_misread(string what, byte[] data)
    {
        var r = new NetReader(data);
        Exception? ex = Record.Exception(() =>
        {
            switch (what)
            {
                case "int from 3 bytes": r.ReadInt(); break;
                case "string longer than its data": r.ReadString(); break;
                case "string over its cap": r.ReadString(5); break;
                case "bytes longer than their data": r.ReadBytes(); break;
                case "variable integer of 11 bytes": r.ReadVarULong(); break;
                case "bool that is 2": r.ReadBool(); break;
            }
        });
        Assert.NotNull(ex);
        Assert.Equal("NetReadException", ex!.GetType().Name);
    }

    [Fact]
    public void Finite_reads_reject_what_plain_reads_pass_through()
    {
        var w = new NetWriter();
        w.WriteFloat(float.NaN);
        w.WriteFloat(float.PositiveInfinity);
        w.WriteQuaternion(new Quaternion(0, 0, 0, 0));
        var plain = ReaderOf(w);
        Assert.True(float.IsNaN(plain.ReadFloat()));
        Assert.True(float.IsPositiveInfinity(plain.ReadFloat()));
        Assert.Equal(default, plain.ReadQuaternion());
        var strict = ReaderOf(w);
        Assert.ThrowsAny<Exception>(() => strict.ReadFiniteFloat());
        var rot = ReaderOf(w);
        rot.ReadFloat(); rot.ReadFloat();
        Assert.ThrowsAny<Exception>(() => rot.ReadFiniteQuaternion());
    }

    [Fact]
    public void Strings_are_cut_at_their_cap_without_splitting_a_surrogate_pair()
    {
        var w = new NetWriter();
        w.WriteString("ab😀cd", 3); // "ab" + half of the emoji would be 3 characters
        w.WriteString("abcdef", 4);
        var r = ReaderOf(w);
        Assert.Equal("ab", r.ReadString(3));
        Assert.Equal("abcd", r.ReadString(4));
    }

    private static (World world, AllTypes b) NewAllTypes()
    {
        var world = new World();
        var go = world.CreateObject("x");
        go.AddComponent<NetworkIdentity>();
        return (world, go.AddComponent<AllTypes>());
    }

    private static void FillAll(AllTypes a)
    {
        a.NetworkB = true; a.NetworkU8 = 7; a.NetworkS16 = -300; a.NetworkI32 = 123456; a.NetworkU32 = 4000000000;
        a.NetworkI64 = -9_000_000_000; a.NetworkU64 = 18_000_000_000_000_000_000; a.NetworkF32 = 1.5f; a.NetworkF64 = Math.PI;
        a.NetworkText = "name"; a.NetworkV2 = new Vector2(1, 2); a.NetworkV3 = new Vector3(3, 4, 5);
        a.NetworkQ = Quaternion.CreateFromYawPitchRoll(1, 0.5f, 0.25f); a.NetworkBytes = [9, 8, 7];
    }

    [Fact]
    public void Initial_state_carries_every_field_in_order()
    {
        var (w1, src) = NewAllTypes();
        var (w2, dst) = NewAllTypes();
        FillAll(src);
        var w = new NetWriter();
        src.WriteInitial(w);
        var r = ReaderOf(w);
        dst.ReadInitial(r);
        Assert.True(r.AtEnd);
        Assert.Equal(src.B, dst.B); Assert.Equal(src.U8, dst.U8); Assert.Equal(src.S16, dst.S16); Assert.Equal(src.I32, dst.I32);
        Assert.Equal(src.U32, dst.U32); Assert.Equal(src.I64, dst.I64); Assert.Equal(src.U64, dst.U64); Assert.Equal(src.F32, dst.F32);
        Assert.Equal(src.F64, dst.F64); Assert.Equal(src.Text, dst.Text); Assert.Equal(src.V2, dst.V2); Assert.Equal(src.V3, dst.V3);
        Assert.Equal(src.Q, dst.Q); Assert.Equal(src.Bytes, dst.Bytes); Assert.Null(dst.Ref);
        w1.Dispose(); w2.Dispose();
    }

    [Fact]
    public void Delta_carries_the_packed_mask_and_only_the_changed_fields()
    {
        var (w1, src) = NewAllTypes();
        var (w2, dst) = NewAllTypes();
        FillAll(src);
        dst.Text = "untouched";
        dst.I64 = 77;
        var w = new NetWriter();
        ulong mask = (1UL << 3) | (1UL << 11); // I32 and V3
        src.WriteDelta(w, mask);
        Assert.Equal(2 + 4 + 12, w.Length); // mask 0x808 takes two bytes, then an int and a vector
        dst.ReadDelta(ReaderOf(w));
        Assert.Equal(123456, dst.I32);
        Assert.Equal(new Vector3(3, 4, 5), dst.V3);
        Assert.Equal("untouched", dst.Text);
        Assert.Equal(77, dst.I64);
        Assert.False(dst.B);

        var bad = new NetWriter();
        bad.WriteVarULong(1UL << 20); // no field 20
        Assert.ThrowsAny<Exception>(() => dst.ReadDelta(ReaderOf(bad)));
        w1.Dispose(); w2.Dispose();
    }

    [Fact]
    public void Setters_that_name_the_wrong_index_or_type_fail_loudly()
    {
        var (w, a) = NewAllTypes();
        Assert.Throws<ArgumentException>(() => a.SetI32WithWrongIndex(1));
        Assert.Throws<ArgumentException>(() => a.SetI32WithWrongType(1));
        a.NetworkI32 = 5;
        Assert.Equal(5, a.I32);
        w.Dispose();
    }

    [Fact]
    public void Capped_fields_reject_oversized_values_from_the_wire()
    {
        var (w1, dst) = NewAllTypes();
        var w = new NetWriter();
        w.WriteVarULong(1UL << 13);
        w.WriteBytes(new byte[65], 1000); // the field's cap is 64
        Assert.ThrowsAny<Exception>(() => dst.ReadDelta(ReaderOf(w)));
        var s = new NetWriter();
        s.WriteVarULong(1UL << 9);
        s.WriteString(new string('x', 33), 1000); // the field's cap is 32
        Assert.ThrowsAny<Exception>(() => dst.ReadDelta(ReaderOf(s)));
        w1.Dispose();
    }

    [Fact]
    public void Every_field_type_and_hooks_travel_end_to_end()
    {
        using var f = new NetFixture();
        var server = f.Server();
        var client = f.Client(server);
        var go = server.Spawn(server.World.Templates.Get(TestContent.Player)!, Vector3.Zero, Quaternion.Identity);
        var target = server.Spawn(server.World.Templates.Get(TestContent.Thing)!, Vector3.Zero, Quaternion.Identity);
        var id = go.GetComponent<NetworkIdentity>()!;
        Assert.True(f.RunUntil(() => client.Copy(id) != null));
        var src = go.GetComponent<AllTypes>()!;
        FillAll(src);
        src.NetworkRef = target.GetComponent<NetworkIdentity>();
        go.GetComponent<Counter>()!.NetworkValue = 3;
        var dst = client.Copy(id)!.Get<AllTypes>();
        Assert.True(f.RunUntil(() => dst.Ref != null && dst.Text == "name"));
        Assert.Equal(src.U64, dst.U64);
        Assert.Equal(src.Q, dst.Q);
        Assert.Equal(src.Bytes, dst.Bytes);
        Assert.Equal(target.GetComponent<NetworkIdentity>()!.NetId, dst.Ref!.NetId);
        Assert.Same(client.Copy(target.GetComponent<NetworkIdentity>()!), dst.Ref);
        Assert.Equal(new[] { (0, 3) }, client.Copy(id)!.Get<Counter>().ValueHooks);

        // A reference to an object destroyed on every peer reads as missing.
        server.Destroy(target);
        Assert.True(f.RunUntil(() => dst.Ref == null));
    }
}
