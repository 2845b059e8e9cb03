/*
 * Checks that FileCommit replaces two files as a unit, whatever step it is interrupted at. Commit
 * writes the pair through FileCommit.Write and passes on a step callback; by throwing from it, a
 * test stops the write at a chosen point. Recover is then run with the same marker and targets, as
 * after a restart, and Pair and Names show the contents and any files left over. The tests share
 * the paths A, B and Marker inside a temporary folder of their own.
 */
using System.Text;
using Motorworld.Platform.Core.Files;

namespace Motorworld.Platform.Tests.Core.Files;

public sealed class FileCommitTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("mw-commit").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    string A => Path.Combine(_dir, "a.json");
    string B => Path.Combine(_dir, "b.json");
    string Marker => Path.Combine(_dir, "save.commit");

    /// <summary>
    /// Stands for the process dying: the tests expect temporary files to survive it, whereas an
    /// IOException must have them cleaned up.
    /// </summary>
    sealed class Killed : Exception;

    static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    void Commit(string a, string b, Action<CommitStep, int>? step = null) => FileCommit.Write(Marker, [(A, Bytes(a)), (B, Bytes(b))], step);

    string[] Pair() => [File.ReadAllText(A), File.ReadAllText(B)];

    /// <summary>
    /// Sorted, because the file system gives no promised order.
    /// </summary>
    string[] Names() => [.. Directory.GetFiles(_dir).Select(Path.GetFileName).Order()!];

    /// <summary>
    /// The marker is the turning point. Before it exists, recovery goes back to the old pair; from
    /// then on it finishes the new one, even at Renamed 0, where the first file is already new and
    /// the second still old.
    /// </summary>
    [Theory]
    [InlineData(CommitStep.TemporaryWritten, 0, false)]
    [InlineData(CommitStep.TemporaryWritten, 1, false)]
    [InlineData(CommitStep.MarkerWritten, 0, true)]
    [InlineData(CommitStep.Renamed, 0, true)]
    [InlineData(CommitStep.Renamed, 1, true)]
    public void A_kill_at_any_step_leaves_after_recovery_the_pair_all_old_or_all_new(CommitStep at, int index, bool expectNew)
    {
        Commit("old a", "old b");
        Assert.Throws<Killed>(() => Commit("new a", "new b", (s, i) => { if (s == at && i == index) throw new Killed(); }));

        RecoveryOutcome outcome = FileCommit.Recover(Marker, [A, B]);

        Assert.Equal(expectNew ? ["new a", "new b"] : ["old a", "old b"], Pair());
        Assert.Equal(["a.json", "b.json"], Names());
        Assert.Equal(expectNew ? RecoveryOutcome.RolledForward : RecoveryOutcome.RolledBack, outcome);
        // A second recovery finds nothing to do, which shows that the first removed the marker and
        // the temporary files.
        Assert.Equal(RecoveryOutcome.Clean, FileCommit.Recover(Marker, [A, B]));
    }

    [Fact]
    public void A_failed_write_rethrows_keeps_the_old_pair_and_leaves_no_temporary_file()
    {
        Commit("old a", "old b");
        Assert.Throws<IOException>(() => Commit("new a", "new b", (s, i) =>
        {
            if (s == CommitStep.TemporaryWritten && i == 1) throw new IOException("No space left on device");
        }));
        Assert.Equal(["old a", "old b"], Pair());
        Assert.Equal(["a.json", "b.json"], Names());
    }

    [Fact]
    public void Temporary_names_are_new_for_every_write_so_a_leftover_never_blocks_the_next()
    {
        Commit("old a", "old b");
        Assert.Throws<Killed>(() => Commit("lost a", "lost b", (s, i) => { if (s == CommitStep.TemporaryWritten && i == 1) throw new Killed(); }));
        string[] leftovers = [.. Names().Where(n => n.EndsWith(".tmp", StringComparison.Ordinal))];
        // No recovery runs in this test, so the temporaries of both files are still there when the
        // next write begins.
        Assert.Equal(2, leftovers.Length);

        Commit("new a", "new b");
        Assert.Equal(["new a", "new b"], Pair());
        // The very same two names remain: the second write neither reused nor deleted them and
        // removed its own.
        Assert.Equal(leftovers, Names().Where(n => n.EndsWith(".tmp", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_marker_naming_files_other_than_the_targets_moves_nothing()
    {
        Commit("old a", "old b");
        string outside = Path.Combine(_dir, "elsewhere.txt");
        string stranger = Path.Combine(_dir, "stranger.txt");
        File.WriteAllText(stranger, "keep me");
        // Each entry breaks the rule on one side: the first would move a foreign file onto a real
        // target, the second a real target to a foreign place. Recovery must refuse both, yet
        // still delete the marker.
        File.WriteAllText(Marker, $"[{{\"temp\":\"{stranger}\",\"target\":\"{A}\"}},{{\"temp\":\"{A}\",\"target\":\"{outside}\"}}]");

        FileCommit.Recover(Marker, [A, B]);

        Assert.Equal(["old a", "old b"], Pair());
        Assert.Equal("keep me", File.ReadAllText(stranger));
        Assert.False(File.Exists(outside));
        Assert.False(File.Exists(Marker));
    }

    [Fact]
    public void A_symbolic_link_is_written_through_to_its_target()
    {
        string real = Path.Combine(_dir, "real");
        Directory.CreateDirectory(real);
        string target = Path.Combine(real, "a.json");
        File.WriteAllText(target, "old a");
        File.CreateSymbolicLink(A, target);

        Commit("new a", "new b");

        // Renaming onto the link itself would have replaced it with a regular file; it must still
        // point to the target, whose content is the new one.
        Assert.Equal(target, new FileInfo(A).LinkTarget);
        Assert.Equal("new a", File.ReadAllText(target));
        Assert.Equal(["a.json"], Directory.GetFiles(real).Select(Path.GetFileName));
    }
}
