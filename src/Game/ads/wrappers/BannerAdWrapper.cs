/*
 * Wraps one network banner so that the game can load it, show or hide it and hear its events by
 * id. Create makes the placement and attaches the callbacks; until then Load and SetVisibility do
 * nothing and the state queries answer false. Callbacks change the loading flags at once but pass
 * events on as queued actions, so a listener hears of a load after IsLoaded has already changed.
 */
using Qelvo.Networking;
using Tarvik.Platform.Ads;

namespace Qelvo.Ads
{
    /// <summary>Where a banner sits; handed to the network as the place of the same value.</summary>
    public enum BannerPosition
    {
        Top = 0,
        Bottom = 1,
        TopLeft = 2,
        TopRight = 3,
        BottomLeft = 4,
        BottomRight = 5,
        Center = 6,
    }
}

namespace Qelvo.Ads.Wrappers
{
    /// <summary>
    /// The banner placement. The network's callbacks (any thread) set the flags and queue the events, which the ad
    /// network module raises on the main thread. A banner loads once: once loaded it stays loaded.
    /// </summary>
    public sealed class BannerAdWrapper
    {
        private IAdBanner? placement;
        private string id = "";
        private bool initialized;
        private volatile bool isLoading;
        private volatile bool isLoaded;
        /// <summary>
        /// The last visibility asked for, true until SetVisibility says otherwise; it does not tell
        /// whether a banner has loaded.
        /// </summary>
        private bool visible = true;
        private IBlockingQueue<Action>? pendingActionQueue;

        public event Action<string>? LoadSuccessEvent;
        public event Action<string, string>? LoadFailEvent;
        public event Action<string>? ClosedEvent;

        public string Id => id;

        public void Create(string id, (int width, int height) size, BannerPosition pos, IBlockingQueue<Action> queue)
        {
            if (initialized) return;
            this.id = id;
            placement = AdNetworkBinding.Network.CreateBanner(id, size.width, size.height, (AdBannerPlace)(int)pos);
            placement.Loaded += OnLoaded;
            placement.LoadFailed += OnLoadFailed;
            placement.Closed += OnClosed;
            initialized = true;
            pendingActionQueue = queue;
        }

        public bool IsInitialized() => initialized;

        public bool IsLoading() => initialized && isLoading;

        public bool IsLoaded() => initialized && isLoaded;

        public bool IsVisible() => initialized && visible;

        public void Load()
        {
            // A failed load clears isLoading, so Load may be called again; after a success
            // isLoaded keeps turning requests away.
            if (!initialized || placement == null || isLoaded || isLoading) return;
            // Set before the request, because a callback that came during the call would clear it,
            // and setting it afterwards would block later loads.
            isLoading = true;
            placement.Load(AdNetworkBinding.BuildRequest(withContentRating: true));
        }

        public void SetVisibility(bool visible)
        {
            if (!initialized || placement == null) return;
            if (visible) placement.Show();
            else placement.Hide();
            this.visible = visible;
        }

        private void OnLoaded()
        {
            isLoading = false;
            isLoaded = true;
            // Checked again when the action runs, since the last listener may have left in the
            // meantime.
            if (LoadSuccessEvent != null) pendingActionQueue?.Enqueue(() => LoadSuccessEvent?.Invoke(id));
        }

        private void OnLoadFailed(string? message)
        {
            isLoading = false;
            if (LoadFailEvent == null) return;
            string m = string.IsNullOrEmpty(message) ? AdNetworkBinding.NullMessage : message;
            pendingActionQueue?.Enqueue(() => LoadFailEvent?.Invoke(id, m));
        }

        private void OnClosed()
        {
            if (ClosedEvent != null) pendingActionQueue?.Enqueue(() => ClosedEvent?.Invoke(id));
        }
    }
}
