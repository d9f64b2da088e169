/*
 * Holds XmlRecordReader to the behaviour of the XML serializer, reached through FileManager, which
 * acts as the reference. One test reads the shipped catalogue both ways; the theory feeds small
 * documents to both and expects the same record or a refusal from each. Records are compared by
 * writing them back to XML text, so the record types need no equality of their own. The nested
 * types combine the mapping attributes and member kinds that the documents touch.
 */
using System.Xml.Serialization;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Tests.Game.Sim;

namespace Tarvik.Tests.Game.Core;

public class XmlRecordReaderTests
{
    [Fact]
    public void TheShippedCatalogueReadsAsTheSerializerReadsIt()
    {
        string text = CatalogueFixtures.ShippedText.Value;
        GameData bySerializer = FileManager.GetFromXMLText<GameData>(text)!;
        GameData byReader = XmlRecordReader.Read<GameData>(text);
        Assert.Equal(FileManager.XMLTextFromObject(bySerializer), FileManager.XMLTextFromObject(byReader));
    }

    public enum Kind
    {
        [XmlEnum("plain")] Plain,
        [XmlEnum("fancy")] Fancy,
    }

    /// <summary>
    /// Being a struct, it must be stored back into its owner once its fields are filled, or the
    /// values would stay on a copy.
    /// </summary>
    public struct Pair
    {
        [XmlAttribute("a")] public int a;
        public float b;
    }

    [XmlType("part")]
    public class Part
    {
        [XmlAttribute("id")] public string? id;
        public int size = 3;
    }

    /// <summary>
    /// The starting values matter, as they show whether a member is left alone, replaced or added
    /// to. After `&lt;doc /&gt;` name is still "unset", while a single tag "second" joins "first"
    /// in the list.
    /// </summary>
    [XmlRoot("doc")]
    public class Doc
    {
        [XmlAttribute("kind")] public Kind kind;
        public string? name = "unset";
        [XmlElement("label")] public string? caption;
        public Pair pair;
        [XmlArrayItem("p")] public Part[]? parts = { new Part { id = "kept" } };
        public int[]? numbers = { 7 };
        public List<string> tags = new() { "first" };
        /// <summary>
        /// The items sit directly in the document without a wrapper element, so other elements may
        /// come between them and the reader must still gather them into one array.
        /// </summary>
        [XmlElement("flat")] public int[]? flat;
        [XmlIgnore] public int ignored = 5;
        public bool flag;
        public double Ratio { get; set; } = 0.5;
    }

    // The reader must give what the serializer gives, document by document: the same record, or a refusal.
    [Theory]
    [InlineData("<doc />")]
    [InlineData("<doc kind='fancy'><name>n</name><label>c</label><flag>true</flag><Ratio>2.25</Ratio></doc>")]
    [InlineData("<doc><name /></doc>")] // an empty element is an empty text
    [InlineData("<doc><pair a='4'><b>1.5</b></pair></doc>")]
    [InlineData("<doc><parts><p id='x'><size>9</size></p><p /></parts></doc>")] // replaces the array
    [InlineData("<doc><parts /></doc>")]
    [InlineData("<doc><numbers><int>1</int><int>2</int></numbers></doc>")]
    [InlineData("<doc><tags><string>second</string></tags></doc>")] // appended to the list
    [InlineData("<doc><flat>1</flat><name>between</name><flat>2</flat></doc>")]
    [InlineData("<doc other='1'><unknown><name>deep</name></unknown><name>n</name></doc>")] // skipped
    [InlineData("<doc><parts><q /><p id='y' /></parts></doc>")]
    [InlineData("<doc><!-- note --><name>n<!-- inside -->m</name></doc>")]
    [InlineData("<doc xmlns:xsi='http://www.w3.org/2001/XMLSchema-instance'><name xsi:nil='true' /></doc>")]
    [InlineData("<doc kind='odd' />")]
    [InlineData("<doc><flag>yes</flag></doc>")]
    [InlineData("<doc><pair a='x' /></doc>")]
    [InlineData("<other />")]
    [InlineData("<!DOCTYPE doc [<!ENTITY e 'x'>]><doc><name>&e;</name></doc>")]
    [InlineData("<doc><name>n</doc>")]
    public void ReadsAsTheSerializerReads(string text)
    {
        // Null stands for a document the serializer refuses.
        string? expected;
        try
        {
            // The reference runs first and decides the outcome, so a new case needs only its
            // document and no expected value.
            expected = FileManager.XMLTextFromObject(FileManager.GetFromXMLText<Doc>(text)!);
        }
        catch (Exception e) when (e is InvalidOperationException or System.Xml.XmlException)
        {
            expected = null;
        }

        if (expected == null)
        {
            Assert.ThrowsAny<Exception>(() => XmlRecordReader.Read<Doc>(text));
            // IsType accepts no other type, derived or not: broken markup such as an unclosed name
            // must also surface as InvalidOperationException, not as XmlException.
            Assert.IsType<InvalidOperationException>(Record.Exception(() => XmlRecordReader.Read<Doc>(text)));
        }
        else
        {
            Assert.Equal(expected, FileManager.XMLTextFromObject(XmlRecordReader.Read<Doc>(text)));
        }
    }
}
