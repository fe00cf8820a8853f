using System.Text;

namespace Tarnik.Engine.Http;

/// <summary>
/// The URL encoding of form bodies: fields in the given order as name=value joined by "&amp;";
/// names and values as UTF-8 bytes, the space as "%20", control bytes, bytes above 7E hex and the
/// reserved characters <c>@&amp;;:&lt;&gt;=?"'/\!#%+$,{}|^[]`</c> as "%" and two lowercase hex digits.
/// </summary>
public static class FormEncoding
{
    private const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";
    private static readonly byte[] s_hex = "0123456789abcdef"u8.ToArray();
    private static readonly bool[] s_escaped = BuildTable();

    /// <summary>Encodes <paramref name="fields"/>; a null value counts as empty. An empty form gives an empty array.</summary>
    /// <exception cref="ArgumentException">A field has no name.</exception>
    public static byte[] Encode(IEnumerable<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var output = new List<byte>(256);
        bool first = true;
        foreach (var (name, value) in fields)
        {
            if (name == null) throw new ArgumentException("A form field has no name.", nameof(fields));
            if (!first) output.Add((byte)'&');
            first = false;
            Append(output, name);
            output.Add((byte)'=');
            Append(output, value ?? "");
        }
        return output.ToArray();
    }

    private static void Append(List<byte> output, string text)
    {
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            if (!s_escaped[b])
            {
                output.Add(b);
                continue;
            }
            output.Add((byte)'%');
            output.Add(s_hex[b >> 4]);
            output.Add(s_hex[b & 0xF]);
        }
    }

    private static bool[] BuildTable()
    {
        var table = new bool[256];
        for (int b = 0; b < 256; b++)
            table[b] = b <= 0x20 || b > 0x7E || Reserved.Contains((char)b);
        return table;
    }
}
