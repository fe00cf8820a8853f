using System.Collections.Concurrent;
using System.Globalization;
using Tarnik.DevServer;
using Tarnik.Testing;

namespace Tarnik.Bench.Delivery;

/// <summary>A server of a content folder on 127.0.0.1 that reports how long each send of the bundle took.</summary>
internal abstract class BundleServer : IDisposable
{
    public const string BundlePath = "/android/hybrid/hf/hf.ab";

    public abstract string Name { get; }

    /// <summary>Root URL with a trailing slash.</summary>
    public abstract string BaseUrl { get; }

    /// <summary>The update-info URL, for the Player's --update-host.</summary>
    public string UpdateHost => BaseUrl.TrimEnd('/') + DevContentServer.UpdateInfoPath;

    public string BundleUrl => BaseUrl.TrimEnd('/') + BundlePath;

    /// <summary>The time the server took for the last whole send (200) of the bundle since the previous call.</summary>
    public TimeSpan TakeBundleSend()
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            var sends = TakeSends();
            if (sends.Count > 0) return sends[^1];
            Thread.Sleep(20);
        }
        throw new TimeoutException($"{Name} logged no send of the bundle.");
    }

    protected abstract List<TimeSpan> TakeSends();

    public abstract void Dispose();

    /// <summary>nginx when it is installed, else null after saying so.</summary>
    public static BundleServer NginxOrNull(string contentRoot)
    {
        if (Nginx.Executable != null) return new NginxServer(contentRoot);
        Console.WriteLine("nginx is not installed: its figures are skipped.");
        return null;
    }

    /// <summary>The product's dev content server (Kestrel).</summary>
    public sealed class Dev : BundleServer
    {
        private readonly DevContentServer _server;
        private readonly ConcurrentQueue<TimeSpan> _sends = new();

        public Dev(string contentRoot)
        {
            _server = DevContentServer.StartAsync(contentRoot).GetAwaiter().GetResult();
            _server.RequestCompleted += r =>
            {
                if (r.Path == BundlePath && r.StatusCode == 200) _sends.Enqueue(r.Elapsed);
            };
        }

        public override string Name => "dev content server";

        public override string BaseUrl => _server.BaseUrl;

        protected override List<TimeSpan> TakeSends()
        {
            var sends = new List<TimeSpan>();
            while (_sends.TryDequeue(out var send)) sends.Add(send);
            return sends;
        }

        public override void Dispose() => _server.Dispose();
    }

    /// <summary>nginx with sendfile, timed by its $request_time (milliseconds).</summary>
    private sealed class NginxServer : BundleServer
    {
        private readonly Nginx _nginx;
        private int _linesRead;

        public NginxServer(string contentRoot)
        {
            _nginx = Nginx.Start(contentRoot);
            string info = Path.Combine(contentRoot, DevContentServer.UpdateInfoPath.TrimStart('/'));
            Directory.CreateDirectory(Path.GetDirectoryName(info)!);
            File.WriteAllText(info, UpdateInfoDocument.ToJson(_nginx.BaseUrl, new UpdateInfoOptions()));
        }

        public override string Name => "nginx";

        public override string BaseUrl => _nginx.BaseUrl;

        protected override List<TimeSpan> TakeSends()
        {
            var lines = File.Exists(_nginx.AccessLog) ? File.ReadAllLines(_nginx.AccessLog) : [];
            var sends = lines.Skip(_linesRead).Where(l => l.StartsWith("GET " + BundlePath + " 200 ", StringComparison.Ordinal))
                .Select(l => TimeSpan.FromSeconds(double.Parse(l.Split(' ')[^1], CultureInfo.InvariantCulture))).ToList();
            _linesRead = lines.Length;
            return sends;
        }

        public override void Dispose() => _nginx.Dispose();
    }
}
