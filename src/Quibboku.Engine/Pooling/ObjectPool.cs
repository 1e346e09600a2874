namespace Quibboku.Engine.Pooling;

/// <summary>
/// A pool of reusable objects: warm it up with prepared copies, take one, give it back. When every copy is in
/// use, <see cref="Take"/> makes a new one (the pool grows rather than failing).
/// </summary>
public sealed class ObjectPool<T> where T : class
{
    private readonly Func<T> _create;
    private readonly Action<T>? _onTake;
    private readonly Action<T>? _onReturn;
    private readonly Stack<T> _free = new();
    private readonly HashSet<T> _inUse = new(ReferenceEqualityComparer.Instance);

    /// <summary>Makes a pool that builds copies with <paramref name="create"/>.</summary>
    public ObjectPool(Func<T> create, Action<T>? onTake = null, Action<T>? onReturn = null)
    {
        _create = create;
        _onTake = onTake;
        _onReturn = onReturn;
    }

    /// <summary>Copies waiting to be taken.</summary>
    public int FreeCount => _free.Count;

    /// <summary>Copies taken and not yet given back.</summary>
    public int InUseCount => _inUse.Count;

    /// <summary>Prepares copies until at least <paramref name="count"/> are free.</summary>
    public void WarmUp(int count)
    {
        while (_free.Count < count) _free.Push(_create());
    }

    /// <summary>Takes a free copy, making one when none is free.</summary>
    public T Take()
    {
        var item = _free.Count > 0 ? _free.Pop() : _create();
        _inUse.Add(item);
        _onTake?.Invoke(item);
        return item;
    }

    /// <summary>Gives a copy back. Returning a copy that is not in use (twice, or a stranger) is ignored and false.</summary>
    public bool GiveBack(T item)
    {
        if (!_inUse.Remove(item)) return false;
        _onReturn?.Invoke(item);
        _free.Push(item);
        return true;
    }
}
