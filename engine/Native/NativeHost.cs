using System.Globalization;
using System.Reflection;
using Engine.Threading;

namespace Engine.Native;

/// <summary>A native call that cannot be made: unknown class, method or field, or the implementation failed.</summary>
public sealed class NativeException : Exception
{
    public NativeException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}

/// <summary>One call the host dispatched (for developer tools and tests).</summary>
public sealed record NativeCall(string ClassName, string Method, object?[] Args, bool IsStatic);

/// <summary>
/// The phone side on the desktop: native classes registered under their names with desktop
/// implementations. Static calls and fields go to a class's registered object; instances made
/// by name go to the objects its factory makes. Public methods, properties and fields of those
/// objects are the native members, found by name and argument count. Answers come back the way
/// the phone sends them: a named message with one text argument to a named scene object, on the
/// main thread's next drain.
/// </summary>
[SetByHost("the phone side, put in place by the head or a test")]
public static class NativeHost
{
    private static readonly Dictionary<string, Entry> Classes = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>
    /// Delivers a message to a scene object: (object name, method name, argument). By default the
    /// active object of that name gets the named message; with no such object it is logged and dropped.
    /// </summary>
    public static Action<string, string, string> DeliverMessage { get; set; } = DeliverToScene;

    /// <summary>Raised for every dispatched call, on the calling thread.</summary>
    public static event Action<NativeCall>? Called;

    /// <summary>Registers (or replaces) the object that answers the class's static calls and fields.</summary>
    public static void Register(string className, object statics)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(statics);
        lock (Gate)
        {
            Classes[className] = (Classes.TryGetValue(className, out var e) ? e : new Entry()) with { Statics = statics };
        }
    }

    /// <summary>Registers (or replaces) how instances of the class are made from constructor arguments.</summary>
    public static void RegisterCreatable(string className, Func<object?[], object> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(factory);
        lock (Gate)
        {
            Classes[className] = (Classes.TryGetValue(className, out var e) ? e : new Entry()) with { Factory = factory };
        }
    }

    public static void Unregister(string className)
    {
        lock (Gate)
        {
            Classes.Remove(className);
        }
    }

    public static bool IsRegistered(string className)
    {
        lock (Gate)
        {
            return Classes.ContainsKey(className);
        }
    }

    /// <summary>The phone sends a message to a scene object; it arrives on the main thread's next drain.</summary>
    public static void SendMessage(string objectName, string methodName, string? argument)
    {
        var arg = argument ?? string.Empty;
        MainThread.Post(() => DeliverMessage(objectName, methodName, arg));
    }

    public static void CallStatic(string className, string method, params object?[] args) =>
        StaticCall(className, method, args);

    public static T? CallStatic<T>(string className, string method, params object?[] args) =>
        Convert<T>(StaticCall(className, method, args), className, method);

    public static T? GetStatic<T>(string className, string field) =>
        Convert<T>(GetMember(StaticsOf(className), className, field), className, field);

    public static void SetStatic(string className, string field, object? value) =>
        SetMember(StaticsOf(className), className, field, value);

    /// <summary>A new instance of a registered creatable class.</summary>
    public static NativeObject Create(string className, params object?[] args)
    {
        Func<object?[], object>? factory;
        lock (Gate)
        {
            factory = Classes.TryGetValue(className, out var e) ? e.Factory : null;
        }
        if (factory == null)
        {
            throw new NativeException(IsRegistered(className)
                ? "native class " + className + " cannot be created"
                : "native class not found: " + className);
        }
        var plain = Unwrap(args);
        Called?.Invoke(new NativeCall(className, "<init>", plain, false));
        object made;
        try
        {
            made = factory(plain);
        }
        catch (Exception e) when (e is not NativeException)
        {
            throw new NativeException(className + ".<init> failed: " + e.Message, e);
        }
        return new NativeObject(className, made);
    }

    /// <summary>Removes every registration and the delivery hook (tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            Classes.Clear();
        }
        DeliverMessage = DeliverToScene;
    }

    internal static object? InstanceCall(NativeObject target, string method, object?[] args)
    {
        var plain = Unwrap(args);
        Called?.Invoke(new NativeCall(target.ClassName, method, plain, false));
        return Invoke(target.Target, target.ClassName, method, plain);
    }

    internal static object? GetMember(object target, string className, string name)
    {
        var type = target.GetType();
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
        if (type.GetProperty(name, flags) is { CanRead: true } p && p.GetIndexParameters().Length == 0)
        {
            return p.GetValue(p.GetMethod!.IsStatic ? null : target);
        }
        if (type.GetField(name, flags) is { } f)
        {
            return f.GetValue(f.IsStatic ? null : target);
        }
        throw new NativeException("no native field " + className + "." + name);
    }

    internal static void SetMember(object target, string className, string name, object? value)
    {
        var type = target.GetType();
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
        var plain = value is NativeObject n ? n.Target : value;
        if (type.GetProperty(name, flags) is { CanWrite: true } p)
        {
            p.SetValue(p.SetMethod!.IsStatic ? null : target, Fit(plain, p.PropertyType, out var v) ? v : throw Mismatch(className, name));
            return;
        }
        if (type.GetField(name, flags) is { IsInitOnly: false } f)
        {
            f.SetValue(f.IsStatic ? null : target, Fit(plain, f.FieldType, out var v) ? v : throw Mismatch(className, name));
            return;
        }
        throw new NativeException("no native field " + className + "." + name);
    }

    internal static T? Convert<T>(object? value, string className, string member)
    {
        switch (value)
        {
            case null:
                return default;
            case T t:
                return t;
        }
        if (typeof(T) == typeof(NativeObject))
        {
            // An object handed out by a desktop implementation; its class is its own type.
            return (T)(object)new NativeObject(value.GetType().FullName ?? value.GetType().Name, value);
        }
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (value is IConvertible && (target.IsPrimitive || target == typeof(string) || target == typeof(decimal)))
        {
            try
            {
                return (T)System.Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
            {
                throw new NativeException(className + "." + member + " answered " + value.GetType().Name + ", not " + typeof(T).Name, e);
            }
        }
        throw new NativeException(className + "." + member + " answered " + value.GetType().Name + ", not " + typeof(T).Name);
    }

    private static object? StaticCall(string className, string method, object?[] args)
    {
        var target = StaticsOf(className);
        var plain = Unwrap(args);
        Called?.Invoke(new NativeCall(className, method, plain, true));
        return Invoke(target, className, method, plain);
    }

    private static object StaticsOf(string className)
    {
        lock (Gate)
        {
            if (Classes.TryGetValue(className, out var e) && e.Statics != null)
            {
                return e.Statics;
            }
        }
        throw new NativeException("native class not found: " + className);
    }

    private static object? Invoke(object target, string className, string method, object?[] args)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
        foreach (var m in target.GetType().GetMethods(flags))
        {
            if (m.Name != method || m.IsSpecialName || m.DeclaringType == typeof(object))
            {
                continue;
            }
            var ps = m.GetParameters();
            if (ps.Length != args.Length)
            {
                continue;
            }
            var call = new object?[args.Length];
            var fits = true;
            for (var i = 0; i < ps.Length && fits; i++)
            {
                fits = Fit(args[i], ps[i].ParameterType, out call[i]);
            }
            if (!fits)
            {
                continue;
            }
            try
            {
                return m.Invoke(m.IsStatic ? null : target, call);
            }
            catch (TargetInvocationException e) when (e.InnerException is NativeException inner)
            {
                throw inner;
            }
            catch (TargetInvocationException e)
            {
                var inner = e.InnerException ?? e;
                throw new NativeException(className + "." + method + " failed: " + inner.Message, inner);
            }
        }
        throw new NativeException("no native method " + className + "." + method + " with " + args.Length + " argument(s)");
    }

    private static bool Fit(object? arg, Type parameter, out object? value)
    {
        value = arg;
        if (arg == null)
        {
            return !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) != null;
        }
        if (parameter.IsInstanceOfType(arg))
        {
            return true;
        }
        var target = Nullable.GetUnderlyingType(parameter) ?? parameter;
        // Widening numbers only, as the phone's bridge does.
        if (target.IsPrimitive && arg.GetType().IsPrimitive && arg is not bool && target != typeof(bool) && Widens(arg.GetType(), target))
        {
            value = System.Convert.ChangeType(arg, target, CultureInfo.InvariantCulture);
            return true;
        }
        return false;
    }

    private static bool Widens(Type from, Type to)
    {
        static int Rank(Type t) => t == typeof(byte) || t == typeof(sbyte) ? 1
            : t == typeof(short) || t == typeof(ushort) || t == typeof(char) ? 2
            : t == typeof(int) || t == typeof(uint) ? 3
            : t == typeof(long) || t == typeof(ulong) ? 4
            : t == typeof(float) ? 5
            : t == typeof(double) ? 6 : 0;
        var a = Rank(from);
        var b = Rank(to);
        return a > 0 && b > a;
    }

    private static object?[] Unwrap(object?[]? args)
    {
        if (args == null)
        {
            return [null];
        }
        var plain = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            plain[i] = args[i] is NativeObject n ? n.Target : args[i];
        }
        return plain;
    }

    private static Exception Mismatch(string className, string name) =>
        new NativeException(className + "." + name + ": value of the wrong type");

    private static void DeliverToScene(string objectName, string methodName, string argument)
    {
        var target = SceneObject.Find(objectName);
        if (target == null)
        {
            Log.Warning("NativeHost: no receiver for " + objectName + "." + methodName + "(" + argument + ")");
            return;
        }
        target.SendMessage(methodName, argument);
    }

    private sealed record Entry
    {
        public object? Statics { get; init; }

        public Func<object?[], object>? Factory { get; init; }
    }
}

/// <summary>An instance on the phone side: a registered class's object, reached by member name.</summary>
public sealed class NativeObject
{
    internal NativeObject(string className, object target)
    {
        ClassName = className;
        Target = target;
    }

    public string ClassName { get; }

    /// <summary>The desktop object behind the instance.</summary>
    public object Target { get; }

    /// <summary>A new instance of a registered creatable class.</summary>
    public static NativeObject Create(string className, params object?[] args) => NativeHost.Create(className, args);

    public void Call(string method, params object?[] args) => NativeHost.InstanceCall(this, method, args);

    public T? Call<T>(string method, params object?[] args) =>
        NativeHost.Convert<T>(NativeHost.InstanceCall(this, method, args), ClassName, method);

    public T? Get<T>(string field) => NativeHost.Convert<T>(NativeHost.GetMember(Target, ClassName, field), ClassName, field);

    public void Set(string field, object? value) => NativeHost.SetMember(Target, ClassName, field, value);
}
