/*
 * Checks that the RaylibInput.Keys table holds every engine Key once and gives no two of them the
 * same Raylib key, with three pairs as samples.
 */
using Tarnik.Engine;
using Xunit;

namespace Tarnik.Player.Tests;

public class RaylibInputTests
{
    [Fact]
    public void EveryEngineKeyReadsExactlyOneRaylibKeyOfItsOwn()
    {
        var keys = RaylibInput.Keys;

        // Comparing sorted lists catches a missing key and a repeated one alike.
        Assert.Equal(Enum.GetValues<Key>().Order(), keys.Select(k => k.Key).Order());
        Assert.Equal(keys.Length, keys.Select(k => k.Raylib).Distinct().Count());
        Assert.Contains((Key.D7, Raylib_cs.KeyboardKey.Seven), keys);
        Assert.Contains((Key.F12, Raylib_cs.KeyboardKey.F12), keys);
        Assert.Contains((Key.Q, Raylib_cs.KeyboardKey.Q), keys);
    }
}
