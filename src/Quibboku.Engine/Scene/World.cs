using Quibboku.Engine.Core;
using Quibboku.Engine.Hosting;

namespace Quibboku.Engine.Scene;

/// <summary>
/// One scene: the root object and the frame bookkeeping of its components. Starts, destroys and component
/// removals asked for during a frame are buffered and applied between stages, so that a handler can change
/// the tree while the frame walks it. Every change to the tree's shape (parents, order, active flags,
/// components and their enabled flags) moves <see cref="TreeVersion"/> on, so what is worked out from the
/// shape (the update list, the renderer's empty subtrees) is kept until the next change instead of being
/// walked out again each frame.
/// </summary>
public sealed class World
{
    private readonly List<Component> _pendingStart = [];
    private readonly HashSet<Component> _pendingStartSet = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> _starting = [];
    private readonly List<SceneObject> _pendingDestroy = [];
    private readonly List<Component> _pendingRemoval = [];
    private readonly List<IUpdatable> _updateList = [];
    private int _updateListVersion = -1;

    internal World(GameHost host, float width, float height)
    {
        Host = host;
        Root = new SceneObject(this, "Root") { Rect = new RectF(0, 0, width, height) };
        OverlayRoot = new SceneObject(this, "Overlays") { Rect = new RectF(0, 0, width, height) };
    }

    /// <summary>A second tree drawn above <see cref="Root"/> for toasts and the busy indicator; not searched by tag.</summary>
    public SceneObject OverlayRoot { get; }

    /// <summary>Width and height of the logical canvas.</summary>
    public float Width => Root.Rect.Width;

    /// <summary>Height of the logical canvas.</summary>
    public float Height => Root.Rect.Height;

    /// <summary>Gives the logical canvas a new size (the window's shape changed): the root and the overlay root span it.</summary>
    public void Resize(float width, float height)
    {
        if (width == Width && height == Height) return;
        Root.Rect = new RectF(0, 0, width, height);
        OverlayRoot.Rect = new RectF(0, 0, width, height);
        TreeChanged();
    }

    /// <summary>The host that runs this world.</summary>
    public GameHost Host { get; }

    /// <summary>The root of the tree; it spans the logical canvas.</summary>
    public SceneObject Root { get; }

    /// <summary>Counts the changes to the tree's shape; equal values mean the same shape.</summary>
    public int TreeVersion { get; private set; }

    internal void TreeChanged() => TreeVersion++;

    /// <summary>True while a frame is being run.</summary>
    public bool InFrame { get; internal set; }

    /// <summary>The first object with this name anywhere in the tree (depth first), or null.</summary>
    public SceneObject? Find(string name) => Root.FindDeep(name);

    /// <summary>The first active object with this tag in listing order (depth first, sibling order), or null.</summary>
    public SceneObject? FindWithTag(string tag, bool includeInactive = false) => WalkTag(Root, tag, includeInactive, null);

    /// <summary>Every object with this tag in listing order (depth first, sibling order); inactive ones only when asked.</summary>
    public List<SceneObject> FindAllWithTag(string tag, bool includeInactive = false)
    {
        var list = new List<SceneObject>();
        WalkTag(Root, tag, includeInactive, list);
        return list;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on active objects, in listing order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class => Root.GetComponentsInChildren<T>(includeInactive);

    /// <summary>The first component of type <typeparamref name="T"/> in listing order, or null.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class => Root.GetComponentInChildren<T>(includeInactive);

    // Without a list, returns the first tagged descendant; with one, adds them all to it and returns null.
    private static SceneObject? WalkTag(SceneObject o, string tag, bool includeInactive, List<SceneObject>? into)
    {
        foreach (var c in o.Children)
        {
            if (c.IsDestroyed || !includeInactive && !c.ActiveInHierarchy) continue;
            if (c.Tag == tag)
            {
                if (into is null) return c;
                into.Add(c);
            }
            if (WalkTag(c, tag, includeInactive, into) is { } found) return found;
        }
        return null;
    }

    internal void QueueStart(Component c)
    {
        // A set beside the list: a scene of thousands of components queues them all at once.
        if (_pendingStartSet.Add(c)) _pendingStart.Add(c);
    }

    internal void QueueDestroy(SceneObject o) => _pendingDestroy.Add(o);

    internal void QueueComponentRemoval(Component c) => _pendingRemoval.Add(c);

    /// <summary>Runs Start on components waiting for their first frame (ones that became ready meanwhile too).</summary>
    internal void RunStarts()
    {
        while (_pendingStart.Count > 0)
        {
            _starting.AddRange(_pendingStart);
            _pendingStart.Clear();
            _pendingStartSet.Clear();
            foreach (var c in _starting)
            {
                if (c.Started || c.DestroyedFlag || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                SceneObject.Safe(c, static x => x.CallStart(), "Start");
            }
            _starting.Clear();
        }
    }

    /// <summary>
    /// Calls Update on every enabled updatable component of active objects, in listing order. The list is made
    /// again only when the tree changed; components that leave it during the frame are passed over, and ones
    /// that join it get their first update in the next frame.
    /// </summary>
    internal void RunUpdates()
    {
        if (_updateListVersion != TreeVersion)
        {
            _updateList.Clear();
            CollectUpdatables(Root);
            CollectUpdatables(OverlayRoot);
            _updateListVersion = TreeVersion;
        }
        var list = _updateList;
        for (int i = 0; i < list.Count; i++)
        {
            var u = list[i];
            var c = (Component)u;
            if (!c.IsActiveAndEnabled || !c.Started) continue;
            try { u.Update(); }
            catch (Exception e) { Diagnostics.Log.Exception(e, $"Update of {c.GetType().Name} on '{c.Owner.Name}' failed"); }
        }
    }

    private void CollectUpdatables(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IUpdatable u && comps[i].IsActiveAndEnabled) _updateList.Add(u);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveInHierarchy) CollectUpdatables(children[i]);
    }

    /// <summary>Applies the destroys and component removals buffered during the frame.</summary>
    internal void FlushDestroys()
    {
        for (int i = 0; i < _pendingDestroy.Count; i++) _pendingDestroy[i].FinishDestroy();
        _pendingDestroy.Clear();
        for (int i = 0; i < _pendingRemoval.Count; i++) _pendingRemoval[i].Owner.RemoveComponentNow(_pendingRemoval[i]);
        _pendingRemoval.Clear();
    }

    /// <summary>Calls <paramref name="action"/> on every component implementing <typeparamref name="T"/> (active objects).</summary>
    internal void Broadcast<T>(Action<T> action) where T : class
    {
        foreach (var c in FindAll<T>())
        {
            try { action(c); }
            catch (Exception e) { Diagnostics.Log.Exception(e, $"{typeof(T).Name} handler on '{(c as Component)?.Owner.Name}' failed"); }
        }
    }
}
