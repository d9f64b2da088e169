/*
 * Gives a dictionary its XML form by running one serializer for the key type and one for the value
 * type inside each item element. ReadXml mirrors WriteXml tag by tag, so the two must change
 * together.
 */
using System.Xml;
using System.Xml.Schema;
using System.Xml.Serialization;

namespace Tarvik.Game.Core;

/// <summary>A dictionary with an XML form: one "item" per pair, holding "key" and "value".</summary>
public class SerializableDictionary<TKey, TValue> : Dictionary<TKey, TValue>, IXmlSerializable
    where TKey : notnull
{
    public SerializableDictionary()
    {
    }

    public XmlSchema? GetSchema() => null;

    /// <summary>
    /// Starts on the wrapper element and consumes it, end tag included. Pairs join those already
    /// present; a repeated key makes Add throw.
    /// </summary>
    public void ReadXml(XmlReader reader)
    {
        var keySerializer = new XmlSerializer(typeof(TKey));
        var valueSerializer = new XmlSerializer(typeof(TValue));
        // Must be taken before Read moves on: an empty wrapper has no end tag to stop the loop.
        bool wasEmpty = reader.IsEmptyElement;
        reader.Read();
        if (wasEmpty)
        {
            return;
        }
        while (reader.NodeType != XmlNodeType.EndElement)
        {
            reader.ReadStartElement("item");
            reader.ReadStartElement("key");
            var key = (TKey)keySerializer.Deserialize(reader)!;
            reader.ReadEndElement();
            reader.ReadStartElement("value");
            var value = (TValue)valueSerializer.Deserialize(reader)!;
            reader.ReadEndElement();
            Add(key, value);
            reader.ReadEndElement();
            // Passes whitespace, so the loop test sees the next item or the end tag.
            reader.MoveToContent();
        }
        reader.ReadEndElement();
    }

    /// <summary>
    /// Writes the items only; the wrapper element is the caller's.
    /// </summary>
    public void WriteXml(XmlWriter writer)
    {
        var keySerializer = new XmlSerializer(typeof(TKey));
        var valueSerializer = new XmlSerializer(typeof(TValue));
        foreach (TKey key in Keys)
        {
            writer.WriteStartElement("item");
            writer.WriteStartElement("key");
            keySerializer.Serialize(writer, key);
            writer.WriteEndElement();
            writer.WriteStartElement("value");
            valueSerializer.Serialize(writer, this[key]);
            writer.WriteEndElement();
            writer.WriteEndElement();
        }
    }
}
