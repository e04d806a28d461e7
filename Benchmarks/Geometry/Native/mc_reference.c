/*
 * Reference marching cubes for the benchmarks: the classic table-driven method over a dense float
 * grid, one cell at a time, writing three unshared vertices per triangle. The edge and triangle
 * tables are handed in once by the caller (the same tables the C# mesher uses), so both produce the
 * same triangles and only the speed differs. Cells run from -1 to n-1 on each axis; points outside
 * the grid take the given outside value, which closes the surface on the grid's faces.
 */
#include <stddef.h>

static int g_edge_map[256];
static int g_tri_start[257];
static int g_tri_data[256 * 36];

static const int CORNER[8][3] = {
    {0, 0, 1}, {1, 0, 1}, {1, 0, 0}, {0, 0, 0},
    {0, 1, 1}, {1, 1, 1}, {1, 1, 0}, {0, 1, 0},
};

static const int EDGE[12][2] = {
    {0, 1}, {1, 2}, {2, 3}, {3, 0}, {4, 5}, {5, 6}, {6, 7}, {7, 4}, {0, 4}, {1, 5}, {2, 6}, {3, 7},
};

/* tri_start has 257 entries: row i holds tri_data[tri_start[i] .. tri_start[i + 1]). */
int mc_set_tables(const int *edge_map, const int *tri_start, const int *tri_data)
{
    for (int i = 0; i < 256; i++) g_edge_map[i] = edge_map[i];
    for (int i = 0; i <= 256; i++) g_tri_start[i] = tri_start[i];
    if (tri_start[256] > 256 * 36) return -1;
    for (int i = 0; i < tri_start[256]; i++) g_tri_data[i] = tri_data[i];
    return 0;
}

static inline float value_at(const float *v, int nx, int ny, int nz, int x, int y, int z, float outside)
{
    if (x < 0 || y < 0 || z < 0 || x >= nx || y >= ny || z >= nz) return outside;
    return v[x + (size_t)y * nx + (size_t)z * nx * ny];
}

/*
 * Meshes the cells whose lowest point lies in [x0, x1] x [y0, y1] x [z0, z1] (inclusive).
 * Writes up to max_tris triangles (9 floats each) and returns how many there were in total.
 */
long mc_mesh(const float *v, int nx, int ny, int nz, int x0, int y0, int z0, int x1, int y1, int z1,
             float step, float iso, float outside, float *out, long max_tris)
{
    long tris = 0;
    float val[8];
    float pos[8][3];
    float pts[12][3];
    for (int z = z0; z <= z1; z++)
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int index = 0;
                if (x >= 0 && y >= 0 && z >= 0 && x + 1 < nx && y + 1 < ny && z + 1 < nz)
                {
                    const float *base = v + x + (size_t)y * nx + (size_t)z * nx * ny;
                    for (int k = 0; k < 8; k++)
                    {
                        val[k] = base[CORNER[k][0] + (size_t)CORNER[k][1] * nx + (size_t)CORNER[k][2] * nx * ny];
                        if (val[k] >= iso) index |= 1 << k;
                    }
                }
                else
                {
                    for (int k = 0; k < 8; k++)
                    {
                        val[k] = value_at(v, nx, ny, nz, x + CORNER[k][0], y + CORNER[k][1], z + CORNER[k][2], outside);
                        if (val[k] >= iso) index |= 1 << k;
                    }
                }
                if (index == 0 || index == 255) continue;
                for (int k = 0; k < 8; k++)
                {
                    pos[k][0] = step * (x + CORNER[k][0]);
                    pos[k][1] = step * (y + CORNER[k][1]);
                    pos[k][2] = step * (z + CORNER[k][2]);
                }
                int cut = g_edge_map[index];
                for (int e = 0; e < 12; e++)
                {
                    if (!(cut & (1 << e))) continue;
                    int a = EDGE[e][0], b = EDGE[e][1];
                    float t = (iso - val[a]) / (val[b] - val[a]);
                    t = t < 0.f ? 0.f : t > 1.f ? 1.f : t;
                    for (int c = 0; c < 3; c++) pts[e][c] = pos[a][c] + (pos[b][c] - pos[a][c]) * t;
                }
                for (int i = g_tri_start[index]; i < g_tri_start[index + 1]; i += 3)
                {
                    if (tris < max_tris)
                    {
                        float *o = out + tris * 9;
                        const int order[3] = {g_tri_data[i + 1], g_tri_data[i], g_tri_data[i + 2]};
                        for (int k = 0; k < 3; k++)
                        {
                            o[k * 3] = pts[order[k]][0];
                            o[k * 3 + 1] = pts[order[k]][1];
                            o[k * 3 + 2] = pts[order[k]][2];
                        }
                    }
                    tris++;
                }
            }
    return tris;
}
