using System.Globalization;

namespace Vandra.Engine.Physics;

/// <summary>A set of collision layers (0..31) stored as a bitmask; bit n selects layer n.</summary>
public readonly struct LayerMask : IEquatable<LayerMask>
{
    /// <summary>Number of layers a world supports.</summary>
    public const int LayerCount = 32;

    public LayerMask(uint value) => Value = value;

    public uint Value { get; }

    public static LayerMask None => default;

    public static LayerMask All => new(uint.MaxValue);

    public bool IsEmpty => Value == 0;

    public static LayerMask FromLayer(int layer)
    {
        ValidateLayer(layer, nameof(layer));
        return new LayerMask(1u << layer);
    }

    public static LayerMask FromLayers(params ReadOnlySpan<int> layers)
    {
        uint value = 0;
        foreach (int layer in layers)
        {
            ValidateLayer(layer, nameof(layers));
            value |= 1u << layer;
        }

        return new LayerMask(value);
    }

    public bool Contains(int layer) => (uint)layer < LayerCount && (Value & (1u << layer)) != 0;

    public LayerMask With(int layer)
    {
        ValidateLayer(layer, nameof(layer));
        return new LayerMask(Value | (1u << layer));
    }

    public LayerMask Without(int layer)
    {
        ValidateLayer(layer, nameof(layer));
        return new LayerMask(Value & ~(1u << layer));
    }

    public static LayerMask operator |(LayerMask a, LayerMask b) => new(a.Value | b.Value);

    public static LayerMask operator &(LayerMask a, LayerMask b) => new(a.Value & b.Value);

    public static LayerMask operator ~(LayerMask a) => new(~a.Value);

    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;

    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;

    public bool Equals(LayerMask other) => Value == other.Value;

    public override bool Equals(object? obj) => obj is LayerMask other && Equals(other);

    public override int GetHashCode() => (int)Value;

    public override string ToString() => "LayerMask(0x" + Value.ToString("X8", CultureInfo.InvariantCulture) + ")";

    internal static void ValidateLayer(int layer, string paramName)
    {
        if ((uint)layer >= LayerCount)
        {
            throw new ArgumentOutOfRangeException(paramName, layer, "Layer must be in 0..31.");
        }
    }
}
