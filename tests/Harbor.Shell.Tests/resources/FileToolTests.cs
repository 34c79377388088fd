/*
 * Exercises the byte-level helpers of filetool: the zero prefix on stored content, whole-file
 * reads and writes, copy and delete, MD5 digests and the two remembered paths. Tests that need
 * files of their own start a TempShell and take their paths from its PathOf. Bad input shows up in
 * different ways: a missing source answers an empty value or false, a failed write answers a
 * NetStatus, and a copy into a missing folder or a too short stored array throws. A caller
 * therefore has to know which of these a given method uses.
 */
using System.Text;
using Harbor.Engine.Diagnostics;
using NetWork.UDP;

namespace Harbor.Shell.Tests.Resources;

public class FileToolTests
{
    /// <summary>
    /// The third payload itself begins with a zero byte, so unencry has to cut a fixed number of
    /// bytes; trimming leading zeros would lose payload data. The empty payload shows that a stored
    /// array holding nothing but the prefix is valid.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 9 })]
    [InlineData(new byte[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 255 })]
    public void The_prefix_is_seven_zero_bytes_that_unencry_removes(byte[] payload)
    {
        byte[] stored = filetool.onencry(payload);
        Assert.Equal(new byte[filetool.assetoffset], stored[..filetool.assetoffset]);
        Assert.Equal(payload, filetool.unencry(stored));
    }

    /// <summary>
    /// Six bytes is one short of the seven-byte prefix, the longest input that must still be
    /// refused.
    /// </summary>
    [Fact]
    public void Unencry_refuses_input_shorter_than_the_prefix() =>
        Assert.Throws<ArgumentException>(() => filetool.unencry(new byte[6]));

    [Fact]
    public void A_prefixed_text_survives_a_write_and_a_read()
    {
        using var shell = new TempShell();
        string path = shell.PathOf("record");
        // The key and value outside ASCII take several bytes each, so the text only comes back if
        // onstringencry encodes it as the UTF-8 that is decoded below.
        Assert.Equal(NetStatus.OK, filetool.writeallbytes(path, filetool.onstringencry("{\"ver\":5,\"名\":\"中\"}")));

        byte[] stored = File.ReadAllBytes(path);
        Assert.Equal(new byte[7], stored[..7]);
        Assert.Equal("{\"ver\":5,\"名\":\"中\"}", Encoding.UTF8.GetString(filetool.unencry(filetool.readallbytes(path)!)));
    }

    [Fact]
    public void Writealltext_writes_utf8_without_a_byte_order_mark_and_replaces_the_file()
    {
        using var shell = new TempShell();
        string path = shell.PathOf("t.txt");
        File.WriteAllText(path, "a much longer old content");
        Assert.Equal(NetStatus.OK, filetool.writealltext(path, "é"));
        // U+00E9 is the two bytes C3 A9 in UTF-8. Comparing the whole file shows at once that no
        // mark precedes them and that nothing of the longer old text remains behind them.
        Assert.Equal([0xC3, 0xA9], File.ReadAllBytes(path));
    }

    [Fact]
    public void Readalltext_honours_a_byte_order_mark()
    {
        using var shell = new TempShell();
        string path = shell.PathOf("u16.txt");
        // Encoding.Unicode makes WriteAllText put a UTF-16 mark first, and readalltext has to pick
        // the encoding from that mark, as it is given no hint.
        File.WriteAllText(path, "中文", Encoding.Unicode);
        Assert.Equal("中文", filetool.readalltext(path));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("missing.bin")]
    public void Missing_files_answer_empty_values(string? name)
    {
        using var shell = new TempShell();
        // Null and the empty string go to filetool as they are; only a real name is placed in the
        // temporary folder.
        string? path = string.IsNullOrEmpty(name) ? name : shell.PathOf(name);
        Assert.False(filetool.exists(path));
        Assert.False(filetool.delete(path));
        Assert.False(filetool.copy(path, shell.PathOf("copy.bin")));
        Assert.Equal("", filetool.readalltext(path));
        Assert.Null(filetool.readallbytes(path));
        Assert.Equal(0L, filetool.getfilesize(path));
        Assert.Equal("", filetool.getfilemd5(path));
        // A copy that answers false must not leave an empty target behind.
        Assert.False(File.Exists(shell.PathOf("copy.bin")));
    }

    [Fact]
    public void Copy_replaces_the_target_and_delete_removes_the_file()
    {
        using var shell = new TempShell();
        string source = shell.PathOf("a.bin");
        string target = shell.PathOf("b.bin");
        File.WriteAllBytes(source, [1, 2, 3]);
        // The old target is longer than the source, so a size of 3 afterwards proves that it was
        // replaced and not overwritten in place.
        File.WriteAllBytes(target, [9, 9, 9, 9, 9]);

        Assert.True(filetool.copy(source, target));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(target));
        Assert.Equal(3L, filetool.getfilesize(target));
        Assert.True(filetool.delete(target));
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void Copy_into_a_missing_folder_is_raised()
    {
        using var shell = new TempShell();
        string source = shell.PathOf("a.bin");
        File.WriteAllBytes(source, [1]);
        // A missing source answers false, but a missing target folder throws. ThrowsAny also
        // accepts subclasses such as DirectoryNotFoundException, which Throws would reject.
        Assert.ThrowsAny<IOException>(() => filetool.copy(source, shell.PathOf("nowhere", "b.bin")));
    }

    [Theory]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Getstringmd5_is_lower_case_hex(string? text, string expected) =>
        Assert.Equal(expected, filetool.getstringmd5(text));

    [Fact]
    public void Digests_of_no_bytes_are_empty_not_the_digest_of_empty_input()
    {
        using var shell = new TempShell();
        string empty = shell.PathOf("empty.bin");
        File.WriteAllBytes(empty, []);
        string abc = shell.PathOf("abc.bin");
        File.WriteAllBytes(abc, "abc"u8.ToArray());

        Assert.Equal("", filetool.getbytesmd5([]));
        Assert.Equal("", filetool.getbytesmd5(null));
        // The file exists but has no bytes, and the answer is the same empty string as for a
        // missing file, so the digest alone can't tell the two apart.
        Assert.Equal("", filetool.getfilemd5(empty));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", filetool.getfilemd5(abc));
    }

    [Fact]
    public void Writeallbytes_into_a_missing_folder_is_an_io_failure()
    {
        using var shell = new TempShell();
        // The parent folder is not created on demand, and the failure comes back as a status where
        // copy would throw.
        Assert.Equal(NetStatus.CIOException, filetool.writeallbytes(shell.PathOf("nowhere", "x.bin"), [1]));
    }

    [Fact]
    public void Writeallbytes_on_a_full_disk_answers_disk_full()
    {
        // Writes to this Linux device fail as if the disk were full. Where it doesn't exist, the
        // test passes without checking anything.
        if (!File.Exists("/dev/full"))
            return;
        Assert.Equal(NetStatus.CDiskFull, filetool.writeallbytes("/dev/full", new byte[4096]));
    }

    [Fact]
    public void Other_write_failures_answer_1208_with_an_error_line_that_no_switch_silences()
    {
        using var shell = new TempShell();
        var errors = new List<string>();
        void OnLine(LogLevel level, string message)
        {
            if (level == LogLevel.Error)
                lock (errors) errors.Add(message);
        }
        EngineLog.MessageLogged += OnLine;
        // The switch is static, so the finally block must set it back and detach the handler, or
        // later tests would run with both still in place.
        zxlogger.enablecserror = false;
        try
        {
            // An empty path and a null text are bad arguments and not I/O failures, which is why
            // the status differs from CIOException.
            Assert.Equal(NetStatus.CSystemException, filetool.writeallbytes("", [1]));
            Assert.Equal(NetStatus.CSystemException, filetool.writealltext(shell.PathOf("x.txt"), null));
        }
        finally
        {
            zxlogger.enablecserror = true;
            EngineLog.MessageLogged -= OnLine;
        }
        Assert.Equal(2, errors.Count(line => line.StartsWith("写入错误: ", StringComparison.Ordinal)));
        // The null text has to be rejected before the target is opened, or an empty file would be
        // left here.
        Assert.False(File.Exists(shell.PathOf("x.txt")));
    }

    [Fact]
    public void Remembered_paths_start_empty_and_survive_a_restart()
    {
        using var shell = new TempShell();
        Assert.Equal("", filetool.recordfolderpath);
        Assert.Equal("", filetool.recordfilepath);

        filetool.recordfolderpath = "/home/me/export";
        filetool.recordfilepath = "/home/me/export/cfg.xlsx";
        // Restarting between the writes and the reads shows that the values outlive the running
        // shell.
        shell.Restart();

        Assert.Equal("/home/me/export", filetool.recordfolderpath);
        Assert.Equal("/home/me/export/cfg.xlsx", filetool.recordfilepath);
        Assert.True(File.Exists(Path.Combine(shell.DataFolder, "prefs.db")));
    }
}
