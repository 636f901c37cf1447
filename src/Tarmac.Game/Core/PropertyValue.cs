using System.Globalization;

namespace Tarmac.Game.Core;

/// <summary>
/// One value of a property dictionary: a 32-bit int, a 32-bit float, a boolean, a string, a nested
/// dictionary or a list. Numbers and booleans live inside the struct, so filling a notification
/// dictionary with them every tick never boxes.
/// </summary>
public readonly struct PropertyValue : IEquatable<PropertyValue>
{
    private readonly object? _reference;
    private readonly int _bits;

    private PropertyValue(PropertyKind kind, int bits, object? reference)
    {
        Kind = kind;
        _bits = bits;
        _reference = reference;
    }

    public PropertyKind Kind { get; }

    public bool IsNone => Kind == PropertyKind.None;

    public bool IsNumber => Kind is PropertyKind.Int or PropertyKind.Float;

    public static PropertyValue None => default;

    public static PropertyValue From(int value) => new(PropertyKind.Int, value, null);

    public static PropertyValue From(float value) => new(PropertyKind.Float, BitConverter.SingleToInt32Bits(value), null);

    public static PropertyValue From(bool value) => new(PropertyKind.Bool, value ? 1 : 0, null);

    public static PropertyValue From(string? value) => value is null ? default : new(PropertyKind.String, 0, value);

    public static PropertyValue From(PropertyDictionary? value) => value is null ? default : new(PropertyKind.Dictionary, 0, value);

    public static PropertyValue From(PropertyList? value) => value is null ? default : new(PropertyKind.List, 0, value);

    public static implicit operator PropertyValue(int value) => From(value);

    public static implicit operator PropertyValue(float value) => From(value);

    public static implicit operator PropertyValue(bool value) => From(value);

    public static implicit operator PropertyValue(string? value) => From(value);

    public static implicit operator PropertyValue(PropertyDictionary? value) => From(value);

    public static implicit operator PropertyValue(PropertyList? value) => From(value);

    /// <summary>The int held; 0 for anything else (use <see cref="ToInt32"/> to convert numbers).</summary>
    public int AsInt => Kind == PropertyKind.Int ? _bits : 0;

    public float AsFloat => Kind == PropertyKind.Float ? BitConverter.Int32BitsToSingle(_bits) : 0f;

    public bool AsBool => Kind == PropertyKind.Bool && _bits != 0;

    public string? AsString => _reference as string;

    public PropertyDictionary? AsDictionary => _reference as PropertyDictionary;

    public PropertyList? AsList => _reference as PropertyList;

    /// <summary>
    /// Any number as a double. Saved files may hold a whole float as an int and a big int as a float,
    /// so numeric fields are read through this rather than by their stored kind.
    /// </summary>
    public double ToDouble() => Kind switch
    {
        PropertyKind.Int => _bits,
        PropertyKind.Float => BitConverter.Int32BitsToSingle(_bits),
        _ => 0d,
    };

    public float ToSingle() => Kind switch
    {
        PropertyKind.Int => _bits,
        PropertyKind.Float => BitConverter.Int32BitsToSingle(_bits),
        _ => 0f,
    };

    /// <summary>An int unchanged; a float rounded to the nearest whole number (halves to even) and saturated.</summary>
    public int ToInt32()
    {
        if (Kind == PropertyKind.Int) return _bits;
        if (Kind != PropertyKind.Float) return 0;
        var d = Math.Round((double)BitConverter.Int32BitsToSingle(_bits), MidpointRounding.ToEven);
        if (double.IsNaN(d)) return 0;
        return d >= int.MaxValue ? int.MaxValue : d <= int.MinValue ? int.MinValue : (int)d;
    }

    /// <summary>A bool as stored; anything else is false.</summary>
    public bool ToBoolean() => AsBool;

    public bool Equals(PropertyValue other)
    {
        if (Kind != other.Kind) return false;
        return Kind switch
        {
            PropertyKind.String => string.Equals((string?)_reference, (string?)other._reference, StringComparison.Ordinal),
            PropertyKind.Dictionary or PropertyKind.List => ReferenceEquals(_reference, other._reference),
            _ => _bits == other._bits,
        };
    }

    public override bool Equals(object? obj) => obj is PropertyValue v && Equals(v);

    public override int GetHashCode() => Kind switch
    {
        PropertyKind.String => HashCode.Combine(Kind, StringComparer.Ordinal.GetHashCode((string)_reference!)),
        PropertyKind.Dictionary or PropertyKind.List => HashCode.Combine(Kind, System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(_reference)),
        _ => HashCode.Combine(Kind, _bits),
    };

    public static bool operator ==(PropertyValue left, PropertyValue right) => left.Equals(right);

    public static bool operator !=(PropertyValue left, PropertyValue right) => !left.Equals(right);

    public override string ToString() => Kind switch
    {
        PropertyKind.Int => _bits.ToString(CultureInfo.InvariantCulture),
        PropertyKind.Float => AsFloat.ToString("G7", CultureInfo.InvariantCulture),
        PropertyKind.Bool => _bits != 0 ? "True" : "False",
        PropertyKind.String => (string)_reference!,
        PropertyKind.Dictionary => "{dictionary of " + ((PropertyDictionary)_reference!).Count + "}",
        PropertyKind.List => "[list of " + ((PropertyList)_reference!).Count + "]",
        _ => "none",
    };
}
