using System.Collections.Concurrent;
using System.Text;
using System.Xml;
using System.Xml.Serialization;
using Qelvo.GoogleDriveAccess;

namespace Tarvik.Game.Core;

/// <summary>
/// Objects to and from XML text, resources and files, backups of XML files, and the
/// developer build of translation resources from raw translation tables.
/// </summary>
/// <remarks>
/// Records map by their public fields, then public read-write properties, in declaration
/// order (base class first); [XmlAttribute], [XmlElement], [XmlArray]/[XmlArrayItem],
/// [XmlType], [XmlEnum], [XmlIgnore] and [DefaultValue] shape the form. Reading builds each
/// record with its parameterless constructor and replaces only what the document holds;
/// unknown elements and attributes are skipped. Array members are replaced as a whole;
/// a list member that the constructor fills gets the read items appended instead, so
/// records keep their lists as arrays. Values use XML's own invariant forms.
/// </remarks>
public static class FileManager
{
    private static readonly ConcurrentDictionary<string, XmlSerializer> Serializers = new();

    private static readonly UTF8Encoding Utf8NoBom = new UTF8Encoding(false);

    public static string TranslationTSVPath => EngineSeams.DataPath() + "/Res/Content/TSV/";

    public static string TranslationXMLPath => EngineSeams.DataPath() + "/Res/Content/Resources/Translations/";

    public static string GetTag() => "[FileManager] ";

    public static T? GetFromXMLText<T>(string text, params Type[]? extraTypes) where T : class
    {
        ArgumentNullException.ThrowIfNull(text);
        XmlSerializer serializer = GetSerializer(typeof(T), extraTypes);
        using var stringReader = new StringReader(text);
        using var reader = XmlReader.Create(stringReader, SafeReaderSettings());
        object? read = serializer.Deserialize(reader);
        if (read == null)
            return null;
        return (T)read;
    }

    /// <summary>Reads an object from the built-in text resource at <paramref name="resourcePath"/> (path without extension).</summary>
    public static T? GetFromXMLResource<T>(string resourcePath, params Type[]? extraTypes) where T : class
    {
        return GetFromXMLText<T>(LoadResourceText(resourcePath), extraTypes);
    }

    public static T? GetFromXMLFile<T>(string filePath, params Type[]? extraTypes) where T : class
    {
        ArgumentNullException.ThrowIfNull(filePath);
        // UTF-8 unless a byte-order mark says otherwise; the file is closed before parsing.
        string text = File.ReadAllText(filePath, Encoding.UTF8);
        return GetFromXMLText<T>(text, extraTypes);
    }

    /// <summary>The object's XML text, indented one TAB per level.</summary>
    public static string XMLTextFromObject<T>(T serializableObject, params Type[]? extraTypes)
    {
        XmlSerializer serializer = GetSerializer(typeof(T), extraTypes);
        using var writer = new Utf8StringWriter();
        using (var xmlWriter = XmlWriter.Create(writer, IndentedWriterSettings()))
            serializer.Serialize(xmlWriter, serializableObject);
        return writer.ToString();
    }

    /// <summary>
    /// Writes the object's XML into the file at <paramref name="path"/>, creating missing folders.
    /// The text is made first and lands through a temporary file beside the target, so a
    /// failure leaves the previous file as it was.
    /// </summary>
    public static void XMLFileFromObject<T>(string path, T serializableObject, params Type[]? extraTypes)
    {
        ArgumentNullException.ThrowIfNull(path);
        string text = XMLTextFromObject(serializableObject, extraTypes);
        WriteTextReplacing(path, text);
    }

    /// <summary>Copies an existing file to the same path with its last ".xml" turned into "_backup.xml".</summary>
    public static void BackupFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path))
            return;
        int index = path.LastIndexOf(".xml", StringComparison.Ordinal);
        if (index < 0)
            throw new ArgumentOutOfRangeException(nameof(path), path, "not an .xml path");
        string backupPath = path.Substring(0, index) + "_backup.xml" + path.Substring(index + 4);
        File.Copy(path, backupPath, true);
    }

    public static bool DoesFileExist(string path) => File.Exists(path);

    /// <summary>Text id to translated text, from the translation resource at <paramref name="filePath"/>.</summary>
    public static Dictionary<string, string> ParseTranslationFile(string filePath)
    {
        string text = LoadResourceText(filePath);
        var document = new XmlDocument { XmlResolver = null };
        using (var stringReader = new StringReader(text))
        using (var reader = XmlReader.Create(stringReader, SafeReaderSettings()))
            document.Load(reader);

        XmlNode strings = document.GetElementsByTagName("strings")[0]
            ?? throw new XmlException("no \"strings\" element");
        var result = new Dictionary<string, string>();
        foreach (XmlNode node in strings.ChildNodes)
        {
            var element = (XmlElement)node;
            string value = element.GetAttribute("tl").Replace("\\n", "\n", StringComparison.Ordinal);
            result.TryAdd(element.Name, value);
        }
        return result;
    }

    /// <summary>Developer tool: a translation resource for every "tl-" table in <see cref="TranslationTSVPath"/>.</summary>
    public static void CreateAllTranslations()
    {
        string folder = TranslationTSVPath;
        if (!Directory.Exists(folder))
            return;
        foreach (string file in Directory.GetFiles(folder, "*.txt"))
        {
            string fileName = Path.GetFileName(file);
            if (!fileName.Contains("tl-", StringComparison.Ordinal))
                continue;
            string name = Path.GetFileNameWithoutExtension(fileName).Replace("tl-", "", StringComparison.Ordinal);
            CreateTranslationFromRaw(file, name, false);
        }
    }

    /// <summary>
    /// Builds the translation resource <paramref name="name"/>.xml from the raw table at
    /// <paramref name="path"/> (header on line 1, columns "string_id" and "string").
    /// </summary>
    public static void CreateTranslationFromRaw(string path, string name, bool refresh)
    {
        TSVData table = TSVData.GetDataFromTSVFile(path, 1);

        var document = new XmlDocument();
        XmlElement root = document.CreateElement("strings");
        document.AppendChild(root);
        var chars = new List<char> { 'o', '0', '1', '2', '3', '4', '5', '6', '7', '8', '9' };

        foreach (TSVData.Row row in table)
        {
            string id = row["string_id"];
            if (id.Length == 0)
                continue;
            string translated = row["string"];
            XmlElement element = document.CreateElement(XmlConvert.VerifyName(id));
            element.SetAttribute("tl", translated);
            root.AppendChild(element);
            AddDistinctChars(chars, translated);
        }

        XmlElement all = document.CreateElement("allchars");
        all.SetAttribute("tl", new string(chars.ToArray()));
        root.AppendChild(all);

        string text;
        using (var writer = new Utf8StringWriter())
        {
            using (var xmlWriter = XmlWriter.Create(writer, IndentedWriterSettings()))
                document.Save(xmlWriter);
            text = writer.ToString();
        }
        IOHelper.CreateDirIfDoesntExist(TranslationXMLPath);
        WriteTextReplacing(TranslationXMLPath + name + ".xml", text);
    }

    public static void AddDistinctChars(List<char> chars, string line)
    {
        foreach (char c in line)
        {
            if (!chars.Contains(c))
                chars.Add(c);
        }
    }

    internal static string LoadResourceText(string resourcePath)
    {
        ArgumentNullException.ThrowIfNull(resourcePath);
        return EngineSeams.LoadTextResource(resourcePath)
            ?? throw new FileNotFoundException("no built-in text resource at " + resourcePath, resourcePath);
    }

    private static void WriteTextReplacing(string path, string text)
    {
        string fullPath = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(fullPath);
        if (!string.IsNullOrEmpty(folder))
            IOHelper.CreateDirIfDoesntExist(folder);

        string tempPath = fullPath + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var stream = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                byte[] bytes = Utf8NoBom.GetBytes(text);
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(true);
            }
            File.Move(tempPath, fullPath, true);
        }
        finally
        {
            if (File.Exists(tempPath))
                File.Delete(tempPath);
        }
    }

    private static XmlReaderSettings SafeReaderSettings() => new XmlReaderSettings
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
    };

    private static XmlWriterSettings IndentedWriterSettings() => new XmlWriterSettings
    {
        Indent = true,
        IndentChars = "\t",
        NewLineChars = "\n",
    };

    // Serialisers made with extra types are not cached by the framework and each one
    // builds new code, so they are kept here per type set.
    private static XmlSerializer GetSerializer(Type type, Type[]? extraTypes)
    {
        if (extraTypes == null || extraTypes.Length == 0)
            return Serializers.GetOrAdd(type.AssemblyQualifiedName!, _ => new XmlSerializer(type));
        string key = type.AssemblyQualifiedName + "|" + string.Join("|", extraTypes.Select(t => t.AssemblyQualifiedName));
        return Serializers.GetOrAdd(key, _ => new XmlSerializer(type, extraTypes));
    }

    private sealed class Utf8StringWriter : StringWriter
    {
        public Utf8StringWriter() : base(System.Globalization.CultureInfo.InvariantCulture)
        {
        }

        public override Encoding Encoding => Utf8NoBom;
    }
}
