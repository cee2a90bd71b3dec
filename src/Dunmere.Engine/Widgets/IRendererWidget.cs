using Dunmere.Engine.Rendering;

namespace Dunmere.Engine.Widgets;

/// <summary>
/// A widget that stands in the widgets' draw order for a renderer: its draw item carries the
/// renderer (<see cref="DrawItem.Renderer"/>), which a front end draws at that place instead of the
/// widget's own rectangle, and each collected draw list tells it its draw call's render queue.
/// </summary>
public interface IRendererWidget
{
    /// <summary>The renderer drawn in the widget's place; null draws nothing there.</summary>
    Renderer? Renderer { get; }

    /// <summary>Called by <see cref="DrawList.Collect(World, List{DrawItem})"/> with the render queue of the widget's draw item.</summary>
    void OnDrawCall(int renderQueue);
}
