/*
 * Compares the encoder's bytes, read back as ASCII, with literal strings. A space becomes %20
 * rather than +, escapes are lowercase hex of the UTF-8 bytes ("é" gives %c3%a9), and a null value
 * encodes like an empty one.
 */
using System.Text;
using Tarnik.Engine.Http;
using Xunit;

namespace Tarnik.Engine.Tests.Http;

public class FormEncodingTests
{
    [Theory]
    [InlineData("name", "a b", "name=a%20b")]
    [InlineData("x", "1&2", "x=1%262")]
    [InlineData("é", "中", "%c3%a9=%e4%b8%ad")]
    [InlineData("k", "@&;:<>=?\"'/\\!#%+$,{}|^[]`", "k=%40%26%3b%3a%3c%3e%3d%3f%22%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60")]
    [InlineData("k", "az_AZ-09.~*()", "k=az_AZ-09.~*()")]
    [InlineData("k", "\n\t\u007f", "k=%0a%09%7f")]
    [InlineData("empty", "", "empty=")]
    [InlineData("nothing", null, "nothing=")]
    public void EncodesByteByByte(string name, string value, string expected)
    {
        Assert.Equal(expected, Encoding.ASCII.GetString(FormEncoding.Encode([new(name, value)])));
    }

    [Fact]
    public void JoinsFieldsInEnumerationOrder()
    {
        var fields = new List<KeyValuePair<string, string>> { new("z", "1"), new("a", "2"), new("m", "3") };
        // The keys are not in alphabetical order, so an encoder that sorted them would give
        // a=2&m=3&z=1 and fail.
        Assert.Equal("z=1&a=2&m=3", Encoding.ASCII.GetString(FormEncoding.Encode(fields)));
        Assert.Empty(FormEncoding.Encode([]));
    }

    [Fact]
    public void AFieldWithoutNameIsRefused()
    {
        Assert.Throws<ArgumentException>(() => FormEncoding.Encode([new(null, "v")]));
    }
}
