/*
 * Finds types by name in the registered assemblies and uses them through reflection to create
 * objects, set properties and call static methods. KnownTypes feeds the name look-ups:
 * GetTypeByFullName scans it on each call, while GetTypeByLastPartOfTypeName remembers its answers
 * in TypeNameCache. A second group of methods reads the element, key and value types of lists and
 * maps by way of GenericInterfaceArg. Register assemblies before looking up their names, because
 * misses are remembered too.
 */
using System.Reflection;
using Engine;

namespace QoBase.Utils;

public static partial class QoTypeUtils
{
    // Name look-ups (and the console commands built on them) see only the program's own
    // assemblies, so a typed name can never reach into the platform or the class library.
    [ProcessConstant("the program's own assemblies, the same for every start")]
    private static readonly List<Assembly> OwnAssemblies = [typeof(QoTypeUtils).Assembly];

    /// <summary>Adds an assembly whose types the name look-ups may find.</summary>
    public static void RegisterOwnAssembly(Assembly assembly)
    {
        lock (OwnAssemblies)
        {
            // Keeps an assembly from being listed twice, which would make KnownTypes return its
            // types twice.
            if (!OwnAssemblies.Contains(assembly))
            {
                OwnAssemblies.Add(assembly);
            }
        }
    }

    /// <summary>Every type the name look-ups know, in registry order.</summary>
    public static IEnumerable<Type> KnownTypes()
    {
        Assembly[] assemblies;
        // The list is copied under the lock and walked outside it, so callers do not hold the lock
        // between items. As this is an iterator, the copy is made when enumeration starts, and
        // assemblies registered later are not seen by it.
        lock (OwnAssemblies)
        {
            assemblies = OwnAssemblies.ToArray();
        }
        foreach (var a in assemblies)
        {
            Type[] types;
            try
            {
                types = a.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                // When some types fail to load, the exception still carries the others, with null
                // in the failed places; the scan goes on with those that loaded.
                types = e.Types.Where(t => t != null).ToArray()!;
            }
            foreach (var t in types)
            {
                yield return t;
            }
        }
    }

    public static Type? GetTypeByFullName(string typeName)
    {
        foreach (var t in KnownTypes())
        {
            if (t.FullName == typeName)
            {
                return t;
            }
        }
        // Reflection writes nested types as "Outer+Inner", so a dotted "A.B.C" misses the scan
        // above. The name is then cut to "A.B", looked up the same way, and "C" is sought inside
        // that class. Each recursion drops one dotted part, so it ends.
        var dot = typeName.LastIndexOf('.');
        if (dot > 0)
        {
            var outer = GetTypeByFullName(typeName[..dot]);
            if (outer is { IsClass: true })
            {
                return outer.GetNestedType(typeName[(dot + 1)..], BindingFlags.Public | BindingFlags.NonPublic);
            }
        }
        return null;
    }

    public static string? LastPartOfTypeName(Type type)
    {
        var full = type.FullName;
        if (full == null)
        {
            return null;
        }
        // Only dots separate parts, so a nested type "N.Outer+Inner" gives "Outer+Inner".
        var dot = full.LastIndexOf('.');
        return dot < 0 ? full : full[(dot + 1)..];
    }

    public static List<Type> GetTypesByLastPartOfTypeName(string typeName) =>
        KnownTypes().Where(t => LastPartOfTypeName(t) == typeName).ToList();

    public static Type? GetTypeByLastPartOfTypeName(string typeName)
    {
        if (TypeNameCache.TryGetValue(typeName, out var cached))
        {
            return cached;
        }
        // Counts full scans; answers from the cache do not raise it.
        TypeScanCount++;
        Type? found = null;
        foreach (var t in KnownTypes())
        {
            if (LastPartOfTypeName(t) == typeName)
            {
                // The loop runs on after a match, so the last type in registry order wins when
                // several share the name. GetTypesByLastPartOfTypeName returns all of them.
                found = t;
            }
        }
        // A miss is stored as null, and later calls return that null without scanning again.
        TypeNameCache[typeName] = found;
        return found;
    }

    public static object CreateInstanceByLastPartOfTypeName(string typeName)
    {
        var type = GetTypeByLastPartOfTypeName(typeName) ?? throw new TypeLoadException("Unknown type " + typeName);
        // The type needs a public parameterless constructor, or this throws.
        return Activator.CreateInstance(type)!;
    }

    public static void SetPropertyOfInstance(string classFullName, string propertyName, object? value)
    {
        var type = GetTypeByFullName(classFullName) ?? throw new TypeLoadException("Unknown type " + classFullName);
        // FlattenHierarchy also finds a public or protected static Instance declared on a base
        // class.
        var instanceProp = type.GetProperty("Instance", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.FlattenHierarchy)
            ?? throw new MissingMemberException(classFullName, "Instance");
        var instance = instanceProp.GetValue(null) ?? throw new NullReferenceException(classFullName + ".Instance is null");
        // The property is sought on the object's runtime type, which may derive from the named
        // class.
        var prop = instance.GetType().GetProperty(propertyName, BindingFlags.Public | BindingFlags.Instance)
            ?? throw new MissingMemberException(classFullName, propertyName);
        prop.SetValue(instance, value);
    }

    public static object? CallStaticMethod(string classFullName, string methodName, IList<object?>? parameters = null)
    {
        var type = GetTypeByFullName(classFullName) ?? throw new TypeLoadException("Unknown type " + classFullName);
        var args = parameters?.ToArray() ?? [];
        for (var t = type; t != null; t = t.BaseType)
        {
            // DeclaredOnly with the walk up the base types lets a derived declaration win and also
            // reaches private static methods of a base. Methods are matched by name and argument
            // count, not by argument types.
            var method = t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly)
                .FirstOrDefault(m => m.Name == methodName && m.GetParameters().Length == args.Length);
            if (method != null)
            {
                return method.Invoke(null, args);
            }
        }
        throw new MissingMethodException(classFullName, methodName);
    }

    public static Type? GetTypeOfList(Type listType) => GenericInterfaceArg(listType, typeof(IList<>), 0);

    public static Type? GetKeyTypeOfDict(Type dictType) => GenericInterfaceArg(dictType, typeof(IDictionary<,>), 0);

    public static Type? GetValueTypeOfDict(Type dictType) => GenericInterfaceArg(dictType, typeof(IDictionary<,>), 1);

    public static bool IsGenericList(Type type, Type? itemType = null)
    {
        // Arrays stop here although int[] implements IList<int>, and so does a non-generic class
        // derived from List<int>.
        if (!type.IsGenericType)
        {
            return false;
        }
        var item = GetTypeOfList(type);
        return item != null && (itemType == null || item == itemType);
    }

    public static bool IsGenericDict(Type type, Type? keyType = null, Type? valueType = null)
    {
        if (!type.IsGenericType)
        {
            return false;
        }
        var k = GetKeyTypeOfDict(type);
        var v = GetValueTypeOfDict(type);
        // A null keyType or valueType accepts any type in that place; a given one must match
        // exactly.
        return k != null && (keyType == null || k == keyType) && (valueType == null || v == valueType);
    }

    public static List<Type> GetAllClassTypeOfParent<T>() =>
        KnownTypes().Where(t => typeof(T).IsAssignableFrom(t) && !t.IsInterface && !t.IsAbstract).ToList();

    public static List<T> CreateObjectsOfClassesList<T>(IEnumerable<Type> types) =>
        types.Select(t => (T)Activator.CreateInstance(t)!).ToList();

    private static Type? GenericInterfaceArg(Type type, Type openInterface, int index)
    {
        // GetInterfaces leaves out the type it is called on, so a type that is itself IList<int>
        // needs this check.
        if (type.IsInterface && type.IsGenericType && type.GetGenericTypeDefinition() == openInterface)
        {
            return type.GetGenericArguments()[index];
        }
        // For Dictionary<string, int> this finds IDictionary<string, int>, where index 0 gives
        // string and 1 gives int; a type without the interface gives null.
        var iface = type.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == openInterface);
        return iface?.GetGenericArguments()[index];
    }
}
