using System.Data.Common;
using System.Globalization;

namespace Pachora.Server.Storage;

/// <summary>Turns an interpolated SQL text into a command text whose every hole is a parameter, never pasted-in text.</summary>
public static class SqlText
{
    /// <summary>Adds a parameter per hole (nested interpolated texts are bound the same way) and returns the text with the parameter names.</summary>
    public static string Bind(DbCommand command, FormattableString sql)
    {
        var holes = new object[sql.ArgumentCount];
        for (var i = 0; i < holes.Length; i++)
        {
            if (sql.GetArgument(i) is FormattableString nested)
            {
                holes[i] = Bind(command, nested);
                continue;
            }
            var parameter = command.CreateParameter();
            parameter.ParameterName = "@p" + command.Parameters.Count.ToString(CultureInfo.InvariantCulture);
            parameter.Value = sql.GetArgument(i) ?? DBNull.Value;
            command.Parameters.Add(parameter);
            holes[i] = parameter.ParameterName;
        }
        return string.Format(CultureInfo.InvariantCulture, sql.Format, holes);
    }
}
