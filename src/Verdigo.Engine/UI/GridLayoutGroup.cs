using System.Numerics;

namespace Verdigo.Engine;

/// <summary>
/// Arranges its children in cells of <see cref="cellSize"/>, row by row from the top-left. The number of
/// columns is <see cref="constraintCount"/> when fixed, otherwise as many as fit the width.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize { get; set; } = new(100, 100);

    public Vector2 spacing { get; set; }

    /// <summary>Fixed number of columns; 0 fits as many as the width allows.</summary>
    public int constraintCount { get; set; }

    public override Vector2 preferredSize
    {
        get
        {
            var n = LayoutChildren().Count;
            var columns = Columns(n);
            var rows = columns == 0 ? 0 : (n + columns - 1) / columns;
            return new Vector2(Span(columns, cellSize.X, spacing.X), Span(rows, cellSize.Y, spacing.Y))
                + new Vector2(padding.horizontal, padding.vertical);
        }
    }

    protected internal override void PlaceChildren()
    {
        var children = LayoutChildren();
        var n = children.Count;
        if (n == 0) return;
        var columns = Columns(n);
        var rows = (n + columns - 1) / columns;
        var room = rectTransform.rect.size - new Vector2(padding.horizontal, padding.vertical);
        var used = new Vector2(Span(columns, cellSize.X, spacing.X), Span(rows, cellSize.Y, spacing.Y));
        var x0 = padding.left + MathF.Max(0, room.X - used.X) * TextAnchorMath.Horizontal(childAlignment);
        var y0 = padding.top + MathF.Max(0, room.Y - used.Y) * TextAnchorMath.Vertical(childAlignment);
        for (var i = 0; i < n; i++)
        {
            var col = i % columns;
            var row = i / columns;
            Place(children[i], x0 + col * (cellSize.X + spacing.X), y0 + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
    }

    private int Columns(int n)
    {
        if (n == 0) return 0;
        if (constraintCount > 0) return Math.Min(constraintCount, n);
        var room = rectTransform.rect.width - padding.horizontal;
        var fit = (int)MathF.Floor((room + spacing.X) / MathF.Max(1e-3f, cellSize.X + spacing.X));
        return Math.Clamp(fit, 1, n);
    }

    private static float Span(int count, float cell, float gap) => count <= 0 ? 0 : count * cell + (count - 1) * gap;
}
