using System.Numerics;
using Quibboku.Engine.Input;
using Quibboku.Engine.Scene;

namespace Quibboku.Engine.UI;

/// <summary>
/// A vertical list of rows clipped to the object's rectangle. Rows are children of <see cref="Content"/>,
/// stacked top to bottom (inactive rows take no space). Dragging or the wheel scrolls; a press that moves
/// more than a few units becomes a scroll instead of a tap.
/// </summary>
public sealed class ScrollList : Component, IUpdatable, IScrollTarget, IPointerTarget, IClipsChildren
{
    private float _offset;

    /// <summary>The object holding the rows.</summary>
    public SceneObject Content { get; private set; } = null!;

    /// <summary>Gap between rows.</summary>
    public float Spacing { get; set; } = 8f;

    /// <summary>Space above the first row.</summary>
    public float Padding { get; set; } = 8f;

    /// <summary>How far the content is scrolled (0 = top).</summary>
    public float ScrollOffset
    {
        get => _offset;
        set { _offset = Math.Clamp(value, 0, MaxOffset); Layout(); }
    }

    /// <summary>The largest scroll offset for the current rows.</summary>
    public float MaxOffset => MathF.Max(0, ContentHeight - Owner.Rect.Height);

    /// <summary>Height of all rows with their spacing.</summary>
    public float ContentHeight { get; private set; }

    /// <summary>The rows in order.</summary>
    public IReadOnlyList<SceneObject> Rows => Content.Children;

    protected override void Awake()
    {
        Content = Owner.Find("Content") ?? new SceneObject("Content", Owner);
        Layout();
    }

    /// <summary>Adds <paramref name="row"/> at the end, stretched to the list's width.</summary>
    public SceneObject AddRow(SceneObject row)
    {
        row.SetParent(Content);
        Layout();
        return row;
    }

    /// <summary>Destroys every row.</summary>
    public void Clear()
    {
        foreach (var r in Content.Children.ToArray()) r.Destroy();
        _offset = 0;
        Layout();
    }

    /// <summary>Scrolls so that <paramref name="row"/> is in view.</summary>
    public void ScrollTo(SceneObject row)
    {
        Layout();
        float top = row.Rect.Y + _offset;
        if (top < _offset) ScrollOffset = top;
        else if (top + row.Rect.Height > _offset + Owner.Rect.Height) ScrollOffset = top + row.Rect.Height - Owner.Rect.Height;
    }

    public void ScrollBy(float delta) => ScrollOffset = _offset + delta;

    bool IPointerTarget.AcceptsPointer => true;

    public void Update() => Layout();

    private void Layout()
    {
        if (Content is null) return;
        float y = Padding, width = Owner.Rect.Width;
        var rows = Content.Children;
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            if (!r.ActiveSelf || r.IsDestroyed) continue;
            r.Rect = new Core.RectF(0, y, width, r.Rect.Height);
            y += r.Rect.Height + Spacing;
        }
        ContentHeight = y - Spacing + Padding;
        _offset = Math.Clamp(_offset, 0, MaxOffset);
        Content.Rect = new Core.RectF(0, -_offset, width, ContentHeight);
    }
}
