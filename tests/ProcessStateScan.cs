using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.RegularExpressions;
using Engine;

/// <summary>
/// Names the statics that can change while the program runs and are not forgotten by the one reset: their
/// class has not joined <see cref="ProcessState"/> and the field is not marked as holding nothing to forget.
/// </summary>
internal static class ProcessStateScan
{
    public static IEnumerable<string> Escapes(IEnumerable<Type> types)
    {
        foreach (var type in types.Where(t => !IsGenerated(t) && !Marked(t)).OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            var fields = type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsLiteral && !Marked(f) && f.FieldType != typeof(ProcessState.Member) && IsMutable(f))
                .ToList();
            if (fields.Count == 0 || Joins(type))
            {
                continue;
            }
            foreach (var f in fields)
            {
                yield return type.FullName + "." + f.Name;
            }
        }
    }

    // Lambda and delegate caches the compiler makes hold only immutable delegates.
    private static bool IsGenerated(Type t) =>
        t.IsDefined(typeof(CompilerGeneratedAttribute)) || t.Name.Contains('<') || (t.DeclaringType != null && IsGenerated(t.DeclaringType));

    private static bool Marked(MemberInfo m) => m.IsDefined(typeof(ProcessConstantAttribute)) || m.IsDefined(typeof(SetByHostAttribute));

    private static bool Joins(Type type)
    {
        var declares = type.GetFields(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly)
            .Any(f => f.FieldType == typeof(ProcessState.Member));
        if (type.IsGenericTypeDefinition)
        {
            // Each closed type keeps its own statics and joins on its own; the open one can only be read.
            return declares;
        }
        RuntimeHelpers.RunClassConstructor(type.TypeHandle);
        return ProcessState.HasJoined(type);
    }

    private static bool IsMutable(FieldInfo f)
    {
        if (!f.IsInitOnly)
        {
            return true;
        }
        // Read the value where there is one: a readonly field's object decides, not the field's declared type.
        return f.DeclaringType!.IsGenericTypeDefinition ? HoldsChangingState(f.FieldType, null, true, 0) : HoldsChangingState(f.FieldType, f.GetValue(null), false, 0);
    }

    // What a readonly field refers to may still change: a list, a builder, an object with fields that change.
    private static bool HoldsChangingState(Type declared, object? value, bool unknown, int depth)
    {
        if (!unknown && value == null)
        {
            return false;
        }
        if (declared.IsInterface && declared.IsGenericType && declared.Name.StartsWith("IReadOnly", StringComparison.Ordinal))
        {
            return false;
        }
        var t = value?.GetType() ?? declared;
        if (t.IsPrimitive || t.IsEnum || t.IsPointer || t == typeof(string) || t == typeof(decimal) || t == typeof(object) || typeof(Type).IsAssignableFrom(t)
            || typeof(Delegate).IsAssignableFrom(t) || t == typeof(Regex) || typeof(Encoding).IsAssignableFrom(t)
            || t.Namespace is "System.Collections.Immutable" or "System.Collections.Frozen")
        {
            return false;
        }
        switch (value)
        {
            case CultureInfo c:
                return !c.IsReadOnly;
            case Array a:
                return a.Length > 0;
        }
        if (t.IsArray || depth > 4 || (unknown && !t.IsValueType && !t.IsSealed))
        {
            return true;
        }
        // An object (or struct) whose fields are all readonly and hold nothing that changes holds no state.
        for (var c = t; c != null && c != typeof(object) && c != typeof(ValueType); c = c.BaseType)
        {
            foreach (var fi in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if ((!fi.IsInitOnly && !t.IsValueType) || HoldsChangingState(fi.FieldType, value == null ? null : fi.GetValue(value), value == null, depth + 1))
                {
                    return true;
                }
            }
        }
        return false;
    }
}
