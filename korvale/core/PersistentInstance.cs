using Engine;

namespace Korvale.Private;

/// <summary>
/// The hidden persistent objects that stand for one class each: one instance in a static slot,
/// found by its object's name, made again when either is gone.
/// </summary>
internal static class PersistentInstance
{
    /// <summary>Takes the slot for <paramref name="self"/> and keeps its object across scenes; a second instance removes itself and answers false.</summary>
    public static bool Claim<T>(ref T? instance, T self)
        where T : Behaviour
    {
        if (EngineObject.IsAlive(instance) && !ReferenceEquals(instance, self))
        {
            EngineObject.Destroy(self);
            return false;
        }
        instance = self;
        EngineObject.DontDestroyOnLoad(self.sceneObject);
        return true;
    }

    /// <summary>
    /// The instance in the slot; a new object named <paramref name="name"/> when the slot is empty
    /// or no object has that name (a reset engine leaves the old instance behind undestroyed).
    /// The new component's Awake fills the slot.
    /// </summary>
    public static T Ensure<T>(ref T? instance, string name, bool ui)
        where T : Behaviour
    {
        if (!EngineObject.IsAlive(instance) || SceneObject.Find(name) == null)
        {
            instance = null;
            var go = ui ? SceneObject.CreateUI(name) : new SceneObject(name);
            go.AddComponent<T>();
        }
        return instance!;
    }
}
