using Korvane.Platform;

namespace Korvane.Blocks
{
    /// <summary>
    /// The block game's menu, reduced to what the world controller needs: it shows itself at start,
    /// offers the level the list opens at (the profile's last level) and loads it.
    /// </summary>
    public class SelectLevelDialog : Dialog
    {
        /// <summary>Shows the offered level's name and part count.</summary>
        public TextLabel? Caption;

        public static SelectLevelDialog? Instance { get; private set; }

        protected override void Awake()
        {
            base.Awake();
            Instance = this;
        }

        protected override void Start() => Show();

        protected override void OnDestroy()
        {
            if (Instance == this) Instance = null;
        }

        public override void Show()
        {
            base.Show();
            int level = OfferedLevel;
            Caption?.SetPlainText($"{Localization.LevelNames[level]}  ·  {ConfigData.PiecesCount[level]} pcs");
        }

        /// <summary>The level the list opens at, inside the levels.</summary>
        public static int OfferedLevel => Math.Clamp(ProfileAPI.Data?.LastLevel ?? 0, 0, ConfigData.LevelCount - 1);

        /// <summary>Loads that level at once.</summary>
        public void OnPlay(int index) => BlockWorld.Instance?.LoadLevel(index);

        /// <summary>Loads the offered level.</summary>
        public void OnPlayOffered() => OnPlay(OfferedLevel);
    }
}

namespace Korvane.Blocks.UI
{
    /// <summary>The in-level screen: the hint button's press and the way back to the menu.</summary>
    public class WorldDialog : Dialog
    {
        /// <summary>Shows the hints left.</summary>
        public TextLabel? HintCount;

        public static WorldDialog? Instance { get; private set; }

        protected override void Awake()
        {
            base.Awake();
            Instance = this;
            GameObject.SetActive(false);
        }

        protected override void OnDestroy()
        {
            if (Instance == this) Instance = null;
        }

        public override void Show()
        {
            base.Show();
            ShowHints();
        }

        private void ShowHints() => HintCount?.SetPlainText(ProfileAPI.Data is { } d ? d.Hints.ToString(System.Globalization.CultureInfo.InvariantCulture) : "");

        /// <summary>Spends one hint, when one is left, and lets the world controller place one part.</summary>
        public void OnHint()
        {
            var data = ProfileAPI.Data;
            if (data is null || data.Hints <= 0) return;
            data.Hints--;
            BlockWorld.Instance?.SetNext();
            ShowHints();
        }

        public void OnMenu() => BlockWorld.Instance?.LoadMainMenu();
    }

    /// <summary>The victory screen: it turns the preview of the finished model on and leads back to the menu.</summary>
    public class VictoryDialog : Dialog
    {
        public static VictoryDialog? Instance { get; private set; }

        protected override void Awake()
        {
            base.Awake();
            Instance = this;
            GameObject.SetActive(false);
        }

        protected override void OnDestroy()
        {
            if (Instance == this) Instance = null;
        }

        public override void Show()
        {
            base.Show();
            BlockWorld.Instance?.PreviewOn();
        }

        public void LoadMainMenu() => BlockWorld.Instance?.LoadMainMenu();
    }
}
