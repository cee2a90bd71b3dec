using System.Numerics;

namespace Dunmere.Engine.Widgets;

public enum GridArrangement
{
    /// <summary>Fill rows left to right, then the next row down.</summary>
    Horizontal,

    /// <summary>Fill columns top to bottom, then the next column right.</summary>
    Vertical,
}

public enum GridSorting
{
    /// <summary>Child order.</summary>
    None,

    /// <summary>By object name, ordinal.</summary>
    Alphabetic,

    /// <summary>By <see cref="Grid.CustomSort"/>.</summary>
    Custom,
}

/// <summary>Lays its children out in cells, in rows or columns; at start and on <see cref="Reposition"/>.</summary>
public sealed class Grid : Behaviour
{
    public GridArrangement Arrangement { get; set; }

    public float CellWidth { get; set; } = 200;

    public float CellHeight { get; set; } = 200;

    /// <summary>Cells per row (or column); 0 puts every child on one line.</summary>
    public int MaxPerLine { get; set; }

    public GridSorting Sorting { get; set; }

    public Comparison<Transform>? CustomSort { get; set; }

    /// <summary>Inactive children take no cell.</summary>
    public bool HideInactive { get; set; } = true;

    /// <summary>Runs after each reposition.</summary>
    public Action? OnReposition { get; set; }

    protected internal override void Start() => Reposition();

    /// <summary>The children that take cells, in cell order.</summary>
    public List<Transform> GetChildList()
    {
        var list = new List<Transform>();
        foreach (var child in GameObject.Children)
        {
            if (!child.IsDestroyed && (!HideInactive || child.ActiveSelf))
            {
                list.Add(child.Transform);
            }
        }
        IEnumerable<Transform> sorted = Sorting switch
        {
            // OrderBy is stable: equal names keep child order.
            GridSorting.Alphabetic => list.OrderBy(static t => t.GameObject.Name, StringComparer.Ordinal),
            GridSorting.Custom when CustomSort is { } cmp => list.OrderBy(static t => t, Comparer<Transform>.Create(cmp)),
            _ => list,
        };
        return [.. sorted];
    }

    /// <summary>Puts each child at its cell: x = column × cell width, y = −row × cell height; z is kept.</summary>
    public void Reposition()
    {
        var list = GetChildList();
        for (var i = 0; i < list.Count; i++)
        {
            var line = MaxPerLine > 0 ? i / MaxPerLine : 0;
            var inLine = MaxPerLine > 0 ? i % MaxPerLine : i;
            var (col, row) = Arrangement == GridArrangement.Horizontal ? (inLine, line) : (line, inLine);
            var t = list[i];
            t.LocalPosition = new Vector3(col * CellWidth, -row * CellHeight, t.LocalPosition.Z);
        }
        OnReposition?.Invoke();
    }
}
