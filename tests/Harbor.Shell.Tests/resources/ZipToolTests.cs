using ICSharpCode.SharpZipLib.Zip;
using NetWork.UDP;

namespace Harbor.Shell.Tests.Resources;

public class ZipToolTests
{
    [Fact]
    public void Gzip_round_trips_from_many_threads_at_once()
    {
        const int threads = 8;
        using var start = new Barrier(threads);
        var failures = new List<string>();
        var workers = Enumerable.Range(0, threads).Select(seed => new Thread(() =>
        {
            var random = new Random(seed);
            start.SignalAndWait();
            for (int round = 0; round < 200; round++)
            {
                // Sizes around the chunk size catch a chunked reader that drops or repeats a tail.
                var payload = new byte[random.Next(0, 3 * ziptool.BUFFER_SIZE)];
                random.NextBytes(payload.AsSpan(0, payload.Length / 2));
                byte[] packed = ziptool.onpressstream(payload);
                byte[] unpacked = ziptool.unpressstream(packed);
                if (packed[0] != 0x1f || packed[1] != 0x8b || !unpacked.AsSpan().SequenceEqual(payload))
                    lock (failures) failures.Add($"thread {seed}, round {round}, {payload.Length} bytes");
            }
        })).ToList();

        workers.ForEach(worker => worker.Start());
        workers.ForEach(worker => worker.Join());

        Assert.Empty(failures);
    }

    [Fact]
    public void Gunzip_of_data_that_is_not_gzip_is_an_error() =>
        Assert.ThrowsAny<InvalidDataException>(() => ziptool.unpressstream([1, 2, 3, 4, 5, 6, 7, 8, 9, 10]));

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(8)]
    [InlineData(12)]
    [InlineData(400)]
    public void Gunzip_of_cut_off_data_is_an_error(int cut)
    {
        var text = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 200).Select(i => $"message {i * 7919 % 1000}; ")));
        byte[] packed = ziptool.onpressstream(text);

        Assert.ThrowsAny<InvalidDataException>(() => ziptool.unpressstream(packed[..^cut]));
    }

    [Fact]
    public void Gunzip_reads_concatenated_members_and_refuses_a_damaged_trailer()
    {
        byte[] first = ziptool.onpressstream("first "u8.ToArray()), second = ziptool.onpressstream("second"u8.ToArray());

        Assert.Equal("first second"u8.ToArray(), ziptool.unpressstream([.. first, .. second]));
        byte[] damaged = [.. first];
        damaged[^6] ^= 1;
        Assert.ThrowsAny<InvalidDataException>(() => ziptool.unpressstream(damaged));
    }

    [Fact]
    public void Gunzip_and_unzip_stop_at_their_inflation_limits()
    {
        using var shell = new TempShell(Harbor.Engine.Hosting.Settings.FromJson(
            """{ "archive": { "maxGzipBytes": 100000, "maxZipEntryBytes": 100000 } }""", "archive limits"));
        byte[] bomb = new byte[100_001];

        Assert.Equal(100_000, ziptool.unpressstream(ziptool.onpressstream(new byte[100_000])).Length);
        var gzip = Assert.ThrowsAny<InvalidDataException>(() => ziptool.unpressstream(ziptool.onpressstream(bomb)));
        Assert.Contains("archive.maxGzipBytes", gzip.Message);

        var archive = new MemoryStream();
        using (var zip = new ZipOutputStream(archive) { IsStreamOwner = false })
        {
            zip.PutNextEntry(new ZipEntry("small.bin"));
            zip.Write(new byte[10]);
            zip.PutNextEntry(new ZipEntry("bomb.bin"));
            zip.Write(bomb);
        }
        string output = shell.PathOf("out");
        var unzip = Assert.ThrowsAny<InvalidDataException>(() => ziptool.unzipbytes(archive.ToArray(), output, "", null, null));
        Assert.Contains("archive.maxZipEntryBytes", unzip.Message);
        Assert.True(File.Exists(Path.Combine(output, "small.bin")));
        Assert.False(File.Exists(Path.Combine(output, "bomb.bin")));
    }

    [Fact]
    public void A_folder_packs_its_folder_entry_then_subfolders_then_files()
    {
        using var shell = new TempShell();
        string data = MakeTree(shell.PathOf("x", "data"));
        string archive = shell.PathOf("out.zip");
        var packed = new List<string>();
        var results = new List<int>();

        ziptool.onziparray([data], archive, "", packed.Add, results.Add);

        Assert.Equal([NetStatus.OK], results);
        Assert.Equal(["data/", "data/s/", "data/s/b.txt", "data/a.txt"], EntryNames(archive));
        Assert.Equal([Path.Combine(data, "s", "b.txt"), Path.Combine(data, "a.txt")], packed);
    }

    [Fact]
    public void Files_and_folders_in_a_list_pack_at_the_top_level_and_missing_paths_are_skipped()
    {
        using var shell = new TempShell();
        string data = MakeTree(shell.PathOf("data"));
        string single = shell.PathOf("single.bin");
        File.WriteAllBytes(single, [1, 2, 3]);
        string archive = shell.PathOf("out.zip");
        int result = 0;

        ziptool.onziparray([single, shell.PathOf("missing"), data], archive, null, null, code => result = code);

        Assert.Equal(NetStatus.OK, result);
        Assert.Equal(["single.bin", "data/", "data/s/", "data/s/b.txt", "data/a.txt"], EntryNames(archive));
    }

    [Fact]
    public void A_password_encrypts_every_file_entry_with_the_traditional_scheme()
    {
        using var shell = new TempShell();
        string data = MakeTree(shell.PathOf("data"));
        string archive = shell.PathOf("secret.zip");

        ziptool.onzippath(data, archive, "p@ss", null, null);

        using (var zip = new ZipFile(archive) { Password = "p@ss" })
        {
            ZipEntry entry = zip.GetEntry("data/a.txt");
            Assert.True(entry.IsCrypted);
            Assert.Equal(0, entry.AESKeySize);
            using var reader = new StreamReader(zip.GetInputStream(entry));
            Assert.Equal("alpha", reader.ReadToEnd());
        }
        using (var zip = new ZipFile(archive))
            Assert.Throws<ZipException>(() => { zip.GetInputStream(zip.GetEntry("data/a.txt")).ReadByte(); });
    }

    [Fact]
    public void Packing_onto_a_full_disk_answers_disk_full()
    {
        if (!File.Exists("/dev/full"))
            return;
        using var shell = new TempShell();
        string data = MakeTree(shell.PathOf("data"));
        var results = new List<int>();

        ziptool.onzippath(data, "/dev/full", null, null, results.Add);

        Assert.Equal([NetStatus.CDiskFull], results);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("pw")]
    public void Unzip_restores_what_was_packed(string? password)
    {
        using var shell = new TempShell();
        string data = MakeTree(shell.PathOf("data"));
        string archive = shell.PathOf("out.zip");
        ziptool.onzippath(data, archive, password, null, null);
        string output = shell.PathOf("unpacked");
        var extracted = new List<string>();
        int fromFile = 0;
        int fromBytes = 0;

        ziptool.unzippath(archive, output, password, extracted.Add, code => fromFile = code);
        ziptool.unzipbytes(File.ReadAllBytes(archive), shell.PathOf("unpacked2"), password, null, code => fromBytes = code);

        Assert.Equal((NetStatus.OK, NetStatus.OK), (fromFile, fromBytes));
        Assert.Equal([output + "/data/s/b.txt", output + "/data/a.txt"], extracted);
        Assert.Equal("alpha", File.ReadAllText(Path.Combine(output, "data", "a.txt")));
        Assert.Equal("beta", File.ReadAllText(Path.Combine(output, "data", "s", "b.txt")));
        Assert.Equal("beta", File.ReadAllText(shell.PathOf("unpacked2", "data", "s", "b.txt")));
    }

    [Fact]
    public void Unzip_never_writes_outside_its_output_folder()
    {
        using var shell = new TempShell();
        byte[] archive = RawArchive("../evil.txt", "/abs/evil.txt", "a/../../evil2.txt", "ok/../fine.txt", "good.txt");
        string output = shell.PathOf("box", "out");
        var extracted = new List<string>();
        int result = 0;

        ziptool.unzipbytes(archive, output, null, extracted.Add, code => result = code);

        Assert.Equal(NetStatus.OK, result);
        Assert.Equal(
            [Path.Combine(output, "fine.txt"), Path.Combine(output, "good.txt")],
            Directory.GetFiles(shell.Root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal));
        Assert.Equal([output + "/ok/../fine.txt", output + "/good.txt"], extracted);
    }

    [Fact]
    public void Files_come_out_even_when_the_archive_lists_no_folder_entries()
    {
        using var shell = new TempShell();
        string output = shell.PathOf("out");
        int result = 0;

        ziptool.unzipbytes(RawArchive("deep/er/x.txt"), output, null, null, code => result = code);

        Assert.Equal(NetStatus.OK, result);
        Assert.Equal("deep/er/x.txt", File.ReadAllText(Path.Combine(output, "deep", "er", "x.txt")));
    }

    [Fact]
    public void A_failed_write_stops_the_extraction_with_its_code()
    {
        using var shell = new TempShell();
        string output = shell.PathOf("out");
        Directory.CreateDirectory(Path.Combine(output, "a.txt"));
        var extracted = new List<string>();
        int result = 0;

        ziptool.unzipbytes(RawArchive("a.txt", "b.txt"), output, null, extracted.Add, code => result = code);

        Assert.NotEqual(NetStatus.OK, result);
        Assert.Equal([output + "/a.txt"], extracted);
        Assert.False(File.Exists(Path.Combine(output, "b.txt")));
    }

    [Theory]
    [InlineData(true, "")]
    [InlineData(false, "")]
    [InlineData(false, "missing.zip")]
    public void Missing_inputs_or_outputs_answer_1207_and_touch_nothing(bool emptyOutput, string archiveName)
    {
        using var shell = new TempShell();
        string archive = archiveName.Length == 0 ? "" : shell.PathOf(archiveName);
        string output = emptyOutput ? "" : shell.PathOf("out");
        int result = 0;

        ziptool.unzippath(archive, output, null, null, code => result = code);

        Assert.Equal(NetStatus.CNotFind, result);
        Assert.False(Directory.Exists(shell.PathOf("out")));
    }

    [Fact]
    public void Packing_and_extracting_without_paths_answer_1207()
    {
        using var shell = new TempShell();
        var results = new List<int>();

        ziptool.onziparray(null, shell.PathOf("a.zip"), null, null, results.Add);
        ziptool.onzippath(shell.PathOf("x"), "", null, null, results.Add);
        ziptool.unzipbytes(null, shell.PathOf("out"), null, null, results.Add);
        ziptool.unzipbytes([1, 2], "", null, null, results.Add);

        Assert.Equal([NetStatus.CNotFind, NetStatus.CNotFind, NetStatus.CNotFind, NetStatus.CNotFind], results);
        Assert.False(File.Exists(shell.PathOf("a.zip")));
    }

    [Fact]
    public void A_damaged_archive_or_a_wrong_password_is_raised()
    {
        using var shell = new TempShell();
        string data = MakeTree(shell.PathOf("data"));
        string archive = shell.PathOf("secret.zip");
        ziptool.onzippath(data, archive, "right", null, null);
        byte[] truncated = File.ReadAllBytes(archive)[..60];
        bool called = false;

        Assert.ThrowsAny<Exception>(() => ziptool.unzippath(archive, shell.PathOf("o1"), "wrong", null, _ => called = true));
        Assert.ThrowsAny<Exception>(() => ziptool.unzipbytes(truncated, shell.PathOf("o2"), "right", null, _ => called = true));
        Assert.ThrowsAny<Exception>(() => ziptool.unzipbytes("not a zip at all, just text"u8.ToArray(), shell.PathOf("o3"), null, null, _ => called = true));
        Assert.False(called);
    }

    static string MakeTree(string folder)
    {
        Directory.CreateDirectory(Path.Combine(folder, "s"));
        File.WriteAllText(Path.Combine(folder, "a.txt"), "alpha");
        File.WriteAllText(Path.Combine(folder, "s", "b.txt"), "beta");
        return folder;
    }

    static List<string> EntryNames(string archive)
    {
        using var zip = new ZipFile(archive);
        return Enumerable.Range(0, (int)zip.Count).Select(index => zip[index].Name).ToList();
    }

    // Entry names exactly as given, as a hostile archive would carry them.
    static byte[] RawArchive(params string[] names)
    {
        using var memory = new MemoryStream();
        using (var zip = new System.IO.Compression.ZipArchive(memory, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (string name in names)
            {
                using var writer = new StreamWriter(zip.CreateEntry(name).Open());
                writer.Write(name);
            }
        }
        return memory.ToArray();
    }
}
