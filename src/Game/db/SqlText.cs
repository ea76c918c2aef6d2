using System.Text;
using System.Text.RegularExpressions;
using Engine;

namespace Game.db;

/// <summary>Statement text helpers: "?" placeholders and the identifier pattern.</summary>
static partial class SqlText
{
    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]*$")]
    private static partial Regex IdentifierPattern();

    public static bool IsPlainIdentifier(string? name) => name != null && IdentifierPattern().IsMatch(name);

    /// <summary>Replaces every "?" outside quoted text with <paramref name="replace"/>(i), in order.
    /// Null (with a logged error) when the statement has not exactly <paramref name="count"/> placeholders.</summary>
    public static string? ReplacePlaceholders(string sql, int count, Func<int, string> replace)
    {
        var sb = new StringBuilder(sql.Length + count * 4);
        int n = 0;
        char quote = '\0';
        foreach (var c in sql)
        {
            if (quote != '\0')
            {
                // A doubled quote inside quoted text closes and reopens it, which this toggling handles.
                if (c == quote) quote = '\0';
                sb.Append(c);
            }
            else if (c == '\'' || c == '"')
            {
                quote = c;
                sb.Append(c);
            }
            else if (c == '?')
            {
                if (n < count) sb.Append(replace(n));
                n++;
            }
            else sb.Append(c);
        }
        if (n != count)
        {
            Log.Error("SqlText: statement has " + n + " placeholders but " + count + " values: " + sql);
            return null;
        }
        return sb.ToString();
    }

    /// <summary>A value as an SQL string literal, for back-ends that only take statement text.
    /// Null for a value SQL text cannot carry (a NUL character would cut the statement).</summary>
    public static string? Literal(string? value)
    {
        value ??= "";
        if (value.Contains('\0')) return null;
        return "'" + value.Replace("'", "''", StringComparison.Ordinal) + "'";
    }

    /// <summary>The statement with every placeholder replaced by its value's literal; null on a bad value.</summary>
    public static string? InlineValues(string sql, IReadOnlyList<string?> values)
    {
        var literals = new string[values.Count];
        for (int i = 0; i < values.Count; i++)
        {
            var lit = Literal(values[i]);
            if (lit == null)
            {
                Log.Error("SqlText: value " + i + " holds a NUL character; statement not run: " + sql);
                return null;
            }
            literals[i] = lit;
        }
        return ReplacePlaceholders(sql, values.Count, i => literals[i]);
    }
}
