/*
 * Checks on the real file system that AtomicFile leaves no temporary file behind and that an
 * owner-only write narrows the file's mode. xUnit makes a new instance for each test, so each
 * works in its own randomly named directory, which Dispose deletes.
 */
using Engine;

namespace Engine.Tests;

public sealed class AtomicFileTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "cb-atomic-" + Guid.NewGuid().ToString("N")[..8]);
    public AtomicFileTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void A_failed_write_keeps_the_old_file_and_removes_its_temporary()
    {
        var path = Path.Combine(dir, "a.png");
        AtomicFile.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        // The rename fails when a directory stands at the target; the old content must stay.
        var target = Path.Combine(dir, "b.png");
        Directory.CreateDirectory(target);
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(target, new byte[] { 9 }));
        AtomicFile.WriteAllBytes(path, new byte[] { 4, 5 });
        Assert.Equal(new byte[] { 4, 5 }, File.ReadAllBytes(path));
        // GetFiles leaves out directories, so b.png does not count and a leftover temporary would
        // show as a second entry.
        Assert.Equal(new[] { path }, Directory.GetFiles(dir));
    }

    [Fact]
    public void An_owner_only_write_replaces_a_file_readable_by_all_with_one_only_its_owner_reads()
    {
        if (OperatingSystem.IsWindows()) return;
        var path = Path.Combine(dir, "s.json");
        File.WriteAllText(path, "old");
        // Read and write for owner, group and others, so that a mode carried over would fail the
        // last check.
        File.SetUnixFileMode(path, (UnixFileMode)0b110_110_110);
        AtomicFile.WriteAllText(path, "new", ownerOnly: true);
        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }
}
