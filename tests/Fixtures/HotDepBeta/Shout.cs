/*
 * Calls into HotDepAlpha, so it needs that assembly at run time: "hi" gives "HI HI!".
 */
namespace HotDepBeta;

public static class Shout
{
    public static string Loud(string word) => HotDepAlpha.Words.Twice(word).ToUpperInvariant() + "!";
}
