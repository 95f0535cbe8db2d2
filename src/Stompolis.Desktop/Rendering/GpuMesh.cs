using Raylib_cs;

namespace Stompolis.Desktop.Rendering;

/// <summary>Uploads CPU geometry as raylib meshes (16-bit indices, so at most 65,535 vertices each).</summary>
public static unsafe class GpuMesh
{
    public const int MaxVertices = ushort.MaxValue;

    /// <summary>
    /// Uploads the vertices [firstVertex, firstVertex+vertexCount) and the triangles that use
    /// them; <paramref name="withBands"/> adds each corner's place in its bands as its texture
    /// coordinates and the bands' look as its tangent (see <see cref="Geometry.BandPlaces"/>).
    /// Geometry baked lit (<paramref name="lit"/>) goes up with each corner's lit colour in place
    /// of its normal and no colours of its own (a corner is then a place and a colour), and its
    /// bands' colour lit as well.
    /// </summary>
    public static Mesh Upload(Geometry g, int firstVertex, int vertexCount, int firstIndex, int indexCount, bool withColors, bool withBands = false, bool lit = false)
    {
        if (lit && g.Lit.Count != g.VertexCount) throw new ArgumentException("The geometry's corners are not lit.", nameof(g));
        var normals = lit ? g.Lit : g.Normals;
        withColors &= !lit;
        if (vertexCount > MaxVertices) throw new ArgumentOutOfRangeException(nameof(vertexCount), "A mesh holds at most 65,535 vertices.");
        var mesh = new Mesh(vertexCount, indexCount / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        if (withColors) mesh.AllocColors();
        var v = mesh.VerticesAs<float>();
        var n = mesh.NormalsAs<float>();
        for (int i = 0; i < vertexCount; i++)
        {
            var p = g.Positions[firstVertex + i];
            var q = normals[firstVertex + i];
            v[i * 3] = p.X; v[i * 3 + 1] = p.Y; v[i * 3 + 2] = p.Z;
            n[i * 3] = q.X; n[i * 3 + 1] = q.Y; n[i * 3 + 2] = q.Z;
        }
        if (withColors)
        {
            var c = mesh.ColorsAs<byte>();
            for (int i = 0; i < vertexCount; i++)
            {
                var col = g.Colors[firstVertex + i];
                c[i * 4] = col.R; c[i * 4 + 1] = col.G; c[i * 4 + 2] = col.B; c[i * 4 + 3] = col.A;
            }
        }
        if (withBands)
        {
            mesh.AllocTexCoords();
            mesh.AllocTangents();
            var place = mesh.TexCoordsAs<float>();
            var look = mesh.TangentsAs<float>();
            for (int i = 0; i < vertexCount; i++)
            {
                var (p, l) = g.BandPlace(firstVertex + i);
                if (lit && firstVertex + i < g.LitBands.Count)
                {
                    var c = g.LitBands[firstVertex + i];
                    l = new System.Numerics.Vector4(c, l.W);
                }
                place[i * 2] = p.X; place[i * 2 + 1] = p.Y;
                look[i * 4] = l.X; look[i * 4 + 1] = l.Y; look[i * 4 + 2] = l.Z; look[i * 4 + 3] = l.W;
            }
        }
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < indexCount; i++) idx[i] = (ushort)(g.Indices[firstIndex + i] - firstVertex);
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public static Mesh Upload(Geometry g, bool withColors = false) =>
        Upload(g, 0, g.VertexCount, 0, g.Indices.Count, withColors);
}
