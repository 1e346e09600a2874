using System.Numerics;

namespace Quibboku.Engine.Scene;

/// <summary>The matrices that place an object: layout position, then scale and rotation about its centre, then offsets.</summary>
public static class Transforms
{
    /// <summary>From the object's own units (0,0 = top-left of its rectangle) to its parent's units.</summary>
    public static Matrix3x2 Local(SceneObject o)
    {
        var pose = o.Pose;
        var scale = o.Scale * pose.Scale;
        float rotation = o.Rotation + pose.Rotation;
        var offset = o.Offset + pose.Offset;
        var rect = o.Rect;
        var m = Matrix3x2.CreateTranslation(rect.X + offset.X, rect.Y + offset.Y);
        if (scale == Vector2.One && rotation == 0f) return m;
        float hw = rect.Width / 2f, hh = rect.Height / 2f;
        return Matrix3x2.CreateTranslation(-hw, -hh)
             * Matrix3x2.CreateScale(scale)
             * Matrix3x2.CreateRotation(rotation * MathF.PI / 180f)
             * Matrix3x2.CreateTranslation(hw, hh)
             * m;
    }

    /// <summary>From the object's own units to canvas units.</summary>
    public static Matrix3x2 World(SceneObject o)
    {
        var m = Local(o);
        for (var p = o.Parent; p is not null; p = p.Parent) m *= Local(p);
        return m;
    }

    /// <summary>A canvas point in the object's own units (the point itself when the transform cannot be inverted).</summary>
    public static Vector2 ToLocal(SceneObject o, Vector2 canvasPoint) =>
        Matrix3x2.Invert(World(o), out var inv) ? Vector2.Transform(canvasPoint, inv) : canvasPoint;

    /// <summary>The combined opacity of the object and its ancestors.</summary>
    public static float WorldOpacity(SceneObject o)
    {
        float a = 1f;
        for (var p = o; p is not null; p = p.Parent) a *= p.Opacity * p.Pose.Opacity;
        return a;
    }
}
