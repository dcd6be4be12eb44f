using System.Globalization;
using Engine;
using Engine.UI;

namespace QoBase.QoExtensions;

/// <summary>
/// Scene-object paths as the console types them: "/" + path name per level from the root, the
/// path name carrying "[n]" for the n-th sibling of the same name (and always for empty names and
/// names holding "[").
/// </summary>
public static class QoGameObjectExtension
{
    public sealed class GameObjectPathItem
    {
        public string Name { get; set; } = string.Empty;

        public List<GameObjectPathComponentItem> Compoments { get; set; } = [];
    }

    public sealed class GameObjectPathComponentItem
    {
        public string ComponentName { get; set; } = string.Empty;

        public List<GameObjectPathComponentPropertyItem> Properties { get; set; } = [];
    }

    public sealed class GameObjectPathComponentPropertyItem
    {
        public string PropertyName { get; set; } = string.Empty;

        public string Value { get; set; } = string.Empty;
    }

    public static string GOPath(this SceneObject gameObject)
    {
        var parts = new List<string>();
        for (var t = gameObject.transform; t != null; t = t.parent)
        {
            parts.Add(t.sceneObject.GOName());
        }
        parts.Reverse();
        return "/" + string.Join("/", parts);
    }

    public static string GOName(this SceneObject gameObject)
    {
        var name = gameObject.name;
        var index = gameObject.QoSameNameIndex();
        return index != 0 || name.Length == 0 || name.Contains('[')
            ? name + string.Format(CultureInfo.InvariantCulture, "[{0}]", index)
            : name;
    }

    /// <summary>How many siblings before the object bear its name.</summary>
    public static int QoSameNameIndex(this SceneObject gameObject)
    {
        var count = 0;
        foreach (var sibling in Siblings(gameObject))
        {
            if (ReferenceEquals(sibling, gameObject))
            {
                break;
            }
            if (sibling.name == gameObject.name)
            {
                count++;
            }
        }
        return count;
    }

    public static List<SceneObject> QoChildren(this SceneObject gameObject)
    {
        var list = new List<SceneObject>(gameObject.transform.childCount);
        foreach (var child in gameObject.transform)
        {
            list.Add(child.sceneObject);
        }
        return list;
    }

    /// <summary>The object at a path, or null; an empty path ("/" alone too) names none.</summary>
    public static SceneObject? GetObjectByGOPath(string fullName)
    {
        SceneObject? current = null;
        var parts = (fullName ?? string.Empty).Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            return null;
        }
        foreach (var part in parts)
        {
            var candidates = current == null ? RootObjects() : current.QoChildren();
            var name = part;
            var index = 0;
            var bracket = part.LastIndexOf('[');
            if (bracket > 0)
            {
                name = part[..bracket];
                var indexText = part[bracket..].Replace("[", string.Empty, StringComparison.Ordinal).Replace("]", string.Empty, StringComparison.Ordinal);
                if (!int.TryParse(indexText, NumberStyles.Integer, CultureInfo.InvariantCulture, out index))
                {
                    index = 0;
                }
                if (!part.EndsWith(']'))
                {
                    Log.Warning("NameError " + part + " \"[\" was Found, but \"]\" Not Found  ");
                }
            }
            current = null;
            var seen = 0;
            foreach (var candidate in candidates)
            {
                if (candidate.name == name && seen++ == index)
                {
                    current = candidate;
                    break;
                }
            }
            if (current == null)
            {
                return null;
            }
        }
        return current;
    }

    /// <summary>For "/" the active scene's root objects; else the children of the object at the path.</summary>
    public static List<SceneObject> GetChildrenByGOPath(string fullName)
    {
        if (fullName == "/")
        {
            return RootObjects();
        }
        var found = GetObjectByGOPath(fullName);
        return found == null ? [] : found.QoChildren();
    }

    public static T QoGetOrAddComponent<T>(this SceneObject gameObject)
        where T : Component => gameObject.GetComponent<T>() ?? gameObject.AddComponent<T>();

    /// <summary>The object's canvas (added when missing), sorting on its own at the given order.</summary>
    public static Canvas QoGetOrAddCanvas(this SceneObject gameObject, int sortingOrder)
    {
        // The engine's canvas has no shader channels to add; sorting is all there is to set.
        var canvas = gameObject.QoGetOrAddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An existing canvas sorting on its own at its order; else a new one at order 0.</summary>
    public static Canvas QoGetOrAddCanvas(this SceneObject gameObject)
    {
        var canvas = gameObject.GetComponent<Canvas>();
        if (canvas == null)
        {
            return gameObject.QoGetOrAddCanvas(0);
        }
        canvas.overrideSorting = true;
        return canvas;
    }

    private static List<SceneObject> RootObjects() => [.. SceneManager.GetActiveScene().GetRootObjects()];

    private static IEnumerable<SceneObject> Siblings(SceneObject gameObject)
    {
        var parent = gameObject.transform.parent;
        if (parent != null)
        {
            return parent.sceneObject.QoChildren();
        }
        return gameObject.scene.GetRootObjects();
    }
}
