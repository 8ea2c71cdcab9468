using System.Collections;
using System.Globalization;
using Korvane.Blocks.UI;
using Korvane.Platform;

namespace Korvane.Blocks
{
    /// <summary>
    /// The block game's menu: a paged list with one button per level. It opens on the profile's
    /// last level, and the page the player swipes to becomes the new last level.
    /// </summary>
    public class SelectLevelDialog : BlockDialog<SelectLevelDialog>
    {
        public ScrollSnap? ScrollSnap;
        /// <summary>Element i is level i's button.</summary>
        public LevelButton[] LevelButtons = [];

        protected override void Start()
        {
            if (ScrollSnap is not null)
            {
                ScrollSnap.StartItem = StartItem();
                ScrollSnap.OnSnappedToItem.AddListener(SnappedToItem);
            }
            Show();
        }

        /// <summary>
        /// The rectangle of the last level's button. The list lays itself out from it, so the only
        /// page it reports while doing so is the last level itself, never one on the way there.
        /// </summary>
        private RectTransform? StartItem()
        {
            int last = ProfileAPI.Data.LastLevel;
            return last >= 0 && last < LevelButtons.Length ? LevelButtons[last].GetComponent<RectTransform>() : null;
        }

        public override void Show()
        {
            if (ScrollSnap is not null)
            {
                ScrollSnap.StartItem = StartItem();
                ScrollSnap.GameObject.SetActive(false);
            }
            base.Show();
            foreach (var button in LevelButtons) button.Show();
            StartRoutine(ShowRoutine());
        }

        /// <summary>One frame later the list comes back on and lays itself out from the start item.</summary>
        private IEnumerator ShowRoutine()
        {
            yield return null;
            ScrollSnap?.GameObject.SetActive(true);
        }

        public void SnappedToItem(int item) => ProfileAPI.Data.LastLevel = item;

        /// <summary>Loads a level at once, without the analytics event and the interstitial.</summary>
        public void OnPlay(int index) => BlockWorld.Instance?.LoadLevel(index);
    }
}

namespace Korvane.Blocks.UI
{
    /// <summary>One level's page in the list: its name, part count and completed mark; pressable up to the highest playable level.</summary>
    public class LevelButton : Component
    {
        public int Index;
        public TextLabel? Caption;
        public TextLabel? Pieces;
        public GameObject? Check;
        public Button? Button;

        public void Show()
        {
            var data = ProfileAPI.Data;
            if (Button is not null) Button.Interactable = Index <= data.MaxLevel;
            Check?.SetActive(Index >= 0 && Index < data.Levels.Count && data.Levels[Index].Completed);
            Caption?.SetPlainText(Localization.LevelNames[Index]);
            Pieces?.SetPlainText(ConfigData.PiecesCount[Index].ToString(CultureInfo.InvariantCulture) + " pcs");
        }

        /// <summary>The level-start event, the interstitial's turn, then the level.</summary>
        public void OnClick()
        {
            var data = ProfileAPI.Data;
            AnalyticsManager.LevelStart(data.CompletedLevels, Index);
            int before = ConfigAPI.Data.RemoteConfig.AdBeforeLevel;
            if (before != -1 && data.CompletedLevels >= before && AdsManager.Instance?.ShowInterstitial() == true)
            {
                AnalyticsManager.VideoAdsWatched(AdType.Interstitial, AdPlacementType.BeforePlay, true);
                data.AdInterstitial = MathUtils.AddSaturated(data.AdInterstitial, 1);
            }
            BlockWorld.Instance?.LoadLevel(Index);
        }
    }
}
