/*
 * Checks that acquiring a data folder creates it if need be, leaves a lock file in it and shuts
 * out a second holder until the first is disposed. A refusal comes back as null with a reason in
 * the out parameter, not as an exception. The tests work in a temporary folder deleted afterwards.
 */
using Motorworld.Platform.Core.Files;

namespace Motorworld.Platform.Tests.Core.Files;

public sealed class DataFolderLockTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("mw-lock").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData("file", "it is a file, not a folder")]
    [InlineData("file/under", "it cannot be created: ")]
    [InlineData("new/deeper", "")]
    public void A_data_folder_is_created_when_missing_and_refused_when_a_file_is_in_the_way(string folder, string fault)
    {
        // An ordinary file stands where the first case wants a folder and where the second wants a
        // parent folder.
        File.WriteAllText(Path.Combine(_dir, "file"), "x");
        string path = Path.Combine(_dir, folder);

        using DataFolderLock? held = DataFolderLock.Acquire(path, out string got);

        Assert.Equal(fault.Length == 0, held is not null);
        // Only the start is compared, because the reason for a failed creation goes on after its
        // colon.
        Assert.StartsWith(fault, got, StringComparison.Ordinal);
        if (held is not null) Assert.True(File.Exists(Path.Combine(path, DataFolderLock.FileName)));
    }

    [Fact]
    public void A_second_holder_is_refused_until_the_first_lets_go()
    {
        DataFolderLock? first = DataFolderLock.Acquire(_dir, out _);
        Assert.NotNull(first);
        Assert.Null(DataFolderLock.Acquire(_dir, out string fault));
        Assert.Equal("another copy of Motorworld is using it", fault);

        first.Dispose();
        using DataFolderLock? again = DataFolderLock.Acquire(_dir, out _);
        Assert.NotNull(again);
    }
}
