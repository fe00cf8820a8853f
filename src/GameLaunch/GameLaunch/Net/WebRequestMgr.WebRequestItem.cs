using System.Text;
using Tarnik.Engine;
using Tarnik.Engine.Http;

namespace Tarnik.GameLaunch;

public sealed partial class WebRequestMgr
{
    /// <summary>
    /// Carries one HTTP request at a time for the manager: builds and sends it, learns of its end
    /// from <see cref="Update"/>, which the manager calls once per frame, and records the outcome in
    /// <see cref="IsDone"/>, <see cref="Error"/> and <see cref="ResultBytes"/>. Items are pooled.
    /// </summary>
    public sealed class WebRequestItem
    {
        /// <summary>Request kind.</summary>
        public enum WebRequestItemType
        {
            /// <summary>HTTP GET, data appended as query text.</summary>
            Get = 0,

            /// <summary>HTTP POST, data sent as a JSON text body.</summary>
            PostJson = 1,

            /// <summary>HTTP POST, data sent as a URL-encoded form; any other value is handled alike.</summary>
            PostForm = 2,
        }

        private TaskCompletionSource<bool> _webRequestTaskCompletion;
        private UrlRequest _webRequest;
        private WebRequestItemType _requestType;
        private string _url;
        private bool _isStarted;

        /// <summary>Idle items, oldest first.</summary>
        internal static readonly Queue<WebRequestItem> Cache = new();

        private WebRequestItem() { }

        /// <summary>The current attempt has ended, successfully or not.</summary>
        public bool IsDone { get; private set; }

        /// <summary>Empty while the attempt runs and after a success; the failure text after a failure.</summary>
        public string Error { get; private set; } = "";

        /// <summary>
        /// Empty unless the attempt failed; then the failure's message alone: the HTTP client's error
        /// text, or why the request could not be built.
        /// </summary>
        internal string Cause { get; private set; } = "";

        /// <summary>The request of the current attempt; null before the first attempt and once released.</summary>
        internal UrlRequest Request => _webRequest;

        /// <summary>The response body after a success; null otherwise.</summary>
        public byte[] ResultBytes { get; private set; }

        /// <summary>The oldest idle item, or a new one; its fields are left as they were.</summary>
        public static WebRequestItem Get() => Cache.Count > 0 ? Cache.Dequeue() : new WebRequestItem();

        /// <summary>Destroys the request, drops the body and puts the item back into the pool.</summary>
        public void Release()
        {
            Clear();
            Cache.Enqueue(this);
        }

        /// <summary>Destroys the request and drops the body.</summary>
        public void Clear()
        {
            _webRequest?.Dispose();
            _webRequest = null;
            ResultBytes = null;
        }

        /// <summary>
        /// Starts one attempt and returns once it has been sent or its building has failed. The
        /// outcome is recorded on the item; nothing is thrown. <paramref name="data"/> is the query
        /// text (<see cref="WebRequestItemType.Get"/>), the JSON text (<see cref="WebRequestItemType.PostJson"/>)
        /// or a string-to-string dictionary (<see cref="WebRequestItemType.PostForm"/>).
        /// </summary>
        public void StartAsync(string url, object data, WebRequestItemType rType, int timeOutLimit = -1) =>
            StartAsync(url, data, rType, timeOutLimit, null);

        /// <summary>
        /// As <see cref="StartAsync(string, object, WebRequestItemType, int)"/>, for the shell's own
        /// fetches when <paramref name="maxBodyLength"/> is given: a body longer than it, or a redirect
        /// answer that was not followed, fails the attempt.
        /// </summary>
        internal async void StartAsync(string url, object data, WebRequestItemType rType, int timeOutLimit, long? maxBodyLength)
        {
            _requestType = rType;
            IsDone = false;
            Error = "";
            Cause = "";
            ResultBytes = null;
            _isStarted = true;
            _url = url;
            try
            {
                _webRequest = Build(data);
                _webRequest.CertificateHandler = AcceptCertificateHandlerAdapt.Handler;
                if (timeOutLimit >= 1) _webRequest.Timeout = timeOutLimit;
                _webRequest.MaxBodyLength = maxBodyLength;
                _webRequestTaskCompletion = new TaskCompletionSource<bool>();
                _ = _webRequest.Send();
                await _webRequestTaskCompletion.Task;
                // The shell's own documents never come as a 3xx answer: a redirect that was not followed
                // (no Location, or a loop) carries no document, whatever its body.
                if (maxBodyLength != null && _webRequest.ResponseCode is >= 300 and < 400)
                    throw new InvalidDataException($"HTTP/1.1 {_webRequest.ResponseCode}: a 3xx answer that was not followed to the document");
                ResultBytes = _webRequest.DownloadedBytes;
                _isStarted = false;
                IsDone = true;
            }
            catch (Exception e)
            {
                _isStarted = false;
                IsDone = true;
                ResultBytes = null;
                Cause = e.Message;
                Error = string.Format("VeltWebRequest异常: type={0} url={1} exception={2}", _requestType, _url,
                    e.GetType().FullName + ": " + e.Message);
                if (ShowLog) Log.Error(Error);
            }
        }

        /// <summary>The per-frame check: completes the attempt once the request has ended.</summary>
        public void Update()
        {
            if (!_isStarted || _webRequest == null) return;
            // Done is read before the error text, so a transfer that ends between the two reads is
            // seen at the next check instead of passing for a success.
            bool done = _webRequest.IsDone;
            string error = _webRequest.Error;
            if (!string.IsNullOrEmpty(error))
            {
                _isStarted = false;
                _webRequestTaskCompletion.TrySetException(new Exception(error));
            }
            else if (done)
            {
                _isStarted = false;
                _webRequestTaskCompletion.TrySetResult(true);
            }
        }

        private UrlRequest Build(object data)
        {
            switch (_requestType)
            {
                case WebRequestItemType.Get:
                {
                    string query = RequireText(data, "query");
                    if (query.Length > 0) _url = _url + "?" + query;
                    if (ShowLog) Log.Info("WebRequestItem Get: " + _url);
                    return UrlRequest.Get(_url);
                }
                case WebRequestItemType.PostJson:
                {
                    if (ShowLog) Log.Info(string.Format("WebRequestManager SendPostRequest: {0}\n{1}", _url, data));
                    byte[] body = Encoding.UTF8.GetBytes(RequireText(data, "JSON"));
                    return UrlRequest.Post(_url, body, "application/json");
                }
                default:
                {
                    if (ShowLog) Log.Info(string.Format("WebRequestManager SendPostRequest: {0}\n{1}", _url, data?.GetType()));
                    if (data is not IEnumerable<KeyValuePair<string, string>> form)
                        throw new ArgumentException("The form data is not a string-to-string dictionary.", nameof(data));
                    return UrlRequest.PostForm(_url, form);
                }
            }
        }

        private static string RequireText(object data, string what) => data switch
        {
            string text => text,
            null => throw new ArgumentNullException(nameof(data), $"The {what} text is missing."),
            _ => throw new ArgumentException($"The {what} text is not text but {data.GetType()}.", nameof(data)),
        };
    }
}
