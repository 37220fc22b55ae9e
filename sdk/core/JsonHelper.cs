using System.Collections;
using System.Reflection;

namespace Nubiro.Core.JsonTools;

/// <summary>Turns records into the tables and lists that the older API's requests are made of.</summary>
public class JsonHelper
{
    /// <summary>One entry per public instance field with a value; lists become lists of tables.</summary>
    public static Hashtable ToHashtable(object item)
    {
        var table = new Hashtable();
        foreach (var field in item.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var value = field.GetValue(item);
            if (value is null) continue;
            table[field.Name] = value is IList list ? ToArrayList(list) : value;
        }
        return table;
    }

    public static ArrayList ToArrayList(IList list)
    {
        var result = new ArrayList(list.Count);
        foreach (var element in list)
        {
            if (element is null) { result.Add(null); continue; }
            var type = element.GetType();
            result.Add(type.IsPrimitive || element is string or decimal ? element : ToHashtable(element));
        }
        return result;
    }
}
