/*
 * Guards the layering of the game by walking the compiled assembly instead of its source. For each
 * type in a lower namespace, ReferencedTypes gathers the types named by its base, interfaces,
 * members and signatures, then asks BodyReferences for the members its IL names. Any gathered type
 * whose namespace equals the upper one becomes an offence line. A second test points the same
 * reader at GameController, so a reader that stopped seeing method bodies would fail there rather
 * than let the layering test pass empty.
 */
using System.Reflection;
using System.Reflection.Emit;
using Tarmac.Game.Ride;

namespace Tarmac.Game.Tests;

/// <summary>
/// The ride knows the power-ups and the pursuers, the power-ups know the pursuers, and neither
/// reaches back: the pursuers see the bike as <c>IPursuedBike</c>, the power-ups as
/// <c>IPowerupBike</c> and <c>IInGameHud</c>. Read from the compiled game, method bodies
/// included, so a call through a full type name counts as much as a field.
/// </summary>
public sealed class DependencyDirectionTests
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Keyed by the signed 16-bit opcode value, which is the form BodyReferences rebuilds from the
    /// bytes; a two-byte opcode such as FE 01 therefore has the negative key -511.
    /// </summary>
    private static readonly Dictionary<short, OpCode> s_opCodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    [Theory]
    [InlineData("Tarmac.Game.Pursuers", "Tarmac.Game.Ride")]
    [InlineData("Tarmac.Game.Pursuers", "Tarmac.Game.Powerups")]
    [InlineData("Tarmac.Game.Powerups", "Tarmac.Game.Ride")]
    public void A_subsystem_uses_nothing_of_the_one_above_it(string subsystem, string above)
    {
        var game = typeof(GameController).Assembly;
        // Namespaces are compared for equality, so a nested namespace would need its own row of
        // data. Distinct and the ordinal order make the failure text stable from run to run.
        var offences = game.GetTypes()
            .Where(t => t.Namespace == subsystem)
            .SelectMany(t => ReferencedTypes(t).Where(r => r.Namespace == above).Select(r => $"{t.FullName} -> {r.FullName}"))
            .Distinct()
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.True(offences.Count == 0, string.Join("\n", offences));
    }

    [Fact]
    public void The_reader_sees_a_type_named_only_inside_a_method_body()
    {
        // A guard on the check itself: the ride's bike host names the pursuers only in its code.
        Assert.Contains(ReferencedTypes(typeof(GameController)), t => t.Namespace == "Tarmac.Game.Pursuers");
    }

    private static IEnumerable<Type> ReferencedTypes(Type type)
    {
        var found = new HashSet<Type>();
        void Add(Type? t)
        {
            // Adding to the set before descending ends the recursion: a type already seen is not
            // opened again. Generic parameters are skipped because they name no concrete type.
            if (t is null || t.IsGenericParameter || !found.Add(t)) return;
            // Arrays, by-ref types and pointers are unwrapped and generic arguments opened, so
            // List<Foo[]> yields List<Foo[]>, Foo[] and Foo.
            if (t.HasElementType) Add(t.GetElementType());
            if (t.IsGenericType) foreach (var argument in t.GetGenericArguments()) Add(argument);
        }

        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var f in type.GetFields(Declared)) Add(f.FieldType);
        foreach (var p in type.GetProperties(Declared)) Add(p.PropertyType);
        foreach (var e in type.GetEvents(Declared)) Add(e.EventHandlerType);
        foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (method is MethodInfo info) Add(info.ReturnType);
            foreach (var p in method.GetParameters()) Add(p.ParameterType);
            foreach (var member in BodyReferences(method))
            {
                switch (member)
                {
                    // Type is itself a MemberInfo, so it needs its own case; the default, which
                    // constructors reach, records only the declaring type.
                    case Type t: Add(t); break;
                    case FieldInfo f: Add(f.DeclaringType); Add(f.FieldType); break;
                    case MethodInfo m: Add(m.DeclaringType); Add(m.ReturnType); break;
                    default: Add(member.DeclaringType); break;
                }
            }
        }
        return found;
    }

    /// <summary>Every type, field and method a method body names, read from its IL.</summary>
    private static IEnumerable<MemberInfo> BodyReferences(MethodBase method)
    {
        // Abstract and other bodiless methods have no IL and yield nothing.
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null) yield break;
        // Tokens inside generic code may refer to type or method parameters, so resolving them
        // needs the generic arguments of the surrounding type and method.
        var typeArguments = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (var at = 0; at < il.Length;)
        {
            var value = (short)il[at++];
            // FE is the prefix of the two-byte opcodes; the second byte completes the key.
            if (value == 0xFE) value = (short)(0xFE00 | il[at++]);
            var op = s_opCodes[value];
            // Each case must advance by exactly the operand's size, since one wrong step would
            // make later operand bytes read as opcodes.
            switch (op.OperandType)
            {
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                    yield return method.Module.ResolveMember(BitConverter.ToInt32(il, at), typeArguments, methodArguments)!;
                    at += 4;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a four-byte count followed by that many four-byte targets:
                    // three targets take 4 + 4 * 3 = 16 bytes.
                    at += 4 + 4 * BitConverter.ToInt32(il, at);
                    break;
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    at += 1;
                    break;
                case OperandType.InlineVar:
                    at += 2;
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    at += 8;
                    break;
                // The remaining operand kinds, such as long branches, 32-bit integers, strings,
                // signatures and short floats, take four bytes.
                default:
                    at += 4;
                    break;
            }
        }
    }
}
