/*
 * Exercises FileManager's XML reading and writing, its backup copies and the building of
 * translation resources from tab-separated text. The XmlTest types form a small record with
 * attributes, an ignored member and a derived part, and FileManagerTests sends them through text
 * and files. TranslationFileTests redirects the static EngineSeams delegates to a temporary folder
 * and puts them back in Dispose. Because the whole process shares those delegates, that class
 * belongs to the collection declared at the end.
 */
using System.ComponentModel;
using System.Xml;
using System.Xml.Serialization;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Tests.Game.Core;

public enum XmlTestKind
{
    /// <summary>
    /// The attribute sets the text used in XML, so this value is written as "plain", while Fancy
    /// goes under its own name.
    /// </summary>
    [XmlEnum("plain")] Plain,
    Fancy,
}

/// <summary>
/// Members of the base type are written before those of the derived type, so baseValue is the first
/// child element of a part.
/// </summary>
public class XmlTestBase
{
    public int baseValue = 1;
}

[XmlType("part")]
public class XmlTestPart : XmlTestBase
{
    [XmlAttribute("id")] public string id = "p0";
    public float weight = 1.5f;
    public XmlTestKind kind = XmlTestKind.Plain;
    public Color tint = new Color(1, 1, 1);
}

/// <summary>
/// Nothing on the base type announces this type, so reader and writer must be handed it as an extra
/// type; without that, writing such a part fails.
/// </summary>
public class XmlTestSpecialPart : XmlTestPart
{
    public int bonus = 7;
}

[XmlRoot("garage")]
public class XmlTestGarage
{
    /// <summary>
    /// A parts element encloses the part items. When reading, an absent parts element keeps these
    /// two defaults, while an empty one replaces them with an empty array.
    /// </summary>
    [XmlArray("parts"), XmlArrayItem("part")]
    public XmlTestPart[] parts = { new XmlTestPart(), new XmlTestPart { id = "p1" } };
    public int slots = 360;
    public bool open = true;
    public string? label;
    /// <summary>
    /// Left out of the output while it equals the declared default; label is left out while it is
    /// null.
    /// </summary>
    [DefaultValue("")] public string note = "";
    public int[] numbers = { 1, 2 };
    /// <summary>
    /// Neither written nor read, so after a round trip it holds its initial value again.
    /// </summary>
    [XmlIgnore] public string version = "built-in";
    public XmlTestPart main = new XmlTestPart { id = "main" };
    public int Capacity { get; set; } = 4;
}

public sealed class FileManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test, so tests do not share a folder. This sets just the
    /// name; a test that needs the folder has it created.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tarvik-fm-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Some tests work on text alone, and then there is no folder to delete.
        if (Directory.Exists(folder))
            Directory.Delete(folder, true);
    }

    [Fact]
    public void NestedRecord_RoundTripsThroughText()
    {
        // The values differ from the initial ones, as slots −12 does from 360, so a member lost on
        // the way would come back as its default and be noticed. The label holds non-ASCII letters
        // and characters that XML has to escape.
        var garage = new XmlTestGarage
        {
            parts = new[]
            {
                new XmlTestPart { id = "a", weight = 1E-05f, kind = XmlTestKind.Fancy, tint = new Color(0.25f, 0.5f, 1, 0.75f), baseValue = 9 },
                new XmlTestSpecialPart { id = "b", bonus = 3 },
            },
            slots = -12,
            open = false,
            label = "Ünïcode <&>",
            numbers = Array.Empty<int>(),
            version = "changed",
            Capacity = 11,
        };

        string xml = FileManager.XMLTextFromObject(garage, typeof(XmlTestSpecialPart));
        var read = FileManager.GetFromXMLText<XmlTestGarage>(xml, typeof(XmlTestSpecialPart))!;

        Assert.Equal(2, read.parts.Length);
        Assert.Equal("a", read.parts[0].id);
        Assert.Equal(9, read.parts[0].baseValue);
        Assert.Equal(1E-05f, read.parts[0].weight);
        Assert.Equal(XmlTestKind.Fancy, read.parts[0].kind);
        Assert.Equal(0.75f, read.parts[0].tint.a);
        // IsType demands the exact type, so a part read back as a plain XmlTestPart would fail
        // here.
        var special = Assert.IsType<XmlTestSpecialPart>(read.parts[1]);
        Assert.Equal(3, special.bonus);
        Assert.Equal(-12, read.slots);
        Assert.False(read.open);
        Assert.Equal("Ünïcode <&>", read.label);
        Assert.Empty(read.numbers);
        Assert.Equal("built-in", read.version);
        Assert.Equal(11, read.Capacity);
    }

    [Fact]
    public void Writing_FollowsMemberOrderNamesAttributesAndValueForms()
    {
        var garage = new XmlTestGarage();
        garage.parts[0].weight = 1E-05f;

        string xml = FileManager.XMLTextFromObject(garage);
        var doc = new XmlDocument();
        doc.LoadXml(xml);
        var root = doc.DocumentElement!;
        var names = root.ChildNodes.OfType<XmlElement>().Select(e => e.Name).ToArray();
        var part = (XmlElement)root["parts"]!.FirstChild!;

        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-8\"?>", xml);
        Assert.Contains("\n\t<parts>", xml);
        // The null label, the note at its default and the ignored version are absent. Fields
        // follow their declaration order, and the property comes after them.
        Assert.Equal(new[] { "parts", "slots", "open", "numbers", "main", "Capacity" }, names);
        Assert.Equal("part", part.Name);
        Assert.Equal("p0", part.GetAttribute("id"));
        Assert.Equal(new[] { "baseValue", "weight", "kind", "tint" }, part.ChildNodes.OfType<XmlElement>().Select(e => e.Name));
        Assert.Equal("1E-05", part["weight"]!.InnerText);
        Assert.Equal("plain", part["kind"]!.InnerText);
        Assert.Equal(new[] { "r", "g", "b", "a" }, part["tint"]!.ChildNodes.OfType<XmlElement>().Select(e => e.Name));
        Assert.Equal("true", root["open"]!.InnerText);
        Assert.Equal("int", root["numbers"]!.FirstChild!.Name);
    }

    [Fact]
    public void Reading_KeepsConstructorDefaultsSkipsUnknownsAndTakesAnyOrder()
    {
        // The declared utf-16 has no effect, as the text is already decoded. The unknown attribute
        // and the unknown element with its content are passed over, and 0 is a valid XML boolean.
        const string xml = "<?xml version=\"1.0\" encoding=\"utf-16\"?>"
            + "<garage xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" extra=\"1\">"
            + "<open>0</open><mystery><deep>1</deep></mystery><slots>5</slots>"
            + "<main id=\"m\"><weight>2</weight></main><parts /><version>ignored</version></garage>";

        var read = FileManager.GetFromXMLText<XmlTestGarage>(xml)!;

        Assert.False(read.open);
        Assert.Equal(5, read.slots);
        Assert.Empty(read.parts);
        Assert.Equal(new[] { 1, 2 }, read.numbers);
        Assert.Equal("m", read.main.id);
        Assert.Equal(2f, read.main.weight);
        // The main element is read into a new part, so members it does not mention hold the
        // initial values of XmlTestPart.
        Assert.Equal(1, read.main.baseValue);
        Assert.Equal("built-in", read.version);
        Assert.Equal(4, read.Capacity);
    }

    [Fact]
    public void Reading_RootOnlyGivesConstructorDefaults()
    {
        var read = FileManager.GetFromXMLText<XmlTestGarage>("<garage/>")!;

        Assert.Equal(new[] { "p0", "p1" }, read.parts.Select(p => p.id));
        Assert.Equal(360, read.slots);
    }

    /// <summary>
    /// In turn: a value that is no integer, a document that is not well formed, a foreign root, and
    /// a document type declaration, which is refused rather than having its entity expanded.
    /// </summary>
    [Theory]
    [InlineData("<garage><slots>x</slots></garage>")]
    [InlineData("<garage><slots>1</garage>")]
    [InlineData("<other/>")]
    [InlineData("<!DOCTYPE garage [<!ENTITY e \"x\">]><garage><label>&e;</label></garage>")]
    public void Reading_BadDocumentsFail(string xml)
    {
        Assert.ThrowsAny<InvalidOperationException>(() => FileManager.GetFromXMLText<XmlTestGarage>(xml));
    }

    [Fact]
    public void Reading_NilRootGivesNone()
    {
        // A null object still yields a document, whose root is marked as nil; that mark brings
        // null back.
        string xml = FileManager.XMLTextFromObject<XmlTestGarage?>(null);

        Assert.Null(FileManager.GetFromXMLText<XmlTestGarage>(xml));
    }

    [Fact]
    public void FileWrite_CreatesFolderChain_AndReadsBack()
    {
        // Neither the test folder nor a and b exist yet, so the write has to create the whole
        // chain.
        string path = Path.Combine(folder, "a", "b", "garage.xml");

        FileManager.XMLFileFromObject(path, new XmlTestGarage { slots = 42 });

        Assert.True(FileManager.DoesFileExist(path));
        byte[] bytes = File.ReadAllBytes(path);
        // 0xEF is the first byte of a UTF-8 byte order mark, which the file must not start with.
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal(42, FileManager.GetFromXMLFile<XmlTestGarage>(path)!.slots);
        // A single file means that the write left no temporary file beside the result.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void FileWrite_FailingSerialisationLeavesThePreviousFile()
    {
        string path = Path.Combine(folder, "garage.xml");
        FileManager.XMLFileFromObject(path, new XmlTestGarage { slots = 1 });
        string before = File.ReadAllText(path);

        // A part type the serialiser was not told about cannot be written.
        var bad = new XmlTestGarage { parts = new XmlTestPart[] { new XmlTestSpecialPart() } };
        Assert.Throws<InvalidOperationException>(() => FileManager.XMLFileFromObject(path, bad));

        Assert.Equal(before, File.ReadAllText(path));
        // The failed attempt must not leave partial output beside the untouched file either.
        Assert.Single(Directory.GetFiles(folder));
    }

    [Fact]
    public void BackupFile_CopiesBesideTheOriginal()
    {
        string path = Path.Combine(folder, "data.xml");
        Directory.CreateDirectory(folder);
        File.WriteAllText(path, "first");
        // A backup of that name already exists, so the test also proves that it is overwritten.
        File.WriteAllText(Path.Combine(folder, "data_backup.xml"), "older");

        FileManager.BackupFile(path);

        Assert.Equal("first", File.ReadAllText(Path.Combine(folder, "data_backup.xml")));
    }

    [Fact]
    public void BackupFile_MissingFileDoesNothing_AndNonXmlPathFails()
    {
        Directory.CreateDirectory(folder);
        FileManager.BackupFile(Path.Combine(folder, "none.xml"));
        Assert.Empty(Directory.GetFiles(folder));

        // This file exists, so the failure comes from its ending and not from its absence.
        string text = Path.Combine(folder, "data.txt");
        File.WriteAllText(text, "x");
        Assert.Throws<ArgumentOutOfRangeException>(() => FileManager.BackupFile(text));
    }

    [Fact]
    public void MissingFileOrResource_Throws()
    {
        // The folder is missing as well, which .NET reports as DirectoryNotFoundException, a
        // subclass of IOException; ThrowsAny accepts it.
        Assert.ThrowsAny<IOException>(() => FileManager.GetFromXMLFile<XmlTestGarage>(Path.Combine(folder, "none.xml")));
        Assert.Throws<FileNotFoundException>(() => FileManager.GetFromXMLResource<XmlTestGarage>("XML/none/at-all"));
    }
}

[Collection(EngineSeamsCollection.Name)]
public sealed class TranslationFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tarvik-tl-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so the two saved delegates are those in
    /// force before the redirection.
    /// </summary>
    private readonly Func<string, string?> previousLoader = EngineSeams.LoadTextResource;
    private readonly Func<string> previousDataPath = EngineSeams.DataPath;

    public TranslationFileTests()
    {
        EngineSeams.DataPath = () => folder;
        // Resource paths carry no extension: the path is resolved below the test folder with .xml
        // added, and a missing file gives null.
        EngineSeams.LoadTextResource = p => File.Exists(Path.Combine(folder, p + ".xml")) ? File.ReadAllText(Path.Combine(folder, p + ".xml")) : null;
    }

    public void Dispose()
    {
        EngineSeams.LoadTextResource = previousLoader;
        EngineSeams.DataPath = previousDataPath;
        if (Directory.Exists(folder))
            Directory.Delete(folder, true);
    }

    [Fact]
    public void ParseTranslationFile_FirstIdWins_AndBackslashNBecomesLineFeed()
    {
        Directory.CreateDirectory(folder);
        // The element name is the id and tl holds the text. The C# escape puts a backslash and the
        // letter n into the file, which the parser has to turn into a line feed.
        File.WriteAllText(Path.Combine(folder, "langres-en.xml"),
            "<strings><hello tl=\"a\\nb\"/><hello tl=\"second\"/><allchars tl=\"o0\"/></strings>");

        var map = FileManager.ParseTranslationFile("langres-en");

        Assert.Equal("a\nb", map["hello"]);
        Assert.Equal("o0", map["allchars"]);
        Assert.Equal(2, map.Count);
    }

    [Fact]
    public void CreateAllTranslations_BuildsResourceWithDistinctCharacters()
    {
        Directory.CreateDirectory(FileManager.TranslationTSVPath);
        // The part after "tl-" names the resource, here de.xml, and other.txt without that prefix
        // is passed over. The row with an empty id is skipped.
        File.WriteAllText(Path.Combine(FileManager.TranslationTSVPath, "tl-de.txt"),
            "string_id\tstring\nhi\tHallo\n\tskipped\nbye\tTschüss 2\n");
        File.WriteAllText(Path.Combine(FileManager.TranslationTSVPath, "other.txt"), "x");

        FileManager.CreateAllTranslations();

        Assert.Equal(new[] { "de.xml" }, IOHelper.GetFilesInDir(FileManager.TranslationXMLPath, ".xml"));
        // The loader set in the constructor resolves this path below the test folder, so it has to
        // match the place TranslationXMLPath points to.
        var map = FileManager.ParseTranslationFile("Res/Content/Resources/Translations/de");
        Assert.Equal("Hallo", map["hi"]);
        Assert.Equal("Tschüss 2", map["bye"]);
        // The list opens with o and the ten digits, then gains the characters not yet in it: Hallo
        // adds H, a, l; "Tschüss 2" adds T, s, c, h, ü and the blank.
        Assert.Equal("o0123456789HalTschü ", map["allchars"]);
        Assert.Equal(3, map.Count);
    }

    [Fact]
    public void CreateTranslationFromRaw_FailsOnMissingColumnOrBadId()
    {
        Directory.CreateDirectory(folder);
        string noColumn = Path.Combine(folder, "a.txt");
        // The header names a text column where string is required.
        File.WriteAllText(noColumn, "string_id\ttext\nhi\tHallo");
        string badId = Path.Combine(folder, "b.txt");
        // Ids become element names, and an XML name may not begin with a digit.
        File.WriteAllText(badId, "string_id\tstring\n1st\tHallo");

        Assert.Throws<ArgumentOutOfRangeException>(() => FileManager.CreateTranslationFromRaw(noColumn, "a", false));
        Assert.Throws<XmlException>(() => FileManager.CreateTranslationFromRaw(badId, "b", false));
        // The output folder is still missing, so both calls failed before creating anything there.
        Assert.False(Directory.Exists(FileManager.TranslationXMLPath));
    }
}

/// <summary>
/// A test class that replaces process-wide state has to join by this name, which keeps it from
/// running beside other tests. The name is a constant because attribute arguments must be
/// constants.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineSeamsCollection
{
    public const string Name = "Engine seams";
}
