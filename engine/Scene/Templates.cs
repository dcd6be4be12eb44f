namespace Engine;

/// <summary>
/// Object templates: builders registered under resource paths ("Prefabs/Screens/HomeScreen").
/// A builder's objects wake only once the whole tree is built, as a copied template's do.
/// </summary>
public static class Templates
{
    private static readonly ProcessState.Member Joined = ProcessState.Join(typeof(Templates), Reset, StateKind.Engine);

    private static readonly Dictionary<string, Func<SceneObject>> Builders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, SceneObject> Assets = new(StringComparer.Ordinal);

    public static void Register(string path, Func<SceneObject> builder)
    {
        Builders[Normalize(path)] = builder;
        Assets.Remove(Normalize(path));
    }

    public static bool Exists(string path) => Builders.ContainsKey(Normalize(path));

    /// <summary>The registered paths directly under <paramref name="folder"/>, in name order.</summary>
    public static IReadOnlyList<string> Under(string folder)
    {
        var prefix = Normalize(folder) + "/";
        return [.. Builders.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal) && k.IndexOf('/', prefix.Length) < 0).Order(StringComparer.Ordinal)];
    }

    /// <summary>
    /// The template itself, built once and kept outside the scene (never awake, never found); its
    /// name and components can be read. Copying it with Instantiate builds afresh. Null (and a log line) when missing.
    /// </summary>
    public static SceneObject? Load(string path)
    {
        var key = Normalize(path);
        if (Assets.TryGetValue(key, out var cached))
        {
            return cached;
        }
        if (!Builders.TryGetValue(key, out var builder))
        {
            Log.Warning("Template not found: " + path);
            return null;
        }
        var asset = World.Build(builder, true);
        if (asset != null)
        {
            asset.templatePath = key;
            Assets[key] = asset;
        }
        return asset;
    }

    /// <summary>A fresh copy of the template, named with "(Clone)"; null (and a log line) when missing.</summary>
    public static SceneObject? Instantiate(string path, Transform? parent = null, bool worldPositionStays = false)
    {
        var key = Normalize(path);
        if (!Builders.ContainsKey(key))
        {
            Log.Warning("Template not found: " + path);
            return null;
        }
        return Build(key, parent, worldPositionStays, null);
    }

    internal static SceneObject? Build(string key, Transform? parent, bool worldPositionStays, (System.Numerics.Vector3, System.Numerics.Quaternion)? pose)
    {
        var builder = Builders[key];
        // A template used inside another builder is a part of it and keeps its plain name.
        var nested = World.Building;
        return World.Build(
            () =>
            {
                var root = builder();
                if (!nested)
                {
                    root.name += "(Clone)";
                }
                if (pose is { } p)
                {
                    root.transform.SetPositionAndRotation(p.Item1, p.Item2);
                }
                if (parent != null)
                {
                    root.transform.SetParent(parent, worldPositionStays || pose != null);
                }
                return root;
            },
            false);
    }

    internal static bool Has(string key) => Builders.ContainsKey(key);

    internal static void Reset()
    {
        Builders.Clear();
        Assets.Clear();
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}
