using Tarnik.Engine;

namespace Tarnik.GameLaunch;

public sealed partial class WebRequestMgr
{
    /// <summary>
    /// One call that made an entry. A plain value: the lists hold copies, so every change is
    /// written back to the entry's slot.
    /// </summary>
    private struct WebRequestItemInfo
    {
        private readonly WebRequestItem.WebRequestItemType _rType;
        private readonly string _url;
        private readonly object _data;
        private readonly Action<byte[]> _callback;
        private readonly int _timeout;
        private readonly long? _maxBodyLength;
        public int RetryCount;
        public readonly WebRequestItem RequestItem;
        public int WaitFrameCountCallback;
        public string Error;
        public byte[] ResultBytes;

        public WebRequestItemInfo(WebRequestItem.WebRequestItemType rType, string url, object data, WebRequestItem requestItem,
            Action<byte[]> callback, int timeout, int retryCount, long? maxBodyLength)
        {
            _maxBodyLength = maxBodyLength;
            _rType = rType;
            _url = url;
            _data = data;
            RequestItem = requestItem;
            _callback = callback;
            _timeout = timeout;
            RetryCount = retryCount;
            WaitFrameCountCallback = 5;
            Error = "";
            ResultBytes = null;
        }

        /// <summary>The URL as the caller gave it.</summary>
        public readonly string Url => _url;

        /// <summary>Starts an attempt; a failure while building is recorded on the item.</summary>
        public readonly void Request() => RequestItem.StartAsync(_url, _data, _rType, _timeout, _maxBodyLength);

        /// <summary>Starts a fresh attempt at once, with one retry fewer left.</summary>
        public void Retry()
        {
            RetryCount--;
            RequestItem.Clear();
            Request();
        }

        /// <summary>Returns the item to the pool, then delivers the result.</summary>
        public readonly void Callback()
        {
            RequestItem.Release();
            if (string.IsNullOrEmpty(Error))
            {
                _callback?.Invoke(ResultBytes);
                return;
            }
            if (ShowLog) Log.Error(Error);
            _callback?.Invoke(null);
        }
    }
}
