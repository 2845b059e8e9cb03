/*
 * Checks that SafeFile reads nothing but regular files of limited size, moves unreadable files
 * aside without overwriting earlier ones, and that PrintableText makes control characters visible.
 * Make creates one kind of file system entry by name, and the read test compares status, reason
 * and bytes for it. Everything lives in a temporary folder removed on disposal.
 */
using System.Diagnostics;
using Motorworld.Platform.Core.Files;

namespace Motorworld.Platform.Tests.Core.Files;

public sealed class SafeFileTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("mw-safefile").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    string P(string name) => Path.Combine(_dir, name);

    /// <summary>Makes the named thing in the test folder; the path to read.</summary>
    string Make(string kind)
    {
        // The same path for all kinds, so the cases differ only in what is found there. For
        // "missing" nothing is created and the path is returned as it is.
        string path = P("thing");
        switch (kind)
        {
            case "missing": break;
            case "regular": File.WriteAllText(path, "{}"); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "link": File.WriteAllText(P("target"), "{}"); File.CreateSymbolicLink(path, P("target")); break;
            case "dangling link": File.CreateSymbolicLink(path, P("nowhere")); break;
            // A sparse file one byte beyond the bound: refused from its length, never read.
            case "oversized": using (var fs = File.Create(path)) fs.SetLength(SafeFile.MaxBytes + 1); break;
            // Made with the mkfifo command; a non-zero exit code fails the test here, before the
            // read is tried.
            case "fifo": Assert.Equal(0, Process.Start("mkfifo", [path])!.WaitForExitAndCode()); break;
            default: throw new ArgumentException(kind);
        }
        return path;
    }

    [Theory]
    [InlineData("missing", FileReadStatus.Missing, "it does not exist")]
    [InlineData("dangling link", FileReadStatus.Missing, "it does not exist")]
    [InlineData("regular", FileReadStatus.Ok, "")]
    [InlineData("link", FileReadStatus.Ok, "")]
    [InlineData("folder", FileReadStatus.Unreadable, "it is a folder, not a file")]
    [InlineData("oversized", FileReadStatus.Unreadable, "it is larger than 16 MB")]
    [InlineData("fifo", FileReadStatus.Unreadable, "it is not a regular file")]
    public async Task Only_regular_files_within_the_bound_are_read_and_nothing_blocks(string kind, FileReadStatus status, string fault)
    {
        // Windows has no mkfifo, so the case ends early there and counts as passed.
        if (kind == "fifo" && OperatingSystem.IsWindows()) return;
        string path = Make(kind);
        // A pipe without a writer would block an ordinary open for ever; the bound only keeps a failing run from hanging.
        FileReadResult read = await Task.Run(() => SafeFile.Read(path)).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(status, read.Status);
        Assert.StartsWith(fault, read.Fault, StringComparison.Ordinal);
        // A refused read must return an empty array, not part of the content.
        Assert.Equal(status == FileReadStatus.Ok ? "{}"u8.ToArray() : [], read.Bytes);
    }

    [Fact]
    public void Keeping_aside_moves_the_file_to_a_new_stamped_name_each_time()
    {
        var now = new DateTime(2027, 1, 3, 14, 5, 6);
        string path = P("data.json");
        File.WriteAllText(path, "one");
        string? first = SafeFile.KeepAside(path, now, out _);
        File.WriteAllText(path, "two");
        // The same time is passed on purpose: the stamp has whole seconds, so the second name
        // collides and has to take the suffix -2.
        string? second = SafeFile.KeepAside(path, now, out _);

        Assert.Equal(P("data.json.unreadable-20270103-140506"), first);
        Assert.Equal(P("data.json.unreadable-20270103-140506-2"), second);
        // Reading both files back in order shows that the first was not overwritten by the second.
        Assert.Equal(["one", "two"], new[] { first!, second! }.Select(File.ReadAllText));
        Assert.False(File.Exists(path));
        // The file has already been moved away, so there is nothing to keep; the failure is
        // reported as null with a reason.
        Assert.Null(SafeFile.KeepAside(path, now, out string fault));
        Assert.NotEmpty(fault);
    }

    [Theory]
    [InlineData("line 2: 'ab' is not", "line 2: 'ab' is not")]
    [InlineData("'\u001b[2J\u0007'", "'\\x1B[2J\\x07'")]
    [InlineData("a\nb\r\tc\0", "a\\nb\\r\\tc\\0")]
    [InlineData("\u0085\u009b\u007f", "\\u0085\\u009B\\x7F")]
    [InlineData("Grüße ✓", "Grüße ✓")]
    public void Control_characters_are_shown_escaped(string text, string shown) => Assert.Equal(shown, PrintableText.Escape(text));
}

static class ProcessExtensions
{
    /// <summary>
    /// Waits up to 30 seconds. If the process is still running then, reading ExitCode throws
    /// InvalidOperationException, which fails the test instead of hanging it.
    /// </summary>
    public static int WaitForExitAndCode(this Process p)
    {
        p.WaitForExit(30_000);
        return p.ExitCode;
    }
}
