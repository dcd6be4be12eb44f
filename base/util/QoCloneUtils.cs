using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace QoBase.Utils;

/// <summary>A value that can make its own deep copy.</summary>
public interface IQoCloneable<out T>
{
    T Clone();
}

public static class QoCloneUtils
{
    // Reference preservation keeps shared and cyclic references shared in the copy.
    [ProcessConstant("options fixed at start")]
    private static readonly JsonSerializerOptions CloneOptions = new()
    {
        IncludeFields = true,
        ReferenceHandler = ReferenceHandler.Preserve,
    };

    /// <summary>A deep copy of the object and everything its public members reach.</summary>
    public static T Clone<T>(T realObject)
    {
        using var stream = new MemoryStream();
        JsonSerializer.Serialize(stream, realObject, CloneOptions);
        stream.Position = 0;
        return JsonSerializer.Deserialize<T>(stream, CloneOptions)!;
    }

    public static Dictionary<TKey, TValue> CloneDictionary<TKey, TValue>(IDictionary<TKey, TValue> dict)
        where TKey : notnull
        where TValue : struct => new(dict);

    public static Dictionary<TKey, TValue> DeepCloneDictionary<TKey, TValue>(IDictionary<TKey, TValue> dict)
        where TKey : notnull
        where TValue : IQoCloneable<TValue>
    {
        var copy = new Dictionary<TKey, TValue>(dict.Count);
        foreach (var pair in dict)
        {
            copy[pair.Key] = pair.Value.Clone();
        }
        return copy;
    }
}
