using System.Numerics;
using Raylib_cs;
using OMesh = Orvik.Platform.Mesh;

namespace Orvik.Desktop.Gfx;

/// <summary>
/// Uploads game meshes to the GPU on first use and again when their version changes. A mesh keeps its GPU
/// copy for as long as the game holds on to it, seen or not, so turning the view back to a hill does not
/// upload it again; once the game lets a mesh go (it is collected), its GPU copy is unloaded. A mesh over
/// 65,535 vertices (16-bit indices) is split into several GPU meshes. A mesh that keeps its shape also gets,
/// when the shadow pass first asks for it, a copy of bare positions with each position once (a third to a
/// half of the corners, which is what a software renderer's vertex stage pays for).
/// </summary>
sealed class MeshCache : IDisposable
{
    sealed class Entry
    {
        public Raylib_cs.Mesh[] Parts = Array.Empty<Raylib_cs.Mesh>();
        /// <summary>The faces' own colours, one texel each in rows of <see cref="FaceColumns"/> (no id: none).</summary>
        public Texture2D Faces;
        /// <summary>Bare positions, each once, for the shadow pass (null: not made yet).</summary>
        public Raylib_cs.Mesh[]? Shadow;
        public int Version;
        /// <summary>Whether the mesh changed after its first upload: one that moves gets no shadow copy.</summary>
        public bool Changing;
        public WeakReference<OMesh> Owner = null!;
    }

    /// <summary>Texels in a row of a face-colour texture.</summary>
    public const int FaceColumns = 256;

    const int MaxVertices = 65535;
    /// <summary>Frames between two sweeps for meshes the game has let go.</summary>
    const long SweepEvery = 300;

    // The table holds its keys weakly, so caching a mesh does not keep it alive; the list lets the sweep
    // find entries whose mesh is gone.
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<OMesh, Entry> entries = new();
    readonly List<Entry> all = new();
    long frame;

    public int Count => all.Count;

    /// <summary>The GPU meshes of <paramref name="mesh"/>, uploaded if needed.</summary>
    public ReadOnlySpan<Raylib_cs.Mesh> Get(OMesh mesh) => EntryOf(mesh).Parts;

    /// <summary>
    /// The texture of the mesh's face colours (texel i is face i, in rows of <see cref="FaceColumns"/>), or
    /// none: the mesh has none, or it is drawn in several parts, whose faces are numbered from each part's start.
    /// </summary>
    public Texture2D FacesOf(OMesh mesh) => EntryOf(mesh).Faces;

    /// <summary>The meshes the shadow pass draws for <paramref name="mesh"/>: its positions, each once (or the mesh as it is, while it changes).</summary>
    public ReadOnlySpan<Raylib_cs.Mesh> ShadowOf(OMesh mesh)
    {
        var e = EntryOf(mesh);
        if (e.Changing) return e.Parts;
        if (e.Shadow is null)
        {
            var (verts, indices) = Orvik.Platform.MeshWelding.Weld(mesh);
            e.Shadow = verts.Length < mesh.Vertices.Length
                ? Upload(new OMesh { Name = mesh.Name, Vertices = verts, Indices = indices }, positionsOnly: true)
                : Array.Empty<Raylib_cs.Mesh>();
        }
        return e.Shadow.Length > 0 ? e.Shadow : e.Parts;
    }

    Entry EntryOf(OMesh mesh)
    {
        if (!entries.TryGetValue(mesh, out var e))
        {
            e = new Entry { Version = int.MinValue, Owner = new WeakReference<OMesh>(mesh) };
            entries.Add(mesh, e);
            all.Add(e);
        }
        if (e.Version != mesh.Version)
        {
            // A mesh whose shape stays and whose points move (the swell of the sea, every frame) is written
            // into its buffers in place; anything else is uploaded afresh.
            if (e.Version != int.MinValue) e.Changing = true;
            if (e.Parts.Length != 1 || !Refill(e.Parts[0], mesh))
            {
                Unload(e);
                e.Parts = Upload(mesh, positionsOnly: false);
            }
            UnloadCopies(e);
            if (e.Faces.Id != 0) { Raylib.UnloadTexture(e.Faces); e.Faces = default; }
            if (e.Parts.Length == 1 && mesh.FaceColors.Length == mesh.TriangleCount && mesh.FaceColors.Length > 0) e.Faces = UploadFaces(mesh.FaceColors);
            e.Version = mesh.Version;
        }
        return e;
    }

    static unsafe Texture2D UploadFaces(Orvik.Platform.Rgba[] faces)
    {
        int rows = (faces.Length + FaceColumns - 1) / FaceColumns;
        var pixels = new Color[FaceColumns * rows];
        for (int i = 0; i < faces.Length; i++) pixels[i] = RlSpace.Color(faces[i]);
        fixed (Color* p = pixels)
        {
            var image = new Image { Data = p, Width = FaceColumns, Height = rows, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Point);
            return texture;
        }
    }

    /// <summary>Ends a frame: now and then unloads the GPU copies of meshes the game no longer holds.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % SweepEvery != 0) return;
        for (int i = all.Count - 1; i >= 0; i--)
        {
            if (all[i].Owner.TryGetTarget(out _)) continue;
            Unload(all[i]);
            all[i] = all[^1];
            all.RemoveAt(all.Count - 1);
        }
    }

    /// <summary>
    /// Writes the points, normals and colours of <paramref name="m"/> into the GPU copy made of it earlier, if
    /// that copy holds every vertex in order and the same triangles; false when it must be uploaded afresh.
    /// </summary>
    static unsafe bool Refill(Raylib_cs.Mesh rm, OMesh m)
    {
        if (m.Vertices.Length > MaxVertices || rm.VertexCount != m.Vertices.Length || rm.TriangleCount * 3 != m.Indices.Length) return false;
        if (rm.Vertices == null || rm.Normals == null || rm.Colors == null || rm.Indices == null) return false;
        var ids = rm.IndicesAs<ushort>();
        for (int i = 0; i < m.Indices.Length; i++)
            if (ids[i] != m.Indices[i]) return false;
        var vs = rm.VerticesAs<Vector3>();
        var ns = rm.NormalsAs<Vector3>();
        var cs = rm.ColorsAs<Color>();
        bool hasNormals = m.Normals.Length == m.Vertices.Length;
        bool hasColors = m.Colors.Length == m.Vertices.Length;
        for (int i = 0; i < m.Vertices.Length; i++)
        {
            vs[i] = m.Vertices[i];
            ns[i] = hasNormals ? m.Normals[i] : Vector3.UnitY;
            cs[i] = hasColors ? RlSpace.Color(m.Colors[i]) : Color.White;
        }
        int n = m.Vertices.Length;
        Raylib.UpdateMeshBuffer(rm, 0, rm.Vertices, n * sizeof(Vector3), 0);
        Raylib.UpdateMeshBuffer(rm, 2, rm.Normals, n * sizeof(Vector3), 0);
        Raylib.UpdateMeshBuffer(rm, 3, rm.Colors, n * sizeof(Color), 0);
        return true;
    }

    static void Unload(Entry e)
    {
        foreach (var p in e.Parts) Raylib.UnloadMesh(p);
        e.Parts = Array.Empty<Raylib_cs.Mesh>();
        if (e.Faces.Id != 0) Raylib.UnloadTexture(e.Faces);
        e.Faces = default;
        UnloadCopies(e);
    }

    static void UnloadCopies(Entry e)
    {
        if (e.Shadow is not null) foreach (var p in e.Shadow) Raylib.UnloadMesh(p);
        e.Shadow = null;
    }

    static Raylib_cs.Mesh[] Upload(OMesh m, bool positionsOnly)
    {
        if (m.Vertices.Length == 0 || m.Indices.Length < 3) return Array.Empty<Raylib_cs.Mesh>();
        if (m.Vertices.Length <= MaxVertices) return new[] { UploadRange(m, null, positionsOnly) };

        // Split the triangles into runs that each touch at most 65,535 distinct vertices.
        var parts = new List<Raylib_cs.Mesh>();
        var map = new Dictionary<int, int>();
        var tris = new List<int>();
        for (int t = 0; t + 2 < m.Indices.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (!map.ContainsKey(m.Indices[t + k])) fresh++;
            if (map.Count + fresh > MaxVertices)
            {
                parts.Add(UploadRange(m, tris, positionsOnly));
                tris.Clear();
                map.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int i = m.Indices[t + k];
                if (!map.ContainsKey(i)) map[i] = map.Count;
                tris.Add(i);
            }
        }
        if (tris.Count > 0) parts.Add(UploadRange(m, tris, positionsOnly));
        return parts.ToArray();
    }

    /// <summary>
    /// Uploads the whole mesh, or only the given triangles (original indices) with their vertices renumbered;
    /// with <paramref name="positionsOnly"/> the points alone (a depth pass reads nothing else).
    /// </summary>
    static unsafe Raylib_cs.Mesh UploadRange(OMesh m, List<int>? triangles, bool positionsOnly)
    {
        int[] order; // new vertex -> original vertex
        int[] indices;
        if (triangles is null)
        {
            order = new int[m.Vertices.Length];
            for (int i = 0; i < order.Length; i++) order[i] = i;
            indices = m.Indices;
        }
        else
        {
            var map = new Dictionary<int, int>();
            var ord = new List<int>();
            indices = new int[triangles.Count];
            for (int k = 0; k < triangles.Count; k++)
            {
                int o = triangles[k];
                if (!map.TryGetValue(o, out int n)) { n = ord.Count; map[o] = n; ord.Add(o); }
                indices[k] = n;
            }
            order = ord.ToArray();
        }

        int triCount = indices.Length / 3;
        var rm = new Raylib_cs.Mesh(order.Length, triCount);
        rm.AllocVertices();
        rm.AllocIndices();
        var vs = rm.VerticesAs<Vector3>();
        var ids = rm.IndicesAs<ushort>();
        for (int i = 0; i < order.Length; i++) vs[i] = m.Vertices[order[i]];
        if (!positionsOnly)
        {
            rm.AllocNormals();
            rm.AllocColors();
            var ns = rm.NormalsAs<Vector3>();
            var cs = rm.ColorsAs<Color>();
            bool hasNormals = m.Normals.Length == m.Vertices.Length;
            bool hasColors = m.Colors.Length == m.Vertices.Length;
            for (int i = 0; i < order.Length; i++)
            {
                int o = order[i];
                ns[i] = hasNormals ? m.Normals[o] : Vector3.UnitY;
                cs[i] = hasColors ? RlSpace.Color(m.Colors[o]) : Color.White;
            }
        }
        for (int i = 0; i < triCount * 3; i++) ids[i] = (ushort)indices[i];
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    public void Dispose()
    {
        foreach (var e in all) Unload(e);
        all.Clear();
        entries.Clear();
    }
}
