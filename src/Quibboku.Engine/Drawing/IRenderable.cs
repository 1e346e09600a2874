namespace Quibboku.Engine.Drawing;

/// <summary>A component that draws its object, in the object's own units (0,0 to its rectangle's size).</summary>
public interface IRenderable
{
    /// <summary>Draws the object; the canvas already carries its transform and opacity.</summary>
    void Render(ICanvas canvas, in DrawContext context);
}
