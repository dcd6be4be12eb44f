using Engine;

/// <summary>
/// A scene component that a pool hands out again instead of making a new one: free objects are
/// recyclable, objects in use are exposed.
/// </summary>
public abstract class MonoRecyclableObject : Behaviour, IDisposable
{
    protected bool _is_recyclable;
    protected bool _is_exposed = true;

    public bool is_recyclable => _is_recyclable;

    public bool is_exposed => _is_exposed;

    public MonoRecyclableObject SetRecyclable()
    {
        _is_recyclable = true;
        return this;
    }

    public MonoRecyclableObject SetUnrecyclable()
    {
        _is_recyclable = false;
        return this;
    }

    public MonoRecyclableObject SetExposed()
    {
        _is_exposed = true;
        return this;
    }

    public MonoRecyclableObject SetUnexposed()
    {
        _is_exposed = false;
        return this;
    }

    public virtual void Dispose()
    {
    }

    /// <summary>The pool adds the object.</summary>
    public abstract void IRecycledInit(object? arg);

    /// <summary>The pool hands the object out again.</summary>
    public abstract void IRecycledReset(object? arg);
}
