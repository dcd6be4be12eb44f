using Engine;

/// <summary>Component look-ups over arrays and scene trees.</summary>
public sealed class P_ArrayHelper : Component
{
    /// <summary>Each object's component of type T, in order; null where an object has none.</summary>
    public static T?[] GetTypeArray<T>(SceneObject?[] objects)
        where T : class
    {
        var result = new T?[objects.Length];
        for (var i = 0; i < objects.Length; i++)
        {
            var o = objects[i];
            result[i] = o == null ? null : o.GetComponent<T>();
        }
        return result;
    }

    /// <summary>Appends every T on the root's descendants, depth first, a child before its own children.</summary>
    public static void FindInChild<T>(SceneObject root, List<T> list)
        where T : class
    {
        foreach (var child in root.transform)
        {
            list.AddRange(child.sceneObject.GetComponents<T>());
            FindInChild(child.sceneObject, list);
        }
    }

    /// <summary>The T on the root or on its nearest ancestor that has one.</summary>
    public static T? FindInParent<T>(SceneObject root)
        where T : class
    {
        for (var t = root.transform; t != null; t = t.parent)
        {
            var found = t.sceneObject.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }
}
