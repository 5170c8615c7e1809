using System.Reflection;
using System.Text;

namespace Isledig.Engine.Storage;

/// <summary>
/// The stable text that names a stored type in a save-file header: the <see cref="SaveTypeAttribute"/>
/// id if given, else the full name; arrays as "element[]", constructed generics as "Name`1&lt;arg&gt;".
/// Assembly names and versions are left out on purpose, so the id survives a rebuild.
/// </summary>
public static class SaveTypeId
{
    public static string Of<T>() => Cache<T>.Id;

    public static string Of(Type type)
    {
        var builder = new StringBuilder();
        Append(builder, type);
        return builder.ToString();
    }

    private static void Append(StringBuilder builder, Type type)
    {
        if (type.IsArray)
        {
            Append(builder, type.GetElementType()!);
            builder.Append('[').Append(',', type.GetArrayRank() - 1).Append(']');
            return;
        }
        var attribute = type.GetCustomAttribute<SaveTypeAttribute>(inherit: false);
        if (type.IsConstructedGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            builder.Append(definition.GetCustomAttribute<SaveTypeAttribute>(inherit: false)?.Id ?? definition.FullName);
            builder.Append('<');
            var arguments = type.GetGenericArguments();
            for (var i = 0; i < arguments.Length; i++)
            {
                if (i > 0) builder.Append(',');
                Append(builder, arguments[i]);
            }
            builder.Append('>');
            return;
        }
        builder.Append(attribute?.Id ?? type.FullName ?? type.Name);
    }

    private static class Cache<T>
    {
        public static readonly string Id = Of(typeof(T));
    }
}
