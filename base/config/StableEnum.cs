using System.Globalization;
using System.Text.Json.Serialization;
using Engine;

namespace QoBase.Utils;

/// <summary>An enum value stored by its name, so that renumbering the enum never changes stored data.</summary>
public abstract class BaseStableEnum : IJsonOnSerializing, IJsonOnDeserialized
{
    public const string kProxyPropName = "_proxy";
    public const string kValuePropName = "_value";

    [JsonInclude]
    public string? _proxy;

    [JsonIgnore]
    public abstract object valueObject { get; }

    public override string ToString() => _proxy ?? string.Empty;

    public virtual void OnBeforeSerialize()
    {
    }

    public virtual void OnAfterDeserialize()
    {
    }

    void IJsonOnSerializing.OnSerializing() => OnBeforeSerialize();

    void IJsonOnDeserialized.OnDeserialized() => OnAfterDeserialize();
}

public abstract class StableEnum<T> : BaseStableEnum where T : struct, Enum
{
    [JsonInclude]
    public T _value;

    [JsonIgnore]
    public T value
    {
        get => _value;
        set => _value = value;
    }

    public override object valueObject => _value;

    public static implicit operator T(StableEnum<T> e) => e._value;

    public override void OnBeforeSerialize() => _proxy = StableEnumHelper<T>.ToName(_value);

    public override void OnAfterDeserialize()
    {
        if (string.IsNullOrEmpty(_proxy))
        {
            _value = default;
            return;
        }
        if (StableEnumHelper<T>.TryParse(_proxy, false, out var parsed))
        {
            _value = parsed;
            return;
        }
        _value = default;
        Log.Error(string.Format(CultureInfo.InvariantCulture, "Deserialization failed: \"{0}\" enum does not have \"{1}\" value", typeof(T).FullName, _proxy));
    }

    /// <summary>A new <typeparamref name="TSelf"/> holding <paramref name="v"/>; the body of each conversion from the enum.</summary>
    private protected static TSelf Of<TSelf>(T v)
        where TSelf : StableEnum<T>, new()
    {
        var e = new TSelf();
        e.Assign(v);
        return e;
    }

    /// <summary>Sets the value and its stored name (the number when the value has no name).</summary>
    protected void Assign(T v)
    {
        _value = v;
        _proxy = StableEnumHelper<T>.ToName(v) ?? Convert.ToInt64(v, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
    }
}

public static class StableEnumHelper<T> where T : struct, Enum
{
    public static string? ToName(T value) => Enum.GetName(value);

    /// <summary>Parses a value name only (never a number); false and 0 on any failure.</summary>
    public static bool TryParse(string? text, bool ignoreCase, out T value)
    {
        value = default;
        if (text == null)
        {
            return false;
        }
        foreach (var name in Enum.GetNames<T>())
        {
            if (string.Equals(name, text, ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
            {
                value = Enum.Parse<T>(name);
                return true;
            }
        }
        return false;
    }
}
