using Harbor.ContentBuilder.Config;

namespace Harbor.ContentBuilder.Tests;

public sealed class NamingTests
{
    // Digests computed outside .NET: MD5("temp_ab"), MD5("login"), MD5("allzclua_zstart").
    [Theory]
    [InlineData("temp_ab", "68d7fd4bc291072a2a29a01510681c05.dat")]
    [InlineData("ui/login", "ui/d56b699830e77ba53855679cb1d252da.dat")]
    [InlineData("allzclua_zstart", "3d6a65c8940f61533a74cd861815c81e.dat")]
    public void Bundle_files_are_named_by_the_md5_of_their_base_name(string bundle, string file) =>
        Assert.Equal(file, ContentNames.BundleFileName(bundle));

    [Theory]
    [InlineData("Assets/ui/**", "Assets/ui/a.png", true)]
    [InlineData("Assets/ui/**", "Assets/ui/deep/er/a.png", true)]
    [InlineData("Assets/ui/**", "Assets/uix/a.png", false)]
    [InlineData("Assets/ui/*.png", "Assets/ui/a.png", true)]
    [InlineData("Assets/ui/*.png", "Assets/ui/sub/a.png", false)]
    [InlineData("Assets/**/a.png", "Assets/a.png", true)]
    [InlineData("Assets/**/a.png", "Assets/x/y/a.png", true)]
    [InlineData("Assets/**.png", "Assets/x/y/a.png", true)]
    [InlineData("Assets/**.png", "Assets/x/y/a.jpg", false)]
    [InlineData("Assets/ui/?.png", "Assets/ui/a.png", true)]
    [InlineData("Assets/ui/?.png", "Assets/ui/ab.png", false)]
    [InlineData("Assets/ui/a.png", "Assets/UI/a.png", false)]
    [InlineData("Assets/ui/a+b (1).png", "Assets/ui/a+b (1).png", true)]
    public void Globs_match_source_paths(string pattern, string path, bool expected) =>
        Assert.Equal(expected, new Glob(pattern).IsMatch(path));
}
