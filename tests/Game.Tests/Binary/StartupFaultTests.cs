/*
 * Starts the built game with data folders and scripts it must refuse, and checks for exit code 2
 * and a single line on the error stream. Each test prepares the bad input inside its own temporary
 * folder, runs the game for five frames at most and compares the message. Most messages are
 * matched by their beginning, since further detail may follow. One test keeps a first copy running
 * in the background to show that a data folder serves one copy at a time and becomes free when
 * that copy ends.
 */
using Motorworld.Platform.Core.Files;

namespace Motorworld.Game.Tests.Binary;

/// <summary>Command lines, scripts and data folders the game cannot work with: one line naming the fault, exit code 2.</summary>
public sealed class StartupFaultTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("mw-startup").FullName;

    public void Dispose()
    {
        GameBinary.Tool("chmod", "-R", "u+rwx", _dir);
        Directory.Delete(_dir, true);
    }

    string P(string name) => Path.Combine(_dir, name);

    static string[] Headless(string dataDir, params string[] more) => ["--headless", "--frames", "5", "--fixed-dt", "0.1", "--data-dir", dataDir, .. more];

    /// <summary>
    /// The first value just names the case in the test results. The second picks which of the
    /// prepared paths is used as the data folder.
    /// </summary>
    [Theory]
    [InlineData("a file", "plain", "it is a file, not a folder.")]
    [InlineData("under a file", "plain/saves", "it cannot be created: ")]
    [InlineData("log.txt cannot be opened", "logdir", "log.txt cannot be opened: ")]
    [InlineData("log.txt is a pipe", "logpipe", "log.txt cannot be opened: it is not a regular file")]
    public void A_data_folder_that_cannot_be_used_stops_the_game_with_one_line_and_exit_two(string _, string folder, string fault)
    {
        File.WriteAllText(P("plain"), "not a folder");
        // A folder named log.txt, so the data folder itself is fine but its log cannot be opened
        // as a file.
        Directory.CreateDirectory(Path.Combine(P("logdir"), "log.txt"));
        Directory.CreateDirectory(P("logpipe"));
        // A pipe would make a plain open wait for the other end, so the game must recognise it and
        // refuse.
        Assert.Equal(0, GameBinary.Tool("mkfifo", Path.Combine(P("logpipe"), "log.txt")));
        string dir = P(folder);

        GameBinary.Result run = GameBinary.Run(Headless(dir));

        Assert.Equal(2, run.Code);
        string line = Assert.Single(run.ErrorLines);
        Assert.StartsWith($"Cannot use the data folder '{dir}': {fault}", line, StringComparison.Ordinal);
    }

    [NobodyTheory]
    [InlineData("cannot be written", "it cannot be written: ")]
    [InlineData("cannot be created", "it cannot be created: ")]
    public void A_data_folder_without_write_permission_stops_the_game_with_one_line_and_exit_two(string which, string fault)
    {
        string locked = P("locked");
        Directory.CreateDirectory(locked);
        // Others may enter both folders but not write in them. The outer one needs this too, since
        // a temporary folder is created for its owner alone and the game could not reach the inner
        // one.
        Assert.Equal(0, GameBinary.Tool("chmod", "755", _dir, locked));
        // Either the locked folder itself, which exists but takes no files, or a missing folder
        // inside it, which cannot be made.
        string dir = which == "cannot be written" ? locked : Path.Combine(locked, "inner");

        GameBinary.Result run = GameBinary.Run(Headless(dir), asNobody: true);

        Assert.Equal(2, run.Code);
        Assert.StartsWith($"Cannot use the data folder '{dir}': {fault}", Assert.Single(run.ErrorLines), StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_is_refused_while_the_first_runs()
    {
        string dir = P("shared");
        // The first copy runs on the real clock until it is ended.
        using System.Diagnostics.Process first = GameBinary.Start(["--headless", "--frames", "1000000", "--data-dir", dir]);
        try
        {
            string log = Path.Combine(dir, "log.txt");
            // Waits up to 60 seconds (600 × 100 ms) for the first copy's starting line. Starting
            // the second copy earlier could let it take the folder first.
            for (int i = 0; i < 600 && !(File.Exists(log) && File.ReadAllText(log).Contains("Motorworld starting", StringComparison.Ordinal)); i++)
                Thread.Sleep(100);
            // If the first copy had already ended, the refusal below would not be tested.
            Assert.False(first.HasExited);

            GameBinary.Result second = GameBinary.Run(Headless(dir));

            Assert.Equal(2, second.Code);
            Assert.Equal($"Cannot use the data folder '{dir}': another copy of Motorworld is using it.", Assert.Single(second.ErrorLines));
            // The first copy's starting line must still be there, so the refused copy has not
            // emptied the log.
            Assert.Contains("Motorworld starting", File.ReadAllText(log), StringComparison.Ordinal);
        }
        finally
        {
            // Runs even when an assertion fails, so the long-running copy is not left behind. The
            // wait lets it end before the folder is tried again.
            first.Kill(entireProcessTree: true);
            first.WaitForExit(10_000);
        }
        // Once the first copy is gone the folder is free again.
        Assert.Equal(0, GameBinary.Run(Headless(dir)).Code);
    }

    [Theory]
    [InlineData("oversized", "it is larger than 16 MB")]
    [InlineData("fifo", "it is not a regular file.")]
    [InlineData("folder", "it is a folder, not a file.")]
    public void A_script_that_is_not_a_small_regular_file_is_refused_unread_with_exit_two(string kind, string fault)
    {
        string script = P("script.txt");
        // One byte past the limit, set by length alone with no content written.
        if (kind == "oversized") using (FileStream fs = File.Create(script)) fs.SetLength(SafeFile.MaxBytes + 1);
        else if (kind == "fifo") Assert.Equal(0, GameBinary.Tool("mkfifo", script));
        else Directory.CreateDirectory(script);

        GameBinary.Result run = GameBinary.Run(Headless(P("data"), "--script", script));

        Assert.Equal(2, run.Code);
        Assert.StartsWith($"Cannot read script '{script}': {fault}", Assert.Single(run.ErrorLines), StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_with_binary_content_is_refused_with_its_control_bytes_shown_escaped()
    {
        string script = P("binary.txt");
        // The first word, up to the space, is ESC, [2J and BEL, and stands where a frame number
        // belongs. The NUL and carriage return come after it on the same line.
        File.WriteAllBytes(script, [0x1B, (byte)'[', (byte)'2', (byte)'J', 0x07, (byte)' ', (byte)'p', 0x00, 0x0D, (byte)'\n']);

        GameBinary.Result run = GameBinary.Run(Headless(P("data"), "--script", script));

        Assert.Equal(2, run.Code);
        Assert.Equal($"Script '{script}' line 1: '\\x1B[2J\\x07' is not a frame number (a whole number, 0 or more).", Assert.Single(run.ErrorLines));
        // Looks at the whole error stream, so a raw control byte cannot reach the terminal outside
        // the quoted word either.
        Assert.DoesNotContain(run.Errors, c => c is '\x1B' or '\x07' or '\0');
    }
}
