using Zelvar.Engine;

namespace Zelvar.Tests.Shared;

/// <summary>Hand-made meshes shared by the navigation tests and the navigation bench.</summary>
internal static class TestMeshes
{
    /// <summary>
    /// A maze of w × h cells of 4 × 4 units: each cell is a 2 × 2 room at its centre-ish corner with
    /// 2-unit-wide passages to the cells it is carved to (a spanning tree, so every room is reachable).
    /// With <paramref name="loopRow"/>, the neighbours along that row that the tree left apart are
    /// joined too, while the mesh has fewer than <paramref name="polygons"/> polygons: the maze gets loops.
    /// </summary>
    public static NavMeshData Maze(int w, int h, int seed, int loopRow = -1, int polygons = int.MaxValue)
    {
        var data = new NavMeshData();
        var rng = new Random(seed);
        for (int x = 0; x < w; x++)
        for (int z = 0; z < h; z++)
            data.AddRectangle(x * 4 + 1, z * 4 + 1, x * 4 + 3, z * 4 + 3);
        var joined = new HashSet<(int, int, int, int)>();
        // The passage between two neighbouring rooms.
        void Join(int ax, int az, int bx, int bz)
        {
            joined.Add((ax, az, bx, bz));
            joined.Add((bx, bz, ax, az));
            if (ax != bx)
            {
                int x0 = Math.Min(ax, bx) * 4 + 3;
                data.AddRectangle(x0, az * 4 + 1, x0 + 2, az * 4 + 3);
            }
            else
            {
                int z0 = Math.Min(az, bz) * 4 + 3;
                data.AddRectangle(ax * 4 + 1, z0, ax * 4 + 3, z0 + 2);
            }
        }
        var visited = new bool[w, h];
        var stack = new Stack<(int X, int Z)>();
        stack.Push((0, 0));
        visited[0, 0] = true;
        while (stack.Count > 0)
        {
            var (cx, cz) = stack.Peek();
            var options = new List<(int, int)>();
            if (cx > 0 && !visited[cx - 1, cz]) options.Add((cx - 1, cz));
            if (cx < w - 1 && !visited[cx + 1, cz]) options.Add((cx + 1, cz));
            if (cz > 0 && !visited[cx, cz - 1]) options.Add((cx, cz - 1));
            if (cz < h - 1 && !visited[cx, cz + 1]) options.Add((cx, cz + 1));
            if (options.Count == 0)
            {
                stack.Pop();
                continue;
            }
            var (nx, nz) = options[rng.Next(options.Count)];
            visited[nx, nz] = true;
            Join(cx, cz, nx, nz);
            stack.Push((nx, nz));
        }
        if (loopRow >= 0)
            for (int x = 0; x < w - 1 && data.Polygons.Count < polygons; x++)
                if (!joined.Contains((x, loopRow, x + 1, loopRow))) Join(x, loopRow, x + 1, loopRow);
        return data;
    }
}
