/*
 * Checks how pathtool joins paths, lists and copies folders and converts between full and
 * project-relative paths, and how filetool splits and hashes file names. The string cases need no
 * shell. The folder tests start a TempShell first, because the content folder properties answer
 * for the shell that is running. Joined paths are compared as exact strings, since combine does
 * not normalise: ".." and doubled slashes stay in the result.
 */
using Harbor.Engine.Net;

namespace Harbor.Shell.Tests.Resources;

public class PathToolTests
{
    /// <summary>
    /// An empty piece ends the join, so { "a", "b", "", "c" } gives "a/b" and a leading empty piece
    /// gives "". If the left side ends in a slash, backslash or colon, that character is kept,
    /// otherwise "/" is added; one such character is dropped from the front of the next piece. So
    /// "a" and ":b" give "a/b", while "a" and "//b" lose one slash, gain one and give "a//b".
    /// </summary>
    [Theory]
    [InlineData(new[] { "", "x" }, "")]
    [InlineData(new[] { "a" }, "a")]
    [InlineData(new[] { "a", "/b" }, "a/b")]
    [InlineData(new[] { "a/", "b" }, "a/b")]
    [InlineData(new[] { "a", "b", "", "c" }, "a/b")]
    [InlineData(new[] { "a:", "b" }, "a:b")]
    [InlineData(new[] { "a", "//b" }, "a//b")]
    [InlineData(new[] { "a\\", "\\b" }, "a\\b")]
    [InlineData(new[] { "a", ":b" }, "a/b")]
    [InlineData(new[] { "a", "../b/" }, "a/../b/")]
    [InlineData(new[] { "a/", "/" }, "a/")]
    [InlineData(new[] { "file:///data", "d7b82c2d74cf", "ui/x.dat" }, "file:///data/d7b82c2d74cf/ui/x.dat")]
    [InlineData(new string[0], "")]
    [InlineData(null, "")]
    public void Combine_joins_as_the_loaders_expect(string[]? pieces, string expected) =>
        Assert.Equal(expected, pathtool.combine(pieces));

    /// <summary>
    /// A null piece ends the join just as an empty one does, so "c" is not appended.
    /// </summary>
    [Fact]
    public void Combine_stops_at_a_null_piece() =>
        Assert.Equal("a/b", pathtool.combine("a", "b", null, "c"));

    [Theory]
    [InlineData("pathtool.combine('a', 'b', 'c.dat')", "a/b/c.dat")]
    [InlineData("pathtool.combine({ 'a', 'b', 'c.dat' })", "a/b/c.dat")]
    [InlineData("pathtool.combine({ 'a' })", "a")]
    [InlineData("pathtool.combine({})", "")]
    [InlineData("pathtool.combine()", "")]
    public void Lua_gives_the_pieces_one_by_one_or_as_one_array(string call, string expected)
    {
        using var lua = new Harbor.Lua.LuaEnvironment();
        // The exports must be registered before the chunk runs, as the script finds pathtool as a
        // global.
        Harbor.Lua.Generated.LuaExports.RegisterAll(lua);
        Assert.True(lua.DoString("joined = " + call, "=test"));
        Assert.Equal(expected, lua.GetGlobal("joined"));
    }

    /// <summary>
    /// The name length stops at the first dot or "?", but the dot index is that of the last dot, or
    /// the path length if there is none. In "a/b.c.d?x" the name starts at 2 and is 1 long, the
    /// last dot is at 5, and the suffix runs to the "?" at 7, so it is 2 long. In "x?v=1.2" the
    /// last dot, at 5, lies behind the "?" at 1, so the suffix length is 1 - 5 = -4.
    /// </summary>
    [Theory]
    [InlineData("ui/login.dat", 3, 5, 8, 4)]
    [InlineData("a/b.c.d?x", 2, 1, 5, 2)]
    [InlineData("login", 0, 5, 5, 0)]
    [InlineData("dir\\file.txt", 4, 4, 8, 4)]
    [InlineData("a.b/c", 4, 1, 5, 0)]
    [InlineData(".hidden", 0, 0, 0, 7)]
    [InlineData("ui/", 3, 0, 3, 0)]
    [InlineData("x?v=1.2", 0, 1, 5, -4)]
    [InlineData("", 0, 0, 0, 0)]
    public void Analysepathname_splits_the_last_component(string path, int fileIndex, int fileLen, int dotIndex, int suffixLen)
    {
        filetool.analysepathname(path, out int index, out int length, out int dot, out int suffix);
        Assert.Equal((fileIndex, fileLen, dotIndex, suffixLen), (index, length, dot, suffix));
    }

    /// <summary>
    /// Just the part before the first dot or "?" is replaced by its digest; folder, separator,
    /// suffixes and query stay as they were. "login" thus hashes alike with or without ".dat", and
    /// a path with an empty base name, such as "ui/" or ".hidden", comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("ui/login.dat", "ui/d56b699830e77ba53855679cb1d252da.dat")]
    [InlineData("login", "d56b699830e77ba53855679cb1d252da")]
    [InlineData("a/b.c.d?x", "a/92eb5ffee6ae2fec3ad71c777531578f.c.d?x")]
    [InlineData("x?v=1", "9dd4e461268c8034f5c8564e155c67a6?v=1")]
    [InlineData("ui\\x.dat", "ui\\9dd4e461268c8034f5c8564e155c67a6.dat")]
    [InlineData("ui/", "ui/")]
    [InlineData(".hidden", ".hidden")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Getfilenamemd5_hashes_the_base_name_only(string? path, string expected) =>
        Assert.Equal(expected, filetool.getfilenamemd5(path));

    [Fact]
    public void Content_folders_follow_the_started_shell()
    {
        using var shell = new TempShell();
        Assert.Equal("file:///" + shell.PackageRoot + "/d7b82c2d74cf", pathtool.reqabpackpath);
        Assert.Equal(shell.PackageRoot + "/d7b82c2d74cf", pathtool.loadabpackpath);
        Assert.Equal("file:///" + shell.DataFolder + "/assets/r81f0c7eb18cf", pathtool.reqabrespath);
        Assert.Equal(shell.DataFolder + "/assets/r81f0c7eb18cf", pathtool.loadabrespath);

        // The first shell is still alive here, so the folders must follow the shell started last
        // and not be kept from the first read.
        using var other = new TempShell();
        Assert.Equal(other.DataFolder + "/assets/r81f0c7eb18cf", pathtool.loadabrespath);
    }

    [Fact]
    public async Task The_request_form_reaches_the_same_file_as_the_load_form()
    {
        using var shell = new TempShell();
        Directory.CreateDirectory(pathtool.loadabpackpath);
        File.WriteAllBytes(pathtool.combine(pathtool.loadabpackpath, "v.txt"), [1, 2, 3]);

        using var request = WebRequest.Get(pathtool.combine(pathtool.reqabpackpath, "v.txt"));
        while (!request.IsDone)
            await Task.Delay(5);

        // IsDone says only that the request has ended, so the error is checked before the bytes.
        Assert.Null(request.Error);
        Assert.Equal([1, 2, 3], request.Bytes);
    }

    [Fact]
    public void Folder_listings_are_null_for_a_missing_folder_and_sorted_otherwise()
    {
        using var shell = new TempShell();
        string folder = shell.PathOf("list");
        // Null means that the folder is missing; an existing folder without entries gives an empty
        // list, as checked further down.
        Assert.Null(pathtool.getdirectoryfiles(folder));
        Assert.Null(pathtool.getalldirectorys(folder));
        Assert.False(pathtool.exists(folder));
        Assert.False(pathtool.delete(folder));

        // The argument is a file path, and its folder is what gets created; the writes below would
        // fail without it.
        pathtool.checkfiledirectory(Path.Combine(folder, "b.txt"));
        foreach (string name in new[] { "b.txt", "a.txt", "C.txt" })
            File.WriteAllText(Path.Combine(folder, name), name);
        Directory.CreateDirectory(Path.Combine(folder, "sub2"));
        Directory.CreateDirectory(Path.Combine(folder, "sub1"));

        // The order is ordinal: "C" (0x43) sorts before "a" (0x61), which a culture-aware sort
        // would not do.
        Assert.Equal(["C.txt", "a.txt", "b.txt"], pathtool.getdirectoryfiles(folder)!.Select(Path.GetFileName));
        Assert.Equal([Path.Combine(folder, "sub1"), Path.Combine(folder, "sub2")], pathtool.getalldirectorys(folder)!);

        // The folder exists again afterwards, but its files and subfolders are gone.
        pathtool.recreatedirectory(folder);
        Assert.Empty(pathtool.getdirectoryfiles(folder)!);
        Assert.Empty(pathtool.getalldirectorys(folder)!);
        Assert.True(pathtool.delete(folder));
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void Deepcopy_skips_ignored_suffixes_and_reports_each_folder_and_file_once()
    {
        using var shell = new TempShell();
        string source = shell.PathOf("src");
        Directory.CreateDirectory(Path.Combine(source, "s"));
        foreach (string name in new[] { "a.png", "a.png.meta", "b.txt", "s/c.png", "s/c.txt" })
            File.WriteAllText(Path.Combine(source, name), name);
        string target = shell.PathOf("out", "copy");
        var heard = new List<string>();

        // The ignore list is one comma-separated string matched against the end of the name, so
        // "a.png.meta" is skipped while "a.png" is copied.
        pathtool.deepcopy(source, target, heard.Add, ".meta,.txt");

        // The order is part of the check: a created folder is announced before its content, and
        // files come before subfolders. The "out" folder above the target is created too, but not
        // announced.
        Assert.Equal(
            [target, Path.Combine(target, "a.png"), Path.Combine(target, "s"), Path.Combine(target, "s", "c.png")],
            heard);
        Assert.Equal("a.png", File.ReadAllText(Path.Combine(target, "a.png")));
        Assert.False(File.Exists(Path.Combine(target, "a.png.meta")));
        Assert.False(File.Exists(Path.Combine(target, "b.txt")));
        Assert.False(File.Exists(Path.Combine(target, "s", "c.txt")));
    }

    [Fact]
    public void Deepcopy_into_an_existing_folder_replaces_files_and_announces_no_folder()
    {
        using var shell = new TempShell();
        string source = shell.PathOf("src");
        string target = shell.PathOf("dst");
        Directory.CreateDirectory(source);
        Directory.CreateDirectory(target);
        File.WriteAllText(Path.Combine(source, "a.txt"), "new");
        File.WriteAllText(Path.Combine(target, "a.txt"), "old");
        var heard = new List<string>();

        // An empty ignore list must skip nothing, although every name ends with the empty string.
        pathtool.deepcopy(source, target, heard.Add, "");

        // Folders are announced only when the copy creates them, so the existing target is not
        // reported.
        Assert.Equal([Path.Combine(target, "a.txt")], heard);
        Assert.Equal("new", File.ReadAllText(Path.Combine(target, "a.txt")));
    }

    [Fact]
    public void Relative_paths_hang_off_the_folder_that_holds_the_package()
    {
        using var shell = new TempShell();
        string full = pathtool.zenotofullpath("Assets/allres/x.png");
        // The base is the folder above the package root, not the package root itself, and the
        // reverse call must give back the same relative path.
        Assert.Equal(shell.Root + "/Assets/allres/x.png", full);
        Assert.Equal("Assets/allres/x.png", pathtool.fulltozenopath(full));
    }
}
