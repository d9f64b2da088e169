/*
 * Tests the text helpers that trim or extend a StringBuilder, and the file helpers that create a
 * folder and list or count the files in it. The text cases fix what happens on short, empty and
 * null input. The file tests work in a real temporary folder, which is removed after each test.
 */
using System.Text;
using Tarvik.Game.Core;

namespace Tarvik.Tests.Game.Core;

public class StringBuilderExtensionsTests
{
    /// <summary>
    /// Cuts only when there are enough characters: 3 from "ab" leaves it whole, while 3 from "abc"
    /// empties it.
    /// </summary>
    [Theory]
    [InlineData("", 1, "")]
    [InlineData("ab", 3, "ab")]
    [InlineData("a, ", 2, "a")]
    [InlineData("abc", 3, "")]
    public void RemoveLastCount(string start, int count, string expected)
    {
        Assert.Equal(expected, new StringBuilder(start).RemoveLast(count).ToString());
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("ab", "a")]
    public void RemoveLastOne(string start, string expected)
    {
        Assert.Equal(expected, new StringBuilder(start).RemoveLast().ToString());
    }

    /// <summary>
    /// Only the end is trimmed: the space inside "a b" and the one leading " x" stay.
    /// </summary>
    [Theory]
    [InlineData("  \n \n", "")]
    [InlineData("a b\t\r\n\v\f\u0085\u00a0\u2028\u2029\u2003", "a b")]
    [InlineData(" x", " x")]
    public void TrimEnd_RemovesTrailingUnicodeWhiteSpace(string start, string expected)
    {
        Assert.Equal(expected, new StringBuilder(start).TrimEnd().ToString());
    }

    [Fact]
    public void TrimEnd_OfNullIsNull()
    {
        Assert.Null(((StringBuilder?)null).TrimEnd());
    }

    private sealed class Pair : IAppendable
    {
        public StringBuilder AppendTo(StringBuilder builder) => builder.Append("1|2");
    }

    [Fact]
    public void AppendExtended_LetsTheObjectAppendItself()
    {
        var sb = new StringBuilder("x:");
        // The same builder comes back, so calls can be chained.
        Assert.Same(sb, sb.AppendExtended(new Pair()));
        Assert.Equal("x:1|2", sb.ToString());
    }
}

public sealed class IOHelperTests : IDisposable
{
    /// <summary>
    /// The name is unique to each test instance and the folder is not created here; the missing
    /// folder test depends on that.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tarvik-io-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Some tests never create the folder, and deleting a missing one would throw.
        if (Directory.Exists(folder))
            Directory.Delete(folder, true);
    }

    [Fact]
    public void FilesInDir_MatchNameCaseSensitively_WithoutSubfolders()
    {
        IOHelper.CreateDirIfDoesntExist(Path.Combine(folder, "sub"));
        IOHelper.CreateDirIfDoesntExist(folder);
        File.WriteAllText(Path.Combine(folder, "tl-en.txt"), "");
        File.WriteAllText(Path.Combine(folder, "TL-de.txt"), "");
        File.WriteAllText(Path.Combine(folder, "sub", "tl-fr.txt"), "");

        // Names come back without their path. TL-de.txt fails on case, and tl-fr.txt lies in the
        // subfolder.
        Assert.Equal(new[] { "tl-en.txt" }, IOHelper.GetFilesInDir(folder, "tl-"));
        Assert.Equal(2, IOHelper.CountFilesInDir(folder, ".txt"));
    }

    [Fact]
    public void FilesInMissingDir_Throw()
    {
        Assert.Throws<DirectoryNotFoundException>(() => IOHelper.GetFilesInDir(folder, "x"));
    }
}
