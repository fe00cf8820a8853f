/*
 * Doubles a word, so "hi" gives "hi hi"; HotDepBeta builds on it.
 */
namespace HotDepAlpha;

public static class Words
{
    public static string Twice(string word) => word + " " + word;
}
