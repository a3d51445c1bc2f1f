using System.Runtime.InteropServices;

namespace Orvik.Platform;

/// <summary>
/// A baked mesh written to a file and read back whole: the arrays as they lie in memory, behind a header that
/// names the format, the build of the engine that baked it and the hash of the bake's inputs, and followed by
/// a checksum of everything before it. A file of another format, build or input, cut short or changed in
/// any byte, reads as none (and the mesh is baked again).
/// </summary>
public sealed partial class NavMesh
{
    const ulong StoreMagic = 0x3148534D_56414E4FUL; // "ONAVMSH1"
    const int StoreFormat = 2;

    /// <summary>The build of the engine layer: a mesh baked by another build may differ and is not read.</summary>
    static readonly Guid StoreBuild = typeof(NavMesh).Assembly.ManifestModule.ModuleVersionId;

    /// <summary>Writes the mesh, baked from the inputs whose hash is <paramref name="key"/>, to <paramref name="stream"/>.</summary>
    internal void Write(Stream stream, ulong key)
    {
        var w = new StoreWriter(stream);
        w.Put(StoreMagic); w.Put(StoreFormat); w.Put(StoreBuild); w.Put(key);
        w.Put(settings.AgentRadius); w.Put(settings.AgentHeight); w.Put(settings.MaxSlope); w.Put(settings.MaxStep);
        w.Put(settings.CellSize); w.Put(settings.CellHeight); w.Put(settings.LayerMask); w.Put(settings.MinWalkableY);
        w.Put(settings.MinPieceArea);
        w.Put(origin); w.Put(cs); w.Put(ch); w.Put(this.w); w.Put(d);
        w.Put(colStart); w.Put(height); w.Put(conn); w.Put(placePoly);
        w.Put(polyCount); w.Put(px0); w.Put(pz0); w.Put(px1); w.Put(pz1); w.Put(polyComp); w.Put(linkStart);
        w.Put(polyMinY); w.Put(polyMaxY);
        w.Put(linkCount); w.Put(linkTo); w.Put(linkLeft); w.Put(linkRight); w.Put(linkMid);
        w.Put(componentCount); w.Put(landmarks); w.Put(landmarkDist);
        w.End();
    }

    /// <summary>
    /// The mesh in <paramref name="stream"/> when it is one this build wrote for the inputs whose hash is
    /// <paramref name="key"/>, whole and consistent; otherwise null.
    /// </summary>
    internal static NavMesh? Read(Stream stream, ulong key)
    {
        try
        {
            var r = new StoreReader(stream);
            if (r.ULong() != StoreMagic || r.Int() != StoreFormat || r.Guid() != StoreBuild || r.ULong() != key) return null;
            var s = new NavBakeSettings
            {
                AgentRadius = r.Float(), AgentHeight = r.Float(), MaxSlope = r.Float(), MaxStep = r.Float(),
                CellSize = r.Float(), CellHeight = r.Float(), LayerMask = r.Int(), MinWalkableY = r.Float(),
                MinPieceArea = r.Float(),
            };
            var origin = r.Vec3();
            float cs = r.Float(), ch = r.Float();
            int w = r.Int(), d = r.Int();
            if (w <= 0 || d <= 0 || (long)w * d > int.MaxValue - 1) return null;
            var colStart = r.Array<int>(w * d + 1);
            int places = colStart[^1];
            var mesh = new NavMesh(s, origin, cs, ch, w, d, colStart, r.Array<float>(places), r.Array<uint>(places))
            {
                placePoly = r.Array<int>(places),
            };
            int polys = mesh.polyCount = r.Int();
            mesh.px0 = r.Array<int>(polys); mesh.pz0 = r.Array<int>(polys); mesh.px1 = r.Array<int>(polys); mesh.pz1 = r.Array<int>(polys);
            mesh.polyComp = r.Array<int>(polys);
            mesh.linkStart = r.Array<int>(polys + 1);
            mesh.polyMinY = r.Array<float>(polys); mesh.polyMaxY = r.Array<float>(polys);
            int links = mesh.linkCount = r.Int();
            mesh.linkTo = r.Array<int>(links);
            mesh.linkLeft = r.Array<Vec3>(links); mesh.linkRight = r.Array<Vec3>(links); mesh.linkMid = r.Array<Vec3>(links);
            mesh.componentCount = r.Int();
            mesh.landmarks = r.Int();
            mesh.landmarkDist = r.Array<float>(mesh.landmarks > 0 ? links * LandmarkCount : 0);
            if (!r.End()) return null;
            return mesh.Consistent() ? mesh : null;
        }
        catch (EndOfStreamException) { return null; }
        catch (InvalidDataException) { return null; }
    }

    /// <summary>Whether every index of the mesh points inside its arrays (what queries rely on).</summary>
    bool Consistent()
    {
        if (polyCount < 0 || linkCount < 0 || componentCount < 0 || landmarks < 0 || landmarks > LandmarkCount) return false;
        if (!Rising(colStart, height.Length) || !Rising(linkStart, linkCount)) return false;
        foreach (int p in placePoly) if ((uint)p >= (uint)polyCount) return false;
        foreach (int p in linkTo) if ((uint)p >= (uint)polyCount) return false;
        foreach (int c in polyComp) if ((uint)c >= (uint)componentCount) return false;
        for (int p = 0; p < polyCount; p++)
            if ((uint)px0[p] > (uint)px1[p] || (uint)px1[p] >= (uint)w || (uint)pz0[p] > (uint)pz1[p] || (uint)pz1[p] >= (uint)d) return false;
        return true;
    }

    static bool Rising(int[] starts, int end)
    {
        if (starts[0] != 0 || starts[^1] != end) return false;
        for (int i = 1; i < starts.Length; i++) if (starts[i] < starts[i - 1]) return false;
        return true;
    }

    /// <summary>Little-endian words and arrays, summed into a running checksum (FNV-1a over 64-bit words).</summary>
    sealed class StoreWriter(Stream stream)
    {
        ulong sum = 14695981039346656037UL;

        void Raw(ReadOnlySpan<byte> bytes)
        {
            stream.Write(bytes);
            sum = Fold(sum, bytes);
        }

        public void Put(ulong v) { Span<byte> b = stackalloc byte[8]; BitConverter.TryWriteBytes(b, v); Raw(b); }
        public void Put(int v) { Span<byte> b = stackalloc byte[4]; BitConverter.TryWriteBytes(b, v); Raw(b); }
        public void Put(float v) => Put(BitConverter.SingleToInt32Bits(v));
        public void Put(Vec3 v) { Put(v.X); Put(v.Y); Put(v.Z); }
        public void Put(Guid g) { Span<byte> b = stackalloc byte[16]; g.TryWriteBytes(b); Raw(b); }

        public void Put<T>(T[] array) where T : unmanaged
        {
            Put(array.Length);
            Raw(MemoryMarshal.AsBytes(array.AsSpan()));
        }

        public void End()
        {
            Span<byte> b = stackalloc byte[8];
            BitConverter.TryWriteBytes(b, sum);
            stream.Write(b);
        }
    }

    sealed class StoreReader(Stream stream)
    {
        ulong sum = 14695981039346656037UL;

        void Raw(Span<byte> into)
        {
            stream.ReadExactly(into);
            sum = Fold(sum, into);
        }

        public ulong ULong() { Span<byte> b = stackalloc byte[8]; Raw(b); return BitConverter.ToUInt64(b); }
        public int Int() { Span<byte> b = stackalloc byte[4]; Raw(b); return BitConverter.ToInt32(b); }
        public float Float() => BitConverter.Int32BitsToSingle(Int());
        public Vec3 Vec3() => new(Float(), Float(), Float());
        public Guid Guid() { Span<byte> b = stackalloc byte[16]; Raw(b); return new Guid(b); }

        /// <summary>An array that must hold <paramref name="expected"/> items, as the mesh's other parts say.</summary>
        public T[] Array<T>(int expected) where T : unmanaged
        {
            int length = Int();
            if (length != expected || length < 0) throw new InvalidDataException();
            var array = new T[length];
            Raw(MemoryMarshal.AsBytes(array.AsSpan()));
            return array;
        }

        /// <summary>Whether the checksum that follows matches and nothing comes after it.</summary>
        public bool End()
        {
            ulong expected = sum;
            Span<byte> b = stackalloc byte[8];
            stream.ReadExactly(b);
            return BitConverter.ToUInt64(b) == expected && stream.ReadByte() < 0;
        }
    }

    static ulong Fold(ulong h, ReadOnlySpan<byte> bytes)
    {
        unchecked
        {
            var words = MemoryMarshal.Cast<byte, ulong>(bytes);
            foreach (ulong x in words) { h ^= x; h *= 1099511628211UL; }
            for (int i = words.Length * 8; i < bytes.Length; i++) { h ^= bytes[i]; h *= 1099511628211UL; }
            return h;
        }
    }
}
