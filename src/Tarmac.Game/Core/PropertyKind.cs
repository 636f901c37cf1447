namespace Tarmac.Game.Core;

/// <summary>What a <see cref="PropertyValue"/> holds.</summary>
public enum PropertyKind : byte
{
    None,
    Int,
    Float,
    Bool,
    String,
    Dictionary,
    List,
}
