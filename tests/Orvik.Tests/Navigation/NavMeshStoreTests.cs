/*
 * Checks that a baked mesh survives being written and read again, first through streams and then
 * through a folder of files. Kept bakes a small scene and returns the mesh with its bytes, which
 * the tests read back whole, damaged or under another key. A mesh is given back only if the key
 * matches and the bytes are intact; otherwise the result is null and not an exception.
 */
namespace Orvik.Tests.Navigation;

/// <summary>A baked mesh kept in a file between runs: read back it plans as the baked one; any other file reads as none.</summary>
public class NavMeshStoreTests
{
    /// <summary>
    /// Stands for the inputs a mesh was baked from; reading with any other key has to give nothing.
    /// </summary>
    const ulong Key = 0x1234_5678_9abc_def0UL;

    /// <summary>A floor with a long wall (landmarks) and a block, baked, and its bytes as kept.</summary>
    static (NavMesh mesh, byte[] bytes) Kept(NavFixture n)
    {
        // The wall runs along x = 0 and ends at z = 14, so a way from one side to the other has to
        // go round that end.
        n.Block(-0.5f, -20f, 0.5f, 14f, 2f);
        n.Block(5f, 5f, 8f, 9f, 1f);
        var mesh = n.Bake();
        var stream = new MemoryStream();
        mesh.Write(stream, Key);
        return (mesh, stream.ToArray());
    }

    /// <summary>
    /// Two trips cross the wall's line, one has the block in its way, and the last ends on top of
    /// the block at height 1.
    /// </summary>
    static readonly (Vec3 from, Vec3 to)[] Trips =
    {
        (new(-10, 0, 0), new(10, 0, 0)),
        (new(-15, 0, -15), new(15, 0, 15)),
        (new(3, 0, 7), new(12, 0, 7)),
        (new(-5, 0, 18), new(6.5f, 1, 7)),
    };

    [Fact]
    public void A_mesh_read_back_is_the_baked_one_and_plans_the_same_paths()
    {
        using var n = new NavFixture();
        var (mesh, bytes) = Kept(n);
        var read = NavMesh.Read(new MemoryStream(bytes), Key);
        Assert.NotNull(read);
        Assert.Equal(mesh.PolygonCount, read.PolygonCount);
        Assert.Equal(mesh.LinkCount, read.LinkCount);
        Assert.Equal(mesh.ComponentCount, read.ComponentCount);
        Assert.Equal(mesh.MemoryBytes, read.MemoryBytes);
        Assert.Equal(mesh.landmarks, read.landmarks);
        Assert.Equal(mesh.Settings, read.Settings);
        // Each mesh fills a path of its own, so that the two results can be compared side by side.
        var a = new NavPath();
        var b = new NavPath();
        foreach (var (from, to) in Trips)
        {
            Assert.Equal(mesh.CalculatePath(from, to, a), read.CalculatePath(from, to, b));
            Assert.Equal(a.Partial, b.Partial);
            Assert.Equal(a.Corners, b.Corners);
        }
        // Writing the read mesh again must give the same bytes, which also covers data that the
        // checks above do not look at.
        var again = new MemoryStream();
        read.Write(again, Key);
        Assert.Equal(bytes, again.ToArray());
    }

    public enum Damage { OtherKey, ByteChanged, CutShort, Longer, Empty }

    [Theory]
    [InlineData(Damage.OtherKey)]
    [InlineData(Damage.ByteChanged)]
    [InlineData(Damage.CutShort)]
    [InlineData(Damage.Longer)]
    [InlineData(Damage.Empty)]
    public void A_file_for_other_inputs_or_damaged_in_any_way_reads_as_none(Damage damage)
    {
        using var n = new NavFixture();
        var (_, bytes) = Kept(n);
        ulong key = Key;
        switch (damage)
        {
            case Damage.OtherKey: key++; break;
            // Flips a single bit two thirds of the way in, well past the start of the file, so
            // checking only the beginning would not notice it.
            case Damage.ByteChanged: bytes[bytes.Length * 2 / 3] ^= 0x10; break;
            case Damage.CutShort: bytes = bytes[..(bytes.Length - 9)]; break;
            // One extra byte after a complete mesh is enough to refuse the file.
            case Damage.Longer: bytes = bytes.Concat(new byte[] { 0 }).ToArray(); break;
            case Damage.Empty: bytes = Array.Empty<byte>(); break;
        }
        Assert.Null(NavMesh.Read(new MemoryStream(bytes), key));
    }

    [Fact]
    public void The_folder_keeps_the_newest_inputs_mesh_only_and_an_unwritable_folder_keeps_nothing()
    {
        using var n = new NavFixture();
        var (mesh, _) = Kept(n);
        // A fresh name for each run, so that runs side by side or leftovers cannot meet.
        var folder = Path.Combine(Path.GetTempPath(), "orvik-navmesh-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The folder does not exist yet; reading gives null, and the first write has to create
            // it.
            Assert.Null(NavMeshFiles.Read(folder, Key));
            NavMeshFiles.Write(folder, Key, mesh);
            Assert.Equal(mesh.PolygonCount, NavMeshFiles.Read(folder, Key)!.PolygonCount);
            // Writing under a new key removes the mesh of the old one, so the folder holds a
            // single file.
            NavMeshFiles.Write(folder, Key + 1, mesh);
            Assert.Null(NavMeshFiles.Read(folder, Key));
            Assert.NotNull(NavMeshFiles.Read(folder, Key + 1));
            Assert.Single(Directory.GetFiles(folder));

            // A folder where a file stands: nothing is kept and nothing fails.
            var blocked = Path.Combine(folder, "blocked");
            // A plain file takes the place of the folder, so no mesh can be stored under that
            // path.
            File.WriteAllText(blocked, "");
            NavMeshFiles.Write(blocked, Key, mesh);
            Assert.Null(NavMeshFiles.Read(blocked, Key));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
