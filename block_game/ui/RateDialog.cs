using Korvane.Blocks.UI;
using Korvane.Platform;
using Korvane.Platform.Services;

namespace Korvane.Blocks.UI
{
    /// <summary>
    /// The one-time star rating: five stars open the app's store page; any rating of one to five
    /// stars, or the close button, closes it and runs the caller's callback once.
    /// </summary>
    public class RateDialog : BlockDialog<RateDialog>
    {
        /// <summary>The app's identifier in the store; the store page is opened for it.</summary>
        public const string StoreRateLink = "kq.tessel";

        public Image[] Stars = [];
        public GameObject? SelectStars;

        private Action? _Callback;
        private int _Mark;
        private readonly Color _SelectedColor = new(1f, 0.92f, 0.83f, 1f);
        private readonly Color _EmptyColor = new(0f, 0f, 0f, 0.3f);

        public int Mark => _Mark;

        public void Show(Action callback)
        {
            base.Show();
            _Callback = callback;
            SelectStars?.SetActive(false);
            UpdateStars(0);
        }

        public void UpdateStars(int mark)
        {
            _Mark = mark;
            for (int i = 0; i < Stars.Length; i++)
                if (Stars[i] is { } star) star.Color = i < mark ? _SelectedColor : _EmptyColor;
        }

        public void OnStar(int index) => UpdateStars(index + 1);

        public void OnRate()
        {
            if (_Mark == 0)
            {
                SelectStars?.SetActive(true);
                return;
            }
            if (_Mark == 5) ServiceHub.StorePage.Open(StoreRateLink);
            Close();
        }

        public void OnClose() => Close();

        private void Close()
        {
            Hide();
            CallCallback();
        }

        private void CallCallback()
        {
            var callback = _Callback;
            if (callback is null) return;
            _Callback = null;
            callback();
        }
    }
}

namespace Korvane.Blocks
{
    /// <summary>Tells the player that no rewarded video is ready; its one button closes it.</summary>
    public class NoVideoDialog : BlockDialog<NoVideoDialog>
    {
        public TextLabel? Caption;
        public TextLabel? Message;
        public TextLabel? ContinueCaption;

        protected override void CloseDialog() => Hide();

        public void OnClose() => CloseDialog();
    }
}
