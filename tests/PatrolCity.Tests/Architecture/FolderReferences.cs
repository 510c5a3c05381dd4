/*
 * Finds which namespace folders the types of an assembly depend on, by reflection and by walking
 * the IL of their methods. Of goes through each type and hands whatever that type mentions to its
 * local function Note. Note splits the mention into plain types with Unwrap, turns each into a
 * folder with FolderOf and records it if it crosses a folder border. Tokens supplies the mentions
 * that exist only inside method bodies. The result is a flat list that may hold the same use many
 * times, so callers group it or remove repeats.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace PatrolCity.Tests.Architecture;

/// <summary>
/// Which folders of an assembly each folder uses, read from what the compiler left: base types,
/// interfaces, fields, signatures, attributes and every token in the methods' code. A name reached
/// without a using (a parent namespace, a full name, a lambda, an iterator) counts the same.
/// </summary>
internal static class FolderReferences
{
    /// <summary>
    /// Maps each opcode to the kind of operand that follows it, which tells Tokens how many bytes
    /// to step over. One wrong length would make it read operand bytes as opcodes from there on.
    /// </summary>
    private static readonly Dictionary<short, OperandType> Operands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    /// <summary>
    /// DeclaredOnly charges a member to the type that declares it, not to each type that inherits
    /// it. NonPublic brings in private members and the closures and iterators behind lambdas.
    /// </summary>
    private const BindingFlags DECLARED = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
        | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>One use of a folder by another: which type, and through what.</summary>
    internal readonly record struct Use(string From, string To, string Type, string Through);

    /// <summary>
    /// Every use across folders of <paramref name="assembly"/>, or of its uses of the folders of
    /// <paramref name="into"/>; a folder is the namespace part after <paramref name="root"/> ("PatrolCity.Drive" is "Drive").
    /// </summary>
    internal static List<Use> Of(Assembly assembly, string root, Assembly? into = null)
    {
        var target = into ?? assembly;
        var uses = new List<Use>();
        foreach (var type in assembly.GetTypes())
        {
            string? from = FolderOf(type, root);
            if (from is null)
                continue;
            // The brackets keep a folder of the using assembly apart from one of the same name in
            // the target: "(App)" never equals "App", so Note does not drop that use as internal.
            if (into is not null)
                from = "(" + from + ")";
            // Uses of other assemblies, of types outside the root and of the type's own folder are
            // dropped here, so the callers below can pass in whatever they find, null included.
            void Note(Type? used, string through)
            {
                foreach (var each in Unwrap(used))
                {
                    if (each.Assembly != target)
                        continue;
                    string? to = FolderOf(each, root);
                    if (to is not null && to != from)
                        uses.Add(new Use(from, to, type.FullName ?? type.Name, through + " " + each.Name));
                }
            }
            Note(type.BaseType, "base");
            foreach (var i in type.GetInterfaces())
                Note(i, "interface");
            foreach (var a in type.CustomAttributes)
                Note(a.AttributeType, "attribute");
            foreach (var f in type.GetFields(DECLARED))
                Note(f.FieldType, "field " + f.Name);
            foreach (var p in type.GetProperties(DECLARED))
                Note(p.PropertyType, "property " + p.Name);
            foreach (var e in type.GetEvents(DECLARED))
                Note(e.EventHandlerType, "event " + e.Name);
            // GetMethods leaves constructors out, so they are added. Property and event accessors
            // are ordinary methods here, so their code is read too.
            foreach (MethodBase m in type.GetMethods(DECLARED).Cast<MethodBase>().Concat(type.GetConstructors(DECLARED)))
            {
                if (m is MethodInfo mi)
                    Note(mi.ReturnType, "return of " + m.Name);
                foreach (var p in m.GetParameters())
                    Note(p.ParameterType, "parameter of " + m.Name);
                // Abstract and extern methods have no body; their signature has already been
                // counted above.
                var body = m.GetMethodBody();
                if (body is null)
                    continue;
                foreach (var local in body.LocalVariables)
                    Note(local.LocalType, "local in " + m.Name);
                foreach (var member in Tokens(m, body.GetILAsByteArray()!))
                {
                    // A token that names a type counts as that type, even when it is nested; any
                    // other member counts through the type that declares it.
                    Note(member as Type ?? member.DeclaringType, "code of " + m.Name);
                    if (member is FieldInfo fi)
                        Note(fi.FieldType, "code of " + m.Name);
                    if (member is MethodInfo called)
                    {
                        Note(called.ReturnType, "code of " + m.Name);
                        // A type may appear in a call only as a type argument, as in Add<Bonus>(),
                        // where neither the declaring type nor a void return would reveal it.
                        if (called.IsGenericMethod)
                            foreach (var g in called.GetGenericArguments())
                                Note(g, "code of " + m.Name);
                    }
                }
            }
        }
        return uses;
    }

    /// <summary>The folder a type's namespace names below the root, or null outside it.</summary>
    internal static string? FolderOf(Type type, string root)
    {
        string? ns = (type.IsNested ? Outermost(type) : type).Namespace;
        // The dot after the root keeps out namespaces that merely begin with the same letters, and
        // a type directly in the root namespace has no folder.
        if (ns is null || !ns.StartsWith(root + ".", StringComparison.Ordinal))
            return null;
        // Only the first part counts: with root "PatrolCity", the namespace "PatrolCity.Tests.App"
        // gives "Tests".
        string rest = ns[(root.Length + 1)..];
        int dot = rest.IndexOf('.', StringComparison.Ordinal);
        return dot < 0 ? rest : rest[..dot];
    }

    private static Type Outermost(Type type)
    {
        while (type.DeclaringType is not null)
            type = type.DeclaringType;
        return type;
    }

    /// <summary>
    /// Breaks a composite type into the types it names: List&lt;Bonus[]&gt; yields List&lt;&gt; and
    /// then Bonus. A generic parameter such as T names no folder and yields nothing.
    /// </summary>
    private static IEnumerable<Type> Unwrap(Type? type)
    {
        if (type is null || type.IsGenericParameter)
            yield break;
        // Covers arrays, pointers and by-reference types, whose element may itself be an array or
        // generic, hence the recursion.
        if (type.HasElementType)
        {
            foreach (var inner in Unwrap(type.GetElementType()))
                yield return inner;
            yield break;
        }
        if (type.IsGenericType && !type.IsGenericTypeDefinition)
        {
            yield return type.GetGenericTypeDefinition();
            foreach (var arg in type.GetGenericArguments())
                foreach (var inner in Unwrap(arg))
                    yield return inner;
            yield break;
        }
        yield return type;
    }

    /// <summary>The members and types named by the tokens in a method's code.</summary>
    private static IEnumerable<MemberInfo> Tokens(MethodBase method, byte[] il)
    {
        var module = method.Module;
        // Tokens inside generic code can refer to type parameters, which ResolveMember can only
        // resolve when given the arguments of the enclosing type and method.
        Type[]? typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int at = 0;
        while (at < il.Length)
        {
            // Opcodes are one byte long, or two when the first is 0xFE. The bytes FE 01 become
            // 0xFE01 as a signed short, the form in which OpCode.Value keys the table, and the
            // position moves by 2.
            short value = il[at] == 0xFE ? (short)(0xFE00 | il[at + 1]) : il[at];
            at += il[at] == 0xFE ? 2 : 1;
            var operand = Operands[value];
            switch (operand)
            {
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    at += 1;
                    break;
                case OperandType.InlineVar:
                    at += 2;
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    at += 8;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a count and then one 4-byte target per case, so three cases
                    // take 4 + 4 × 3 = 16 bytes.
                    at += 4 + 4 * BitConverter.ToInt32(il, at);
                    break;
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineTok:
                case OperandType.InlineType:
                    int token = BitConverter.ToInt32(il, at);
                    at += 4;
                    // The member is carried out of the try because C# forbids yield return inside
                    // a try that has a catch. The position has already moved on, so a failed token
                    // does not disturb the walk.
                    MemberInfo? member = null;
                    try
                    {
                        member = module.ResolveMember(token, typeArgs, methodArgs);
                    }
                    catch (ArgumentException)
                    {
                        // A token into an open generic this reader cannot close: its declaring type still counts below.
                    }
                    if (member is not null)
                        yield return member;
                    break;
                default:
                    // The remaining kinds, such as long branches, 32-bit integers, short floats
                    // and string tokens, all take 4 bytes and name no member to report.
                    at += 4;
                    break;
            }
        }
    }
}
