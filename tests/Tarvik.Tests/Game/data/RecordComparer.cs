/*
 * Tells a test where two object graphs hold different data, by the path of the member. AssertEqual
 * calls Differences, which starts Compare at "root"; Compare walks both graphs in step and adds to
 * one list, so a mismatch ends its own branch and the rest is still compared. Objects already
 * visited are not remembered, so the graphs must have no cycles, or the recursion would not end.
 */
using System.Collections;
using System.Reflection;

namespace Tarvik.Tests.Game.Data;

/// <summary>
/// Compares two record graphs member by member: public instance fields and public
/// read-write properties, arrays and lists item by item, dictionaries by key. Values that
/// compare themselves (numbers, texts, enums, colours, fixed-point numbers) are leaves.
/// </summary>
public static class RecordComparer
{
    /// <summary>The paths of the members that differ, empty when the two graphs are equal.</summary>
    public static List<string> Differences(object? expected, object? actual)
    {
        var found = new List<string>();
        Compare(expected, actual, "root", found);
        return found;
    }

    public static void AssertEqual(object? expected, object? actual)
    {
        List<string> found = Differences(expected, actual);
        // Shows at most 20 paths, as one wrong list can bring a great many.
        Assert.True(found.Count == 0, "differences:\n" + string.Join("\n", found.Take(20)));
    }

    private static void Compare(object? a, object? b, string path, List<string> found)
    {
        if (a == null || b == null)
        {
            if (a != null || b != null)
                found.Add($"{path}: {Show(a)} vs {Show(b)}");
            return;
        }
        Type type = a.GetType();
        // Types must match exactly, a derived type included. The casts of b further down rely on
        // this check.
        if (type != b.GetType())
        {
            found.Add($"{path}: type {type.Name} vs {b.GetType().Name}");
            return;
        }
        // Has to come before the member walk: a string has no public writable members, so two
        // different texts would otherwise pass as equal.
        if (IsLeaf(type))
        {
            if (!a.Equals(b))
                found.Add($"{path}: {Show(a)} vs {Show(b)}");
            return;
        }
        if (a is IDictionary da)
        {
            var db = (IDictionary)b;
            if (da.Count != db.Count)
            {
                found.Add($"{path}: {da.Count} entries vs {db.Count}");
                return;
            }
            // With equal counts, finding each key of one side in the other is enough; the reverse
            // search isn't needed.
            foreach (object key in da.Keys)
            {
                if (!db.Contains(key))
                    found.Add($"{path}[{key}]: missing");
                else
                    Compare(da[key], db[key], $"{path}[{key}]", found);
            }
            return;
        }
        if (a is IList la)
        {
            var lb = (IList)b;
            if (la.Count != lb.Count)
            {
                found.Add($"{path}: {la.Count} items vs {lb.Count}");
                return;
            }
            for (int i = 0; i < la.Count; i++)
                Compare(la[i], lb[i], $"{path}[{i}]", found);
            return;
        }
        foreach (FieldInfo field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            Compare(field.GetValue(a), field.GetValue(b), path + "." + field.Name, found);
        foreach (PropertyInfo property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            // Indexers need arguments, and values without a public setter are skipped, so a
            // difference in a computed or privately set property is not reported.
            if (property.GetIndexParameters().Length > 0 || property.GetGetMethod() == null || property.GetSetMethod() == null)
                continue;
            Compare(property.GetValue(a), property.GetValue(b), path + "." + property.Name, found);
        }
    }

    /// <summary>
    /// A type is a leaf if it implements IEquatable of itself; one inherited for a base type
    /// doesn't count. Giving a type its own Equals therefore ends the walk there, and the path
    /// stops at the whole value.
    /// </summary>
    private static bool IsLeaf(Type type)
        => type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal)
           || typeof(IEquatable<>).MakeGenericType(type).IsAssignableFrom(type);

    /// <summary>
    /// The quotes keep an empty text apart from null, and the text "5" from the number 5.
    /// </summary>
    private static string Show(object? value) => value == null ? "null" : value is string s ? "\"" + s + "\"" : value.ToString() ?? "";
}
