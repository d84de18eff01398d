using System.Data.Common;
using System.Globalization;

namespace Pachora.Server.Storage;

/// <summary>Turns an interpolated SQL text into a command text whose every hole is a parameter, never pasted-in text.</summary>
public static class SqlText
{
    /// <summary>Adds a parameter per hole (nested interpolated texts are bound the same way) and returns the text with the parameter names.</summary>
    public static string Bind(DbCommand command, FormattableString sql)
    {
        var values = new List<object?>();
        var text = Text(sql, values);
        foreach (var value in values)
            command.Parameters.Add(Parameter(command, command.Parameters.Count, value));
        return text;
    }

    /// <summary>
    /// The text with a parameter name for every hole (nested texts flattened in order), and the holes' values, one per
    /// name: the same text always has the same parameters, so a command of that text can be run again with new values.
    /// </summary>
    public static string Text(FormattableString sql, List<object?> values)
    {
        var holes = new object[sql.ArgumentCount];
        for (var i = 0; i < holes.Length; i++)
        {
            if (sql.GetArgument(i) is FormattableString nested)
            {
                holes[i] = Text(nested, values);
                continue;
            }
            holes[i] = Name(values.Count);
            values.Add(sql.GetArgument(i));
        }
        return string.Format(CultureInfo.InvariantCulture, sql.Format, holes);
    }

    /// <summary>The parameter of the hole at <paramref name="index"/>.</summary>
    public static DbParameter Parameter(DbCommand command, int index, object? value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = Name(index);
        parameter.Value = value ?? DBNull.Value;
        return parameter;
    }

    private static string Name(int index) => "@p" + index.ToString(CultureInfo.InvariantCulture);
}
