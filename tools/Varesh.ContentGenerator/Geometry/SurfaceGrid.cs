namespace Varesh.ContentGenerator.Geometry;

/// <summary>
/// A surface given as a grid of points: rows along the surface, columns across it. Normals are
/// taken from the neighbouring points, so any shape (a turned profile with carving, a swept
/// tube, a height field) gets smooth shading; a row marked as a crease is split into two rows
/// of vertices so the shading breaks there. With <see cref="ClosedColumns"/> the last column
/// joins the first (a surface of revolution).
/// </summary>
internal sealed class SurfaceGrid(Vector3[,] points, Vector2[,] uvs)
{
    public Vector3[,] Points { get; } = points;

    public Vector2[,] Uvs { get; } = uvs;

    public bool ClosedColumns { get; init; }

    /// <summary>Rows where the surface turns sharply.</summary>
    public ISet<int> Creases { get; init; } = new HashSet<int>();

    /// <summary>Faces point the other way (the normal is taken from columns × rows instead of rows × columns).</summary>
    public bool Inverted { get; init; }

    public int Rows => Points.GetLength(0);

    public int Columns => Points.GetLength(1);

    public MeshBuilder Build(MeshBuilder? into = null)
    {
        var mesh = into ?? new MeshBuilder();
        // Each row becomes one vertex row, or two at a crease: the first ends the strip below, the second starts the one above.
        var below = new int[Rows];
        var above = new int[Rows];
        for (var r = 0; r < Rows; r++)
        {
            var crease = Creases.Contains(r) && r > 0 && r < Rows - 1;
            below[r] = AddRow(mesh, r, crease ? -1 : 0);
            above[r] = crease ? AddRow(mesh, r, 1) : below[r];
        }
        var columns = Columns;
        for (var r = 0; r + 1 < Rows; r++)
        {
            for (var c = 0; c + 1 < columns; c++)
            {
                var a = above[r] + c;
                var b = below[r + 1] + c;
                var d = above[r] + c + 1;
                var e = below[r + 1] + c + 1;
                // A row shrunk to a point (the tip of a turned shape) needs one triangle, not two.
                if (!Degenerate(r, c)) Triangle(mesh, a, b, d);
                if (!Degenerate(r + 1, c)) Triangle(mesh, b, e, d);
            }
        }
        return mesh;
    }

    private void Triangle(MeshBuilder mesh, int a, int b, int c)
    {
        if (Inverted) mesh.AddTriangle(a, c, b);
        else mesh.AddTriangle(a, b, c);
    }

    private bool Degenerate(int row, int column) => Vector3.DistanceSquared(Points[row, column], Points[row, column + 1]) < 1e-14f;

    /// <param name="side">-1 uses only the rows below for the normal, +1 only those above, 0 both.</param>
    private int AddRow(MeshBuilder mesh, int row, int side)
    {
        var first = mesh.Positions.Count;
        for (var c = 0; c < Columns; c++)
            mesh.AddVertex(Points[row, c], Normal(row, c, side), Uvs[row, c]);
        return first;
    }

    private Vector3 Normal(int row, int column, int side)
    {
        var down = side <= 0 && row > 0 ? row - 1 : row;
        var up = side >= 0 && row < Rows - 1 ? row + 1 : row;
        var along = Points[up, column] - Points[down, column];
        var across = Across(row, column);
        if (across.LengthSquared() < 1e-14f)
        {
            // At a tip the neighbouring row's columns give the direction around it.
            var next = row == 0 ? 1 : row - 1;
            across = Across(next, column);
        }
        var normal = Vector3.Cross(along, across);
        if (Inverted) normal = -normal;
        return normal.LengthSquared() > 1e-20f ? Vector3.Normalize(normal) : Vector3.UnitY;
    }

    private Vector3 Across(int row, int column)
    {
        int left, right;
        if (ClosedColumns)
        {
            // The last column repeats the first; step over it when wrapping.
            var period = Columns - 1;
            left = column == 0 ? period - 1 : column - 1;
            right = column == period ? 1 : column + 1;
        }
        else
        {
            left = Math.Max(column - 1, 0);
            right = Math.Min(column + 1, Columns - 1);
        }
        return Points[row, right] - Points[row, left];
    }
}
