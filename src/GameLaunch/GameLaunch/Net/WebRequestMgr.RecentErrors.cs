namespace Tarnik.GameLaunch;

public sealed partial class WebRequestMgr
{
    /// <summary>
    /// The last failure text per URL, for the newest <see cref="Capacity"/> URLs: a step that only
    /// received null can still say why. Older URLs are forgotten, so a long game never grows it.
    /// </summary>
    internal sealed class RecentErrors(int capacity)
    {
        private readonly OrderedDictionary<string, string> _byUrl = new(StringComparer.Ordinal);

        public int Capacity { get; } = capacity >= 1 ? capacity : throw new ArgumentOutOfRangeException(nameof(capacity));

        public int Count => _byUrl.Count;

        /// <summary>Remembers <paramref name="error"/> as the last failure of <paramref name="url"/>, as its newest entry.</summary>
        public void Note(string url, string error)
        {
            url ??= "";
            _byUrl.Remove(url);
            if (_byUrl.Count == Capacity) _byUrl.RemoveAt(0);
            _byUrl.Add(url, error ?? "");
        }

        /// <summary>The last failure text of <paramref name="url"/>, or null when none is remembered.</summary>
        public string Find(string url) => _byUrl.GetValueOrDefault(url ?? "");
    }
}
