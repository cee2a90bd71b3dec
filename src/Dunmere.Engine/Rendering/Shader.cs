namespace Dunmere.Engine.Rendering;

/// <summary>A shader by name with the render queue its materials draw in unless they set their own.</summary>
public sealed record Shader(string Name, int RenderQueue)
{
    /// <summary>The render queue of transparent drawings, where the widgets' draw calls begin.</summary>
    public const int TransparentQueue = 3000;

    /// <summary>The shader of materials that name none: transparent, queue 3000 (the widgets' first queue).</summary>
    public static Shader Default { get; } = new("Widgets/Transparent", TransparentQueue);
}
