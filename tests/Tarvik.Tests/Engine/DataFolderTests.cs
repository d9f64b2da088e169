/*
 * Checks how a data folder is prepared and locked, on the real file system. Each test works in its
 * own randomly named temporary folder, made in the constructor and deleted in Dispose. Prepare
 * answers with the path, or with null and a reason, and DataFolderLock holds a folder until it is
 * disposed.
 */
using Tarvik.Engine;

namespace Tarvik.Tests.Engine;

public class DataFolderTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "tarvik-tests", Guid.NewGuid().ToString("N"));

    public DataFolderTests()
    {
        Directory.CreateDirectory(root);
        // A plain file, used both as the wanted folder itself and as the parent of one, which no
        // folder can be made under.
        File.WriteAllText(Path.Combine(root, "a-file"), "x");
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData("", "is empty")]
    [InlineData("   ", "is empty")]
    [InlineData("a-file", "is a file")]
    [InlineData("a-file/below", "cannot be created")]
    public void A_folder_that_cannot_hold_the_data_is_refused_with_the_reason(string name, string reason)
    {
        // Blank names are passed as they stand. Combined with root, the empty one would give root
        // itself, a good folder, and the case would test nothing.
        string given = name.Trim().Length == 0 ? name : Path.Combine(root, name);
        Assert.Null(DataFolders.Prepare(given, out string error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_folder_whose_files_cannot_be_made_is_refused()
    {
        // Not even the superuser may make files directly in /proc (there is no such folder off Linux).
        if (!OperatingSystem.IsLinux()) return;
        Assert.Null(DataFolders.Prepare("/proc", out string error));
        Assert.Contains("cannot be written", error);
    }

    [Fact]
    public void A_missing_folder_is_made_and_left_empty()
    {
        string wanted = Path.Combine(root, "new", "deeper");
        Assert.Equal(wanted, DataFolders.Prepare(wanted, out _));
        Assert.True(Directory.Exists(wanted));
        // Anything Prepare writes to try out the folder must be gone again when it returns.
        Assert.Empty(Directory.EnumerateFileSystemEntries(wanted));
    }

    [Fact]
    public void A_data_folder_is_held_by_one_lock_at_a_time_until_it_is_let_go()
    {
        // The block's end disposes the first lock, which is what lets the attempt below it
        // succeed.
        using (var held = DataFolderLock.TryAcquire(root, out string error, out bool inUse))
        {
            Assert.True(held != null, error);
            Assert.False(inUse);

            // A second open of the lock file is refused while the first holds it, in this process as in another.
            Assert.Null(DataFolderLock.TryAcquire(root, out error, out inUse));
            Assert.True(inUse);
            Assert.Contains(root, error);
        }
        using var again = DataFolderLock.TryAcquire(root, out string afterError, out _);
        // The error text is passed as the assertion's message, so a failure names its cause.
        Assert.True(again != null, afterError);
        Assert.True(File.Exists(Path.Combine(root, DataFolderLock.FileName)));
    }
}
