using System.Numerics;
using Quibboku.Engine.Core;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Hosting;

namespace Quibboku.Engine.Scene;

/// <summary>
/// A node of the scene tree: name, tag, active flag, parent and ordered children, a layout rectangle and
/// components. Children are drawn in sibling order (first is drawn first, so the last is on top).
/// A new object without a parent is placed under the root of the current host's world.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private SceneObject? _parent;
    private RectF _rect;

    // The renderer's note that nothing below draws, valid while the world's tree version is DrawVersion.
    internal int DrawVersion = -1;
    internal bool DrawsNothing;

    /// <summary>Makes an object; with no parent it joins the root of the current host's world (if any).</summary>
    public SceneObject(string name = "Object", SceneObject? parent = null)
    {
        Name = name;
        var p = parent ?? GameHost.Current?.World.Root;
        if (p is not null) SetParent(p);
        else ActiveInHierarchy = true;
    }

    internal SceneObject(World world, string name)
    {
        Name = name;
        World = world;
        ActiveInHierarchy = true;
    }

    /// <summary>The object's name, used by <see cref="Find"/> and in log lines.</summary>
    public string Name { get; set; }

    /// <summary>The object's tag ("Untagged" by default), used by <see cref="World.FindAllWithTag"/>.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The world this object belongs to, or null while detached.</summary>
    public World? World { get; private set; }

    /// <summary>The host of <see cref="World"/>.</summary>
    public GameHost? Host => World?.Host;

    /// <summary>The parent, or null for a root or detached object.</summary>
    public SceneObject? Parent => _parent;

    /// <summary>Children in drawing order.</summary>
    public IReadOnlyList<SceneObject> Children => _children;

    /// <summary>Components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its ancestors are active (and it is not destroyed).</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>True once <see cref="Destroy"/> was called on it or an ancestor.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Layout rectangle relative to the parent's top-left corner, in layout units.</summary>
    public RectF Rect
    {
        get => _rect;
        set => _rect = value;
    }

    /// <summary>Top-left corner relative to the parent.</summary>
    public Vector2 Position
    {
        get => _rect.Position;
        set => _rect = _rect with { X = value.X, Y = value.Y };
    }

    /// <summary>Width and height in layout units.</summary>
    public Vector2 Size
    {
        get => _rect.Size;
        set => _rect = _rect with { Width = value.X, Height = value.Y };
    }

    /// <summary>The layout rectangle in world (canvas) units, ignoring scale, rotation and offsets.</summary>
    public RectF WorldRect => _parent is null ? _rect : _rect.Offset(_parent.WorldRect.Position);

    /// <summary>Visual scale about the rectangle's centre (inherited by children; does not change layout).</summary>
    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Visual rotation in degrees, clockwise, about the rectangle's centre.</summary>
    public float Rotation { get; set; }

    /// <summary>Visual offset in layout units added after layout.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Opacity multiplier 0..1 applied to this object and its children.</summary>
    public float Opacity { get; set; } = 1f;

    /// <summary>The pose written by this object's animator; combined with the visual transform above.</summary>
    public AnimationPose Pose { get; set; } = AnimationPose.Identity;

    /// <summary>Index among the parent's children (0 = drawn first).</summary>
    public int SiblingIndex => _parent?._children.IndexOf(this) ?? 0;

    /// <summary>Sets the layout rectangle.</summary>
    public SceneObject SetRect(float x, float y, float width, float height)
    {
        _rect = new RectF(x, y, width, height);
        return this;
    }

    /// <summary>Activates or deactivates the object; children follow in the hierarchy.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
        World?.TreeChanged();
    }

    /// <summary>Moves this object under <paramref name="parent"/>, last among its children, or at <paramref name="index"/>.</summary>
    public void SetParent(SceneObject? parent, int index = -1)
    {
        if (parent == this || parent is not null && parent.IsDescendantOf(this))
            throw new InvalidOperationException($"Cannot make '{Name}' a child of its own descendant '{parent?.Name}'");
        _parent?._children.Remove(this);
        World?.TreeChanged();
        _parent = parent;
        if (parent is not null)
        {
            if (index < 0 || index > parent._children.Count) parent._children.Add(this);
            else parent._children.Insert(index, this);
        }
        SetWorld(parent?.World);
        RefreshActive();
        World?.TreeChanged();
    }

    /// <summary>Moves the object to be drawn first among its siblings.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves the object to be drawn last (on top) among its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Moves the object to <paramref name="index"/> among its siblings (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        World?.TreeChanged();
    }

    /// <summary>True when <paramref name="ancestor"/> is this object's parent, grandparent, …</summary>
    public bool IsDescendantOf(SceneObject ancestor)
    {
        for (var p = _parent; p is not null; p = p._parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Finds a child by name; a path "a/b/c" descends one level per part. Inactive children are found too;
    /// destroyed ones are not.
    /// </summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var c in current._children)
                if (!c.IsDestroyed && c.Name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Finds the first descendant (depth first, in sibling order) with this name.</summary>
    public SceneObject? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.IsDestroyed) continue;
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    /// <summary>Adds a new component of type <typeparamref name="T"/>.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches <paramref name="component"/> (which must not belong to another object).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Owner is not null) throw new InvalidOperationException($"The component is already on '{component.Owner.Name}'");
        component.Owner = this;
        _components.Add(component);
        World?.TreeChanged();
        if (ActiveInHierarchy) ActivateComponent(component);
        return component;
    }

    /// <summary>First component assignable to <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.DestroyedFlag && c is T t) return t;
        return null;
    }

    /// <summary>True and the component when the object has one assignable to <typeparamref name="T"/>.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>All components assignable to <typeparamref name="T"/> on this object.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (!c.DestroyedFlag && c is T t) list.Add(t);
        return list;
    }

    /// <summary>First component of type <typeparamref name="T"/> on this object or a descendant (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var c in _children)
        {
            if (c.IsDestroyed) continue;
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> here and below, in listing order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectComponents(list, includeInactive);
        return list;
    }

    internal void CollectComponents<T>(List<T> into, bool includeInactive) where T : class
    {
        if (IsDestroyed || !includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (!c.DestroyedFlag && c is T t) into.Add(t);
        foreach (var c in _children) c.CollectComponents(into, includeInactive);
    }

    /// <summary>First component of type <typeparamref name="T"/> on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Destroys the object, its children and components. It leaves the active hierarchy and its routines stop at
    /// once; it is detached and <see cref="Component.OnDestroy"/> runs at the end of the frame (at once outside a frame).
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        if (World is not null && World.Root == this) throw new InvalidOperationException("The world's root cannot be destroyed");
        MarkDestroyed();
        RefreshActive();
        World?.TreeChanged();
        if (World is { InFrame: true } w) w.QueueDestroy(this);
        else FinishDestroy();
    }

    /// <summary>Destroys the object after <paramref name="seconds"/> of scaled time (at once for zero or less).</summary>
    public void Destroy(float seconds)
    {
        if (seconds <= 0 || Host is not { } host) { Destroy(); return; }
        host.Routines.Start(DestroyLater(seconds));
    }

    private System.Collections.IEnumerator DestroyLater(float seconds)
    {
        yield return new Routines.WaitForSeconds(seconds);
        Destroy();
    }

    private void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (var c in _children) c.MarkDestroyed();
    }

    internal void FinishDestroy()
    {
        World?.TreeChanged();
        _parent?._children.Remove(this);
        _parent = null;
        CallOnDestroy();
        SetWorld(null);
    }

    private void CallOnDestroy()
    {
        foreach (var c in _children.ToArray()) c.CallOnDestroy();
        foreach (var comp in _components)
        {
            if (comp.DestroyedFlag) continue;
            comp.DestroyedFlag = true;
            Safe(comp, static c => c.CallOnDestroy(), "OnDestroy");
        }
    }

    internal void DestroyComponent(Component component)
    {
        if (component.DestroyedFlag) return;
        World?.TreeChanged();
        Disable(component);
        component.DestroyedFlag = true;
        Host?.Routines.StopAll(component);
        Safe(component, static c => c.CallOnDestroy(), "OnDestroy");
        if (World is { InFrame: true } w) w.QueueComponentRemoval(component);
        else _components.Remove(component);
    }

    internal void RemoveComponentNow(Component component)
    {
        _components.Remove(component);
        World?.TreeChanged();
    }

    internal void RefreshComponentEnabled(Component c)
    {
        World?.TreeChanged();
        if (!ActiveInHierarchy || c.DestroyedFlag) return;
        if (c.Enabled) ActivateComponent(c);
        else Disable(c);
    }

    private void SetWorld(World? world)
    {
        if (World == world) return;
        World = world;
        if (world is not null)
            foreach (var c in _components)
                if (c.EnabledCalled && !c.Started && !c.DestroyedFlag) world.QueueStart(c);
        foreach (var c in _children) c.SetWorld(world);
    }

    private void RefreshActive()
    {
        bool now = _activeSelf && !IsDestroyed && (_parent is null || _parent.ActiveInHierarchy);
        if (now == ActiveInHierarchy)
        {
            // An already active parent may still hold a newly attached subtree that needs waking.
            if (now) foreach (var c in _components) if (c.Enabled && !c.EnabledCalled && !c.DestroyedFlag) ActivateComponent(c);
            foreach (var child in _children) child.RefreshActive();
            return;
        }
        ActiveInHierarchy = now;
        if (now)
        {
            foreach (var c in _components.ToArray()) if (c.Enabled && !c.DestroyedFlag) ActivateComponent(c);
        }
        else
        {
            Host?.Routines.StopAll(this);
            foreach (var c in _components.ToArray()) Disable(c);
        }
        foreach (var child in _children.ToArray()) child.RefreshActive();
    }

    private void ActivateComponent(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            Safe(c, static x => x.CallAwake(), "Awake");
        }
        if (c.Enabled && !c.EnabledCalled && !c.DestroyedFlag && ActiveInHierarchy)
        {
            c.EnabledCalled = true;
            Safe(c, static x => x.CallOnEnable(), "OnEnable");
            if (!c.Started) World?.QueueStart(c);
        }
    }

    // OnDisable for a component that had OnEnable and has not been disabled since.
    private static void Disable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Safe(c, static x => x.CallOnDisable(), "OnDisable");
    }

    internal static void Safe(Component c, Action<Component> call, string stage)
    {
        try { call(c); }
        catch (Exception e) { Log.Exception(e, $"{stage} of {c.GetType().Name} on '{c.Owner?.Name}' failed"); }
    }

    public override string ToString() => $"{Name} ({Tag})";
}
