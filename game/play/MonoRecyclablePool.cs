using Engine;

/// <summary>
/// References to reusable scene objects in the order they were added. The scene owns the objects:
/// one the scene destroyed leaves the list when a search meets it.
/// </summary>
public class MonoRecyclablePool<T>
    where T : MonoRecyclableObject
{
    public List<T> object_list = [];

    /// <summary>The first live object in use that the filter accepts, or null.</summary>
    public T? GetExposedObject(Func<T, bool> filter)
    {
        for (var i = 0; i < object_list.Count;)
        {
            var o = object_list[i];
            if (!EngineObject.IsAlive(o))
            {
                object_list.RemoveAt(i);
                continue;
            }
            if (o.is_exposed && filter(o))
            {
                return o;
            }
            i++;
        }
        return null;
    }

    /// <summary>The first free live object, reset for use; null when there is none (make a new one).</summary>
    public T? GetRecyclableObject()
    {
        for (var i = 0; i < object_list.Count;)
        {
            var o = object_list[i];
            if (!EngineObject.IsAlive(o))
            {
                object_list.RemoveAt(i);
                continue;
            }
            if (o.is_recyclable)
            {
                o.IRecycledReset(null);
                return o;
            }
            i++;
        }
        return null;
    }

    public T Add(T o)
    {
        object_list.Add(o);
        return o;
    }

    public T AddWithIRecycledInit(T o)
    {
        o.IRecycledInit(null);
        object_list.Add(o);
        return o;
    }

    public void Dispose()
    {
        foreach (var o in object_list)
        {
            if (EngineObject.IsAlive(o))
            {
                o.Dispose();
            }
        }
        object_list.Clear();
    }
}
