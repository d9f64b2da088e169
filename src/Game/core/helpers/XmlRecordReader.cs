/*
 * Builds object graphs from XML text by reflection. Read checks the root element and hands it to
 * ReadValue, which picks a form by type; ReadRecord and ReadItems call ReadValue again for
 * whatever is nested. A TypePlan tells ReadRecord which member an attribute or element name
 * belongs to, and an EnumPlan maps names to enum values; both are cached in static concurrent
 * dictionaries. One rule holds the readers together: each starts with the reader on an element and
 * leaves it just past that element, or the calling loop would lose its place.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Xml;
using System.Xml.Serialization;

namespace Tarvik.Game.Core;

/// <summary>
/// Reads records from XML straight off an <see cref="XmlReader"/>, by the same mapping that
/// <see cref="FileManager"/>'s serializer uses (see its remarks): public fields, then public
/// read-write properties; [XmlAttribute], [XmlElement], [XmlArray]/[XmlArrayItem], [XmlType],
/// [XmlEnum], [XmlRoot] and [XmlIgnore] shape the form; each record is built with its
/// parameterless constructor and keeps what the document does not hold; arrays are replaced,
/// lists filled by the constructor are appended to; unknown elements and attributes are skipped;
/// values in XML's invariant forms. It makes no serializer code, so a first read costs only the
/// reading; the plans per type are kept. Errors come as <see cref="InvalidOperationException"/>
/// with the line and column, as the serializer's do.
/// </summary>
public static class XmlRecordReader
{
    /// <summary>
    /// A plan is filled in its constructor and only read afterwards, so threads can share it.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, TypePlan> Plans = new();

    /// <summary>
    /// Namespace of the "nil" attribute that marks an element as null.
    /// </summary>
    private const string XsiNamespace = "http://www.w3.org/2001/XMLSchema-instance";

    /// <summary>The record of type <typeparamref name="T"/> in <paramref name="text"/>; DTDs are refused, nothing outside is resolved.</summary>
    public static T Read<T>(string text) where T : class
    {
        ArgumentNullException.ThrowIfNull(text);
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
        };
        using var stringReader = new StringReader(text);
        using var reader = XmlReader.Create(stringReader, settings);
        try
        {
            // Passes the XML declaration and whitespace to reach the root. Being inside the try,
            // malformed text and a refused DTD are also reported with their position.
            reader.MoveToContent();
            TypePlan plan = PlanOf(typeof(T));
            // Only the local name is compared; the root's namespace plays no part.
            if (reader.NodeType != XmlNodeType.Element || reader.LocalName != plan.rootName)
                throw new InvalidOperationException($"<{reader.LocalName}> was not expected; the document's root must be <{plan.rootName}>.");
            return (T)ReadValue(reader, typeof(T), null)!;
        }
        catch (Exception e) when (e is not InvalidOperationException || e.InnerException == null)
        {
            // The position is where the reader stands now. For a bad number in an element that is
            // past the element, because its text is consumed before it is parsed.
            var info = reader as IXmlLineInfo;
            throw new InvalidOperationException(
                string.Format(CultureInfo.InvariantCulture, "There is an error in XML document ({0}, {1}).", info?.LineNumber ?? 0, info?.LinePosition ?? 0), e);
        }
    }

    // ---- values ----

    /// <summary>Reads the element the reader is on as a <paramref name="type"/>; leaves the reader after it.</summary>
    private static object? ReadValue(XmlReader reader, Type type, object? existing)
    {
        // The order of the tests below matters, as a type can satisfy several. A nullable is read
        // as its underlying type, since the boxed value fits both. An empty element gives "" for a
        // string but fails for a number.
        Type? underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
            type = underlying;
        // a text or number takes the element's content even when marked nil, as the serializer does
        if (IsSimple(type))
            return ParseSimple(reader.ReadElementContentAsString(), type);
        // For the remaining types nil means null, and Skip passes the element with all its
        // content.
        if (reader.GetAttribute("nil", XsiNamespace) is string nil && XmlConvert.ToBoolean(nil))
        {
            reader.Skip();
            return null;
        }
        // Tested before lists and records, so that a type with its own XML form, such as
        // SerializableDictionary, reads itself. Its ReadXml has to consume the end tag too, as the
        // callers expect.
        if (typeof(IXmlSerializable).IsAssignableFrom(type))
        {
            var value = (IXmlSerializable)Create(type);
            value.ReadXml(reader);
            return value;
        }
        if (type.IsArray)
        {
            Type item = type.GetElementType()!;
            // The length is known only at the end tag, so items are gathered first and then copied
            // into an array of the exact type.
            var items = new ArrayList();
            ReadItems(reader, item, ItemName(item), items);
            Array array = Array.CreateInstance(item, items.Count);
            items.CopyTo(array);
            return array;
        }
        if (ListItemType(type) is Type listItem)
        {
            var list = (IList)(existing ?? Create(type));
            ReadItems(reader, listItem, ItemName(listItem), list);
            return list;
        }
        return ReadRecord(reader, PlanOf(type));
    }

    /// <summary>
    /// Appends to the list the children called itemName and skips other content. Items already in
    /// the list stay in front.
    /// </summary>
    private static void ReadItems(XmlReader reader, Type itemType, string itemName, IList into)
    {
        // An element like <a/> has no end tag, so a single Read passes it; the loop below would
        // run on into the following siblings.
        if (reader.IsEmptyElement)
        {
            reader.Read();
            return;
        }
        reader.Read();
        // Both branches move the reader past the current node, which is what makes the loop
        // advance.
        while (reader.MoveToContent() != XmlNodeType.EndElement)
        {
            if (reader.NodeType == XmlNodeType.Element && reader.LocalName == itemName)
                into.Add(ReadValue(reader, itemType, null));
            else
                reader.Skip();
        }
        reader.ReadEndElement();
    }

    /// <summary>
    /// Fills a new record, attributes first and then child elements. Members that the document does
    /// not mention are never set, so they keep what the constructor gave them.
    /// </summary>
    private static object ReadRecord(XmlReader reader, TypePlan plan)
    {
        object record = Create(plan.type);
        if (reader.MoveToFirstAttribute())
        {
            do
            {
                // Attributes in a namespace, such as xsi:type or xmlns declarations, never match a
                // member.
                if (reader.NamespaceURI.Length == 0 && plan.attributes.TryGetValue(reader.LocalName, out MemberPlan? attribute))
                    attribute.Set(record, ParseSimple(reader.Value, attribute.valueType));
            }
            while (reader.MoveToNextAttribute());
            // Back from the attribute to its element; on an attribute, IsEmptyElement would not
            // answer for the element.
            reader.MoveToElement();
        }
        if (reader.IsEmptyElement)
        {
            reader.Read();
            return record;
        }
        reader.Read();
        // Made only when a wrapperless array turns up. Keys compare by reference, which works
        // because all of them come from this one plan.
        Dictionary<MemberPlan, IList>? flattened = null;
        while (reader.MoveToContent() != XmlNodeType.EndElement)
        {
            // Stray text is skipped as well as unknown elements. Element namespaces are not
            // compared.
            if (reader.NodeType != XmlNodeType.Element || !plan.elements.TryGetValue(reader.LocalName, out MemberPlan? member))
            {
                reader.Skip();
                continue;
            }
            // Items of one array need not be adjacent: <a>1</a><b/><a>2</a> still gives two items
            // for a.
            if (member.flattenedItem is Type item)
            {
                // repeated elements without a wrapper, gathered and set at the end
                flattened ??= new Dictionary<MemberPlan, IList>();
                if (!flattened.TryGetValue(member, out IList? items))
                    flattened[member] = items = new ArrayList();
                items.Add(ReadValue(reader, item, null));
            }
            else if (member.arrayItemName != null)
            {
                // A collection inside a wrapper element. Arrays are built anew, while lists are
                // filled in place.
                Type itemType = member.itemType!;
                if (member.valueType.IsArray)
                {
                    // Checked here because this path reads the items itself and does not pass
                    // through the nil test in ReadValue.
                    if (reader.GetAttribute("nil", XsiNamespace) is string nil && XmlConvert.ToBoolean(nil))
                    {
                        reader.Skip();
                        member.Set(record, null);
                        continue;
                    }
                    // The new array takes the place of the constructor's; an empty wrapper gives
                    // an array of length zero.
                    var items = new ArrayList();
                    ReadItems(reader, itemType, member.arrayItemName, items);
                    Array array = Array.CreateInstance(itemType, items.Count);
                    items.CopyTo(array);
                    member.Set(record, array);
                }
                else
                {
                    // Starts from the list the record already holds: a constructor's 1, 2 and a
                    // document's 3 end as 1, 2, 3. A second wrapper of the same name appends
                    // again.
                    var list = (IList?)member.Get(record);
                    bool made = list == null;
                    list ??= (IList)Create(member.valueType);
                    ReadItems(reader, itemType, member.arrayItemName, list);
                    // A list behind a get-only property needs no assignment: its items went into
                    // the instance the getter returned. The getter must therefore return the same
                    // list each time.
                    if (made || member.CanSet)
                        member.Set(record, list);
                }
            }
            else
            {
                // When a single-valued element is repeated, the last one wins.
                member.Set(record, ReadValue(reader, member.valueType, null));
            }
        }
        reader.ReadEndElement();
        if (flattened != null)
        {
            // Assigned only after the end tag, when the final lengths are known. A member with no
            // element in the document has no entry here and keeps its value.
            foreach ((MemberPlan member, IList items) in flattened)
            {
                Array array = Array.CreateInstance(member.flattenedItem!, items.Count);
                items.CopyTo(array, 0);
                member.Set(record, array);
            }
        }
        return record;
    }

    /// <summary>
    /// Accepts a non-public parameterless constructor. A class without any parameterless one
    /// throws, which Read reports with the position.
    /// </summary>
    private static object Create(Type type)
        => Activator.CreateInstance(type, nonPublic: true) ?? throw new InvalidOperationException(type + " cannot be made");

    /// <summary>
    /// Types whose whole value is one piece of text. A nullable is not simple by this test, so
    /// callers unwrap it first.
    /// </summary>
    private static bool IsSimple(Type type)
        => type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal) || type == typeof(DateTime) || type == typeof(Guid);

    /// <summary>
    /// Attribute members arrive here with their declared type, hence the second unwrapping of
    /// nullables. Malformed or out-of-range text throws.
    /// </summary>
    private static object ParseSimple(string text, Type type)
    {
        Type? underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
            type = underlying;
        if (type == typeof(string))
            return text;
        // Must come before the switch: GetTypeCode reports an enum's underlying integer type, so
        // names would be parsed as numbers.
        if (type.IsEnum)
            return EnumPlanOf(type).Parse(text);
        // XmlConvert ignores the current culture. A char is held as its number, so "65" gives 'A'.
        // Guid has no type code of its own and needs the type test.
        return Type.GetTypeCode(type) switch
        {
            TypeCode.Int32 => XmlConvert.ToInt32(text),
            TypeCode.Single => XmlConvert.ToSingle(text),
            TypeCode.Boolean => XmlConvert.ToBoolean(text),
            TypeCode.Double => XmlConvert.ToDouble(text),
            TypeCode.Int64 => XmlConvert.ToInt64(text),
            TypeCode.Int16 => XmlConvert.ToInt16(text),
            TypeCode.Byte => XmlConvert.ToByte(text),
            TypeCode.SByte => XmlConvert.ToSByte(text),
            TypeCode.UInt16 => XmlConvert.ToUInt16(text),
            TypeCode.UInt32 => XmlConvert.ToUInt32(text),
            TypeCode.UInt64 => XmlConvert.ToUInt64(text),
            TypeCode.Decimal => XmlConvert.ToDecimal(text),
            TypeCode.Char => (char)XmlConvert.ToUInt16(text),
            TypeCode.DateTime => XmlConvert.ToDateTime(text, XmlDateTimeSerializationMode.RoundtripKind),
            _ when type == typeof(Guid) => XmlConvert.ToGuid(text),
            _ => throw new InvalidOperationException(type + " has no text form"),
        };
    }

    // ---- plans ----

    private static Type? ListItemType(Type type)
    {
        // Gives the item type of List<> or of a class derived from it, found by walking up the
        // base types: PseudoStack<int> gives int. Arrays are ILists too but do not derive from
        // List<>, so they give null and are handled apart.
        if (!typeof(IList).IsAssignableFrom(type))
            return null;
        for (Type? t = type; t != null; t = t.BaseType)
        {
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
                return t.GetGenericArguments()[0];
        }
        return null;
    }

    /// <summary>The element name of an array item with no [XmlArrayItem]: the type's XML name.</summary>
    private static string ItemName(Type type)
    {
        Type? underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
            type = underlying;
        // Nested collections build their name recursively: int[] gives "ArrayOfInt" and int[][]
        // gives "ArrayOfArrayOfInt".
        if (type.IsArray)
            return "ArrayOf" + Capitalised(ItemName(type.GetElementType()!));
        if (ListItemType(type) is Type listItem)
            return "ArrayOf" + Capitalised(ItemName(listItem));
        // Enums count as simple but are named like records, so they are singled out here.
        if (type.IsEnum || !IsSimple(type))
            return type.GetCustomAttribute<XmlTypeAttribute>()?.TypeName is { Length: > 0 } name ? name : type.Name;
        // These are XML Schema names, not C# ones: byte is "unsignedByte", while "byte" stands for
        // sbyte.
        return Type.GetTypeCode(type) switch
        {
            TypeCode.String => "string",
            TypeCode.Int32 => "int",
            TypeCode.Single => "float",
            TypeCode.Boolean => "boolean",
            TypeCode.Double => "double",
            TypeCode.Int64 => "long",
            TypeCode.Int16 => "short",
            TypeCode.Byte => "unsignedByte",
            TypeCode.SByte => "byte",
            TypeCode.UInt16 => "unsignedShort",
            TypeCode.UInt32 => "unsignedInt",
            TypeCode.UInt64 => "unsignedLong",
            TypeCode.Decimal => "decimal",
            TypeCode.Char => "char",
            TypeCode.DateTime => "dateTime",
            _ => type.Name,
        };
    }

    private static string Capitalised(string name) => name.Length == 0 ? name : char.ToUpperInvariant(name[0]) + name.Substring(1);

    /// <summary>
    /// A plan stores its members' types but not their plans, which are fetched when a value is
    /// read. A record type that contains itself therefore causes no endless recursion. Racing
    /// threads may build a plan twice, but only one is kept.
    /// </summary>
    private static TypePlan PlanOf(Type type) => Plans.GetOrAdd(type, t => new TypePlan(t));

    private static readonly ConcurrentDictionary<Type, EnumPlan> EnumPlans = new();

    private static EnumPlan EnumPlanOf(Type type) => EnumPlans.GetOrAdd(type, t => new EnumPlan(t));

    /// <summary>
    /// Maps the XML names of one enum to its boxed values.
    /// </summary>
    private sealed class EnumPlan
    {
        private readonly Type type;
        private readonly Dictionary<string, object> byName = new(StringComparer.Ordinal);

        public EnumPlan(Type type)
        {
            this.type = type;
            // The constants are the enum's public static fields; the instance field holding the
            // number is left out.
            foreach (FieldInfo field in type.GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                // A name given by [XmlEnum] replaces the field's own name, which is then not
                // accepted.
                string name = field.GetCustomAttribute<XmlEnumAttribute>()?.Name ?? field.Name;
                byName[name] = field.GetValue(null)!;
            }
        }

        /// <summary>
        /// Names must match exactly, including case, and a bare number is refused unless it is
        /// itself a name.
        /// </summary>
        public object Parse(string text)
        {
            if (byName.TryGetValue(text, out object? value))
                return value;
            // A flags value is a blank-separated list of names: with A = 1 and B = 4, "A B" gives
            // 1 | 4 = 5. Empty text gives 0, whereas an enum without [Flags] rejects it.
            if (type.IsDefined(typeof(FlagsAttribute)))
            {
                long bits = 0;
                foreach (string part in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    if (!byName.TryGetValue(part, out object? one))
                        throw new InvalidOperationException($"Instance validation error: '{part}' is not a valid value for {type.Name}.");
                    bits |= Convert.ToInt64(one, CultureInfo.InvariantCulture);
                }
                // Turns the collected bits back into the enum's own underlying type.
                return Enum.ToObject(type, bits);
            }
            throw new InvalidOperationException($"Instance validation error: '{text}' is not a valid value for {type.Name}.");
        }
    }

    /// <summary>
    /// Which member each attribute and element name of one type leads to. Names are case-sensitive.
    /// </summary>
    private sealed class TypePlan
    {
        public readonly Type type;
        public readonly string rootName;
        public readonly Dictionary<string, MemberPlan> attributes = new(StringComparer.Ordinal);
        public readonly Dictionary<string, MemberPlan> elements = new(StringComparer.Ordinal);

        public TypePlan(Type type)
        {
            this.type = type;
            rootName = type.GetCustomAttribute<XmlRootAttribute>()?.ElementName is { Length: > 0 } root ? root : ItemName(type);
            // Base types come first: for C : B : A the chain is A, B, C. Since Add keeps the first
            // member registered under a name, this order decides which one wins.
            var chain = new List<Type>();
            for (Type? t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
                chain.Insert(0, t);
            const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            // Fields of the whole chain go in before any property, so a field beats a property of
            // the same XML name.
            foreach (Type t in chain)
            {
                foreach (FieldInfo field in t.GetFields(Declared))
                {
                    if (!field.IsInitOnly)
                        Add(new MemberPlan(field, field.FieldType));
                }
            }
            foreach (Type t in chain)
            {
                foreach (PropertyInfo property in t.GetProperties(Declared))
                {
                    // Indexers need an argument and cannot stand for one value; a property without
                    // a public getter is left out.
                    if (property.GetIndexParameters().Length > 0 || property.GetMethod is not { IsPublic: true })
                        continue;
                    bool canSet = property.SetMethod is { IsPublic: true };
                    // A property without a public setter is of use only if it holds a list, which
                    // can be filled in place.
                    if (canSet || ListItemType(property.PropertyType) != null)
                        Add(new MemberPlan(property, property.PropertyType));
                }
            }
        }

        /// <summary>
        /// Files the member under its XML name; the first rule that fits decides, and [XmlIgnore]
        /// comes before all others. TryAdd leaves an earlier member of the same name in place.
        /// </summary>
        private void Add(MemberPlan member)
        {
            MemberInfo info = member.info;
            if (info.IsDefined(typeof(XmlIgnoreAttribute)))
                return;
            if (info.GetCustomAttribute<XmlAttributeAttribute>() is { } attribute)
            {
                attributes.TryAdd(attribute.AttributeName is { Length: > 0 } a ? a : info.Name, member);
                return;
            }
            Type valueType = member.valueType;
            Type? itemType = valueType.IsArray ? valueType.GetElementType() : ListItemType(valueType);
            bool isSimpleArray = valueType == typeof(byte[]);
            if (info.GetCustomAttribute<XmlElementAttribute>() is { } element)
            {
                string name = element.ElementName is { Length: > 0 } e ? e : info.Name;
                // An array marked [XmlElement] has no wrapper: each element of that name is one
                // item.
                if (itemType != null && !isSimpleArray && valueType.IsArray)
                    member.flattenedItem = itemType;
                elements.TryAdd(name, member);
                return;
            }
            if (itemType != null && !isSimpleArray)
            {
                // Wrapper and items are named separately. An int[] field called laps with no
                // attributes expects <laps><int>1</int></laps>.
                member.itemType = itemType;
                member.arrayItemName = info.GetCustomAttribute<XmlArrayItemAttribute>()?.ElementName is { Length: > 0 } item ? item : ItemName(itemType);
                string name = info.GetCustomAttribute<XmlArrayAttribute>()?.ElementName is { Length: > 0 } arrayName ? arrayName : info.Name;
                elements.TryAdd(name, member);
                return;
            }
            elements.TryAdd(info.Name, member);
        }
    }

    /// <summary>
    /// One field or property and how its content is laid out. With flattenedItem set, it is an
    /// array without a wrapper; with itemType and arrayItemName set, a wrapped collection; with
    /// none of them, a single value.
    /// </summary>
    private sealed class MemberPlan
    {
        public readonly MemberInfo info;
        public readonly Type valueType;
        public Type? itemType;
        public string? arrayItemName;
        public Type? flattenedItem;

        public MemberPlan(MemberInfo info, Type valueType)
        {
            this.info = info;
            this.valueType = valueType;
        }

        public bool CanSet => info is FieldInfo || (info is PropertyInfo p && p.SetMethod is { IsPublic: true });

        public object? Get(object record) => info is FieldInfo f ? f.GetValue(record) : ((PropertyInfo)info).GetValue(record);

        /// <summary>
        /// Does nothing for a property without a public setter. A struct record arrives boxed, so
        /// the write lands in the same box that ReadRecord returns.
        /// </summary>
        public void Set(object record, object? value)
        {
            if (info is FieldInfo field)
                field.SetValue(record, value);
            else if (info is PropertyInfo { SetMethod.IsPublic: true } property)
                property.SetValue(record, value);
        }
    }
}
